/*
 * Checks how a canvas maps its units to window pixels. The expected scales follow from a reference
 * of 1080 by 1920 units, and stretched or anchored elements are compared with the window in
 * pixels. The host is stepped after each change of window size, before the rectangles are read.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Ui;

public class CanvasTests
{
    /// <summary>
    /// For 1080 by 960 the width gives 1080/1080 = 1 and the height 960/1920 = 0.5. A match of 0
    /// takes the first, 1 the second, and 0.5 their geometric mean, the square root of 0.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    [InlineData(720, 1280, 0f, 0.6666667f)]
    public void Scales_from_the_reference_to_the_window_matching_width_or_height(int width, int height, float match, float scale)
    {
        using var host = new HeadlessHost { ScreenSize = new Vector2(width, height) };
        host.Step();
        var canvas = UiScene.Canvas();
        canvas.MatchWidthOrHeight = match;
        var full = new SceneObject("full", canvas.Transform, ui: true).RectTransform!;
        full.StretchToParent();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(width / scale, canvas.CanvasSize.X, 2);
        RectTransformTests.AssertRect(new Rect(0, 0, width, height), full.ScreenRect);
    }

    [Fact]
    public void A_resized_window_moves_anchored_elements_with_it()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var corner = UiScene.Element("corner", canvas.Transform, new Vector2(100, 100), anchor: new Vector2(1, 0), pivot: new Vector2(1, 0)).RectTransform!;
        host.Step();
        // At scale 0.5 the 100 units are 50 pixels, so in the 540 by 960 window the element starts
        // at 490, 910. Screen Y grows downwards, while an anchor Y of 0 means the bottom edge.
        RectTransformTests.AssertRect(new Rect(490, 910, 50, 50), corner.ScreenRect);

        host.ScreenSize = new Vector2(1080, 1920);
        host.Step();
        RectTransformTests.AssertRect(new Rect(980, 1820, 100, 100), corner.ScreenRect);
    }
}
