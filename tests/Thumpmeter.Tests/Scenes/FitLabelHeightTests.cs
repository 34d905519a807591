using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Tests.Scenes;

public class FitLabelHeightTests
{
    // (text, the label's width) — its height always holds two lines at the start size
    public static TheoryData<string, float, bool> Cases => new()
    {
        { "Nutzungsbedingungen", 300, true },   // one word wider than the label: it would break in the middle
        { "Terms of use", 300, false },          // fits as it is
        { "利用規約とプライバシー", 300, false },      // CJK breaks between characters: no shrinking for width
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_word_wider_than_the_label_makes_the_type_smaller_until_it_fits(string text, float width, bool shrinks)
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var label = SceneUi.Text(canvas.Transform, "Caption", text, Vector2.Zero, new Vector2(width, 130), 40);
        label.SceneObject.AddComponent<FitLabelHeight>();
        host.Step();
        host.Step();

        Assert.Equal(shrinks, label.FontSize < 40);
        var widest = text.Split(' ').Max(w => label.EffectiveFont.MeasureWidth(w, label.FontSize));
        if (shrinks)
        {
            Assert.True(widest <= width, $"'{text}' is {widest} wide at {label.FontSize}, the label {width}");
        }
    }
}
