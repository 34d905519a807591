namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>
/// What the sound level meter read over a stretch of signal (the whole measurement, or one interval): each
/// weighting's levels, the bass band (the energy sum of the one-third-octave bands 20–200 Hz) flat and
/// C-weighted, and whether the input overloaded. dBFS unless <see cref="Shifted"/> by a calibration.
/// </summary>
public readonly record struct MeterReading(
    WeightedLevels A,
    WeightedLevels C,
    WeightedLevels Z,
    double BassZeq,
    double BassCeq,
    double BassZFastMax,
    double BassCFastMax,
    double BassZFast,
    double BassCFast,
    bool Overload,
    double Seconds)
{
    public WeightedLevels this[FrequencyWeighting weighting] => weighting switch
    {
        FrequencyWeighting.A => A,
        FrequencyWeighting.C => C,
        _ => Z,
    };

    /// <summary>The bass band's Leq in <paramref name="weighting"/> (A is not kept for the band: C is given).</summary>
    public double BassLeq(FrequencyWeighting weighting) => weighting == FrequencyWeighting.Z ? BassZeq : BassCeq;

    /// <summary>The bass band's highest Fast level in <paramref name="weighting"/> (A is not kept for the band: C is given).</summary>
    public double BassFastMax(FrequencyWeighting weighting) => weighting == FrequencyWeighting.Z ? BassZFastMax : BassCFastMax;

    /// <summary>Every level moved by <paramref name="db"/>: dB SPL from dBFS with a calibration's offset.</summary>
    public MeterReading Shifted(double db) => db == 0 ? this : this with
    {
        A = A.Shifted(db), C = C.Shifted(db), Z = Z.Shifted(db),
        BassZeq = BassZeq + db, BassCeq = BassCeq + db, BassZFastMax = BassZFastMax + db, BassCFastMax = BassCFastMax + db,
        BassZFast = BassZFast + db, BassCFast = BassCFast + db,
    };
}
