using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Views.Windows;

namespace Thumpmeter;

/// <summary>
/// Runs the bass test: records the microphone while the test track plays, cuts the time into segments of at
/// least <see cref="checkPeriod"/> seconds, counts a segment as good when its peak bass level lies above
/// <see cref="goodBassThreshold"/>, and when the track has ended turns the share of good segments into a score
/// with a small random bonus and opens the result window. One per scene. Main thread.
/// </summary>
public partial class BassTesterController : Component
{
    private static BassTesterController? _instance;
    private FrameLoop? _loop;
    private bool _running;
    private bool _misconfigured;
    private readonly List<float> _segmentPeaks = new();

    /// <summary>Records the microphone during a test.</summary>
    public AudioRecorder? audioRecorder;

    /// <summary>Plays the test track; its play and stop events drive the test.</summary>
    public AudioSourceExtension? musicSource;

    /// <summary>The highest score, and the multiplier of the share of good segments.</summary>
    public int maxScore = 10;

    /// <summary>The bass level record whose Scale (normally 0..1) is sampled every frame.</summary>
    public AudioData? bassAudioData;

    /// <summary>Seconds a segment lasts at least; must be greater than 0.</summary>
    public float checkPeriod = 1f;

    /// <summary>The bonus is drawn from 0 up to but excluding this value.</summary>
    public int randomScoreRange = 5;

    /// <summary>A segment is good when its peak bass Scale is strictly greater than this.</summary>
    public float goodBassThreshold = 0.5f;

    /// <summary>Good segments of the running or last test.</summary>
    public int goodSegmentsCount;

    /// <summary>Completed segments of the running or last test.</summary>
    public int totalSegmentsCount;

    /// <summary>The result window, opened when a test has run to its end.</summary>
    public WindowAsset? endResultScreen;

    /// <summary>The test tracks the scene offers (the controller itself plays whatever clip the music source has).</summary>
    public List<AudioClip> clips = new();

    /// <summary>The volume level record of the microphone signal, for the scene's views.</summary>
    public AudioData? volumeAudioData;

    /// <summary>Raised with true when a test starts and with false when it ends or is aborted.</summary>
    public event Action<bool>? OnRecordStateChanged;

    /// <summary>Raised when a test is about to start, before the recorder starts: a monitor of the microphone gives it up.</summary>
    public event Action? OnTestStarting;

    /// <summary>Raised with the new test track after <see cref="ChangeCurrentTrack"/>.</summary>
    public event Action<AudioClip?>? OnClipChanged;

    /// <summary>Score of the last test that ran to its end.</summary>
    public int TotalScore { get; private set; }

    /// <summary>True from the start of a test until it ends or is aborted.</summary>
    public bool IsRunning => _running;

    /// <summary>The peak bass Scale of each completed segment of the running or last test, in order.</summary>
    public IReadOnlyList<float> SegmentPeaks => _segmentPeaks;

    /// <summary>The current controller: the one created last, else the first active one in the loaded scenes.</summary>
    public static BassTesterController? Instance
    {
        get
        {
            if (_instance is null || !_instance.IsAlive || !ReferenceEquals(_instance._loop, FrameLoop.Current))
            {
                _instance = FrameLoop.Current is null ? null : SceneObject.FindFirst<BassTesterController>();
            }

            return _instance;
        }
    }

    /// <summary>The clip of the music source: the track the next test plays.</summary>
    public AudioClip? CurrentTrack => musicSource?.Source?.Clip;

    protected override void Awake()
    {
        _instance = this;
        _loop = FrameLoop.Current;
        if (!(checkPeriod > 0f) || float.IsInfinity(checkPeriod))
        {
            // A period of zero would close a segment on every check, so the analysis could never finish a frame.
            _misconfigured = true;
            PlatformLog.Error($"BassTesterController '{Name}': checkPeriod must be a positive number of seconds, not {checkPeriod}; the bass test cannot run");
        }

        if (musicSource is not null)
        {
            musicSource.OnPlay += MusicSource_OnPlay;
            musicSource.OnStop += MusicSource_OnStop;
        }
    }

    protected override void OnDestroy()
    {
        if (musicSource is not null)
        {
            musicSource.OnPlay -= MusicSource_OnPlay;
            musicSource.OnStop -= MusicSource_OnStop;
        }

        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>Starts a test: the recorder records the default microphone, then the track plays.</summary>
    public void StartTest()
    {
        if (_misconfigured)
        {
            PlatformLog.Error($"BassTesterController '{Name}': the test was not started, checkPeriod is {checkPeriod}");
            return;
        }

        if (_running)
        {
            // A second start would run a second analysis over the same counters.
            PlatformLog.Warning("BassTesterController: a test is already running");
            return;
        }

        OnTestStarting?.Invoke();
        audioRecorder!.StartRecord(null, AudioRecorder.DEFAULT_LENGTH, AudioRecorder.DEFAULT_FREQUENCY);
        musicSource!.Play();
    }

    /// <summary>Aborts the running test: no score, no result window; the last score and counters stay.</summary>
    public void StopTest()
    {
        if (!_running)
        {
            return;
        }

        musicSource!.OnStop -= MusicSource_OnStop;
        try
        {
            musicSource.Stop();
            audioRecorder!.StopRecording();
            _running = false;
            OnRecordStateChanged?.Invoke(false);
            StopAllRoutines();
        }
        finally
        {
            musicSource.OnStop += MusicSource_OnStop;
        }
    }

    /// <summary>
    /// Makes <paramref name="clip"/> the test track and raises <see cref="OnClipChanged"/>. A running test is
    /// aborted first: its segments were measured on the old track, and a new clip stops the playing source.
    /// </summary>
    public void ChangeCurrentTrack(AudioClip? clip)
    {
        if (_running)
        {
            PlatformLog.Info($"BassTesterController: track changed to '{clip?.Name}' during a test; the test was stopped");
            StopTest();
        }

        musicSource!.Source.Clip = clip;
        OnClipChanged?.Invoke(clip);
    }

    private void MusicSource_OnPlay()
    {
        if (_running)
        {
            return;
        }

        _running = true;
        OnRecordStateChanged?.Invoke(true);
        StartRoutine(AnalyzeBass());
    }

    private void MusicSource_OnStop()
    {
        if (!_running)
        {
            return;
        }

        audioRecorder!.StopRecording();
        _running = false;
        OnRecordStateChanged?.Invoke(false);
        StopAllRoutines();
        TotalScore = ComputeScore(goodSegmentsCount, totalSegmentsCount, maxScore, SharedRandom.Range(0, randomScoreRange));
        PlatformLog.Info($"Bass test finished: {goodSegmentsCount} of {totalSegmentsCount} segments good, score {TotalScore}");
        ShowResultScreen();
    }

    /// <summary>maxScore × good / total in integer arithmetic (0 without segments), plus the bonus, within 0..maxScore.</summary>
    public static int ComputeScore(int good, int total, int maxScore, int bonus)
    {
        var basePart = total == 0 ? 0 : maxScore * good / total;
        return Math.Clamp(basePart + bonus, 0, Math.Max(0, maxScore));
    }

    private void ShowResultScreen() => WindowAgregator.SetWindow(endResultScreen!);
}
