using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Analyser;

/// <summary>
/// Hands the microphone's samples to the analysis: each frame it copies what the recording has written since the
/// last frame, in fixed chunks (no allocation), from the looping recording clip the microphone playback plays.
/// The analysis is made at the recording's rate on first use and lives as long as the component. Main thread.
/// </summary>
public sealed class MicrophoneFeed : Component
{
    /// <summary>The microphone playback (the recorder's source): its clip is the recording.</summary>
    public AudioSource? microphone;

    private readonly RecordingTap _tap = new();
    private readonly Action<float[]> _push;
    private AnalyserEngine? _engine;

    public MicrophoneFeed() => _push = chunk => EnsureEngine(_tap.SampleRate).Push(chunk);

    /// <summary>The analysis, or null until the first recording's rate is known.</summary>
    public AnalyserEngine? Engine => _engine;

    /// <summary>Raised on the main thread when a new analysis replaces the old (a recording at another rate).</summary>
    public event Action<AnalyserEngine>? EngineChanged;

    /// <summary>Makes the analysis at <paramref name="sampleRate"/> now (tests and benches feed it themselves).</summary>
    public AnalyserEngine EnsureEngine(int sampleRate)
    {
        if (_engine is { } engine && engine.SampleRate == sampleRate)
        {
            return engine;
        }

        _engine?.Dispose();
        _engine = new AnalyserEngine(sampleRate);
        EngineChanged?.Invoke(_engine);
        return _engine;
    }

    protected override void OnEnable() => _tap.Restart();

    protected override void Update() => _tap.Read(microphone, _push);

    protected override void OnDestroy()
    {
        _engine?.Dispose();
        _engine = null;
    }
}
