namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>Why a calibrator reading was refused.</summary>
public enum CalibratorRefusal
{
    None = 0,

    /// <summary>Fewer readings than the measurement needs (the microphone stopped, or the time was cut short).</summary>
    TooShort = 1,

    /// <summary>Nothing, or almost nothing, was heard.</summary>
    NoTone = 2,

    /// <summary>The loudest sound is not at 1 kHz.</summary>
    WrongFrequency = 3,

    /// <summary>Much of what was heard is not the 1 kHz tone: overtones, noise or other sounds.</summary>
    NotPure = 4,

    /// <summary>The tone's level moved during the measurement.</summary>
    Unsteady = 5,

    /// <summary>The offset it would give is no microphone's.</summary>
    OffsetOutOfRange = 6,
}

/// <summary>A calibrator measurement's outcome: the offset, or why not, with the figures behind it.</summary>
public sealed record CalibratorResult(double? OffsetDb, CalibratorRefusal Refusal, string Reason, double ToneDbfs, double ToneHz, double PureShare, double SpreadDb)
{
    public bool Accepted => OffsetDb is not null;
}

/// <summary>
/// Measures a sound level calibrator held to the microphone: the RMS level of its 1 kHz tone over the readings
/// of <see cref="Seconds"/> seconds (one magnitude spectrum per frame), and from the calibrator's known level the
/// offset from dBFS to dB SPL. A reading that is not a steady, pure 1 kHz tone is refused with a reason: a
/// calibrator gives a sine within a few per cent of 1 kHz whose level stays within a fraction of a dB, so noise,
/// a tone with strong overtones, a tone elsewhere or a level that moves means the calibrator was not (well) on
/// the microphone.
/// </summary>
public sealed class CalibratorCheck
{
    public const double ToneHz = 1000;

    /// <summary>Calibrators keep 1 kHz within ±1 %; a little more is allowed for the sound card's clock.</summary>
    public const double ToleranceHz = 30;

    /// <summary>How long the tone is measured.</summary>
    public const double Seconds = 3;

    /// <summary>The share of the power heard (20 Hz and up) that must be the 1 kHz tone.</summary>
    public const double MinimumPureShare = 0.95;

    /// <summary>How far the tone's level may move between readings.</summary>
    public const double MaximumSpreadDb = 1.0;

    /// <summary>A tone below this is not a calibrator on the microphone.</summary>
    public const double MinimumToneDbfs = -100;

    /// <summary>Readings needed: a few per second at the least.</summary>
    public const int MinimumReadings = 6;

    /// <summary>Bins either side of the tone's peak bin that hold its power (the Blackman-Harris main lobe is ±4).</summary>
    private const int LobeBins = 6;

    private readonly List<(double TonePower, double Share, double Hz)> _readings = new();
    private readonly FftWindow _window;
    private double _enbw;
    private int _enbwBins;

    public CalibratorCheck(FftWindow window = FftWindow.BlackmanHarris)
    {
        _window = window;
    }

    public int Readings => _readings.Count;

    public void Clear() => _readings.Clear();

    /// <summary>Adds one reading: a magnitude spectrum of N bins of <paramref name="binHz"/> Hz.</summary>
    public void Add(ReadOnlySpan<float> magnitudes, double binHz)
    {
        if (magnitudes.Length != _enbwBins)
        {
            _enbw = BandLevelMeter.EquivalentNoiseBins(_window, 2 * magnitudes.Length);
            _enbwBins = magnitudes.Length;
        }

        var first = Math.Max(1, (int)Math.Ceiling(20 / binHz));
        var total = 0.0;
        var loudest = first;
        for (var k = first; k < magnitudes.Length; k++)
        {
            var m = (double)magnitudes[k];
            total += m * m;
            if (magnitudes[k] > magnitudes[loudest])
            {
                loudest = k;
            }
        }

        var tone = 0.0;
        for (var k = Math.Max(1, loudest - LobeBins); k <= Math.Min(magnitudes.Length - 1, loudest + LobeBins); k++)
        {
            var m = (double)magnitudes[k];
            tone += m * m;
        }

        _readings.Add((tone / _enbw, total > 0 ? tone / total : 0, PeakHz(magnitudes, loudest, binHz)));
    }

