using System.Collections;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter;

/// <summary>
/// Records the microphone into a short looping clip and, once the first samples have arrived, plays that clip in
/// a loop on <see cref="audioSourceS"/>, so the live signal reaches the level listeners as a playing source.
/// </summary>
public class AudioRecorder : Component
{
    public const int DEFAULT_FREQUENCY = 44100;
    public const int DEFAULT_LENGTH = 1;

    /// <summary>Raised when a recording has been stopped.</summary>
    public event Action? OnRecordFinishSuccess;

    /// <summary>Raised when a recording is about to start.</summary>
    public event Action? OnRecordStart;

    /// <summary>True from the start of a recording until it is stopped.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>The source on which the microphone clip is played back (scene).</summary>
    public AudioSourceExtension? audioSourceS;

    /// <summary>Start recording by itself when the component starts (scene).</summary>
    public bool recordOnStart;

    /// <summary>The device of the current recording; null is the default microphone.</summary>
    private string? currentDeviceName;

    /// <summary>Starts the recording routine; returns at once. Null <paramref name="deviceName"/> is the default microphone.</summary>
    public void StartRecord(string? deviceName, int lengthSec, int frequency) =>
        StartRoutine(RecordAudio(deviceName, lengthSec, frequency));

    public void StopRecording() => StopRecording(currentDeviceName);

    public void StopRecording(string? deviceName)
    {
        if (!Microphone.IsRecording(deviceName))
        {
            PlatformLog.Warning("Can't stop recording: Device is not recording!");
            return;
        }

        StopAllRoutines();
        Microphone.End(deviceName);
        audioSourceS!.Stop();
        IsRecording = false;
        OnRecordFinishSuccess?.Invoke();
    }

    protected override void OnDestroy()
    {
        // A recording left running would make the next recorder's start fail with "already recording".
        if (IsRecording && AudioSystem.Current?.Microphone is { } microphone && microphone.IsRecording(currentDeviceName))
        {
            microphone.End(currentDeviceName);
        }
    }

    protected override void Start()
    {
        if (recordOnStart)
        {
            StartRoutine(RecordAudio(null, DEFAULT_LENGTH, DEFAULT_FREQUENCY));
        }
    }

    private IEnumerator RecordAudio(string? deviceName, int lengthSec, int frequency)
    {
        if (Microphone.IsRecording(deviceName))
        {
            PlatformLog.Error("Can't start recording audio: Device is already recording!");
            yield break;
        }

        currentDeviceName = deviceName;
        OnRecordStart?.Invoke();
        var clip = Microphone.Start(deviceName, true, lengthSec, frequency);
        if (clip is null)
        {
            // The microphone refused (no such device, or values it cannot record; it logged why): nothing records,
            // so the recorder must not claim to, or every later stop would be refused.
            yield break;
        }

        IsRecording = true;
        // The first poll happens at once; once samples arrive, the looped playback of the recording follows its
        // write head as closely as the output's blocks allow (the audio system keeps it there), wherever it starts.
        while (Microphone.GetPosition(deviceName) < 1)
        {
            yield return null;
        }

        var playback = audioSourceS!;
        playback.Stop();
        playback.Source.Clip = clip;
        playback.Source.Loop = true;
        playback.Play();
    }
}
