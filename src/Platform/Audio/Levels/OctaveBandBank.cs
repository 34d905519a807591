using System.Globalization;
using System.Numerics;

namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>
/// A bank of octave or one-third-octave band filters to IEC 61260-1 (base 10), class 1: each band a sixth-order
/// Butterworth band-pass (three sections; eighth-order near the Nyquist frequency) whose −3 dB points lie just
/// inside the band's exact edges, so adjacent bands cross near −3 dB and their energies add up to the signal's. Multirate: a band runs at the input rate halved until its centre lies
/// below a tenth of its rate, behind a chain of half-rate low-passes (sixth-order Butterworth at 0.12 of the rate,
/// over 100 dB down where the halving would fold), so a 10 Hz band is as well shaped as a 1 kHz one and costs
/// almost nothing. Each band keeps its mean square (Leq), its Fast time-weighted level and maximum and its Slow
/// level; the bands of an optional range (the bass, 20–200 Hz) also give their energy sum as one level, with its
/// own Leq and Fast and Slow maxima, over the whole measurement and over an interval that the caller takes (a second). Levels are dBFS (a
/// full-scale sine at a band's centre reads 0 dBFS). Not thread-safe; allocates nothing per sample.
/// </summary>
public sealed class OctaveBandBank
{
    /// <summary>The rate a band needs, in multiples of its centre frequency, before it moves to half the rate.</summary>
    private const double RatePerCentre = 10;

    /// <summary>The half-rate low-pass's corner, as a fraction of the rate it filters.</summary>
    private const double DecimatorCorner = 0.12;

    /// <summary>A band whose centre lies above this share of its rate gets the steeper, eighth-order filter.</summary>
    private const double HighBandShare = 0.2;

    /// <summary>
    /// Each band's −3 dB width as a share of its nominal width (in octaves). Sixth-order bands that cross exactly at
    /// −3 dB overlap enough that their sum rises 0.33 dB between the edges; 2 % narrower, the sum stays within
    /// ±0.26 dB, and the edges still lie well inside the class 1 limits.
    /// </summary>
    private const double Narrowing = 0.98;

    private static readonly double[] R10 = [1, 1.25, 1.6, 2, 2.5, 3.15, 4, 5, 6.3, 8];

    private readonly Band[] _bands;
    private readonly int[] _order;
    private readonly Biquad[] _sections;
    private readonly Biquad[] _decimators;
    private readonly int[] _levelFirstBand;
    private readonly int[] _levelBandCount;
    private readonly int _levels;
    private readonly int _sumFirst = -1;
    private readonly int _sumCount;
    private readonly int _sumLevel;
    private int _phase;
    private double _sumFMax;
    private double _sumIntervalFMax;
    private double _sumSMax;
    private double _sumIntervalSMax;

