using Thumpmeter.Platform.Audio;

namespace Thumpmeter.Views.Visuals;

/// <summary>
/// The analyses the audio-reactive visuals read from a source: waveform, RMS and the normalised band shape. It owns
/// its buffers, so the visuals never share the bass reading's spectrum buffer. Main thread.
/// </summary>
internal sealed class VisualsAnalysis
{
    private float[] _samples = [];
    private float[] _spectrum = [];

    /// <summary>The newest <paramref name="numBins"/> output samples (channel 0) times the volume, rectified when asked; zeros when muted.</summary>
    public static float[] Waveform(AudioSource src, int numBins, bool absoluteVal)
    {
        var result = new float[Math.Max(0, numBins)];
        if (src.Mute || result.Length == 0)
        {
            return result;
        }

        src.GetOutputData(result, 0);
        var volume = src.Volume;
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (absoluteVal ? MathF.Abs(result[i]) : result[i]) * volume;
        }

        return result;
    }

    /// <summary>RMS of the newest <paramref name="count"/> output samples (channel 0) times the volume; 0 when muted.</summary>
    public float Rms(AudioSource src, int count)
    {
        if (src.Mute || count <= 0)
        {
            return 0f;
        }

        if (_samples.Length != count)
        {
            _samples = new float[count];
        }

        src.GetOutputData(_samples, 0);
        var sum = 0f;
        foreach (var s in _samples)
        {
            sum += s * s;
        }

        return MathF.Sqrt(sum / _samples.Length) * src.Volume;
    }

    /// <summary>
    /// The bins <paramref name="first"/> to <paramref name="last"/> of a <paramref name="bins"/>-bin spectrum
    /// (channel 0, Blackman-Harris) times the volume, rectified when asked; bins beyond the spectrum are left out.
    /// </summary>
    public float[] BandBins(AudioSource src, int bins, int first, int last, bool abs)
    {
        if (_spectrum.Length != bins)
        {
            _spectrum = new float[bins];
        }

        src.GetSpectrumData(_spectrum, 0, FftWindow.BlackmanHarris);
        last = Math.Min(last, bins - 1);
        var collected = new float[Math.Max(0, last - first + 1)];
        var volume = src.Volume;
        for (var k = first; k <= last; k++)
        {
            var v = _spectrum[k] * volume;
            collected[k - first] = abs ? MathF.Abs(v) : v;
        }

        return collected;
    }
}
