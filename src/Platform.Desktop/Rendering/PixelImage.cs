namespace Thumpmeter.Platform.Desktop.Rendering;

/// <summary>Pixels as RGBA bytes, 4 per pixel, rows top first.</summary>
public sealed record PixelImage(int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>Number of distinct colours, counted up to <paramref name="limit"/> (a blank picture has one).</summary>
    public int DistinctColors(int limit = 1024)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Rgba.Length && seen.Count < limit; i += 4)
        {
            seen.Add(BitConverter.ToInt32(Rgba, i));
        }

        return seen.Count;
    }
}
