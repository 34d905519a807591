/*
 * Checks how anchors, pivot, size delta, anchored position, parent and scale turn into a rectangle
 * in window pixels. UiScene or a bare SceneObject supplies the elements, and the tests read
 * ScreenRect, which has its origin at the top left and y growing downwards, while anchored
 * positions grow upwards. Most expectations are worked out by hand in canvas units and then
 * halved. AssertRect does the tolerant comparison and also serves the scroll view and slider
 * tests.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.Tests.Ui;

public class RectTransformTests
{
    // Canvas 1080 × 1920 units on a 540 × 960 window: half a pixel per unit, y flipped.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0, 220, 455, 100, 50)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 200, 100, 10, -20, 5, 10, 100, 50)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 200, 100, -10, 20, 435, 900, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -100, -200, 0, 0, 25, 50, 490, 860)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 100, 0, 0, 0, 0, 540, 50)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200, 100, 0, 0, 270, 430, 100, 50)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 1f, 0.5f, 0, 100, 40, 0, 155, 455, 270, 50)]
    public void Anchors_pivot_and_offsets_place_the_rectangle_on_screen(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var rt = new SceneObject("e", canvas.Transform, ui: true).RectTransform!;
        // Size is the anchor span plus SizeDelta, and the pivot lands at the matching point of the
        // span plus AnchoredPosition. In the last row the span is 0.25..0.75 of 1080, or 540
        // units; pivot x 1 puts the right edge at 810 + 40 = 850, so the left edge is 310 units,
        // or 155 pixels.
        rt.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);
        rt.AnchoredPosition = new Vector2(posX, posY);

        AssertRect(new Rect(x, y, w, h), rt.ScreenRect);
        // Size stays in canvas units, hence twice the pixel width and height.
        Assert.Equal(new Vector2(w, h) * 2, rt.Size);
    }

    [Fact]
    public void Child_is_placed_in_its_parent_and_follows_its_scale()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var parent = UiScene.Element("parent", canvas.Transform, new Vector2(400, 400)).RectTransform!;
        var child = UiScene.Element("child", parent, new Vector2(100, 50), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1)).RectTransform!;

        // The parent covers 200 × 200 pixels from (170,380), and the child's top-left pivot sits
        // on that corner.
        AssertRect(new Rect(170, 380, 50, 25), child.ScreenRect);

        // Scaling works about the parent's pivot at pixel (270,480). The corner's offset of
        // (-100,-100) halves to (-50,-50), giving (220,430), and the child's size halves with it.
        // Its right edge is then 245, so x 230 hits and x 250 misses.
        parent.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        AssertRect(new Rect(220, 430, 25, 12.5f), child.ScreenRect);
        Assert.True(child.ContainsScreenPoint(new Vector2(230, 435)));
        Assert.False(child.ContainsScreenPoint(new Vector2(250, 435)));
    }

    [Fact]
    public void Reparenting_keeps_the_screen_place_or_the_anchored_place_as_asked()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var a = UiScene.Element("a", canvas.Transform, new Vector2(400, 400), position: new Vector2(-200, 0)).RectTransform!;
        var b = UiScene.Element("b", canvas.Transform, new Vector2(400, 400), position: new Vector2(200, 300)).RectTransform!;
        var item = UiScene.Element("item", a, new Vector2(100, 100), position: new Vector2(10, 20)).RectTransform!;
        var before = item.ScreenRect;

        item.SetParent(b, worldPositionStays: true);
        AssertRect(before, item.ScreenRect);
        // The item's centre is at (-200 + 10, 0 + 20) = (-190,20) from the canvas centre;
        // subtracting b's (200,300) gives (-390,-280).
        Assert.Equal(new Vector2(-390, -280), item.AnchoredPosition);

        // With worldPositionStays false the anchored numbers are kept, so the item moves on screen
        // instead.
        item.SetParent(a, worldPositionStays: false);
        Assert.Equal(new Vector2(-390, -280), item.AnchoredPosition);
    }

    [Fact]
    public void Moving_to_new_anchors_and_restoring_the_world_position_keeps_the_element_in_place()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var target = UiScene.Element("target", canvas.Transform, new Vector2(500, 300), position: new Vector2(100, -400)).RectTransform!;
        var item = UiScene.Element("item", canvas.Transform, new Vector2(80, 80), position: new Vector2(-300, 500)).RectTransform!;
        host.Step();
        var before = item.ScreenRect;

        // The world position must be read before the parent and anchors change, because it is what
        // puts the item back afterwards. Both anchors stay at one point, so the 80 × 80 size is
        // unaffected.
        var world = item.Position;
        item.SetParent(target, worldPositionStays: true);
        item.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        item.Position = world;

        AssertRect(before, item.ScreenRect);
    }

    /// <summary>
    /// Passes when all four values differ by less than 0.01 pixel, which absorbs float rounding in
    /// the transform chain.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
