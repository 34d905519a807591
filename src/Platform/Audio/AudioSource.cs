using Thumpmeter.Platform.Audio.Dsp;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// Plays a clip into the mix, converting its rate to the output's, through an optional mixer group. Keeps a tap of
/// the newest frames it produced (before volume and mute) for <see cref="GetOutputData"/> and
/// <see cref="GetSpectrumData"/>. Main thread; the sound itself is made on the audio thread.
/// </summary>
public sealed partial class AudioSource : Component
{
    private Voice? _voice;
    private AudioSystem? _system;
    private AudioClip? _clip;
    private bool _loop;
    private bool _mute;
    private float _volume = 1f;
    private AudioMixerGroup? _group;
    private PlayOrder? _order;
    private int _generation;
    private SharedSpectra? _spectra;

    /// <summary>The clip to play. Giving a different clip while playing stops playback.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }

            var wasPlaying = IsPlaying;
            _clip = value;
            if (wasPlaying)
            {
                Stop();
            }
        }
    }

    /// <summary>Start again from the beginning at the end of the clip (may change while playing).</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null)
            {
                _voice.Loop = value;
            }
        }
    }

    /// <summary>Silences the source in the mix; it goes on playing and its tap goes on filling.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice is not null)
            {
                _voice.Mute = value;
            }
        }
    }

    /// <summary>Linear gain 0..1 (values outside are clamped).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice is not null)
            {
                _voice.Volume = _volume;
            }
        }
    }

    /// <summary>The mixer group the source sends to; null sends straight to the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => _group;
        set
        {
            _group = value;
            if (_voice is not null)
            {
                _voice.Group = value;
            }
        }
    }

    /// <summary>Play as soon as the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>
    /// True from <see cref="Play"/> (with a clip) until <see cref="Stop"/> or, for a one-shot clip, until the audio
    /// thread has played it to its end; it turns false in the first frame after the end.
    /// </summary>
    public bool IsPlaying => _order is { Clip: not null } order && _voice is { } voice && voice.FinishedGeneration != order.Generation;

    /// <summary>Playback position in frames of the clip (as of the last mixed block).</summary>
    public int TimeSamples => IsPlaying && _voice is not null ? _voice.Position : 0;

    /// <summary>Playback position in seconds.</summary>
    public float Time => _clip is { Frequency: > 0 } clip ? (float)TimeSamples / clip.Frequency : 0f;

    /// <summary>Plays the clip from its start (again from the start when already playing).</summary>
    public void Play()
    {
        MainThreadCheck.AssertLoopThread();
        if (!IsActiveAndEnabled)
        {
            PlatformLog.Warning($"AudioSource on '{SceneObject.Name}' cannot play: it is inactive or disabled");
            return;
        }

        var voice = EnsureVoice();
        var clip = _clip;
        // Samples made on demand are made now (or waited for), so that the audio thread has them from the first block.
        if (clip is not null && !clip.LoadAudioData() && clip.LoadsOnDemand)
        {
            PlatformLog.Error($"AudioSource on '{SceneObject.Name}': the clip '{clip.Name}' could not be loaded ({clip.LoadError}); it plays silent");
        }
        var kernel = clip is null ? null : ResampleKernel.For(clip.Frequency, _system!.OutputSampleRate);
        _order = new PlayOrder(++_generation, clip, 0, kernel);
        voice.Order = _order;
    }

    public void Stop()
    {
        MainThreadCheck.AssertLoopThread();
        if (_voice is null || _order is null)
        {
            return;
        }

        _order = new PlayOrder(++_generation, null, 0, null);
        _voice.Order = _order;
    }

    protected internal override void Awake() => EnsureVoice();

    protected internal override void OnEnable()
    {
        var voice = EnsureVoice();
        _system!.Register(voice);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        if (_voice is not null && _system is not null && AudioSystem.Current == _system)
        {
            _system.Unregister(_voice);
        }
    }

    private Voice EnsureVoice()
    {
        if (_voice is not null)
        {
            return _voice;
        }

        _system = AudioSystem.Require();
        _voice = new Voice(_system.OutputChannels)
        {
            Loop = _loop,
            Mute = _mute,
            Volume = _volume,
            Group = _group,
        };
        return _voice;
    }
}
