namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>One point of a response curve: its frequency and level (dB SPL, or dBFS without an offset).</summary>
public readonly record struct ResponsePoint(double Hz, double Db);

/// <summary>
/// A measured response: level against frequency at 1/12-octave points, the frequency where it peaks and the
/// −3 dB points either side of the peak (null where the curve stays within 3 dB to its measured end).
/// </summary>
public sealed record ResponseCurve(IReadOnlyList<ResponsePoint> Points, double PeakHz, double PeakDb, double? LowMinus3Hz, double? HighMinus3Hz)
{
    /// <summary>The curve of <paramref name="points"/> (ascending frequencies) with its peak and −3 dB points found; null without points.</summary>
    public static ResponseCurve? From(IReadOnlyList<ResponsePoint> points)
    {
        if (points.Count == 0)
        {
            return null;
        }

        var peak = 0;
        for (var i = 1; i < points.Count; i++)
        {
            if (points[i].Db > points[peak].Db)
            {
                peak = i;
            }
        }

        var target = points[peak].Db - 3;
        double? low = null, high = null;
        for (var i = peak - 1; i >= 0 && low is null; i--)
        {
            if (points[i].Db <= target)
            {
                low = Crossing(points[i], points[i + 1], target);
            }
        }

        for (var i = peak + 1; i < points.Count && high is null; i++)
        {
            if (points[i].Db <= target)
            {
                high = Crossing(points[i - 1], points[i], target);
            }
        }

        return new ResponseCurve(points, points[peak].Hz, points[peak].Db, low, high);
    }

    /// <summary>Where the line from a to b (log frequency) reaches <paramref name="db"/>.</summary>
    private static double Crossing(ResponsePoint a, ResponsePoint b, double db)
    {
        var t = a.Db == b.Db ? 0 : (db - a.Db) / (b.Db - a.Db);
        return Math.Exp(Math.Log(a.Hz) + Math.Clamp(t, 0, 1) * (Math.Log(b.Hz) - Math.Log(a.Hz)));
    }

    /// <summary>The same curve with <paramref name="db"/> added to every level.</summary>
    public ResponseCurve Shifted(double db) =>
        From([.. Points.Select(p => p with { Db = p.Db + db })])!;
}

/// <summary>
/// Builds a response curve from a sine sweep whose frequency is known at each moment: each reading takes the
/// power of the spectrum's bins around the sweep's frequency (a sine's whole main lobe, and room for the delay
/// from speaker to analysis), corrects it by the microphone's response there, and adds it to the 1/12-octave
/// point nearest that frequency. Each point is the power mean of its readings, in dBFS. Unweighted: the curve
/// is the cabin's response, not a level.
/// </summary>
public sealed class SweepResponse
{
    public const double LowHz = 20, HighHz = 200;
    public const int PointsPerOctave = 12;

    /// <summary>Bins either side of the sweep's bin that count: the main lobe (±4) and the drift of a sweep over the delay.</summary>
    private const int WindowBins = 8;

    private readonly double[] _power;
    private readonly int[] _count;
    private readonly FftWindow _window;
    private double _enbw;
    private int _enbwBins;

    public SweepResponse(FftWindow window = FftWindow.BlackmanHarris)
    {
        _window = window;
        _power = new double[Frequencies.Count];
        _count = new int[Frequencies.Count];
    }

    /// <summary>The curve's points: 20 Hz · 2^(i/12) up to 200 Hz.</summary>
    public static IReadOnlyList<double> Frequencies { get; } =
        [.. Enumerable.Range(0, 64).Select(i => LowHz * Math.Pow(2, i / (double)PointsPerOctave)).TakeWhile(f => f <= HighHz * 1.0001)];

    public MicrophoneCalibration Calibration { get; set; } = MicrophoneCalibration.None;

    /// <summary>Readings taken so far.</summary>
    public int Readings { get; private set; }

    public void Clear()
    {
        Array.Clear(_power);
        Array.Clear(_count);
        Readings = 0;
    }

    /// <summary>The point nearest <paramref name="hz"/>, or −1 beyond half a step outside the curve.</summary>
    public static int PointFor(double hz)
    {
        if (!(hz > 0))
        {
            return -1;
        }

        var i = (int)Math.Round(PointsPerOctave * Math.Log2(hz / LowHz));
        return i >= 0 && i < Frequencies.Count ? i : -1;
    }

    /// <summary>Adds the reading of a spectrum taken while the sweep played <paramref name="sweepHz"/>.</summary>
    public void Add(double sweepHz, ReadOnlySpan<float> magnitudes, double binHz)
    {
        var point = PointFor(sweepHz);
        if (point < 0)
        {
            return;
        }

        if (magnitudes.Length != _enbwBins)
        {
            _enbw = BandLevelMeter.EquivalentNoiseBins(_window, 2 * magnitudes.Length);
            _enbwBins = magnitudes.Length;
        }

        var centre = (int)Math.Round(sweepHz / binHz);
        var power = 0.0;
        for (var k = Math.Max(1, centre - WindowBins); k <= Math.Min(magnitudes.Length - 1, centre + WindowBins); k++)
        {
            var m = (double)magnitudes[k];
            power += m * m;
        }

        _power[point] += power / _enbw * Math.Pow(10, Calibration.CorrectionDb(sweepHz) / 10);
        _count[point]++;
        Readings++;
    }

    /// <summary>The curve in dBFS over the points that had readings, or null when none had.</summary>
    public ResponseCurve? Curve()
    {
        var points = new List<ResponsePoint>();
        for (var i = 0; i < _power.Length; i++)
        {
            if (_count[i] > 0)
            {
                var mean = _power[i] / _count[i];
                points.Add(new ResponsePoint(Frequencies[i], mean > 0 ? Math.Max(BandLevelMeter.FloorDbfs, 10 * Math.Log10(mean)) : BandLevelMeter.FloorDbfs));
            }
        }

        return ResponseCurve.From(points);
    }
}
