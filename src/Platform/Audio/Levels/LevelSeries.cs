namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>One segment's level: its loudest reading and its energy average, flat and C-weighted, in dBFS.</summary>
public readonly record struct SegmentLevel(double PeakZ, double AverageZ, double PeakC, double AverageC);

/// <summary>
/// The band levels of one test: readings weighted by the time each stood for, cut into segments as the test
/// cuts its own. Leq is the energy mean over every reading, the peak the loudest reading. All in dBFS; a
/// calibration's offset is added where the figures are shown or kept.
/// </summary>
public sealed class LevelSeries
{
    private readonly List<SegmentLevel> _segments = new();
    private Accumulator _segment;
    private Accumulator _whole;

    public IReadOnlyList<SegmentLevel> Segments => _segments;

    /// <summary>Seconds of readings in the whole series.</summary>
    public double Seconds => _whole.Seconds;

    public double LeqZ => _whole.Average(0);

    public double LeqC => _whole.Average(1);

    public double PeakZ => _whole.PeakZ;

    public double PeakC => _whole.PeakC;

    public void Clear()
    {
        _segments.Clear();
        _segment = default;
        _whole = default;
    }

    /// <summary>Adds a reading that stood for <paramref name="seconds"/> (a frame's time; at least a tiny weight).</summary>
    public void Add(LevelReading reading, double seconds)
    {
        var weight = double.IsFinite(seconds) && seconds > 0 ? seconds : 1e-6;
        _segment.Add(reading, weight);
        _whole.Add(reading, weight);
    }

    /// <summary>Ends the current segment (empty segments read the floor).</summary>
    public void CloseSegment()
    {
        _segments.Add(new SegmentLevel(_segment.PeakZ, _segment.Average(0), _segment.PeakC, _segment.Average(1)));
        _segment = default;
    }

    private struct Accumulator
    {
        private double _energyZ;
        private double _energyC;
        private bool _any;

        public double Seconds { get; private set; }

        public double PeakZ { readonly get => _any ? field : BandLevelMeter.FloorDbfs; private set; }

        public double PeakC { readonly get => _any ? field : BandLevelMeter.FloorDbfs; private set; }

        public void Add(LevelReading r, double weight)
        {
            PeakZ = _any ? Math.Max(PeakZ, r.ZDbfs) : r.ZDbfs;
            PeakC = _any ? Math.Max(PeakC, r.CDbfs) : r.CDbfs;
            _any = true;
            _energyZ += Math.Pow(10, r.ZDbfs / 10) * weight;
            _energyC += Math.Pow(10, r.CDbfs / 10) * weight;
            Seconds += weight;
        }

        public readonly double Average(int which)
        {
            var energy = which == 0 ? _energyZ : _energyC;
            return Seconds > 0 && energy > 0 ? Math.Max(BandLevelMeter.FloorDbfs, 10 * Math.Log10(energy / Seconds)) : BandLevelMeter.FloorDbfs;
        }
    }
}
