using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Levels.Views;

/// <summary>
/// Keeps the microphone recorded (analysed, never heard) while its window is shown and no test runs, so the level
/// meters show the cabin before Start. Gives the recorder up when a test is about to start and takes it again once
/// the test has ended. Main thread.
/// </summary>
public sealed class MicrophoneMonitor : Component
{
    public AudioRecorder? recorder;

    /// <summary>Real seconds between two starts, should the microphone refuse one.</summary>
    private const double RetrySeconds = 1.0;

    private BassTesterController? _controller;
    private double _nextTry;

    /// <summary>True while this monitor holds the recording.</summary>
    public bool IsMonitoring { get; private set; }

    protected override void OnEnable()
    {
        _controller = BassTesterController.Instance;
        if (_controller is not null)
        {
            _controller.OnTestStarting += Stop;
        }
    }

    protected override void OnDisable()
    {
        if (_controller is not null)
        {
            _controller.OnTestStarting -= Stop;
        }

        Stop();
    }

    protected override void Update()
    {
        if (recorder is null || _controller is not { IsRunning: false } || AudioSystem.Current is null
            || Microphone.IsRecording(null) || Time.RealtimeSinceStartupAsDouble < _nextTry)
        {
            return;
        }

        // Not recording while idle: not yet, or the microphone was changed under the monitor (which ends recordings).
        IsMonitoring = true;
        recorder.StartRecord(null, AudioRecorder.DEFAULT_LENGTH, AudioRecorder.DEFAULT_FREQUENCY);
        // A refused start (logged by the microphone) is tried again later, not every frame.
        _nextTry = Microphone.IsRecording(null) ? 0 : Time.RealtimeSinceStartupAsDouble + RetrySeconds;
    }

    /// <summary>Ends the monitoring recording (before a test, or before the microphone is changed); the next idle frame starts it again.</summary>
    public void Stop()
    {
        if (!IsMonitoring)
        {
            return;
        }

        IsMonitoring = false;
        _nextTry = 0;
        if (recorder is not null && AudioSystem.Current is not null && Microphone.IsRecording(null))
        {
            recorder.StopRecording();
        }
    }
}
