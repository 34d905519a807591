using System.Numerics;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.Tests.Ui;

public class LabelTests
{
    /// <summary>Twice as wide as the headless font, so a change of font shows in the widths.</summary>
    private sealed class WideFont : IFont
    {
        public string Name => "Wide";

        public float MeasureWidth(ReadOnlySpan<char> text, float size) => text.Length * size;

        public float LineHeight(float size) => size * 1.2f;

        public bool HasGlyph(int codePoint) => true;
    }

    [Fact]
    public void A_label_lays_its_text_out_again_when_text_size_font_width_or_colour_change()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var label = UiScene.Label(canvas.Transform, "aaaa bbbb cccc");
        label.FontSize = 40; // 10 px a character at the half scale: 140 px on one line of 200
        List<string> Drawn()
        {
            host.Step();
            return host.Renderer.List.OfType<TextCommand>().Select(t => $"{t.Text.TrimEnd()} {t.Size}/{t.Width}/{t.Color.R}").ToList();
        }

        Assert.Equal(["aaaa bbbb cccc 20/140/1"], Drawn());
        Assert.Equal(["aaaa bbbb cccc 20/140/1"], Drawn()); // unchanged: the same layout

        label.Text = "aaaa bbbb cccc dddd";
        Assert.Equal(["aaaa bbbb cccc dddd 20/190/1"], Drawn());

        label.FontSize = 60; // 15 px a character: 13 fit
        Assert.Equal(["aaaa bbbb 30/150/1", "cccc dddd 30/135/1"], Drawn());

        label.RectTransform.SizeDelta = new Vector2(200, 200); // 100 px: six characters a line
        Assert.Equal(["aaaa 30/75/1", "bbbb 30/75/1", "cccc 30/75/1", "dddd 30/60/1"], Drawn());

        label.Font = new WideFont();
        label.FontSize = 20;
        Assert.Equal(["aaaa bbbb 10/100/1", "cccc dddd 10/90/1"], Drawn());

        label.Color = Color.Black;
        Assert.Equal(["aaaa bbbb 10/100/0", "cccc dddd 10/90/0"], Drawn());
    }
}
