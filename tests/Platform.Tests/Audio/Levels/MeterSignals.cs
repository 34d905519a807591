namespace Thumpmeter.Platform.Tests.Audio.Levels;

/// <summary>Test signals of the meter's tests, made sample by sample (full scale ±1).</summary>
internal static class MeterSignals
{
    public static double Amplitude(double dbfs) => Math.Pow(10, dbfs / 20);

    /// <summary><paramref name="seconds"/> of a sine at <paramref name="dbfs"/> (its Leq), starting at phase 0.</summary>
    public static float[] Sine(int rate, double hz, double dbfs, double seconds, double phase = 0)
    {
        var samples = new float[(int)Math.Round(seconds * rate)];
        var a = Amplitude(dbfs);
        for (var n = 0; n < samples.Length; n++)
        {
            samples[n] = (float)(a * Math.Sin(2 * Math.PI * hz * n / rate + phase));
        }

        return samples;
    }

    /// <summary>Silence, then whole cycles of a sine (from a zero crossing) for <paramref name="burstSeconds"/>, then silence to <paramref name="totalSeconds"/>.</summary>
    public static float[] Burst(int rate, double hz, double dbfs, double burstSeconds, double totalSeconds, double leadSeconds = 0.5, double phase = 0)
    {
        var samples = new float[(int)Math.Round(totalSeconds * rate)];
        var start = (int)Math.Round(leadSeconds * rate);
        var length = (int)Math.Round(burstSeconds * rate);
        var a = Amplitude(dbfs);
        for (var n = 0; n < length && start + n < samples.Length; n++)
        {
            samples[start + n] = (float)(a * Math.Sin(2 * Math.PI * hz * n / rate + phase));
        }

        return samples;
    }

    /// <summary>Pink noise limited to <paramref name="lowHz"/>–<paramref name="highHz"/>: many sines of equal power spread evenly over log frequency, random phases; its level is exactly <paramref name="dbfs"/>.</summary>
    public static float[] PinkBand(int rate, double lowHz, double highHz, double dbfs, double seconds, int seed = 3)
    {
        const int tones = 600;
        var random = new Random(seed);
        var samples = new double[(int)Math.Round(seconds * rate)];
        // Each tone carries 1/tones of the power; a sine of amplitude a has mean square a²/2, full scale 0 dBFS is ½.
        var a = Math.Sqrt(Math.Pow(10, dbfs / 10) / tones);
        for (var k = 0; k < tones; k++)
        {
            var hz = lowHz * Math.Pow(highHz / lowHz, (k + random.NextDouble()) / tones);
            var phase = random.NextDouble() * 2 * Math.PI;
            // A rotating phasor instead of a sine per sample: the same tone, a tenth of the time.
            var (c, s) = (Math.Cos(2 * Math.PI * hz / rate), Math.Sin(2 * Math.PI * hz / rate));
            var (re, im) = (Math.Cos(phase), Math.Sin(phase));
            for (var n = 0; n < samples.Length; n++)
            {
                samples[n] += a * im;
                (re, im) = (re * c - im * s, re * s + im * c);
            }
        }

        return [.. samples.Select(v => (float)v)];
    }

    /// <summary>The meter's reading of <paramref name="samples"/> after its first <paramref name="settleSeconds"/>, once the switch-on's click has passed through the filters.</summary>
    public static Thumpmeter.Platform.Audio.Levels.MeterReading Settled(this Thumpmeter.Platform.Audio.Levels.SoundLevelMeter meter, float[] samples, double settleSeconds = 1)
    {
        var split = (int)(settleSeconds * meter.SampleRate);
        meter.Feed(samples[..split]);
        meter.ResetStatistics();
        return meter.Feed(samples[split..]).Total;
    }

    /// <summary>Feeds <paramref name="samples"/> to the meter in blocks of 480, as the capture does; returns the meter.</summary>
    public static Thumpmeter.Platform.Audio.Levels.SoundLevelMeter Feed(this Thumpmeter.Platform.Audio.Levels.SoundLevelMeter meter, float[] samples, int block = 480)
    {
        for (var i = 0; i < samples.Length; i += block)
        {
            meter.Process(samples.AsSpan(i, Math.Min(block, samples.Length - i)));
        }

        return meter;
    }
}
