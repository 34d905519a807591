using System.Text;
using System.Text.Json;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Ui.Windows;

namespace Thumpmeter.App;

/// <summary>
/// --autotest: chooses the named track and starts a bass test as soon as the scene runs; when the result window
/// opens, prints the result as one JSON line on standard output and ends the run. Main thread.
/// </summary>
public sealed class Autotest
{
    /// <summary>Exit code of a run that could not start its test (unknown track, no audio output, no test in the scene).</summary>
    public const int CannotStartExitCode = 2;

    /// <summary>Exit code of a run that ended before its test had a result.</summary>
    public const int UnfinishedExitCode = 3;

    private readonly FrameLoop _loop;
    private readonly BassTesterController _controller;
    private readonly AudioClip _track;
    private readonly TextWriter _output;
    private readonly bool _quitOnResult;
    private bool _started;

    private Autotest(FrameLoop loop, BassTesterController controller, AudioClip track, TextWriter output, bool quitOnResult)
    {
        _loop = loop;
        _controller = controller;
        _track = track;
        _output = output;
        _quitOnResult = quitOnResult;
    }

    /// <summary>The JSON line printed, once the result window has opened.</summary>
    public string? Result { get; private set; }

    /// <summary>Real seconds since start (frame loop clock) at which the result window opened.</summary>
    public double? ResultShownAt { get; private set; }

    /// <summary>Seconds the result window is shown before a screenshot of it: its fade-in has ended by then.</summary>
    public const double ResultSettleSeconds = 1.0;

    /// <summary>True once the result window has been open for <paramref name="seconds"/> of real time.</summary>
    public bool ResultShownFor(double seconds) => ResultShownAt is { } shown && _loop.Time.RealtimeSinceStartup - shown >= seconds;

    /// <summary>
    /// Sets up the test in the loaded scene of <paramref name="loop"/>; null, with the reason written to
    /// <paramref name="error"/>, when it cannot run. <paramref name="quitOnResult"/> false leaves the run going
    /// after the result (a screenshot of the result window is still to be taken).
    /// </summary>
    public static Autotest? Prepare(FrameLoop loop, string trackName, TextWriter output, TextWriter error, bool quitOnResult = true)
    {
        if (BassTesterController.Instance is not { } controller)
        {
            error.WriteLine($"--autotest: the scene '{loop.Scenes.ActiveScene.Name}' has no bass test");
            return null;
        }

        var track = controller.clips.FirstOrDefault(c => string.Equals(c.Name, trackName.Trim(), StringComparison.OrdinalIgnoreCase));
        if (track is null)
        {
            error.WriteLine($"--autotest: there is no track named '{trackName}'; the tracks are {string.Join(", ", controller.clips.Select(c => $"\"{c.Name}\""))}");
            return null;
        }

        var autotest = new Autotest(loop, controller, track, output, quitOnResult);
        WindowAgregator.onSetWindowHandler += autotest.OnWindowOpened;
        // The first frame runs every component's Start (the buttons subscribe there), then the test starts.
        var driver = new SceneObject("Autotest");
        driver.MarkPersistent();
        driver.AddComponent<Driver>(d => d.Owner = autotest);
        return autotest;
    }

    /// <summary>
    /// Null when the audio goes where the user asked; else why a test cannot run: a real output that could not be
    /// opened was replaced by a silent one, so nothing would reach the car.
    /// </summary>
    public static string? FindOutputProblem(string requestedOutput, string actualOutputName)
    {
        if (string.Equals(requestedOutput.Trim(), "null", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        // The names under which the audio system reports its stand-ins for a missing device.
        return actualOutputName is "Null output" or "Lockstep output"
            ? $"--autotest: no audio output: '{requestedOutput}' could not be opened, so the track would not be heard (use --output null to test without sound)"
            : null;
    }

    /// <summary>After the run: 0 with a result, else <see cref="UnfinishedExitCode"/> and the reason on <paramref name="error"/>.</summary>
    public int Finish(TextWriter error)
    {
        WindowAgregator.onSetWindowHandler -= OnWindowOpened;
        if (Result is not null)
        {
            return 0;
        }

        error.WriteLine(_started
            ? $"--autotest: the run ended before the test of '{_track.Name}' had a result"
            : "--autotest: the run ended before the test could start");
        return UnfinishedExitCode;
    }

    private void StartTest()
    {
        _started = true;
        PlatformLog.Info($"Autotest: testing '{_track.Name}'");
        _controller.ChangeCurrentTrack(_track);
        _controller.StartTest();
    }

    private void OnWindowOpened(string id)
    {
        if (Result is not null || !ReferenceEquals(FrameLoop.Current, _loop) || id != _controller.endResultScreen?.Id)
        {
            return;
        }

        Result = Format(_track.Name, _controller);
        ResultShownAt = _loop.Time.RealtimeSinceStartup;
        _output.WriteLine(Result);
        _output.Flush();
        if (_quitOnResult)
        {
            _loop.RequestQuit();
        }
    }

    /// <summary>{"track": NAME, "score": N, "good": N, "total": N, "segments": [peaks], "threshold": T} on one line.</summary>
    public static string Format(string track, BassTesterController controller)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("track", track);
            json.WriteNumber("score", controller.TotalScore);
            json.WriteNumber("good", controller.goodSegmentsCount);
            json.WriteNumber("total", controller.totalSegmentsCount);
            json.WriteStartArray("segments");
            foreach (var peak in controller.SegmentPeaks)
            {
                json.WriteNumberValue(Math.Round((double)peak, 4));
            }

            json.WriteEndArray();
            json.WriteNumber("threshold", Math.Round((double)controller.goodBassThreshold, 4));
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private sealed class Driver : Component
    {
        public Autotest? Owner;

        protected override void Update()
        {
            if (Owner is { _started: false } owner)
            {
                owner.StartTest();
            }
        }
    }
}
