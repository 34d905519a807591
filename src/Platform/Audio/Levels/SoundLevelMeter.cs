namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>
/// A sound level meter after IEC 61672-1 on a stream of samples: the A, C and Z weightings (<see cref="WeightingFilter"/>),
/// the Fast (125 ms) and Slow (1 s) exponential time weightings of each, their time average (Leq), maxima and
/// Fast minimum, and the true peak of each weighting (4× oversampled); beside them the one-third-octave bands
/// (<see cref="Bands"/>, flat, 10 Hz–20 kHz or only the bass) and the bass band 20–200 Hz as their energy sum,
/// flat and C-weighted. Overload — a true peak at or above −0.1 dBFS, or a run of clipped samples — is latched
/// until the statistics start afresh. Levels are dBFS: a full-scale sine reads an Leq of 0 dBFS and a peak of
/// +3.0 dBFS (the peak on the same reference as the levels); a calibration's offset makes them dB SPL.
/// <para>
/// One thread at a time: feed it with <see cref="Process"/> on the audio or a worker thread and read it there
/// (or hand its readings over); it allocates nothing per block. <see cref="Total"/> covers everything since the
/// last <see cref="ResetStatistics"/>; <see cref="TakeInterval"/> cuts the stream into intervals (seconds).
/// </para>
/// </summary>
public sealed class SoundLevelMeter
{
    /// <summary>Readings never go below this (silence).</summary>
    public const double FloorDbfs = -140;

    /// <summary>The lower limit of the linear operating range: a level below it is flagged under-range.</summary>
    public const double LinearRangeLowDbfs = -90;

    /// <summary>A true peak at or above this (dB re full scale, a sample of ±1 being 0 dB) is an overload.</summary>
    public const double OverloadTruePeakDbfs = -0.1;

    /// <summary>A sample this close to full scale counts as clipped …</summary>
    public const double ClipLevel = 0.999;

    /// <summary>… and this many clipped samples in a row are an overload.</summary>
    public const int ClipRun = 3;

    /// <summary>The bass band: the one-third-octave bands with nominal centres from 20 to 200 Hz.</summary>
    public const double BassLowHz = 20, BassHighHz = 200;

    /// <summary>Fast minima count once the Fast weighting has settled after a reset (to within 0.1 dB of a steady level).</summary>
    public const double SettleSeconds = 0.5;

    private const int Weightings = 3; // A, C, Z in this order
    private static readonly double OverloadPeak = Math.Pow(10, OverloadTruePeakDbfs / 20);

    private readonly WeightingFilter _a;
    private readonly WeightingFilter _c;
    private readonly TruePeakDetector[] _peaks = [new(), new(), new()];
    private readonly double _fastAlpha;
    private readonly double _slowAlpha;
    private readonly long _settleSamples;
    private readonly double[] _fast = new double[Weightings];
    private readonly double[] _slow = new double[Weightings];
    private Period _interval = Period.Empty;
    private Period _done = Period.Empty;
    private long _samples;
    private int _clipped;

    /// <param name="sampleRate">The input's rate (8 kHz or more).</param>
    /// <param name="allBands">The band bank covers every one-third octave from 10 Hz to 20 kHz; false: only the bass band's.</param>
    public SoundLevelMeter(int sampleRate, bool allBands = true)
    {
        SampleRate = sampleRate;
        _a = new WeightingFilter(FrequencyWeighting.A, sampleRate);
        _c = new WeightingFilter(FrequencyWeighting.C, sampleRate);
        _fastAlpha = 1 - Math.Exp(-1 / (0.125 * sampleRate));
        _slowAlpha = 1 - Math.Exp(-1 / (1.0 * sampleRate));
        _settleSamples = (long)(SettleSeconds * sampleRate);
        Bands = allBands
            ? new OctaveBandBank(sampleRate, 3, 10, 20000, BassLowHz, BassHighHz)
            : new OctaveBandBank(sampleRate, 3, BassLowHz, BassHighHz, BassLowHz, BassHighHz);
        BassC = new OctaveBandBank(sampleRate, 3, BassLowHz, BassHighHz, BassLowHz, BassHighHz);
        BassA = new OctaveBandBank(sampleRate, 3, BassLowHz, BassHighHz, BassLowHz, BassHighHz);
    }

    public int SampleRate { get; }

    /// <summary>The flat one-third-octave bands, with the bass band as their sum.</summary>
    public OctaveBandBank Bands { get; }

