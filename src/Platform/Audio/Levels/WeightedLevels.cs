namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>
/// The levels of one frequency weighting over a stretch of signal, in dB on the meter's reference (dBFS: a
/// full-scale sine's Leq is 0 dBFS, its peak +3.0 dBFS; dB SPL once shifted by a calibration's offset).
/// <see cref="Fast"/> and <see cref="Slow"/> are the time-weighted levels at its end; a minimum that no settled
/// Fast reading gave is NaN.
/// </summary>
public readonly record struct WeightedLevels(
    FrequencyWeighting Weighting,
    double Fast,
    double Slow,
    double Leq,
    double FastMax,
    double FastMin,
    double SlowMax,
    double Peak,
    bool UnderRange)
{
    /// <summary>The time-weighted level now.</summary>
    public double Level(TimeWeighting time) => time == TimeWeighting.S ? Slow : Fast;

    /// <summary>The highest time-weighted level.</summary>
    public double Max(TimeWeighting time) => time == TimeWeighting.S ? SlowMax : FastMax;

    /// <summary>Every level moved by <paramref name="db"/> (a calibration's offset); the under-range flag stays as measured.</summary>
    public WeightedLevels Shifted(double db) => this with
    {
        Fast = Fast + db, Slow = Slow + db, Leq = Leq + db, FastMax = FastMax + db, FastMin = FastMin + db, SlowMax = SlowMax + db, Peak = Peak + db,
    };
}
