using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter;

/// <summary>
/// The scene's spectrum sampler: the mean spectrum magnitude of one of its sources in a frequency band, scaled by
/// that source's volume. The visuals' readings (<c>AudioSampler.Visuals.cs</c>, over their own buffers in
/// <c>VisualsAnalysis</c>) and the debug overlay are partial files beside this one.
/// </summary>
public partial class AudioSampler : Component
{
    public static AudioSampler? instance;

    /// <summary>The analysed sources (scene); its own source when none are given.</summary>
    public List<AudioSource> audioSources = new();

    /// <summary>The highest frequency of the spectrum in Hz: the output rate / 2, set when the sampler starts.</summary>
    public float fMax;

    /// <summary>Spectrum bins per reading.</summary>
    public int samplesToTake = 1024;

    private float[] _spectrum = [];

    /// <summary>The band of a range in Hz; (0, 0) for a value outside the table.</summary>
    public static (float Low, float High) GetFreqForRange(FrequencyRange freqRange) => freqRange switch
    {
        FrequencyRange.SubBase => (20f, 60f),
        FrequencyRange.Bass => (60f, 250f),
        FrequencyRange.LowMidrange => (250f, 500f),
        FrequencyRange.Midrange => (500f, 2000f),
        FrequencyRange.UpperMidrange => (2000f, 4000f),
        FrequencyRange.High => (4000f, 6000f),
        FrequencyRange.VeryHigh => (6000f, 20000f),
        FrequencyRange.Decibal => (0f, 20000f),
        _ => (0f, 0f),
    };

    /// <summary>The first and last bin of a band for <paramref name="bins"/> bins up to <paramref name="maxFrequency"/>, in single precision.</summary>
    public static (int First, int Last) BandBins(FrequencyRange freqRange, int bins, float maxFrequency)
    {
        var (low, high) = GetFreqForRange(freqRange);
        return ((int)MathF.Floor(low * bins / maxFrequency), (int)MathF.Floor(high * bins / maxFrequency));
    }

    /// <summary>
    /// Mean magnitude of the source's spectrum (channel 0, Blackman-Harris) over the band's bins, times the source's
    /// volume; 0 for a muted source. Bins at or beyond the spectrum's end are skipped but still count in the divisor.
    /// </summary>
    public float GetFrequencyVol(int audioSourceIndex, FrequencyRange freqRange)
    {
        var src = audioSources[audioSourceIndex];
        if (src.Mute)
        {
            return 0f;
        }

        var n = samplesToTake;
        if (_spectrum.Length != n)
        {
            _spectrum = new float[n];
        }

        src.GetSpectrumData(_spectrum, 0, FftWindow.BlackmanHarris);
        var (a, b) = BandBins(freqRange, n, fMax > 0 ? fMax : AudioSystem.Require().OutputSampleRate / 2f);
        var sum = 0f;
        for (var k = a; k <= b; k++)
        {
            if (k < n)
            {
                sum += MathF.Abs(_spectrum[k]);
            }
        }

        return sum * src.Volume / (b - a + 1);
    }

    protected override void Awake()
    {
        if (audioSources.Count == 0)
        {
            var own = GetComponent<AudioSource>();
            if (own is null)
            {
                PlatformLog.Error("Error! no audio sources attached to AudioSampler");
            }
            else
            {
                audioSources.Add(own);
            }
        }
    }

    protected override void OnEnable()
    {
        if (instance is null)
        {
            instance = this;
        }
    }

    protected override void OnDisable()
    {
        // Only this sampler's own registration is withdrawn; another registered sampler stays.
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start() => fMax = AudioSystem.Require().OutputSampleRate / 2f;
}
