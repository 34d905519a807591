/*
 * Paints the plot into a raw RGB buffer and hands that to the PNG encoder. Render works from back
 * to front: background, texts and grid, axes, curves, legend, with later pixels replacing earlier
 * ones. Everything ends in Set, which overwrites without blending, so faded and shaded colours are
 * mixed beforehand by Blend. The level range and frequency mapping come from CabinPlot.
 */
using System.Globalization;
using Thumpmeter.Cabin;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Views.Cabin;

/// <summary>
/// The cabin plot as a PNG picture for sharing: title and date, frequency (Hz, log axis 10–300) and level (dB)
/// axes with their figures, every curve as drawn in the window (faded where it is under the noise), and a legend.
/// Drawn with its own small pixel font, so that it needs no window.
/// </summary>
public static class CabinPng
{
    public const int Width = 1400, Height = 900;
    /// <summary>
    /// Margins around the plot in pixels: the left one holds the level figures, the bottom one the
    /// frequency figures, axis title and legend.
    /// </summary>
    private const int Left = 110, Right = 40, Top = 90, Bottom = 190;

    private static readonly Color Background = Color.FromBytes(0x14, 0x16, 0x1C), Grid = Color.FromBytes(0x33, 0x38, 0x45), Axis = Color.FromBytes(0x9A, 0xA0, 0xAE);

    public static byte[] Render(IReadOnlyList<PlotCurve> curves, string title, DateTimeOffset when, string unit)
    {
        // Three bytes per pixel, row after row from the top, with no alpha.
        var pixels = new byte[Width * Height * 3];
        Fill(pixels, Background);
        // This instance is never drawn; it lends its FitRange so that the picture follows the same
        // range rule as CabinPlot.
        var plot = new CabinPlot { Curves = curves };
        plot.FitRange();
        var (bottom, top) = (plot.Bottom, plot.Top);
        var w = Width - Left - Right;
        var h = Height - Top - Bottom;
        // The plot area is 1250 by 620 pixels, so 30 Hz lands at 110 + 404 = 514.
        int X(double hz) => Left + (int)Math.Round(CabinPlot.X(hz) * w);
        // Clamped to exactly 0 to 1, unlike CabinPlot, because nothing clips drawing to the plot
        // area here.
        int Y(double db) => Top + (int)Math.Round((1 - Math.Clamp((db - bottom) / (top - bottom), 0, 1)) * h);

        Text(pixels, title, Left, 22, 4, Color.FromBytes(0xFF, 0x8A, 0x1F));
        // UTC and the invariant culture make the stamp read the same whatever the machine's
        // settings.
        var date = when.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC";
        Text(pixels, date, Width - Right - PixelFont.Measure(date, 2), 34, 2, Axis);

        for (var db = Math.Ceiling(bottom / 10) * 10; db <= top; db += 10)
        {
            Line(pixels, Left, Y(db), Left + w, Y(db), Grid, 1);
            var figure = db.ToString("0", CultureInfo.InvariantCulture);
            Text(pixels, figure, Left - 14 - PixelFont.Measure(figure, 2), Y(db) - 7, 2, Axis);
        }

        foreach (var hz in CabinPlot.GridHz)
        {
            Line(pixels, X(hz), Top, X(hz), Top + h, Grid, 1);
            var figure = hz.ToString("0", CultureInfo.InvariantCulture);
            Text(pixels, figure, X(hz) - PixelFont.Measure(figure, 2) / 2, Top + h + 12, 2, Axis);
        }

        Line(pixels, Left, Top + h, Left + w, Top + h, Axis, 2);
        Line(pixels, Left, Top, Left, Top + h, Axis, 2);
        Text(pixels, "FREQUENCY (HZ)", Left + w / 2 - PixelFont.Measure("FREQUENCY (HZ)", 2) / 2, Top + h + 36, 2, Axis);
        Text(pixels, unit, 14, Top - 30, 2, Axis);

        foreach (var curve in curves)
        {
            if (curve.BandLow is { } low)
            {
                for (var i = 0; i < curve.Points.Count; i++)
                {
                    var x = X(curve.Points[i].Hz);
                    var x1 = i + 1 < curve.Points.Count ? X(curve.Points[i + 1].Hz) : x;
                    // Each column from this point up to the next holds this point's level, so the
                    // band rises in steps. The shared last column is painted again by the next
                    // point, and the final point gets a single column.
                    for (var px = x; px <= x1; px++)
                    {
                        Line(pixels, px, Y(curve.Points[i].Db), px, Y(low[i]), Blend(curve.Color, Background, 0.25f), 1);
                    }
                }

                continue;
            }

            for (var i = 1; i < curve.Points.Count; i++)
            {
                if (curve.Dashed && i % 2 == 0)
                {
                    continue;
                }

                var faded = curve.Faded is { } f && (f[i] || f[i - 1]);
                var colour = faded ? Blend(curve.Color, Background, 0.3f) : curve.Color;
                // One pixel thinner than the curve's own thickness but at least 2: the default 4
                // becomes 3.
                Line(pixels, X(curve.Points[i - 1].Hz), Y(curve.Points[i - 1].Db), X(curve.Points[i].Hz), Y(curve.Points[i].Db), colour, Math.Max(2, (int)curve.Thickness - 1));
            }
        }

        var legendY = Height - 90;
        var legendX = Left;
        foreach (var curve in curves.Where(c => c.Points.Count > 0))
        {
            var name = curve.Name;
            // 40 for the swatch and its gap, 30 to separate the entry from the next.
            var width = 40 + PixelFont.Measure(name, 2) + 30;
            // An entry that would cross the right margin starts a new row 30 pixels lower.
            if (legendX + width > Width - Right)
            {
                legendX = Left;
                legendY += 30;
            }

            Line(pixels, legendX, legendY + 7, legendX + 28, legendY + 7, curve.BandLow is null ? curve.Color : Blend(curve.Color, Background, 0.5f), 5);
            Text(pixels, name, legendX + 38, legendY, 2, Axis);
            legendX += width;
        }

        return Encode(pixels);
    }