    /// <param name="sampleRate">The input's rate.</param>
    /// <param name="fraction">1 for octave bands, 3 for one-third-octave bands.</param>
    /// <param name="lowHz">The lowest nominal centre frequency (10 Hz for the full bank).</param>
    /// <param name="highHz">The highest nominal centre frequency (20 kHz); bands whose lower edge lies above the Nyquist frequency are left out.</param>
    /// <param name="sumLowHz">The lowest nominal centre frequency whose band counts in the sum (NaN for no sum).</param>
    /// <param name="sumHighHz">The highest nominal centre frequency in the sum.</param>
    public OctaveBandBank(int sampleRate, int fraction = 3, double lowHz = 10, double highHz = 20000, double sumLowHz = double.NaN, double sumHighHz = double.NaN)
    {
        if (fraction is not (1 or 3))
        {
            throw new ArgumentOutOfRangeException(nameof(fraction), fraction, "octave (1) or one-third-octave (3) bands");
        }

        if (sampleRate < 8000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the bands need at least 8 kHz");
        }

        SampleRate = sampleRate;
        Fraction = fraction;
        var step = 3 / fraction;
        var bands = new List<Band>();
        // Band x of the one-third-octave series has its centre at 1 kHz · 10^(x/10).
        for (var x = -30; x <= 16; x += step)
        {
            var nominal = Nominal(x);
            if (nominal < lowHz * 0.99 || nominal > highHz * 1.01)
            {
                continue;
            }

            var centre = 1000 * Math.Pow(10, x / 10.0);
            var half = Math.Pow(10, 0.3 / (2 * fraction));
            var band = new Band { Nominal = nominal, Centre = centre, Lower = centre / half, Upper = centre * half };
            if (band.Lower >= sampleRate / 2.0 * 0.98)
            {
                continue;
            }

            band.Level = LevelOf(centre, sampleRate);
            band.Gain = 1;
            bands.Add(band);
        }

        // Bands stay in ascending frequency for the caller; each level finds its own through an index table.
        _bands = [.. bands];
        _levels = _bands.Length == 0 ? 1 : _bands.Max(b => b.Level) + 1;
        _levelFirstBand = new int[_levels];
        _levelBandCount = new int[_levels];
        _order = new int[_bands.Length];
        var k = 0;
        for (var level = 0; level < _levels; level++)
        {
            _levelFirstBand[level] = k;
            for (var i = 0; i < _bands.Length; i++)
            {
                if (_bands[i].Level == level)
                {
                    _order[k++] = i;
                    _levelBandCount[level]++;
                }
            }
        }

        var all = new List<Biquad>();
        for (var i = 0; i < _bands.Length; i++)
        {
            var rate = RateOf(_bands[i].Level);
            _bands[i].Alpha = 1 - Math.Exp(-1 / (0.125 * rate));
            _bands[i].SlowAlpha = 1 - Math.Exp(-1 / (1.0 * rate));
            // Near the Nyquist frequency the bilinear transform widens a band's lower skirt: an eighth-order band-pass keeps it within the limits.
            var order = _bands[i].Centre > HighBandShare * rate ? 4 : 3;
            var width = Math.Pow(_bands[i].Upper / _bands[i].Lower, (1 - Narrowing) / 2);
            var sections = BandPass(_bands[i].Lower * width, Math.Min(_bands[i].Upper / width, rate * 0.48), rate, order);
            _bands[i].FirstSection = all.Count;
            _bands[i].Sections = sections.Length;
            all.AddRange(sections);
        }

        _sections = [.. all];

        _decimators = new Biquad[Math.Max(0, _levels - 1) * 3];
        for (var level = 0; level < _levels - 1; level++)
        {
            LowPass(DecimatorCorner * RateOf(level), RateOf(level)).CopyTo(_decimators, 3 * level);
        }

        if (!double.IsNaN(sumLowHz))
        {
            for (var i = 0; i < _bands.Length; i++)
            {
                if (_bands[i].Nominal >= sumLowHz * 0.99 && _bands[i].Nominal <= sumHighHz * 1.01)
                {
                    _sumFirst = _sumFirst < 0 ? i : _sumFirst;
                    _sumCount++;
                }
            }

            if (_sumCount == 0)
            {
                throw new ArgumentException($"no band lies in {sumLowHz}–{sumHighHz} Hz");
            }

            _sumLevel = _bands[_sumFirst].Level;
            SumLowHz = _bands[_sumFirst].Lower;
            SumHighHz = _bands[_sumFirst + _sumCount - 1].Upper;
        }

        Reset();
    }

    public int SampleRate { get; }

    /// <summary>1 (octaves) or 3 (one-third octaves).</summary>
    public int Fraction { get; }

    public int Count => _bands.Length;

    /// <summary>True when the bank has a band sum (see the constructor).</summary>
    public bool HasSum => _sumCount > 0;

    /// <summary>The lower edge of the sum's lowest band (Hz).</summary>
    public double SumLowHz { get; } = double.NaN;

    /// <summary>The upper edge of the sum's highest band (Hz).</summary>
    public double SumHighHz { get; } = double.NaN;

