namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>
/// What the sound level meter read over a stretch of signal (the whole measurement, or one interval): each
/// weighting's levels over the whole band, the same for the bass band (the energy sum of the one-third-octave
/// bands 20–200 Hz; it has no peak and no minimum: NaN), and whether the input overloaded. dBFS unless
/// <see cref="Shifted"/> by a calibration.
/// </summary>
public readonly record struct MeterReading(
    WeightedLevels A,
    WeightedLevels C,
    WeightedLevels Z,
    WeightedLevels BassA,
    WeightedLevels BassC,
    WeightedLevels BassZ,
    bool Overload,
    double Seconds)
{
    public WeightedLevels this[FrequencyWeighting weighting] => weighting switch
    {
        FrequencyWeighting.A => A,
        FrequencyWeighting.C => C,
        _ => Z,
    };

    /// <summary>The bass band's levels in <paramref name="weighting"/>.</summary>
    public WeightedLevels Bass(FrequencyWeighting weighting) => weighting switch
    {
        FrequencyWeighting.A => BassA,
        FrequencyWeighting.C => BassC,
        _ => BassZ,
    };

    public double BassZeq => BassZ.Leq;

    public double BassCeq => BassC.Leq;

    public double BassZFastMax => BassZ.FastMax;

    public double BassCFastMax => BassC.FastMax;

    public double BassZFast => BassZ.Fast;

    public double BassCFast => BassC.Fast;

    /// <summary>Every level moved by <paramref name="db"/>: dB SPL from dBFS with a calibration's offset.</summary>
    public MeterReading Shifted(double db) => db == 0 ? this : this with
    {
        A = A.Shifted(db), C = C.Shifted(db), Z = Z.Shifted(db),
        BassA = BassA.Shifted(db), BassC = BassC.Shifted(db), BassZ = BassZ.Shifted(db),
    };
}
