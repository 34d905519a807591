using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// The engine's audio: mixes every playing <see cref="AudioSource"/> into the output at the output's rate, on the
/// output's thread (or, for a lockstep output, in the frame loop before the updates). Owns the two standard mixers,
/// the microphone service and a watchdog that moves to a fallback output when a device stops calling back.
/// One per process; created by the host and registered as a frame service. Public members are main-thread only.
/// </summary>
public sealed partial class AudioSystem : IFrameService, IDisposable
{
    /// <summary>Largest block mixed at once; device buffers are mixed in pieces of at most this many frames.</summary>
    public const int MaxBlockFrames = 1024;

    private static AudioSystem? _current;

    private readonly Func<int, int, IAudioOutput>? _fallback;
    private readonly AudioRenderCallback _render;
    private readonly float[] _mix;
    private readonly float[] _lockstepBuffer;
    private IAudioOutput _output;
    private readonly CopyOnWriteArray<Voice> _voices = new();
    private readonly MainThreadCheck _mainThread = MainThreadCheck.ForCurrentThread();
    private bool _disposed;

    /// <summary>
    /// Starts mixing into <paramref name="output"/>. <paramref name="fallback"/> makes the output to move to (given
    /// the rate and channel count) when a device stops calling back.
    /// </summary>
    public AudioSystem(IAudioOutput output, Func<int, int, IAudioOutput>? fallback = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (_current is not null)
        {
            throw new InvalidOperationException("an audio system is already running in this process; dispose it first");
        }

        if (output.Channels is < 1 or > 8)
        {
            throw new ArgumentException("the output must have 1 to 8 channels", nameof(output));
        }

        _output = output;
        _fallback = fallback;
        OutputSampleRate = output.SampleRate;
        OutputChannels = output.Channels;
        _mix = new float[MaxBlockFrames * OutputChannels];
        _lockstepBuffer = new float[MaxBlockFrames * OutputChannels];
        MasterTap = new TapRing(OutputChannels);
        MusicMixer = new AudioMixer("Music");
        MusicMixer.ExposeVolume(VolumeParameter, MusicMixer.Master);
        MicrophoneMixer = new AudioMixer("Microphone");
        MicrophoneMixer.ExposeVolume(VolumeParameter, MicrophoneMixer.Master, AudioMixer.SilenceDb);
        Microphone = new MicrophoneService(this);
        _render = Render;
        _current = this;
        _output.Start(_render);
    }

    /// <summary>The name of the exposed volume parameter of the standard mixers, in dB.</summary>
    public const string VolumeParameter = "Volume";

    /// <summary>The running audio system, or null.</summary>
    public static AudioSystem? Current => _current;

    public static AudioSystem Require() =>
        _current ?? throw new InvalidOperationException("no audio system is running (create a HeadlessHost or start the program)");

    /// <summary>Frames per second of the output; fixed for the life of the system (a fallback keeps it).</summary>
    public int OutputSampleRate { get; }

    public int OutputChannels { get; }

    /// <summary>The output's name, as the log reports it.</summary>
    public string OutputName => _output.Name;

    public bool IsLockstep => _output.IsLockstep;

    /// <summary>The mixer of the music; its master group is where the test track plays.</summary>
    public AudioMixer MusicMixer { get; }

    /// <summary>The mixer of the microphone playback, at -80 dB (silent) by default: analysed, never heard.</summary>
    public AudioMixer MicrophoneMixer { get; }

    public AudioMixerGroup MusicGroup => MusicMixer.Master;

    public AudioMixerGroup MicrophoneGroup => MicrophoneMixer.Master;

    public MicrophoneService Microphone { get; }

    /// <summary>The spectrum analyser the sources use. Main thread.</summary>
    public SpectrumAnalyzer Spectrum { get; } = new();

    /// <summary>The newest frames of the whole mix, as the speakers get them.</summary>
    internal TapRing MasterTap { get; }

    /// <summary>Frames mixed since start. Any thread.</summary>
    public long FramesRendered => Volatile.Read(ref _framesRendered);

    /// <summary>Copies the newest samples of one channel of the whole mix, oldest first.</summary>
    public void GetOutputData(float[] samples, int channel)
    {
        _mainThread.Assert();
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, OutputChannels);
        MasterTap.Read(samples, channel);
    }

    internal void Register(Voice voice)
    {
        _mainThread.Assert();
        _voices.Add(voice);
    }

    internal void Unregister(Voice voice)
    {
        _mainThread.Assert();
        _voices.Remove(voice);
    }

    internal int VoiceCount => _voices.Count;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Microphone.Shutdown();
        try
        {
            _output.Stop();
        }
        finally
        {
            _output.Dispose();
            if (!_releases.WaitAll(TimeSpan.FromSeconds(2)))
            {
                PlatformLog.Warning("Audio: a lost output did not stop within 2 s; leaving it behind");
            }

            if (_current == this)
            {
                _current = null;
            }
        }
    }
}
