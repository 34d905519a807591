using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Views.Cabin;

/// <summary>
/// One curve of the cabin plot: its points (Hz, dB) and, per point, whether it is reliable (a point under 10 dB
/// of signal-to-noise is drawn faded); a band (the seats' spread) is drawn as a shaded area from low to high.
/// </summary>
public sealed record PlotCurve(string Name, Color Color, IReadOnlyList<(double Hz, double Db)> Points, float Thickness = 4f)
{
    public IReadOnlyList<bool>? Faded { get; init; }

    /// <summary>For a band: the low edge at each point (<see cref="Points"/> holds the high edge).</summary>
    public IReadOnlyList<double>? BandLow { get; init; }

    public bool Dashed { get; init; }
}