    /// <summary>The band's nominal centre (31.5, 1000, …), the name it goes by.</summary>
    public double NominalHz(int band) => _bands[band].Nominal;

    /// <summary>The band's exact centre, 1 kHz · 10^(x/10).</summary>
    public double CentreHz(int band) => _bands[band].Centre;

    public double LowerEdgeHz(int band) => _bands[band].Lower;

    public double UpperEdgeHz(int band) => _bands[band].Upper;

    /// <summary>"31.5", "1000", "12500": the nominal centre as bands are labelled.</summary>
    public string Label(int band) => _bands[band].Nominal.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>The band's Leq since the last reset of the statistics, dBFS.</summary>
    public double Leq(int band) => SoundLevelMeter.ToDb(MeanSquare(band));

    /// <summary>The band's mean square since the last reset of the statistics (a full-scale sine: 0.5), corrected.</summary>
    public double MeanSquare(int band) => _bands[band].Samples > 0 ? _bands[band].Gain * _bands[band].Energy / _bands[band].Samples : 0;

    /// <summary>The band's Fast time-weighted level now, dBFS.</summary>
    public double Fast(int band) => SoundLevelMeter.ToDb(_bands[band].Gain * _bands[band].Fast);

    /// <summary>The band's highest Fast level since the last reset of the statistics, dBFS.</summary>
    public double FastMax(int band) => SoundLevelMeter.ToDb(_bands[band].Gain * _bands[band].FastMax);

    /// <summary>The band's Slow time-weighted level now, dBFS.</summary>
    public double Slow(int band) => SoundLevelMeter.ToDb(_bands[band].Gain * _bands[band].Slow);

    /// <summary>
    /// Corrects every band by <paramref name="dbAtHz"/> at its centre (a microphone's response correction; null:
    /// none), in its levels and in the sum; the maxima since then follow the corrected levels. Allocates nothing.
    /// </summary>
    public void SetCorrection(Func<double, double>? dbAtHz)
    {
        for (var i = 0; i < _bands.Length; i++)
        {
            var db = dbAtHz?.Invoke(_bands[i].Centre) ?? 0;
            _bands[i].Gain = double.IsFinite(db) ? Math.Pow(10, db / 10) : 1;
        }
    }

    /// <summary>The sum's Slow level now, dBFS.</summary>
    public double SumSlow => SoundLevelMeter.ToDb(SumSlowMeanSquare());

    /// <summary>The sum's highest Slow level since the last reset of the statistics, dBFS.</summary>
    public double SumSlowMax => SoundLevelMeter.ToDb(_sumSMax);

    /// <summary>The sum's Fast level now, dBFS.</summary>
    public double SumFast => SoundLevelMeter.ToDb(SumFastMeanSquare());

    /// <summary>The sum's Leq since the last reset of the statistics, dBFS.</summary>
    public double SumLeq => SoundLevelMeter.ToDb(SumMeanSquare(interval: false));

    /// <summary>The sum's highest Fast level since the last reset of the statistics, dBFS.</summary>
    public double SumFastMax => SoundLevelMeter.ToDb(_sumFMax);

    /// <summary>The sum's Leq and highest Fast and Slow levels since the last <see cref="TakeInterval"/>; starts the next interval.</summary>
    public (double Leq, double FastMax, double SlowMax) TakeInterval()
    {
        var result = (SoundLevelMeter.ToDb(SumMeanSquare(interval: true)), SoundLevelMeter.ToDb(_sumIntervalFMax), SoundLevelMeter.ToDb(_sumIntervalSMax));
        for (var i = 0; i < _bands.Length; i++)
        {
            _bands[i].IntervalEnergy = 0;
            _bands[i].IntervalSamples = 0;
        }

        _sumIntervalFMax = 0;
        _sumIntervalSMax = 0;
        return result;
    }

    public void Process(ReadOnlySpan<float> samples)
    {
        for (var n = 0; n < samples.Length; n++)
        {
            Process(samples[n]);
        }
    }