    /// <summary>
    /// Amount is the share of c: 0.25 keeps a quarter of the curve's colour. The result is opaque,
    /// so overlapping strokes of one curve do not build up.
    /// </summary>
    private static Color Blend(Color c, Color background, float amount) =>
        new(c.R * amount + background.R * (1 - amount), c.G * amount + background.G * (1 - amount), c.B * amount + background.B * (1 - amount), 1);

    /// <summary>
    /// The font calls back with a position and size for each block, which is filled here as a
    /// square.
    /// </summary>
    private static void Text(byte[] pixels, string text, int x, int y, int scale, Color c) =>
        PixelFont.Draw(text, x, y, scale, (px, py, size) =>
        {
            for (var dy = 0; dy < size; dy++)
            {
                for (var dx = 0; dx < size; dx++)
                {
                    Set(pixels, px + dx, py + dy, c);
                }
            }
        });

    private static void Set(byte[] pixels, int x, int y, Color c)
    {
        // Without the horizontal check, a pixel past the right edge would land at the start of the
        // next row.
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        var i = (y * Width + x) * 3;
        pixels[i] = (byte)Math.Clamp(c.R * 255, 0, 255);
        pixels[i + 1] = (byte)Math.Clamp(c.G * 255, 0, 255);
        pixels[i + 2] = (byte)Math.Clamp(c.B * 255, 0, 255);
    }

    private static void Fill(byte[] pixels, Color c)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                Set(pixels, x, y, c);
            }
        }
    }

    private static void Line(byte[] pixels, int x0, int y0, int x1, int y1, Color c, int thickness)
    {
        // Stepping along the longer side moves at most one pixel at a time, so steep lines have no
        // gaps.
        var steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (var s = 0; s <= steps; s++)
        {
            // A line whose ends coincide has no steps; t stays 0 and one dot is drawn.
            var t = steps == 0 ? 0 : (double)s / steps;
            var x = (int)Math.Round(x0 + t * (x1 - x0));
            var y = (int)Math.Round(y0 + t * (y1 - y0));
            // Offsets for a thickness of 2 are -1 to 0, for 3 they are -1 to 1, so even widths
            // lean up and left.
            for (var dy = -(thickness / 2); dy <= (thickness - 1) / 2; dy++)
            {
                for (var dx = -(thickness / 2); dx <= (thickness - 1) / 2; dx++)
                {
                    Set(pixels, x + dx, y + dy, c);
                }
            }
        }
    }

    private static byte[] Encode(byte[] rgb) => PngEncoder.EncodeRgb(rgb, Width, Height);
}
