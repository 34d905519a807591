using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.World;
using Thumpmeter.Views.Visuals;

namespace Thumpmeter;

// The sampler's analyses for the audio-reactive visuals: waveform, RMS and the normalised band spectrum.
public partial class AudioSampler
{
    /// <summary>Draws the per-band levels of every source over the screen.</summary>
    public bool debug;

    /// <summary>Plain white texture the overlay's bars are drawn with.</summary>
    public Texture2D drawTexture = Texture2D.Solid(1, 1, Color.White, "sampler overlay");

    public Color startColor = new(1, 0, 1, 1);

    public Color endColor = new(0, 0, 1, 1);

    /// <summary>Colours of the overlay's bands, from <see cref="startColor"/> to <see cref="endColor"/>; made on first use.</summary>
    public Gradient? gradient;

    public List<string> debugLables = ["SubBass", "Bass", "LowMid", "Mid", "UpperMid", "High", "VeryHigh", "Decibal"];

    private readonly VisualsAnalysis _visuals = new();

    /// <summary>The newest <paramref name="numBins"/> output samples of a source (channel 0) times its volume, rectified when <paramref name="absoluteVal"/>; zeros when muted. Main thread.</summary>
    public float[] GetAudioSamples(int audioSourceIndex, int numBins, bool absoluteVal) =>
        VisualsAnalysis.Waveform(audioSources[audioSourceIndex], numBins, absoluteVal);

    /// <summary>RMS of the newest <see cref="samplesToTake"/> output samples (channel 0) times the volume; 0 when muted. Main thread.</summary>
    public float GetRMS(int audioSourceIndex) => _visuals.Rms(audioSources[audioSourceIndex], samplesToTake);

    /// <summary>
    /// The band's spectrum bins (channel 0, Blackman-Harris) times the volume, rebinned to <paramref name="numBins"/>
    /// values and scaled so the largest is 1: the band's shape, not its level. Zeros, with a warning, when muted.
    /// </summary>
    public float[] GetFrequencyData(int audioSourceIndex, FrequencyRange freqRange, int numBins, bool abs)
    {
        var src = audioSources[audioSourceIndex];
        if (src.Mute)
        {
            PlatformLog.Warning("warning: Audio Source: " + audioSourceIndex + " is muted");
            return new float[Math.Max(0, numBins)];
        }

        var n = samplesToTake;
        var (a, b) = BandBins(freqRange, n, fMax > 0 ? fMax : AudioSystem.Require().OutputSampleRate / 2f);
        return NormalizeArray(GetBinnedArray(_visuals.BandBins(src, n, a, b, abs), numBins));
    }

    /// <summary>
    /// <paramref name="input"/> as <paramref name="numBins"/> values: itself when the lengths agree; means of equal
    /// groups when longer (the remainder is dropped); linearly stretched when shorter, so the shape is kept.
    /// </summary>
    public static float[] GetBinnedArray(float[] input, int numBins)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Length == numBins)
        {
            return input;
        }

        var result = new float[Math.Max(0, numBins)];
        if (result.Length == 0 || input.Length == 0)
        {
            return result;
        }

        if (input.Length > numBins)
        {
            var g = input.Length / numBins;
            for (var i = 0; i < numBins; i++)
            {
                var sum = 0f;
                for (var j = 0; j < g; j++)
                {
                    sum += input[i * g + j];
                }

                result[i] = sum / g;
            }

            return result;
        }

        if (numBins == 1 || input.Length == 1)
        {
            Array.Fill(result, input[0]);
            return result;
        }

        // Shorter: sample the input as a polyline whose ends meet the first and last value.
        var step = (input.Length - 1) / (float)(numBins - 1);
        for (var i = 0; i < numBins; i++)
        {
            var pos = i * step;
            var lo = Math.Min((int)pos, input.Length - 2);
            var f = pos - lo;
            result[i] = input[lo] + (input[lo + 1] - input[lo]) * f;
        }

        return result;
    }

    /// <summary>A new array of <paramref name="input"/> divided by its largest magnitude; all zeros when that is 0 (a silent source).</summary>
    public static float[] NormalizeArray(float[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var m = 0f;
        foreach (var v in input)
        {
            m = MathF.Max(m, MathF.Abs(v));
        }

        var result = new float[input.Length];
        if (m > 0f && float.IsFinite(m))
        {
            for (var i = 0; i < input.Length; i++)
            {
                result[i] = input[i] / m;
            }
        }

        return result;
    }
}