    /// <summary>The bass band's one-third octaves of the C-weighted signal.</summary>
    internal OctaveBandBank BassC { get; }

    /// <summary>The bass band's one-third octaves of the A-weighted signal.</summary>
    internal OctaveBandBank BassA { get; }

    /// <summary>Seconds of signal since the last reset of the statistics.</summary>
    public double Seconds => (_done.Samples + _interval.Samples) / (double)SampleRate;

    /// <summary>True once the input overloaded since the statistics started; stays true until they start afresh.</summary>
    public bool Overload => _done.Overload || _interval.Overload;

    /// <summary>The time-weighted level now, dBFS.</summary>
    public double Level(FrequencyWeighting weighting, TimeWeighting time) =>
        ToDb(time == TimeWeighting.S ? _slow[Index(weighting)] : _fast[Index(weighting)]);

    /// <summary>The time-weighted level now lies below the linear range.</summary>
    public bool UnderRange(FrequencyWeighting weighting, TimeWeighting time) => Level(weighting, time) < LinearRangeLowDbfs;

    /// <summary>Everything since the last <see cref="ResetStatistics"/> (or the start).</summary>
    public MeterReading Total
    {
        get
        {
            var whole = Period.Combine(_done, _interval);
            return Read(whole, Totals(BassA), Totals(BassC), Totals(Bands));
        }
    }

    /// <summary>Everything since the last interval was taken; starts the next. The levels count in <see cref="Total"/> as well.</summary>
    public MeterReading TakeInterval()
    {
        var reading = Read(_interval, BassA.TakeInterval(), BassC.TakeInterval(), Bands.TakeInterval());
        _done = Period.Combine(_done, _interval);
        _interval = Period.Empty;
        return reading;
    }

    /// <summary>Measures <paramref name="samples"/> (full scale ±1).</summary>
    public void Process(ReadOnlySpan<float> samples)
    {
        ref var period = ref _interval;
        for (var n = 0; n < samples.Length; n++)
        {
            double x = samples[n];
            if (Math.Abs(x) >= ClipLevel)
            {
                if (++_clipped >= ClipRun)
                {
                    period.Overload = true;
                }
            }
            else
            {
                _clipped = 0;
            }

            var c = _c.Process(x);
            var a = _a.Process(x);
            var settled = ++_samples > _settleSamples;
            Measure(ref period, 0, a, settled);
            Measure(ref period, 1, c, settled);
            Measure(ref period, 2, x, settled);
            Bands.Process(x);
            BassC.Process(c);
            BassA.Process(a);
        }

        period.Samples += samples.Length;
        if (period.Peak2 >= OverloadPeak)
        {
            period.Overload = true;
        }
    }

    /// <summary>
    /// Corrects the bands (and so the bass band) by a microphone's response, <paramref name="dbAtHz"/> at each
    /// band's centre; null for none. The broadband levels stay as measured. Allocates nothing.
    /// </summary>
    public void SetBandCorrection(Func<double, double>? dbAtHz)
    {
        Bands.SetCorrection(dbAtHz);
        BassC.SetCorrection(dbAtHz);
        BassA.SetCorrection(dbAtHz);
    }

    /// <summary>Clears the filters, the time weightings and the statistics: as built.</summary>
    public void Reset()
    {
        _a.Reset();
        _c.Reset();
        foreach (var p in _peaks)
        {
            p.Reset();
        }

        Array.Clear(_fast);
        Array.Clear(_slow);
        _samples = 0;
        _clipped = 0;
        Bands.Reset();
        BassC.Reset();
        BassA.Reset();
        _done = Period.Empty;
        _interval = Period.Empty;
    }

    /// <summary>Starts the Leq, maxima, minima, peaks and the overload afresh (a max-hold's reset); the filters and time weightings go on.</summary>
    public void ResetStatistics()
    {
        _done = Period.Empty;
        _interval = Period.Empty;
        foreach (var bank in (ReadOnlySpan<OctaveBandBank>)[Bands, BassC, BassA])
        {
            bank.ResetStatistics();
            bank.TakeInterval();
        }
    }

    /// <summary>The level of a mean square on the meter's reference (a full-scale sine, mean square ½, is 0 dBFS).</summary>
    public static double ToDb(double meanSquare) => meanSquare > 0 && double.IsFinite(meanSquare) ? Math.Max(FloorDbfs, 10 * Math.Log10(2 * meanSquare)) : FloorDbfs;

    private static int Index(FrequencyWeighting weighting) => weighting switch
    {
        FrequencyWeighting.A => 0,
        FrequencyWeighting.C => 1,
        _ => 2,
    };

