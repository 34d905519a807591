namespace Thumpmeter.Platform.Audio;

public sealed partial class AudioSource
{
    /// <summary>
    /// Copies the newest <c>samples.Length</c> output samples (at most 16384) of one output channel, oldest first,
    /// as the source produced them before volume and mute; silence where it did not play. Main thread.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var voice = EnsureVoice();
        CheckChannel(channel, voice);
        voice.Tap.Read(samples, channel);
    }

    /// <summary>
    /// The spectrum of the current output of one channel: <c>samples.Length</c> = N bins (a power of two from 64 to
    /// 8192) from a real FFT of the newest 2N output samples under <paramref name="window"/>; bin k covers the
    /// frequencies around k × (output rate / 2) / N. Scaling as <see cref="SpectrumAnalyzer"/> states. Main thread.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var voice = EnsureVoice();
        CheckChannel(channel, voice);
        _system!.Spectrum.Analyze(voice.Tap, channel, samples, window);
    }

    private static void CheckChannel(int channel, Voice voice)
    {
        if ((uint)channel >= (uint)voice.OutputChannels)
        {
            throw new ArgumentOutOfRangeException(nameof(channel), $"the output has {voice.OutputChannels} channels");
        }
    }
}