    /// <summary>One input sample: the bands of each level that has a sample now, then the sum if its level had one.</summary>
    public void Process(double x)
    {
        var v = x;
        var level = 0;
        while (true)
        {
            var first = _levelFirstBand[level];
            var end = first + _levelBandCount[level];
            for (var k = first; k < end; k++)
            {
                var i = _order[k];
                ref var band = ref _bands[i];
                var y = v;
                for (int j = band.FirstSection, last = band.FirstSection + band.Sections; j < last; j++)
                {
                    y = _sections[j].Process(y);
                }

                var square = y * y;
                band.Energy += square;
                band.Samples++;
                band.IntervalEnergy += square;
                band.IntervalSamples++;
                band.Fast += (square - band.Fast) * band.Alpha;
                band.Slow += (square - band.Slow) * band.SlowAlpha;
                if (band.Fast > band.FastMax)
                {
                    band.FastMax = band.Fast;
                }
            }

            if (_sumCount > 0 && level == _sumLevel)
            {
                var sum = SumFastMeanSquare();
                if (sum > _sumFMax)
                {
                    _sumFMax = sum;
                }

                if (sum > _sumIntervalFMax)
                {
                    _sumIntervalFMax = sum;
                }

                var slow = SumSlowMeanSquare();
                if (slow > _sumSMax)
                {
                    _sumSMax = slow;
                }

                if (slow > _sumIntervalSMax)
                {
                    _sumIntervalSMax = slow;
                }
            }

            if (level == _levels - 1)
            {
                return;
            }

            var d = 3 * level;
            v = _decimators[d].Process(v);
            v = _decimators[d + 1].Process(v);
            v = _decimators[d + 2].Process(v);
            // Level k + 1 takes every second output of level k's low-pass: bit k of the phase counts level k's samples.
            var bit = 1 << level;
            _phase ^= bit;
            if ((_phase & bit) != 0)
            {
                return;
            }

            level++;
        }
    }

    /// <summary>Clears the filters, the time weighting and the statistics: as built.</summary>
    public void Reset()
    {
        for (var i = 0; i < _sections.Length; i++)
        {
            _sections[i].Reset();
        }

        for (var i = 0; i < _decimators.Length; i++)
        {
            _decimators[i].Reset();
        }

        for (var i = 0; i < _bands.Length; i++)
        {
            _bands[i].Fast = 0;
            _bands[i].Slow = 0;
        }

        _phase = 0;
        ResetStatistics();
        TakeInterval();
    }

    /// <summary>Starts the Leq and maxima afresh; the filters and the time weighting go on.</summary>
    public void ResetStatistics()
    {
        for (var i = 0; i < _bands.Length; i++)
        {
            _bands[i].Energy = 0;
            _bands[i].Samples = 0;
            _bands[i].FastMax = 0;
        }

        _sumFMax = 0;
        _sumSMax = 0;
    }

    /// <summary>The band's gain in dB at <paramref name="hz"/>, the half-rate low-passes before it included (below its rate's Nyquist frequency).</summary>
    public double ResponseDb(int band, double hz)
    {
        var h = Complex.One;
        for (var level = 0; level < _bands[band].Level; level++)
        {
            for (var j = 0; j < 3; j++)
            {
                h *= _decimators[3 * level + j].Response(hz, RateOf(level));
            }
        }

        for (var j = 0; j < _bands[band].Sections; j++)
        {
            h *= _sections[_bands[band].FirstSection + j].Response(hz, RateOf(_bands[band].Level));
        }

        return 20 * Math.Log10(h.Magnitude);
    }

    /// <summary>The rate band <paramref name="band"/> runs at.</summary>
    public double BandRate(int band) => RateOf(_bands[band].Level);

    private double RateOf(int level) => SampleRate / (double)(1 << level);

    private double SumFastMeanSquare()
    {
        double sum = 0;
        for (var i = _sumFirst; i < _sumFirst + _sumCount; i++)
        {
            sum += _bands[i].Gain * _bands[i].Fast;
        }

        return sum;
    }

