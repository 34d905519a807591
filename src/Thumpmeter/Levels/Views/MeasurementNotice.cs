using Thumpmeter.Localization;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Levels.Views;

/// <summary>
/// Says on the start window what would make a measurement worthless: no microphone (with the reason), before and
/// during a test, an overload of the microphone (latched for the test or until the max-hold is reset), and music
/// that is muted while a test runs; and, until the next test, why the last one was stopped
/// when a device changed under it. Looks again a few times a second (the device list
/// is asked), and at once when the window becomes active. Main thread.
/// </summary>
public sealed class MeasurementNotice : Component
{
    /// <summary>Seconds between two looks.</summary>
    public const float Interval = 0.25f;

    public Label? label;

    /// <summary>The music mixer whose volume the volume control sets.</summary>
    public AudioMixer? musicMixer;

    private double _nextLook;

    /// <summary>Why the last test was stopped before its end (a localisation key), until the next test starts.</summary>
    private string? _stoppedKey;

    /// <summary>Says, until the next test starts, that the last one was stopped for the reason <paramref name="key"/>.</summary>
    public void TestStopped(string key)
    {
        _stoppedKey = key;
        _nextLook = 0;
    }

    protected override void OnEnable()
    {
        _nextLook = 0;
        Update();
    }

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        if (label is null || now < _nextLook)
        {
            return;
        }

        _nextLook = now + Interval;
        if (BassTesterController.Instance is { IsRunning: true })
        {
            _stoppedKey = null;
        }

        var text = Compose(AudioSystem.Current?.Microphone.Problem, MusicMuted(), _stoppedKey, SplMeter.Instance?.Overload == true);
        if (label.Text != text)
        {
            label.Text = text;
        }
    }

    /// <summary>The notice for a microphone problem, the music's mute and an overload, in the device language; empty when all is well.</summary>
    public static string Compose(MicrophoneProblem? problem, bool musicMuted, string? stoppedKey = null, bool overload = false)
    {
        var lines = new List<string>(4);
        if (overload)
        {
            // Latched for the test, or until the max-hold is reset: levels measured through it are not valid.
            lines.Add(Localizator.GetString("meter_overload"));
        }

        if (stoppedKey is not null)
        {
            lines.Add(Localizator.GetString(stoppedKey));
        }

        if (problem is not null)
        {
            // The separator is the language's own: French sets a space before the colon, Chinese and Japanese a wide one.
            lines.Add(LocalText.Format("no_microphone_reason", Localizator.GetString("no_microphone"), Reason(problem)));
        }

        if (musicMuted)
        {
            lines.Add(Localizator.GetString("music_muted"));
        }

        return string.Join("\n", lines);
    }

    /// <summary>The localised reason of a microphone problem, with its device or file name.</summary>
    public static string Reason(MicrophoneProblem problem)
    {
        var key = problem.Kind switch
        {
            MicrophoneProblemKind.NotChosen => "mic_problem_not_chosen",
            MicrophoneProblemKind.FileUnreadable => "mic_problem_file",
            MicrophoneProblemKind.DeviceNotFound => "mic_problem_device",
            MicrophoneProblemKind.NoDevices => "mic_problem_no_devices",
            MicrophoneProblemKind.NoPermission => "mic_problem_permission",
            _ => "mic_problem_failed",
        };
        var detail = problem.Kind == MicrophoneProblemKind.FileUnreadable ? Path.GetFileName(problem.Detail) : problem.Detail;
        return LocalText.Format(key, detail);
    }

    /// <summary>A test runs while its music is muted: by the focus, or by the volume at its centre.</summary>
    private bool MusicMuted()
    {
        if (BassTesterController.Instance is not { IsRunning: true } controller || controller.musicSource?.Source is not { } source)
        {
            return false;
        }

        return source.Mute
            || (musicMixer is not null && musicMixer.GetFloat(AudioSystem.VolumeParameter, out var db) && !(db > AudioMixer.SilenceDb));
    }
}
