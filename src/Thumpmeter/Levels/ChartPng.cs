/*
 * Draws result charts into a plain RGB byte buffer and hands it to the PNG encoder, keeping no
 * state between calls. Render and RenderDifference share one path: allocate and fill the buffer,
 * write the title, let the heading or legend fix the top of the plot, derive the dB scale from the
 * data, then draw grid, axes and data, and finish with the time or frequency axis and the
 * calibration footer. Pixels are overwritten without blending, so the order of the calls decides
 * what lies on top. Text, Line and Fill work on that same buffer, whose size comes from Width and
 * Height.
 */
using Thumpmeter.Levels.Views;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Levels;

/// <summary>
/// Results as a PNG picture for sharing, in the window's colours: after sweeps their response curves (20–200 Hz on a
/// log axis), otherwise each second's peak level over the test, up to eight over each other; or the difference of
/// two as columns from a zero line. The picture says what it shows: a title, the track, the time the test ended
/// and the note (one result), a legend (several), both axes with their units and ticks, and the calibration in use.
/// The figures themselves are in the CSV export.
/// </summary>
public static class ChartPng
{
    public const int Width = 1200, Height = 700;
    /// <summary>
    /// Edges of the plot area in pixels: x runs from 110 to 1160, and y ends at 620, leaving 80
    /// rows below for ticks, axis title and footer. The top edge isn't fixed, because it depends on
    /// the height of the heading or legend.
    /// </summary>
    private const int Left = 110, Right = Width - 40, Bottom = Height - 80;

    private static readonly (byte R, byte G, byte B) Background = (0x14, 0x16, 0x1C), Grid = (0x33, 0x38, 0x45),
        Axis = (0x9A, 0xA0, 0xAE), Ink = (0xF2, 0xF2, 0xF5), First = (0xFF, 0x8A, 0x1F), Second = (0x4C, 0xD9, 0x64), Weak = (0xFF, 0x5A, 0x4F);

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
        // Any per-frequency difference switches the title, the columns and the x axis together;
        // without one all three go per second.
        var perFrequency = d.PerFrequency.Count > 0;
        Text(pixels, Left, 12, "Thumpmeter · difference after - before · " + (perFrequency ? "per frequency" : "per second"), Ink, 2);
        Text(pixels, Left, 52, Signed(d.DeltaLeq, "ΔLeq") + "   " + Signed(d.DeltaPeak, "Δpeak") + $"   Δscore {(d.DeltaScore >= 0 ? "+" : "")}{d.DeltaScore}"
            + (d.MeanResponseDelta is { } mean ? "   " + Signed(mean, "mean Δresponse") : ""), Ink);
        var legend = Legend(pixels, [d.After, d.Before], 78, ["after", "before"]);
        var top = legend + 16;
        var inner = Right - Left;
        // ResponseChart.X is used as a fraction of the plot width. Per second, the half added puts
        // a column in the middle of its second: with 30 seconds over 1050 pixels, second 0 lands
        // 17.5 pixels in, between the ticks' positions for 0 and 1.
        var points = perFrequency
            ? d.PerFrequency.Select(p => (X: Left + (int)Math.Round(Views.ResponseChart.X(p.Hz) * inner), p.Delta)).ToList()
            : d.PerSecond.Select(p => (X: Left + (int)Math.Round((p.Second + 0.5) * inner / Math.Max(1, d.PerSecond.Count)), p.Delta)).ToList();
        // The scale is symmetric, reaching span dB both up and down. The largest absolute
        // difference is rounded up and given 1 dB of headroom, with at least 3 so that Y never
        // divides by zero: 4.2 gives 6, and no points at all give 3.
        var span = Math.Max(3, Math.Ceiling(points.Count == 0 ? 0 : points.Max(p => Math.Abs(p.Delta))) + 1);
        var zero = (top + Bottom) / 2;
        // Wider spans get coarser ticks so that their labels stay apart: 6 keeps 1 dB, 7 takes 2
        // dB, 13 takes 5 dB.
        var step = span > 12 ? 5 : span > 6 ? 2 : 1;
        // Starts at the lowest multiple of step inside the span, so a tick falls on zero: span 7
        // with step 2 runs from -6 to +6.
        for (var db = -Math.Floor(span / step) * step; db <= span; db += step)
        {
            Line(pixels, Left, Y(db), Right, Y(db), Grid, 1);
            TextRight(pixels, Left - 8, Y(db) - PngFont.Height / 2, (db > 0 ? "+" : "") + LevelFormat.Figure(db).Replace('−', '-') + " dB", Axis);
        }

