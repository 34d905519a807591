namespace Thumpmeter.Analyser;

/// <summary>
/// The band levels as the analysis last published them, copied for the main thread: per band the Fast, Slow and
/// Leq levels and the peak in dBFS (Z weighted; the view weights and calibrates). Its arrays are made again only
/// when the bands change.
/// </summary>
public sealed class AnalyserSnapshot
{
    public OctaveBand[] Bands { get; internal set; } = [];

    public float[] Fast { get; internal set; } = [];

    public float[] Slow { get; internal set; } = [];

    public float[] Leq { get; internal set; } = [];

    public float[] Peak { get; internal set; } = [];

    /// <summary>Seconds averaged into the Leq since the reset.</summary>
    public double LeqSeconds { get; internal set; }

    /// <summary>Grows with every change of the bands (a fraction or range chosen).</summary>
    public int BandsVersion { get; internal set; }

    /// <summary>The level of <paramref name="band"/> under <paramref name="averaging"/>, in dBFS.</summary>
    public float Level(int band, Averaging averaging) => averaging switch
    {
        Averaging.Fast => Fast[band],
        Averaging.Slow => Slow[band],
        _ => Leq[band],
    };

    internal void Resize(OctaveBand[] bands, int version)
    {
        Bands = bands;
        BandsVersion = version;
        if (Fast.Length != bands.Length)
        {
            Fast = new float[bands.Length];
            Slow = new float[bands.Length];
            Leq = new float[bands.Length];
            Peak = new float[bands.Length];
        }
    }

    internal void CopyFrom(AnalyserSnapshot other)
    {
        if (other.BandsVersion != BandsVersion || other.Bands.Length != Bands.Length)
        {
            Resize(other.Bands, other.BandsVersion);
        }

        other.Fast.CopyTo(Fast, 0);
        other.Slow.CopyTo(Slow, 0);
        other.Leq.CopyTo(Leq, 0);
        other.Peak.CopyTo(Peak, 0);
        LeqSeconds = other.LeqSeconds;
    }
}
