namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>
/// A microphone's frequency response as its calibration file gives it: at each frequency, how many dB the
/// microphone reads above the true level. Between the points it is interpolated linearly on a log-frequency axis;
/// beyond the first and last point the end values hold. Readings are corrected by subtracting it.
/// </summary>
public sealed class ResponseCorrection
{
    private readonly double[] _logHz;
    private readonly double[] _db;

    /// <summary>Points with strictly increasing, positive frequencies and finite dB values (at least one).</summary>
    public ResponseCorrection(IReadOnlyList<(double Hz, double Db)> points)
    {
        if (points.Count == 0)
        {
            throw new ArgumentException("a response needs at least one point", nameof(points));
        }

        _logHz = new double[points.Count];
        _db = new double[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var (hz, db) = points[i];
            if (!(hz > 0) || !double.IsFinite(hz) || !double.IsFinite(db) || (i > 0 && !(hz > points[i - 1].Hz)))
            {
                throw new ArgumentException($"point {i + 1} ({hz} Hz, {db} dB) breaks the order or is not a number", nameof(points));
            }

            _logHz[i] = Math.Log(hz);
            _db[i] = db;
        }

        Points = [.. points];
    }

    public IReadOnlyList<(double Hz, double Db)> Points { get; }

    /// <summary>The microphone's deviation in dB at <paramref name="hz"/>.</summary>
    public double DeviationDb(double hz)
    {
        if (!(hz > 0))
        {
            return _db[0];
        }

        var x = Math.Log(hz);
        if (x <= _logHz[0])
        {
            return _db[0];
        }

        if (x >= _logHz[^1])
        {
            return _db[^1];
        }

        var i = Array.BinarySearch(_logHz, x);
        if (i >= 0)
        {
            return _db[i];
        }

        var hi = ~i;
        var lo = hi - 1;
        var t = (x - _logHz[lo]) / (_logHz[hi] - _logHz[lo]);
        return _db[lo] + t * (_db[hi] - _db[lo]);
    }
}