    /// <summary>The offset that makes the tone read <paramref name="referenceDb"/> dB SPL, or why the readings cannot give one.</summary>
    public CalibratorResult Finish(double referenceDb)
    {
        if (_readings.Count < MinimumReadings)
        {
            return Refuse(CalibratorRefusal.TooShort, $"only {_readings.Count} readings were taken; the measurement needs {Seconds:0} s of sound", double.NaN, double.NaN, 0, 0);
        }

        double sum = 0, low = double.MaxValue, high = double.MinValue, share = 1, hz = 0, worstHz = ToneHz;
        foreach (var r in _readings)
        {
            sum += r.TonePower;
            var db = ToDb(r.TonePower);
            low = Math.Min(low, db);
            high = Math.Max(high, db);
            share = Math.Min(share, r.Share);
            hz += r.Hz;
            if (Math.Abs(r.Hz - ToneHz) > Math.Abs(worstHz - ToneHz))
            {
                worstHz = r.Hz;
            }
        }

        var level = ToDb(sum / _readings.Count);
        hz /= _readings.Count;
        var spread = high - low;
        if (level < MinimumToneDbfs)
        {
            return Refuse(CalibratorRefusal.NoTone, "the microphone hears almost nothing: hold the calibrator on it and switch it on", level, hz, share, spread);
        }

        if (Math.Abs(worstHz - ToneHz) > ToleranceHz)
        {
            return Refuse(CalibratorRefusal.WrongFrequency, FormattableString.Invariant($"the loudest sound is at {worstHz:0} Hz, not a 1 kHz tone"), level, hz, share, spread);
        }

        if (share < MinimumPureShare)
        {
            return Refuse(CalibratorRefusal.NotPure, FormattableString.Invariant($"only {share * 100:0} % of what the microphone hears is the 1 kHz tone (overtones or other sounds): not a calibrator"), level, hz, share, spread);
        }

        if (spread > MaximumSpreadDb)
        {
            return Refuse(CalibratorRefusal.Unsteady, FormattableString.Invariant($"the tone's level moved by {spread:0.0} dB during the measurement: hold the calibrator still"), level, hz, share, spread);
        }

        var offset = referenceDb - level;
        if (MicrophoneCalibration.CheckOffset(offset) is { } bad)
        {
            return Refuse(CalibratorRefusal.OffsetOutOfRange, FormattableString.Invariant($"the offset would be {offset:0.0} dB: {bad}"), level, hz, share, spread);
        }

        return new CalibratorResult(offset, CalibratorRefusal.None, "", level, hz, share, spread);
    }

    private static CalibratorResult Refuse(CalibratorRefusal why, string reason, double level, double hz, double share, double spread) =>
        new(null, why, reason, level, hz, share, spread);

    private static double ToDb(double power) => power > 0 ? 10 * Math.Log10(power) : BandLevelMeter.FloorDbfs;

    /// <summary>The peak's frequency from the log magnitudes of its bin and the two beside it (a parabola through them).</summary>
    private static double PeakHz(ReadOnlySpan<float> m, int k, double binHz)
    {
        if (k <= 0 || k >= m.Length - 1 || m[k] <= 0 || m[k - 1] <= 0 || m[k + 1] <= 0)
        {
            return k * binHz;
        }

        double a = Math.Log(m[k - 1]), b = Math.Log(m[k]), c = Math.Log(m[k + 1]);
        var d = a - 2 * b + c;
        var shift = d == 0 ? 0 : 0.5 * (a - c) / d;
        return (k + Math.Clamp(shift, -0.5, 0.5)) * binHz;
    }
}
