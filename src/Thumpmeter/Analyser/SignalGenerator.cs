using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Analyser;

/// <summary>
/// Plays the test signals through the output the music goes to. A signal starts at a low level and fades in;
/// a stop, a change of signal and the window closing fade out first, so nothing clicks; a bass test starting
/// stops it too (the test plays its own track). Main thread.
/// </summary>
public sealed class SignalGenerator : Component
{
    /// <summary>Seconds of a fade from silence to the level or back.</summary>
    public const float FadeSeconds = 0.3f;

    public const double MinLevelDb = -60, MaxLevelDb = 0, StartLevelDb = -30;

    /// <summary>The group the signal plays on (the music's, so the volume control and the chosen output apply).</summary>
    public AudioMixerGroup? output;

    // The noises and the sweep are kept once made; of the sines only the last, as the steps make many.
    private readonly Dictionary<(TestSignal, int, double), AudioClip> _clips = new();
    private AudioSource? _source;
    private BassTesterController? _controller;
    private float _gain;
    private bool _wanted;
    private AudioClip? _pending;

    /// <summary>The signal played (or to be played).</summary>
    public TestSignal Signal { get; private set; } = TestSignal.PinkNoise;

    /// <summary>The sine's frequency in Hz, 10–500.</summary>
    public double SineHz { get; private set; } = 50;

    /// <summary>The level in dB below the signal's full level, −60 to 0.</summary>
    public double LevelDb { get; private set; } = StartLevelDb;

    /// <summary>True from a start until the stop's fade has ended.</summary>
    public bool IsSounding => _source is { IsPlaying: true };

    /// <summary>True from a start until a stop.</summary>
    public bool IsOn => _wanted;

    /// <summary>The gain the source plays at now (fades included).</summary>
    public float CurrentGain => _gain;

    /// <summary>Raised when the signal, its frequency, its level or its on state change.</summary>
    public event Action? Changed;

    public void Toggle()
    {
        if (_wanted)
        {
            Stop();
        }
        else
        {
            Play();
        }
    }

    public void Play()
    {
        if (_controller is { IsRunning: true })
        {
            return;
        }

        _wanted = true;
        Load();
        PlatformLog.Info(FormattableString.Invariant($"Signal: on, {Signal} at {LevelDb:0} dB"));
        Changed?.Invoke();
    }

    public void Stop()
    {
        if (!_wanted)
        {
            return;
        }

        _wanted = false;
        _pending = null;
        PlatformLog.Info("Signal: off");
        Changed?.Invoke();
    }

    /// <summary>Chooses the signal; a playing one fades over to it.</summary>
    public void Choose(TestSignal signal)
    {
        Signal = signal;
        if (_wanted)
        {
            Load();
        }

        Changed?.Invoke();
    }

    /// <summary>Moves the sine by <paramref name="twelfths"/> 1/12 octaves, within 10–500 Hz.</summary>
    public void StepFrequency(int twelfths)
    {
        SineHz = Math.Clamp(Math.Round(SineHz * Math.Pow(2, twelfths / 12.0), 1), SignalClips.SineLowHz, SignalClips.SineHighHz);
        if (_wanted && Signal == TestSignal.Sine)
        {
            Load();
        }

        Changed?.Invoke();
    }

    /// <summary>Sets the sine's frequency, within 10–500 Hz.</summary>
    public void SetFrequency(double hz)
    {
        SineHz = Math.Clamp(hz, SignalClips.SineLowHz, SignalClips.SineHighHz);
        if (_wanted && Signal == TestSignal.Sine)
        {
            Load();
        }

        Changed?.Invoke();
    }

    /// <summary>Changes the level by <paramref name="db"/>, within −60–0 dB.</summary>
    public void StepLevel(double db)
    {
        LevelDb = Math.Clamp(LevelDb + db, MinLevelDb, MaxLevelDb);
        Changed?.Invoke();
    }

    protected override void Awake()
    {
        var obj = new SceneObject("SignalSource", Transform);
        _source = obj.AddComponent<AudioSource>(s =>
        {
            s.Loop = true;
            s.Volume = 0;
            s.OutputAudioMixerGroup = output ?? AudioSystem.Current?.MusicGroup;
        });
    }

    protected override void OnEnable()
    {
        _controller = BassTesterController.Instance;
        if (_controller is not null)
        {
            _controller.OnTestStarting += StopAtOnce;
        }
    }

    protected override void OnDisable()
    {
        if (_controller is not null)
        {
            _controller.OnTestStarting -= StopAtOnce;
        }

        // The window closing is a stop: a signal never plays on behind another window.
        StopAtOnce();
    }

    protected override void Update()
    {
        if (_source is null)
        {
            return;
        }

        var target = _wanted && _pending is null ? (float)Math.Pow(10, LevelDb / 20) : 0f;
        // The fade moves the whole of the range in FadeSeconds, whatever the level; the voice ramps every block in between.
        var step = Time.UnscaledDeltaTime / FadeSeconds;
        _gain = _gain < target ? Math.Min(target, _gain + step) : Math.Max(target, _gain - step);
        _source.Volume = _gain;
        if (_gain > 0)
        {
            return;
        }

        if (_pending is { } next)
        {
            _pending = null;
            _source.Stop();
            _source.Clip = next;
            _source.Play();
        }
        else if (!_wanted && _source.IsPlaying)
        {
            _source.Stop();
        }
    }

    private void StopAtOnce()
    {
        _wanted = false;
        _pending = null;
        _gain = 0;
        if (_source is not null)
        {
            _source.Volume = 0;
            if (_source.IsPlaying)
            {
                _source.Stop();
            }
        }

        Changed?.Invoke();
    }

    private void Load()
    {
        var audio = AudioSystem.Current;
        if (audio is null || _source is null)
        {
            return;
        }

        var rate = audio.OutputSampleRate;
        var key = (Signal, rate, Signal == TestSignal.Sine ? SineHz : 0);
        if (!_clips.TryGetValue(key, out var clip))
        {
            if (Signal == TestSignal.Sine)
            {
                foreach (var old in _clips.Keys.Where(k => k.Item1 == TestSignal.Sine && !ReferenceEquals(_clips[k], _source.Clip)).ToList())
                {
                    _clips.Remove(old);
                }
            }

            clip = SignalClips.Clip(Signal, rate, SineHz);
            _clips[key] = clip;
            PlatformLog.Info(FormattableString.Invariant($"Signal: {Signal}{(Signal == TestSignal.Sine ? $" {SineHz:0.#} Hz" : "")} at {rate} Hz"));
        }

        if (_source.IsPlaying && _gain > 0)
        {
            // Fade out what plays, then start the new clip from silence.
            _pending = ReferenceEquals(_source.Clip, clip) ? null : clip;
            return;
        }

        _source.Stop();
        _source.Clip = clip;
        _source.Play();
    }
}
