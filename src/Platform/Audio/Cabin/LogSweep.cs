namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>
/// An exponential sine sweep from <see cref="StartHz"/> to <see cref="EndHz"/> over <see cref="Seconds"/>, faded
/// in and out, with a second of silence before it (the noise floor) and after it (the cabin's tail). Its energy
/// per hertz falls as 1/f, so every octave gets the same time, and distortion products deconvolve to before the
/// response instead of into it.
/// </summary>
public sealed record LogSweep
{
    public const double DefaultStartHz = 10, DefaultEndHz = 500, DefaultSeconds = 8;
    public const double MinSeconds = 1, MaxSeconds = 30;
    public const double SilenceSeconds = 1;

    /// <summary>The sweep's peak level, in dBFS.</summary>
    public const double DefaultLevelDb = -6;

    public LogSweep(int sampleRate, double startHz = DefaultStartHz, double endHz = DefaultEndHz, double seconds = DefaultSeconds, double levelDb = DefaultLevelDb)
    {
        if (FindProblem(startHz, endHz, seconds, sampleRate) is { } problem)
        {
            throw new ArgumentException(problem);
        }

        SampleRate = sampleRate;
        StartHz = startHz;
        EndHz = endHz;
        Seconds = seconds;
        LevelDb = levelDb;
    }

    public int SampleRate { get; }

    public double StartHz { get; }

    public double EndHz { get; }

    public double Seconds { get; }

    public double LevelDb { get; }

    /// <summary>Samples of the sweep itself.</summary>
    public int Length => (int)Math.Round(Seconds * SampleRate);

    /// <summary>Samples of each silence.</summary>
    public int SilenceLength => (int)Math.Round(SilenceSeconds * SampleRate);

    /// <summary>Why a sweep cannot be made of these values, or null.</summary>
    public static string? FindProblem(double startHz, double endHz, double seconds, int sampleRate) =>
        !(startHz >= 1) || !double.IsFinite(startHz) ? "the sweep's start must be 1 Hz or more"
        : !(endHz > startHz * 2) || !double.IsFinite(endHz) ? "the sweep must cover at least an octave (its end above twice its start)"
        : !(endHz < sampleRate / 2.0 * 0.9) ? $"the sweep's end must stay below {sampleRate * 0.45:0} Hz at {sampleRate} Hz"
        : !(seconds >= MinSeconds && seconds <= MaxSeconds) ? $"the sweep lasts {MinSeconds:0} to {MaxSeconds:0} seconds"
        : null;

    /// <summary>The sweep's instantaneous frequency at <paramref name="seconds"/> after its start.</summary>
    public double FrequencyAt(double seconds) => StartHz * Math.Exp(seconds / RateConstant);

    /// <summary>Seconds from the sweep's start to the moment it plays <paramref name="hz"/>.</summary>
    public double TimeOf(double hz) => RateConstant * Math.Log(hz / StartHz);

    /// <summary>L of x(t) = sin(2π f1 L (e^(t/L) − 1)): the time the sweep takes to rise by a factor e.</summary>
    private double RateConstant => Seconds / Math.Log(EndHz / StartHz);

    /// <summary>The sweep alone, faded in over its first 1/20 and out over its last 1/100 (at most 0.2 s and 0.05 s).</summary>
    public float[] Samples()
    {
        var n = Length;
        var samples = new float[n];
        var amplitude = Math.Pow(10, LevelDb / 20);
        var l = RateConstant;
        var fadeIn = Math.Max(1, (int)Math.Min(0.05 * n, 0.2 * SampleRate));
        var fadeOut = Math.Max(1, (int)Math.Min(0.01 * n, 0.05 * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / SampleRate;
            var phase = 2 * Math.PI * StartHz * l * (Math.Exp(t / l) - 1);
            var gain = i < fadeIn ? 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn)
                : i >= n - fadeOut ? 0.5 - 0.5 * Math.Cos(Math.PI * (n - 1 - i) / fadeOut)
                : 1;
            samples[i] = (float)(amplitude * gain * Math.Sin(phase));
        }

        return samples;
    }
}