    private double SumSlowMeanSquare()
    {
        double sum = 0;
        for (var i = _sumFirst; i < _sumFirst + _sumCount && i >= 0; i++)
        {
            sum += _bands[i].Gain * _bands[i].Slow;
        }

        return sum;
    }

    private double SumMeanSquare(bool interval)
    {
        double sum = 0;
        for (var i = _sumFirst; i < _sumFirst + _sumCount && i >= 0; i++)
        {
            var (energy, samples) = interval ? (_bands[i].IntervalEnergy, _bands[i].IntervalSamples) : (_bands[i].Energy, _bands[i].Samples);
            sum += samples > 0 ? _bands[i].Gain * energy / samples : 0;
        }

        return sum;
    }

    private static int LevelOf(double centre, int rate)
    {
        var level = 0;
        while (rate / (double)(1 << (level + 1)) >= RatePerCentre * centre)
        {
            level++;
        }

        return level;
    }

    /// <summary>The preferred number of band x (−20 → 10, 0 → 1000, 5 → 3150).</summary>
    private static double Nominal(int x)
    {
        var decade = (int)Math.Floor(x / 10.0);
        var index = x - 10 * decade;
        return Math.Round(R10[index] * Math.Pow(10, decade + 3), 6);
    }

    /// <summary>A third-order Butterworth low-pass prototype made a band-pass between the pre-warped edges, by the bilinear transform.</summary>
    private static Biquad[] BandPass(double lowHz, double highHz, double rate, int order)
    {
        var w1 = Biquad.Prewarp(lowHz, rate);
        var w2 = Biquad.Prewarp(highHz, rate);
        var w0 = Math.Sqrt(w1 * w2);
        var bw = w2 - w1;
        var sections = new Biquad[order];
        var k = 0;
        // The prototype's poles on the left half circle: each maps to two band-pass poles; those of positive frequency make the sections.
        for (var m = 0; m < order; m++)
        {
            var p = Complex.FromPolarCoordinates(1, Math.PI / 2 + Math.PI * (2 * m + 1) / (2 * order));
            var half = p * bw / 2;
            var root = Complex.Sqrt(half * half - w0 * w0);
            foreach (var s in new[] { half + root, half - root })
            {
                if (s.Imaginary > 0 && k < order)
                {
                    sections[k++] = Biquad.FromPoles(1, 0, -1, Biquad.Bilinear(s, rate));
                }
            }
        }

        // Unity gain at the digital image of the analog centre, where the Butterworth band-pass passes all.
        var centreHz = rate / Math.PI * Math.Atan(w0 / (2 * rate));
        var h = Complex.One;
        foreach (var s in sections)
        {
            h *= s.Response(centreHz, rate);
        }

        sections[0].Scale(1 / h.Magnitude);
        return sections;
    }

    /// <summary>A sixth-order Butterworth low-pass at <paramref name="cornerHz"/> by the bilinear transform.</summary>
    private static Biquad[] LowPass(double cornerHz, double rate)
    {
        var wc = Biquad.Prewarp(cornerHz, rate);
        var sections = new Biquad[3];
        for (var k = 0; k < 3; k++)
        {
            var theta = Math.PI / 2 + Math.PI * (2 * k + 1) / 12;
            var s = Complex.FromPolarCoordinates(wc, theta);
            var z = Biquad.Bilinear(s, rate);
            var section = Biquad.FromPoles(1, 2, 1, z);
            section.Scale(1 / section.Response(0, rate).Magnitude);
            sections[k] = section;
        }

        return sections;
    }

    private struct Band
    {
        public double Nominal, Centre, Lower, Upper, Alpha, SlowAlpha, Gain;
        public int Level, FirstSection, Sections;
        public double Energy, IntervalEnergy, Fast, FastMax, Slow;
        public long Samples, IntervalSamples;
    }
}