        Line(pixels, Left, zero, Right, zero, Axis, 2);
        Line(pixels, Left, top, Left, Bottom, Axis, 2);
        // Half a column's width, about two fifths of the spacing between points, which leaves a
        // gap between neighbours. For 30 points the spacing is 35 pixels and half is 14, so a
        // column is 29 wide. The minimum of 2 keeps dense data visible at 5 pixels.
        var half = Math.Max(2, inner / Math.Max(1, points.Count) * 2 / 5);
        foreach (var (x, delta) in points)
        {
            var colour = delta >= 0 ? Second : Weak;
            // A column is a row of one-pixel vertical lines from the zero line to the value.
            // They're drawn after the axis, so they cover it where they meet.
            for (var dx = -half; dx <= half; dx++)
            {
                Line(pixels, x + dx, zero, x + dx, Y(delta), colour, 1);
            }
        }

        XAxis(pixels, perFrequency, Math.Max(1, d.PerSecond.Count), Bottom);
        Footer(pixels, [d.Before, d.After]);
        return Encode(pixels);

        // Picture y grows downwards, so a positive difference is subtracted from zero: +span lands
        // on top and -span at the bottom edge.
        int Y(double db) => (int)Math.Round(zero - db / span * (zero - top));
    }

    /// <summary>The picture of up to eight results over each other, each in its colour.</summary>
    public static byte[] Render(IReadOnlyList<TestRecord> records)
    {
        var pixels = new byte[Width * Height * 3];
        Fill(pixels, Background);
        // The cut to the palette's length is what keeps Palette[i] in range, both here and in
        // Legend.
        var shown = records.Take(Palette.Length).ToList();
        // Response curves need a response in every shown result, because all series share one x
        // axis. A single result without one turns the whole picture to per-second peaks.
        var curves = shown.Count > 0 && shown.All(r => r.Levels.Response is not null);
        var unit = shown.Count > 0 ? shown[0].Levels.Unit : "dBFS";
        Text(pixels, Left, 12, "Thumpmeter · " + (curves ? "cabin response" : "bass peak of each second"), Ink, 2);
        var top = shown.Count == 1
            ? Heading(pixels, shown[0])
            : Legend(pixels, shown, 52, null) + 16;
        // The longest result sets the time axis and shorter ones end early. The minimum of 1
        // guards the divisions by seconds in Series and XAxis.
        var seconds = shown.Count == 0 ? 1 : Math.Max(1, shown.Max(r => r.Levels.Segments.Count));
        var series = shown.Select(r => Series(r, curves, seconds)).ToList();
        var all = series.SelectMany(c => c).Select(p => p.Db).ToList();
        // The top is the next multiple of 5 at or above the highest level, plus 2 dB so that the
        // uppermost grid line and its label stay clear of the edge: 96.3 gives 102.
        var high = all.Count == 0 ? 0 : Math.Ceiling(all.Max() / 5) * 5 + 2;
        // Leaves 3 dB under the lowest level but spans at least 20 dB, so a nearly constant level
        // isn't blown up and Y never divides by zero. With high at 102 and a minimum of 90, low is
        // 82 and the grid lines run 85, 90, 95, 100.
        var low = all.Count == 0 ? -30 : Math.Min(all.Min() - 3, high - 20);
        for (var db = Math.Ceiling(low / 5) * 5; db <= high; db += 5)
        {
            Line(pixels, Left, Y(db), Right, Y(db), Grid, 1);
            TextRight(pixels, Left - 8, Y(db) - PngFont.Height / 2, LevelFormat.Figure(db).Replace('−', '-'), Axis);
        }

        Text(pixels, 8, top - 4, unit, Axis);
        Line(pixels, Left, Bottom, Right, Bottom, Axis, 2);
        Line(pixels, Left, top, Left, Bottom, Axis, 2);
        for (var i = 0; i < series.Count; i++)
        {
            var colour = Palette[i];
            var points = series[i];
            for (var k = 1; k < points.Count; k++)
            {
                Line(pixels, points[k - 1].X, Y(points[k - 1].Db), points[k].X, Y(points[k].Db), colour, 3);
            }

            // One point has no neighbour to be joined to, so the loop above draws nothing for it;
            // a short dash keeps a one-second result visible.
            if (points.Count == 1)
            {
                Line(pixels, points[0].X - 3, Y(points[0].Db), points[0].X + 3, Y(points[0].Db), colour, 3);
            }
        }

        XAxis(pixels, curves, seconds, Bottom);
        Footer(pixels, shown);
        return Encode(pixels);

        // Maps low to Bottom and high to top, reversed because picture y grows downwards.
        int Y(double db) => (int)Math.Round(Bottom - (db - low) / (high - low) * (Bottom - top));
    }

    /// <summary>One result's track (or name), end time and note under the title; returns the plot's top.</summary>
    private static int Heading(byte[] pixels, TestRecord r)
    {
        // No width limit is passed, so a long name or note runs on to the right until Plot clips
        // it at the picture's edge.
        Text(pixels, Left, 52, r.DisplayName + " · " + r.Date.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture)
            + (r.Note.Length > 0 ? " · " + r.Note : "") + (r.Valid ? "" : " · not valid: no measurement"), Ink);
        return 100;
    }

    /// <summary>A swatch and a line per result, in two columns; returns the y under the legend.</summary>
    private static int Legend(byte[] pixels, IReadOnlyList<TestRecord> records, int y, IReadOnlyList<string>? labels)
    {
        // Rounded up, so the left column takes the extra entry. The list fills downwards first:
        // five results make three rows, with 0 to 2 on the left and 3 and 4 on the right.
        var rows = (records.Count + 1) / 2;
        for (var i = 0; i < records.Count; i++)
        {
            var x = Left + i / Math.Max(1, rows) * 540;
            var at = y + i % Math.Max(1, rows) * 24;
            // Without labels the colour must match the series of the same index in Render. With
            // labels the first entry takes the green of rising columns and the other one the axis
            // grey.
            var colour = labels is null ? Palette[i] : i == 0 ? Second : Axis;
            for (var k = 0; k < 14; k++)
            {
                Line(pixels, x, at + 5 + k, x + 14, at + 5 + k, colour, 1);
            }

            var r = records[i];
            var text = (labels is null ? "" : labels[i] + ": ") + r.Date.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture)
                + " · " + r.DisplayName + (r.Note.Length > 0 ? " · " + r.Note : "");
            // The text starts 22 pixels into a 540-pixel column, so a limit of 510 ends it before
            // the next column begins.
            Text(pixels, x + 22, at, text, Ink, 1, maxWidth: 510);
        }

        return y + rows * 24;
    }

    /// <summary>
    /// Ticks and labels hang below y. The curve flag must be the one the points were placed with,
    /// since both sides use the same formulas over the plot width; seconds must be above zero when
    /// it is false.
    /// </summary>
    private static void XAxis(byte[] pixels, bool curves, int seconds, int y)
    {
        if (curves)
        {
            foreach (var hz in new[] { 20, 30, 40, 50, 70, 100, 150, 200 })
            {
                var x = Left + (int)Math.Round(Views.ResponseChart.X(hz) * (Right - Left));
                Line(pixels, x, y, x, y + 6, Axis, 1);
                Centred(pixels, x, y + 10, hz.ToString(System.Globalization.CultureInfo.InvariantCulture), Axis);
            }

            Centred(pixels, (Left + Right) / 2, y + 34, "frequency (Hz)", Axis);
            return;
        }

        // Up to 40 seconds are marked every 5, longer tests every 10. A tick stands at the start
        // of its second, while the points lie half a second further on.
        var stepSeconds = seconds > 40 ? 10 : 5;
        for (var s = 0; s <= seconds; s += stepSeconds)
        {
            var x = Left + (int)Math.Round(s * (Right - Left) / (double)seconds);
            Line(pixels, x, y, x, y + 6, Axis, 1);
            Centred(pixels, x, y + 10, s.ToString(System.Globalization.CultureInfo.InvariantCulture), Axis);
        }

        Centred(pixels, (Left + Right) / 2, y + 34, "time (s)", Axis);
    }

    /// <summary>The calibration in use, bottom left.</summary>
    private static void Footer(byte[] pixels, IReadOnlyList<TestRecord> records)
    {
        // Distinct works on the finished text, so results from one device with the same displayed
        // offset share one entry.
        var calibrations = records.Select(r => r.CalibrationDb is { } c ? $"{r.Device}: +{LevelFormat.Figure(c)} dB offset" : $"{r.Device}: not calibrated (dBFS)").Distinct().ToList();
        Text(pixels, 8, Height - 24, "Calibration: " + (calibrations.Count == 0 ? "none" : string.Join("; ", calibrations)), Axis, 1, maxWidth: Width - 16);
    }

    /// <summary>
    /// The sign is taken from the unrounded value. Figure writes a typographic minus, which is
    /// swapped for a plain hyphen before the text reaches the bitmap font.
    /// </summary>
    private static string Signed(double db, string name) => $"{name} {(db >= 0 ? "+" : "")}{LevelFormat.Figure(db).Replace('−', '-')} dB";

    /// <summary>The record's points in picture x and dB: its response, or each second's peak in the flat weighting.</summary>
    private static List<(int X, double Db)> Series(TestRecord record, bool curve, int seconds)
    {
        var inner = Right - Left;
        if (curve && record.Levels.Response is { } c)
        {
            return [.. c.Points.Select(p => (Left + (int)Math.Round(Views.ResponseChart.X(p.Hz) * inner), p.Db))];
        }

        return [.. record.Levels.Segments.Select((s, i) => (Left + (int)Math.Round((i + 0.5) * inner / seconds), s.PeakZ))];
    }

    /// <summary>Draws <paramref name="text"/> with its top left at (x, y), each pixel of the type <paramref name="scale"/> wide; returns its width.</summary>
    private static int Text(byte[] pixels, int x, int y, string text, (byte R, byte G, byte B) c, int scale = 1, int maxWidth = int.MaxValue)
    {
        var start = x;
        foreach (var rune in text.EnumerateRunes())
        {
            // Works on whole code points, so a character outside the font, even one stored as a
            // surrogate pair, becomes a single question mark.
            var glyph = PngFont.Glyphs.TryGetValue(rune.Value, out var g) ? g : PngFont.Glyphs['?'];
            // One column less than the glyph's width, so the last column of a glyph shares its
            // place with the first of the next. Measure repeats this rule and must change with it.
            var advance = (glyph.Width - 1) * scale;
            // Checked before drawing, so text is cut between characters and never through one.
            if (x + advance - start > maxWidth)
            {
                break;
            }

            var rows = glyph.Rows.Split(' ');
            for (var row = 0; row < rows.Length; row++)
            {
                // Each row is a hexadecimal number whose highest used bit is the leftmost column:
                // in a glyph 8 wide, column 0 is bit 7. A row therefore holds at most 64 columns.
                var bits = Convert.ToUInt64(rows[row], 16);
                for (var col = 0; col < glyph.Width; col++)
                {
                    if ((bits >> (glyph.Width - 1 - col) & 1) == 0)
                    {
                        continue;
                    }

                    for (var sy = 0; sy < scale; sy++)
                    {
                        for (var sx = 0; sx < scale; sx++)
                        {
                            Plot(pixels, x + col * scale + sx, y + row * scale + sy, c);
                        }
                    }
                }
            }

            x += advance;
        }

        return x - start;
    }

    /// <summary>
    /// Gives the width Text would return at scale 1 without a limit; TextRight and Centred rely on
    /// that and draw at that scale.
    /// </summary>
    private static int Measure(string text) => text.EnumerateRunes().Sum(r => (PngFont.Glyphs.TryGetValue(r.Value, out var g) ? g : PngFont.Glyphs['?']).Width - 1);

    private static void TextRight(byte[] pixels, int right, int y, string text, (byte R, byte G, byte B) c) => Text(pixels, right - Measure(text), y, text, c);

    private static void Centred(byte[] pixels, int centre, int y, string text, (byte R, byte G, byte B) c) => Text(pixels, centre - Measure(text) / 2, y, text, c);

    private static void Plot(byte[] pixels, int x, int y, (byte R, byte G, byte B) c)
    {
        // Without the check on x, a pixel past the right edge would land at the start of the next
        // row instead of being dropped.
        if (x >= 0 && x < Width && y >= 0 && y < Height)
        {
            var at = (y * Width + x) * 3;
            (pixels[at], pixels[at + 1], pixels[at + 2]) = c;
        }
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
        // Steps along the longer direction, so neither coordinate moves more than one pixel at a
        // time and the line has no gaps. Equal end points give zero steps and a single dab, hence
        // the guards on the divisions.
        var steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (var s = 0; s <= steps; s++)
        {
            var x = steps == 0 ? x0 : x0 + (x1 - x0) * s / steps;
            var y = steps == 0 ? y0 : y0 + (y1 - y0) * s / steps;
            // Integer division sets the brush: thickness 1 covers one pixel, while 2 and 3 both
            // reach one pixel to each side and cover three.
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

    private static byte[] Encode(byte[] rgb) => PngEncoder.EncodeRgb(rgb, Width, Height);
}