    private void Measure(ref Period period, int w, double v, bool settled)
    {
        var square = v * v;
        var fast = _fast[w] += (square - _fast[w]) * _fastAlpha;
        var slow = _slow[w] += (square - _slow[w]) * _slowAlpha;
        ref var s = ref Period.Of(ref period, w);
        s.Energy += square;
        if (fast > s.FastMax)
        {
            s.FastMax = fast;
        }

        if (settled && fast < s.FastMin)
        {
            s.FastMin = fast;
        }

        if (slow > s.SlowMax)
        {
            s.SlowMax = slow;
        }

        var peak = _peaks[w].Process(v);
        if (peak > s.Peak)
        {
            s.Peak = peak;
            if (w == 2 && peak > period.Peak2)
            {
                period.Peak2 = peak;
            }
        }
    }

    private static (double Leq, double FastMax, double SlowMax) Totals(OctaveBandBank bank) => (bank.SumLeq, bank.SumFastMax, bank.SumSlowMax);

    private MeterReading Read(in Period period, (double Leq, double FastMax, double SlowMax) bassA, (double Leq, double FastMax, double SlowMax) bassC, (double Leq, double FastMax, double SlowMax) bassZ) => new(
        Levels(period, 0, FrequencyWeighting.A),
        Levels(period, 1, FrequencyWeighting.C),
        Levels(period, 2, FrequencyWeighting.Z),
        Bass(BassA, bassA, FrequencyWeighting.A),
        Bass(BassC, bassC, FrequencyWeighting.C),
        Bass(Bands, bassZ, FrequencyWeighting.Z),
        period.Overload,
        period.Samples / (double)SampleRate);

    private static WeightedLevels Bass(OctaveBandBank bank, (double Leq, double FastMax, double SlowMax) figures, FrequencyWeighting weighting) =>
        new(weighting, bank.SumFast, bank.SumSlow, figures.Leq, figures.FastMax, double.NaN, figures.SlowMax, double.NaN, figures.Leq < LinearRangeLowDbfs);

    private WeightedLevels Levels(in Period period, int w, FrequencyWeighting weighting)
    {
        var s = period.Get(w);
        var leq = ToDb(period.Samples > 0 ? s.Energy / period.Samples : 0);
        return new WeightedLevels(
            weighting,
            ToDb(_fast[w]),
            ToDb(_slow[w]),
            leq,
            ToDb(s.FastMax),
            double.IsPositiveInfinity(s.FastMin) ? double.NaN : ToDb(s.FastMin),
            ToDb(s.SlowMax),
            // A peak p reads 20·lg(p) + 3.01 dB: a full-scale sine's peak lies 3.01 dB above its Leq.
            ToDb(s.Peak * s.Peak),
            leq < LinearRangeLowDbfs);
    }

    /// <summary>The sums and extremes of one weighting over a period, as mean squares (peaks as magnitudes).</summary>
    private struct Stats
    {
        public double Energy, FastMax, FastMin, SlowMax, Peak;

        public static readonly Stats Empty = new() { FastMin = double.PositiveInfinity };

        public static Stats Combine(in Stats a, in Stats b) => new()
        {
            Energy = a.Energy + b.Energy,
            FastMax = Math.Max(a.FastMax, b.FastMax),
            FastMin = Math.Min(a.FastMin, b.FastMin),
            SlowMax = Math.Max(a.SlowMax, b.SlowMax),
            Peak = Math.Max(a.Peak, b.Peak),
        };
    }

    private struct Period
    {
        public Stats A, C, Z;
        public long Samples;
        public double Peak2;
        public bool Overload;

        public static Period Empty => new() { A = Stats.Empty, C = Stats.Empty, Z = Stats.Empty };

        public static ref Stats Of(ref Period period, int w)
        {
            if (w == 0)
            {
                return ref period.A;
            }

            if (w == 1)
            {
                return ref period.C;
            }

            return ref period.Z;
        }

        public readonly Stats Get(int w) => w == 0 ? A : w == 1 ? C : Z;

        public static Period Combine(in Period a, in Period b) => new()
        {
            A = Stats.Combine(a.A, b.A),
            C = Stats.Combine(a.C, b.C),
            Z = Stats.Combine(a.Z, b.Z),
            Samples = a.Samples + b.Samples,
            Peak2 = Math.Max(a.Peak2, b.Peak2),
            Overload = a.Overload || b.Overload,
        };
    }
}
