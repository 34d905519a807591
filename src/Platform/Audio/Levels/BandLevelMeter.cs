namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>One band level reading: flat and C-weighted, in dBFS (a full-scale sine is 0 dBFS).</summary>
public readonly record struct LevelReading(double ZDbfs, double CDbfs)
{
    public double Dbfs(FrequencyWeighting weighting) => weighting == FrequencyWeighting.C ? CDbfs : ZDbfs;
}

/// <summary>
/// The level of a frequency band from a magnitude spectrum (scaled as <see cref="SpectrumAnalyzer"/> scales it),
/// with the weighting and the microphone's response correction applied to each bin. The band's power is the sum
/// of its bins' squared magnitudes over the window's equivalent noise bandwidth, so a sine reads its RMS level
/// wherever it falls between bins. The per-bin gains are computed once per spectrum size, rate and calibration;
/// a reading then costs one multiply-add per bin of the band, and allocates nothing.
/// </summary>
public sealed class BandLevelMeter
{
    /// <summary>Readings never go below this (silence, or no signal yet).</summary>
    public const double FloorDbfs = -140;

    private readonly double _lowHz;
    private readonly double _highHz;
    private readonly FftWindow _window;
    private MicrophoneCalibration _calibration = MicrophoneCalibration.None;
    private double[] _zGain = [];
    private double[] _cGain = [];
    private int _first;
    private int _bins;
    private double _binHz;
    private double _enbw;

    public BandLevelMeter(double lowHz, double highHz, FftWindow window)
    {
        if (!(lowHz > 0) || !(highHz > lowHz))
        {
            throw new ArgumentException($"the band {lowHz}–{highHz} Hz is empty");
        }

        (_lowHz, _highHz, _window) = (lowHz, highHz, window);
    }

    public double LowHz => _lowHz;

    public double HighHz => _highHz;

    /// <summary>The calibration whose response is corrected (the offset is applied by the caller, see <see cref="ToSpl"/>).</summary>
    public MicrophoneCalibration Calibration
    {
        get => _calibration;
        set
        {
            if (!ReferenceEquals(value, _calibration))
            {
                _calibration = value;
                _bins = 0;
            }
        }
    }

    /// <summary>The equivalent noise bandwidth of <paramref name="window"/> in bins, for a window of <paramref name="size"/> samples.</summary>
    public static double EquivalentNoiseBins(FftWindow window, int size)
    {
        var w = SpectrumWindows.Create(window, size);
        double sum = 0, squares = 0;
        foreach (var v in w)
        {
            sum += v;
            squares += (double)v * v;
        }

        return size * squares / (sum * sum);
    }

    /// <summary>
    /// The band level of <paramref name="magnitudes"/> (N bins of <paramref name="binHz"/> Hz each, bin k at
    /// k · binHz): the bins whose centre lies in the band count, each weighted and corrected.
    /// </summary>
    public LevelReading Measure(ReadOnlySpan<float> magnitudes, double binHz)
    {
        Prepare(magnitudes.Length, binHz);
        double z = 0, c = 0;
        var gains = _zGain.Length;
        for (var i = 0; i < gains; i++)
        {
            var m = (double)magnitudes[_first + i];
            var p = m * m;
            z += p * _zGain[i];
            c += p * _cGain[i];
        }

        return new LevelReading(ToDb(z / _enbw), ToDb(c / _enbw));
    }

    /// <summary>dB SPL from dBFS with the calibration's offset; the dBFS value itself when there is none.</summary>
    public static double ToSpl(double dbfs, MicrophoneCalibration calibration) => calibration.OffsetDb is { } offset ? dbfs + offset : dbfs;

    private static double ToDb(double power) => power > 0 ? Math.Max(FloorDbfs, 10 * Math.Log10(power)) : FloorDbfs;

    private void Prepare(int bins, double binHz)
    {
        if (bins == _bins && binHz == _binHz)
        {
            return;
        }

        if (!(binHz > 0))
        {
            throw new ArgumentException("the bin width must be above 0 Hz", nameof(binHz));
        }

        var first = Math.Max(1, (int)Math.Ceiling(_lowHz / binHz));
        var last = Math.Min(bins - 1, (int)Math.Floor(_highHz / binHz));
        var count = Math.Max(0, last - first + 1);
        _zGain = new double[count];
        _cGain = new double[count];
        for (var i = 0; i < count; i++)
        {
            var hz = (first + i) * binHz;
            var correction = _calibration.CorrectionDb(hz);
            _zGain[i] = Math.Pow(10, correction / 10);
            _cGain[i] = Math.Pow(10, (correction + Weightings.GainDb(FrequencyWeighting.C, hz)) / 10);
        }

        _first = first;
        _enbw = EquivalentNoiseBins(_window, 2 * bins);
        _bins = bins;
        _binHz = binHz;
    }
}
