using System.Buffers.Binary;
using System.IO.Compression;
using Thumpmeter.Levels.Views;
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Levels;

/// <summary>
/// A result as a PNG picture for sharing: after a sweep its response curve (20–200 Hz on a log axis, a grid line
/// every 5 dB), otherwise each second's peak level over the test, in the window's colours; a second result is
/// drawn over it in another colour. The figures themselves are in the CSV export.
/// </summary>
public static class ChartPng
{
    public const int Width = 1200, Height = 700;
    private const int Margin = 60;

    private static readonly (byte R, byte G, byte B) Background = (0x14, 0x16, 0x1C), Grid = (0x33, 0x38, 0x45),
        Axis = (0x9A, 0xA0, 0xAE), First = (0xFF, 0x8A, 0x1F), Second = (0x4C, 0xD9, 0x64), Weak = (0xFF, 0x5A, 0x4F);

    /// <summary>The series' colours, as the history window's chart draws them.</summary>
    private static readonly (byte R, byte G, byte B)[] Palette =
    [
        First, Second, (0x4C, 0x99, 0xFF), (0xF2, 0x59, 0xBF), (0xFF, 0xD9, 0x33), (0x66, 0xE6, 0xF2), (0xBF, 0x8C, 0xFF), (0xF2, 0xF2, 0xF2),
    ];

    /// <summary>The picture of <paramref name="record"/> (and <paramref name="other"/> over it) as PNG bytes.</summary>
    public static byte[] Render(TestRecord record, TestRecord? other = null) => Render([.. new[] { record, other }.OfType<TestRecord>()]);

    /// <summary>The difference of two results as columns up and down from a zero line (per frequency after two sweeps, else per second).</summary>
    public static byte[] RenderDifference(ResultDifference d)
    {
        var pixels = new byte[Width * Height * 3];
        Fill(pixels, Background);
        var inner = Width - 2 * Margin;
        var perFrequency = d.PerFrequency.Count > 0;
        var points = perFrequency
            ? d.PerFrequency.Select(p => (X: Margin + (int)Math.Round(Views.ResponseChart.X(p.Hz) * inner), p.Delta)).ToList()
            : d.PerSecond.Select(p => (X: Margin + (int)Math.Round((p.Second + 0.5) * inner / Math.Max(1, d.PerSecond.Count)), p.Delta)).ToList();
        var span = Math.Max(3, Math.Ceiling(points.Count == 0 ? 0 : points.Max(p => Math.Abs(p.Delta))) + 1);
        var zero = Height / 2;
        for (var db = -Math.Floor(span); db <= span; db += 1)
        {
            Line(pixels, Margin, Y(db), Width - Margin, Y(db), Grid, 1);
        }

        Line(pixels, Margin, zero, Width - Margin, zero, Axis, 2);
        Line(pixels, Margin, Margin, Margin, Height - Margin, Axis, 2);
        var half = Math.Max(2, inner / Math.Max(1, points.Count) * 2 / 5);
        foreach (var (x, delta) in points)
        {
            var colour = delta >= 0 ? Second : Weak;
            for (var dx = -half; dx <= half; dx++)
            {
                Line(pixels, x + dx, zero, x + dx, Y(delta), colour, 1);
            }
        }

        return Encode(pixels);

        int Y(double db) => (int)Math.Round(zero - db / span * (Height / 2 - Margin));
    }

    /// <summary>The picture of up to eight results over each other, each in its colour.</summary>
    public static byte[] Render(IReadOnlyList<TestRecord> records)
    {
        var pixels = new byte[Width * Height * 3];
        Fill(pixels, Background);
        var curves = records.Take(Palette.Length).Select(Series).ToList();
        var all = curves.SelectMany(c => c).Select(p => p.Db).ToList();
        var top = all.Count == 0 ? 0 : Math.Ceiling(all.Max() / 5) * 5 + 2;
        var bottom = all.Count == 0 ? -30 : Math.Min(all.Min() - 3, top - 20);
        for (var db = Math.Ceiling(bottom / 5) * 5; db <= top; db += 5)
        {
            var y = Y(db);
            Line(pixels, Margin, y, Width - Margin, y, Grid, 1);
        }

        Line(pixels, Margin, Height - Margin, Width - Margin, Height - Margin, Axis, 2);
        Line(pixels, Margin, Margin, Margin, Height - Margin, Axis, 2);
        for (var i = 0; i < curves.Count; i++)
        {
            var colour = Palette[i];
            var points = curves[i];
            for (var k = 1; k < points.Count; k++)
            {
                Line(pixels, points[k - 1].X, Y(points[k - 1].Db), points[k].X, Y(points[k].Db), colour, 3);
            }

            if (points.Count == 1)
            {
                Line(pixels, points[0].X - 3, Y(points[0].Db), points[0].X + 3, Y(points[0].Db), colour, 3);
            }
        }

        return Encode(pixels);

        int Y(double db) => (int)Math.Round(Height - Margin - (db - bottom) / (top - bottom) * (Height - 2 * Margin));
    }

    /// <summary>The record's points in picture x and dB: its response, or its seconds' peaks in the flat weighting.</summary>
    private static List<(int X, double Db)> Series(TestRecord record)
    {
        var inner = Width - 2 * Margin;
        if (record.Levels.Response is { } curve)
        {
            return [.. curve.Points.Select(p => (Margin + (int)Math.Round(Views.ResponseChart.X(p.Hz) * inner), p.Db))];
        }

        var segments = record.Levels.Segments;
        return [.. segments.Select((s, i) => (Margin + (int)Math.Round(segments.Count == 1 ? 0 : i * inner / (double)(segments.Count - 1)), s.PeakZ))];
    }

    private static void Fill(byte[] pixels, (byte R, byte G, byte B) c)
    {
        for (var i = 0; i < pixels.Length; i += 3)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2]) = c;
        }
    }

    private static void Line(byte[] pixels, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) c, int thickness)
    {
        var steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (var s = 0; s <= steps; s++)
        {
            var x = steps == 0 ? x0 : x0 + (x1 - x0) * s / steps;
            var y = steps == 0 ? y0 : y0 + (y1 - y0) * s / steps;
            for (var dy = -thickness / 2; dy <= thickness / 2; dy++)
            {
                for (var dx = -thickness / 2; dx <= thickness / 2; dx++)
                {
                    var px = x + dx;
                    var py = y + dy;
                    if (px >= 0 && px < Width && py >= 0 && py < Height)
                    {
                        var at = (py * Width + px) * 3;
                        (pixels[at], pixels[at + 1], pixels[at + 2]) = c;
                    }
                }
            }
        }
    }

    /// <summary>An 8-bit RGB PNG of <see cref="Width"/> × <see cref="Height"/>, rows unfiltered.</summary>
    private static byte[] Encode(byte[] rgb)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                z.WriteByte(0);
                z.Write(rgb, y * Width * 3, Width * 3);
            }
        }

        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] body)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        png.Write(length);
        var typed = new byte[4 + body.Length];
        for (var i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }

        body.CopyTo(typed, 4);
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    private static readonly uint[] CrcTable = [.. Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }

        return c;
    })];

    private static uint Crc32(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }
}
