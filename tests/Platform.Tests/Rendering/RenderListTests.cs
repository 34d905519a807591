/*
 * Steps small scenes in a HeadlessHost and reads the render list that comes out: command order,
 * clips, opacity, hidden elements, fills and delivery to a backend. Expected pixels follow from a
 * 540 by 960 screen at half a pixel per canvas unit; screen y grows downwards, while element
 * positions count upwards from the parent's centre. Describe turns commands into short names for
 * the order check, and RecordingBackend keeps the texts of each frame.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Tests.Ui;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Platform.Tests.Rendering;

public class RenderListTests
{
    [Fact]
    public void Small_scene_draws_world_then_canvases_in_order_with_clips_and_group_opacity()
    {
        using var host = new HeadlessHost();
        var cameraObject = new SceneObject("camera");
        cameraObject.AddComponent<Camera>(c => c.BackgroundColor = Color.Black);
        Primitives.Create(PrimitiveType.Cube).Transform.LocalPosition = new Vector3(0, 0, 5);

        // Created before the main canvas but drawn after it, because the higher sort order
        // decides.
        var overlay = UiScene.Canvas("overlay", sortOrder: 1);
        UiScene.Label(overlay.Transform, "on top");
        var main = UiScene.Canvas("main");
        var background = new SceneObject("background", main.Transform, ui: true);
        background.RectTransform!.StretchToParent();
        background.AddComponent<Image>(i => i.Color = Color.Blue);
        var panel = UiScene.Image("panel", main.Transform, new Vector2(600, 400), Color.Gray);
        panel.SceneObject.AddComponent<RectMask>();
        var inside = UiScene.Label(panel.Transform, "clipped");
        inside.Color = Color.Yellow;
        var faded = UiScene.Image("faded", main.Transform, new Vector2(200, 100), Color.Red, new Vector2(0, -400));
        faded.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        host.Step();

        var list = host.Renderer.List;
        // The panel's own rectangle comes before PushClip, so its mask clips the children and not
        // the panel itself. The faded image follows PopClip and is unclipped.
        Assert.Equal(
            ["WorldBegin", "Mesh", "WorldEnd", "Rect", "Rect", "PushClip", "Text clipped", "PopClip", "Rect", "Text on top"],
            list.Commands.Select(Describe));

        var rects = list.OfType<RectCommand>().ToList();
        RectTransformTests.AssertRect(new Rect(0, 0, 540, 960), rects[0].Rect);
        Assert.Equal(Color.Blue, rects[0].DrawColor);
        // 600 by 400 units become 300 by 200 pixels around the centre (270, 480), which puts the
        // corner at 120, 380.
        RectTransformTests.AssertRect(new Rect(120, 380, 300, 200), rects[1].Rect);
        // The group's alpha of 0.5 is already multiplied into the colour, so a backend needs no
        // notion of groups.
        Assert.Equal(Color.Red.WithAlpha(0.5f), rects[2].DrawColor);
        // A position of -400 lies below the centre: 480 + 200 is the middle, less half the height
        // of 50 pixels gives 655.
        RectTransformTests.AssertRect(new Rect(220, 655, 100, 50), rects[2].Rect);

        var clipped = list.OfType<TextCommand>().First();
        Assert.Equal(new Rect(120, 380, 300, 200), clipped.Clip);
        Assert.Equal(Color.Yellow, clipped.Color);
        Assert.Equal(18f, clipped.Size); // 36 units at half a pixel per unit
        // Null because no outer clip was active to go back to.
        Assert.Null(list.OfType<PopClipCommand>().Single().Restore);
    }

    [Fact]
    public void Hidden_things_draw_nothing()
    {
        using var host = new HeadlessHost();
        // The scene has no camera, so the empty list expected below also rules out the world begin
        // and end markers. Each element is hidden in another way: inactive object, disabled
        // component, clear colour, group alpha of zero and empty text.
        var canvas = UiScene.Canvas();
        var off = UiScene.Image("inactive", canvas.Transform, new Vector2(100, 100));
        off.SceneObject.SetActive(false);
        UiScene.Image("disabled", canvas.Transform, new Vector2(100, 100)).Enabled = false;
        UiScene.Image("clear", canvas.Transform, new Vector2(100, 100), Color.Clear);
        var invisible = UiScene.Element("invisible group", canvas.Transform, new Vector2(100, 100));
        invisible.AddComponent<CanvasGroup>(g => g.Alpha = 0);
        UiScene.Label(invisible.Transform, "never");
        UiScene.Label(canvas.Transform, "");
        host.Step();

        Assert.Empty(host.Renderer.List.Commands);
    }

    /// <summary>
    /// The whole bar covers 300 by 30 pixels at (120, 465), and a quarter of it is drawn.
    /// Horizontal origin 1 fills from the right: x is 120 + 225 = 345 and u starts at 0.75.
    /// Vertical origin 0 fills from the bottom: y is 465 + 22.5 = 487.5 and v starts at 0.75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 120, 465, 75, 30, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, 1, 345, 465, 75, 30, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, 0, 120, 487.5f, 300, 7.5f, 0, 0.75f, 1, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 120, 465, 300, 7.5f, 0, 0, 1, 0.25f)]
    public void Linear_fill_crops_the_quad_and_its_texture_coordinates(FillMethod method, int origin, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var image = UiScene.Image("bar", canvas.Transform, new Vector2(600, 60));
        image.Texture = new Texture2D(4, 4);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;
        host.Step();

        var quad = host.Renderer.List.OfType<QuadCommand>().Single();
        RectTransformTests.AssertRect(new Rect(x, y, w, h), quad.Rect);
        RectTransformTests.AssertRect(new Rect(u, v, uw, vh), quad.Uv);
    }

    [Fact]
    public void Radial_fill_is_left_to_the_backend_and_an_empty_fill_draws_nothing()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var dial = UiScene.Image("dial", canvas.Transform, new Vector2(200, 200));
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = 0.3f;
        host.Step();

        var quad = host.Renderer.List.OfType<QuadCommand>().Single();
        // The quad keeps its full rectangle and only carries the fraction; cutting the shape is
        // left to RadialFillGeometry.
        Assert.Equal(0.3f, quad.RadialFill);
        var fan = RadialFillGeometry.Fan(quad.Rect, quad.Uv, quad.RadialFill);
        Assert.Equal(quad.Rect.Center, fan[0].Position);
        Assert.Equal(new Vector2(quad.Rect.Center.X, quad.Rect.Y), fan[1].Position); // starts at the top
        // 30% of a turn is 108 degrees from the top, past the rightmost point but still on the
        // right half.
        Assert.True(fan[^1].Position.X > quad.Rect.Center.X, "a clockwise fill of 30% ends right of the centre");

        dial.FillAmount = 0;
        host.Step();
        Assert.Empty(host.Renderer.List.Commands);
    }

    [Fact]
    public void Backend_receives_each_frame_list_in_order()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        UiRuntime.Install(host.Loop, backend);
        var canvas = UiScene.Canvas();
        UiScene.Label(canvas.Transform, "hello");
        host.Step(3);

        // One list per step, so a skipped or repeated delivery would change the count.
        Assert.Equal(3, backend.Frames.Count);
        Assert.All(backend.Frames, f => Assert.Equal(["hello"], f));
    }

    /// <summary>
    /// Text commands include their text, so an order check shows which label was drawn. A kind
    /// without its own case falls back to its type name and appears in the failure message instead
    /// of throwing.
    /// </summary>
    private static string Describe(RenderCommand command) => command switch
    {
        WorldBeginCommand => "WorldBegin",
        WorldEndCommand => "WorldEnd",
        MeshCommand => "Mesh",
        RectCommand => "Rect",
        QuadCommand => "Quad",
        TextCommand t => "Text " + t.Text,
        PushClipCommand => "PushClip",
        PopClipCommand => "PopClip",
        _ => command.GetType().Name,
    };

    private sealed class RecordingBackend : IRenderBackend
    {
        public List<List<string>> Frames { get; } = new();

        /// <summary>
        /// ToList copies the texts at once, because the render list reuses its commands in later
        /// frames.
        /// </summary>
        public void Execute(RenderList list) => Frames.Add(list.Texts.ToList());
    }
}
