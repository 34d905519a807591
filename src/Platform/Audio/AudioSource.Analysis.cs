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
    /// Every query of the same channel, size and window between two blocks of output shares one transform (the
    /// sampler, the visuals and the debug overlay read the same source in one frame).
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var voice = EnsureVoice();
        CheckChannel(channel, voice);
        // Read before the transform: a block written meanwhile makes the stored result look older, never newer.
        var written = voice.Tap.Written;
        var spectra = _spectra ??= new SharedSpectra();
        if (spectra.TryCopy(written, channel, window, samples))
        {
            return;
        }

        _system!.Spectrum.Analyze(voice.Tap, channel, samples, window);
        spectra.Store(written, channel, window, samples);
    }

    /// <summary>The latest spectra of one source, one per channel, size and window, each with the output position it was taken at.</summary>
    private sealed class SharedSpectra
    {
        private const int Kept = 6;
        private readonly Entry[] _entries = new Entry[Kept];
        private int _next;

        public bool TryCopy(long written, int channel, FftWindow window, float[] into)
        {
            foreach (var entry in _entries)
            {
                if (entry is not null && entry.Written == written && entry.Channel == channel && entry.Window == window && entry.Bins.Length == into.Length)
                {
                    entry.Bins.CopyTo(into, 0);
                    return true;
                }
            }

            return false;
        }

        public void Store(long written, int channel, FftWindow window, float[] bins)
        {
            var slot = -1;
            for (var i = 0; i < Kept && slot < 0; i++)
            {
                if (_entries[i] is { } e && e.Channel == channel && e.Window == window && e.Bins.Length == bins.Length)
                {
                    slot = i;
                }
            }

            if (slot < 0)
            {
                slot = _next;
                _next = (_next + 1) % Kept;
                _entries[slot] = new Entry { Bins = new float[bins.Length] };
            }

            var entry = _entries[slot];
            bins.CopyTo(entry.Bins, 0);
            entry.Written = written;
            entry.Channel = channel;
            entry.Window = window;
        }

        private sealed class Entry
        {
            public required float[] Bins { get; init; }

            public long Written { get; set; }

            public int Channel { get; set; }

            public FftWindow Window { get; set; }
        }
    }

    private static void CheckChannel(int channel, Voice voice)
    {
        if ((uint)channel >= (uint)voice.OutputChannels)
        {
            throw new ArgumentOutOfRangeException(nameof(channel), $"the output has {voice.OutputChannels} channels");
        }
    }
}
