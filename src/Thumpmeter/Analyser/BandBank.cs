namespace Thumpmeter.Analyser;

/// <summary>
/// A bank of band filters over one signal, with each band's Fast, Slow and since-reset (Leq) mean square and its
/// highest Fast level since the reset. The averages advance once per block of 5 ms: the exponential averages
/// take the block's mean square with the weight its duration has, which for blocks this short matches the
/// per-sample average well below 0.1 dB. Levels are in dBFS (a full-scale sine is 0 dBFS). Allocates nothing
/// once made. One thread.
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

    public BandBank(OctaveBand[] bands, double sampleRate)
    {
        Bands = bands;
        SampleRate = sampleRate;
        _filters = [.. bands.Select(b => new BandPassFilter(b.LowHz, b.HighHz, sampleRate))];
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
    public double Level(int band, Averaging averaging) => ToDb(averaging switch
    {
        Averaging.Fast => _fast[band],
        Averaging.Slow => _slow[band],
        _ => _summed > 0 ? _sum[band] / _summed : 0,
    });

    /// <summary>The highest Fast level since the reset, in dBFS.</summary>
    public double Peak(int band) => ToDb(_peakFast[band]);

    /// <summary>Starts the peaks and the Leq afresh; the exponential averages go on.</summary>
    public void ResetPeaksAndAverages()
    {
        Array.Clear(_sum);
        Array.Clear(_peakFast);
        _summed = 0;
    }

    /// <summary>Mean square to dBFS: a full-scale sine's mean square is 1/2.</summary>
    public static double ToDb(double meanSquare) => meanSquare > 0 ? Math.Max(FloorDbfs, 10 * Math.Log10(2 * meanSquare)) : FloorDbfs;

    private void EndBlock()
    {
        var n = (double)_blockLength;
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
