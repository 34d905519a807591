using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Analyser;

/// <summary>
/// A bank of band filters over one signal, with each band's Fast, Slow and since-reset (Leq) mean square and its
/// highest Fast level since the reset. Octave and one-third-octave bands are the sound level meter's class 1
/// bank (<see cref="OctaveBandBank"/>, multirate), whose Fast, maximum and Leq are taken as they are and whose
/// energy, read every block, gives the Slow average; 1/6 and 1/12 octave bands are this bank's own filters of
/// the same design (<see cref="BandPassFilter"/>), each band split from its 1/3 band at the base-10 midbands.
/// The own averages advance once per block of 5 ms: the exponential averages take the block's mean square with
/// the weight its duration has, which for blocks this short matches the per-sample average well below 0.1 dB.
/// Levels are in dBFS (a full-scale sine is 0 dBFS). Allocates nothing once made. One thread.
/// </summary>
public sealed class BandBank
{
    public const double FastSeconds = 0.125;
    public const double SlowSeconds = 1.0;

    /// <summary>Levels never read below this (silence).</summary>
    public const double FloorDbfs = -160;

    private readonly BandPassFilter[] _filters;
    private readonly double[] _blockEnergy;
    private readonly double[] _fast;
    private readonly double[] _slow;
    private readonly double[] _sum;
    private readonly double[] _peakFast;
    private readonly int _blockLength;
    private readonly double _fastKeep;
    private readonly double _slowKeep;
    private int _inBlock;
    private long _summed;

    private readonly OctaveBandBank? _meter;
    private readonly int[] _rateShift = [];
    private readonly double[] _meterEnergy = [];
    private long _meterInput;

    /// <summary>The 1/<paramref name="fraction"/>-octave bands between <paramref name="lowHz"/> and <paramref name="highHz"/>.</summary>
    public static BandBank For(int fraction, double lowHz, double highHz, int sampleRate) =>
        fraction is 1 or 3 ? new BandBank(new OctaveBandBank(sampleRate, fraction, lowHz, highHz)) : new BandBank(OctaveBands.For(fraction, lowHz, highHz), sampleRate);

    /// <summary>The sound level meter's bank (octave or one-third octave bands), read as this bank's bands.</summary>
    public BandBank(OctaveBandBank meter)
        : this([.. Enumerable.Range(0, meter.Count).Select(b => new OctaveBand(meter.CentreHz(b), meter.LowerEdgeHz(b), meter.UpperEdgeHz(b), OctaveBands.Format(meter.NominalHz(b))))], meter.SampleRate, filters: false)
    {
        _meter = meter;
        _rateShift = [.. Enumerable.Range(0, meter.Count).Select(b => (int)Math.Round(Math.Log2(meter.SampleRate / meter.BandRate(b))))];
        _meterEnergy = new double[meter.Count];
    }

    public BandBank(OctaveBand[] bands, double sampleRate)
        : this(bands, sampleRate, filters: true)
    {
    }

    private BandBank(OctaveBand[] bands, double sampleRate, bool filters)
    {
        Bands = bands;
        SampleRate = sampleRate;
        _filters = filters ? [.. bands.Select(b => new BandPassFilter(b.LowHz, b.HighHz, sampleRate))] : [];
        _blockEnergy = new double[bands.Length];
        _fast = new double[bands.Length];
        _slow = new double[bands.Length];
        _sum = new double[bands.Length];
        _peakFast = new double[bands.Length];
        _blockLength = Math.Max(1, (int)Math.Round(sampleRate * 0.005));
        var block = _blockLength / sampleRate;
        _fastKeep = Math.Exp(-block / FastSeconds);
        _slowKeep = Math.Exp(-block / SlowSeconds);
    }

    public OctaveBand[] Bands { get; }

    public double SampleRate { get; }

    /// <summary>Seconds of signal since the last reset.</summary>
    public double Seconds => _summed / SampleRate;

    /// <summary>Runs <paramref name="samples"/> through every band.</summary>
    public void Process(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            var take = Math.Min(samples.Length, _blockLength - _inBlock);
            var part = samples[..take];
            if (_meter is not null)
            {
                _meter.Process(part);
                _meterInput += take;
            }

            for (var b = 0; b < _filters.Length; b++)
            {
                _blockEnergy[b] += _filters[b].FilterEnergy(part);
            }

            _inBlock += take;
            samples = samples[take..];
            if (_inBlock == _blockLength)
            {
                EndBlock();
            }
        }
    }

    /// <summary>The band's level in dBFS under <paramref name="averaging"/>.</summary>
    public double Level(int band, Averaging averaging) => _meter is { } meter && averaging != Averaging.Slow
        ? Math.Max(FloorDbfs, averaging == Averaging.Fast ? meter.Fast(band) : meter.Leq(band))
        : ToDb(averaging switch
    {
        Averaging.Fast => _fast[band],
        Averaging.Slow => _slow[band],
        _ => _summed > 0 ? _sum[band] / _summed : 0,
    });

    /// <summary>The band's gain in dB at <paramref name="hz"/>.</summary>
    public double ResponseDb(int band, double hz) => _meter is { } meter ? meter.ResponseDb(band, hz) : _filters[band].MagnitudeDb(hz, SampleRate);

    /// <summary>The highest Fast level since the reset, in dBFS.</summary>
    public double Peak(int band) => _meter is { } meter ? Math.Max(FloorDbfs, meter.FastMax(band)) : ToDb(_peakFast[band]);

    /// <summary>Starts the peaks and the Leq afresh; the exponential averages go on.</summary>
    public void ResetPeaksAndAverages()
    {
        Array.Clear(_sum);
        Array.Clear(_peakFast);
        _summed = 0;
        if (_meter is not null)
        {
            _meter.ResetStatistics();
            _meterInput = 0;
            Array.Clear(_meterEnergy);
        }
    }

    /// <summary>Mean square to dBFS: a full-scale sine's mean square is 1/2.</summary>
    public static double ToDb(double meanSquare) => meanSquare > 0 ? Math.Max(FloorDbfs, 10 * Math.Log10(2 * meanSquare)) : FloorDbfs;

    private void EndBlock()
    {
        var n = (double)_blockLength;
        if (_meter is { } meter)
        {
            // The meter's bands run at their own rates: the energy since the reset is the mean square times the
            // samples the band has had, and the block's is what it grew by.
            for (var b = 0; b < _meterEnergy.Length; b++)
            {
                var samples = (double)(_meterInput >> _rateShift[b]);
                var energy = meter.MeanSquare(b) * samples;
                var grown = Math.Max(0, energy - _meterEnergy[b]);
                _meterEnergy[b] = energy;
                _slow[b] = _slow[b] * _slowKeep + grown / (n / (1 << _rateShift[b])) * (1 - _slowKeep);
            }

            _summed += _blockLength;
            _inBlock = 0;
            return;
        }

        for (var b = 0; b < _filters.Length; b++)
        {
            var energy = _blockEnergy[b];
            var ms = energy / n;
            _fast[b] = _fast[b] * _fastKeep + ms * (1 - _fastKeep);
            _slow[b] = _slow[b] * _slowKeep + ms * (1 - _slowKeep);
            _sum[b] += energy;
            if (_fast[b] > _peakFast[b])
            {
                _peakFast[b] = _fast[b];
            }

            _blockEnergy[b] = 0;
        }

        _summed += _blockLength;
        _inBlock = 0;
    }
}
