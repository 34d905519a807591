/*
 * Guards the reuse of memory between frames from two sides. The first test builds a scene of world
 * objects, canvas elements and an immediate-mode panel, warms it up and then demands zero
 * allocated bytes over 300 frames. The second changes a scene between two frames, so that recycled
 * commands get different content, and compares the canvas part with a list built from nothing.
 * Recycling must therefore save allocations without letting an old field survive.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.ImmediateGui;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Tests.Ui;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Platform.World;
using GuiPass = Thumpmeter.Platform.ImmediateGui.Gui;

namespace Thumpmeter.Platform.Tests.Rendering;

public class FrameAllocationTests
{
    /// <summary>A debug window and loose controls, with its strings, content and delegate made once, as a scene keeps them.</summary>
    private sealed class DebugPanel : Component
    {
        private readonly GuiContent _help = new("?", "what this shows");
        private readonly Action<int> _draw;
        private Rect _window = new(300, 600, 220, 300);
        private Vector2 _scroll;
        private string _name = "cabin";
        private bool _verbose;

        /// <summary>
        /// Passing Draw directly in OnGui would create a new delegate on each call, and the test
        /// would count those bytes.
        /// </summary>
        public DebugPanel() => _draw = Draw;

        protected internal override void OnGui()
        {
            // The returned rectangle is stored and passed in again, so a window that has been
            // dragged stays where it was put.
            _window = GuiPass.Window(3, _window, _draw, "Debug");
            GuiPass.Label(new Rect(10, 10, 200, 24), "<color=yellow>level</color> 92 dB");
            GuiPass.Button(new Rect(10, 40, 40, 24), _help);
        }

        private void Draw(int id)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("gain", GuiOption.Width(60));
            GuiLayout.Button("reset");
            GuiLayout.EndHorizontal();
            // The control returns the current value, which has to be kept in the field for the
            // next frame; the toggle and the scroll view below work the same way.
            _name = GuiLayout.TextField(_name, 12);
            _verbose = GuiLayout.Toggle(_verbose, "verbose");
            _scroll = GuiLayout.BeginScrollView(_scroll, GuiOption.Expand());
            GuiLayout.Label("first line");
            GuiLayout.Label("second line");
            GuiLayout.EndScrollView();
            // Only the top 20 units act as the drag handle; a width of 10000 covers the whole
            // strip of this 220-wide window.
            GuiPass.DragWindow(new Rect(0, 0, 10000, 20));
        }
    }

    [Fact]
    public void A_frame_of_a_standing_screen_allocates_nothing_once_warmed_up()
    {
        using var host = new HeadlessHost();
        new SceneObject("camera").AddComponent<Camera>(c => c.BackgroundColor = Color.Black);
        Primitives.Create(PrimitiveType.Cube).Transform.LocalPosition = new Vector3(0, 0, 5);
        new SceneObject("trace").AddComponent<LineRenderer>(l => { l.UseWorldSpace = false; l.SetPositions([Vector3.Zero, Vector3.One, Vector3.UnitX]); });
        // Looping emission keeps the particle system busy during the measurement, although the
        // rest of the scene stands still.
        new SceneObject("sparks").AddComponent<ParticleSystem>(p => { p.Looping = true; p.EmissionRate = 100; p.PlayOnAwake = true; });

        var canvas = UiScene.Canvas();
        canvas.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.9f);
        var start = UiScene.Button("start", canvas.Transform, new Vector2(300, 100), new Vector2(0, 600));
        UiScene.Label(start.Transform, "<b>Start</b> the <color=#FFC000>test</color>");
        var slider = UiScene.Image("volume", canvas.Transform, new Vector2(600, 40), Color.Gray, new Vector2(0, 400));
        var fill = UiScene.Image("fill", slider.Transform, Vector2.Zero, Color.Green);
        slider.SceneObject.AddComponent<Slider>(s => { s.FillRect = fill.RectTransform; s.Value = 0.4f; });
        var toggle = UiScene.Image("loud", canvas.Transform, new Vector2(60, 60), position: new Vector2(0, 250));
        var check = UiScene.Image("check", toggle.Transform, new Vector2(40, 40), Color.Black);
        toggle.SceneObject.AddComponent<Toggle>(t => { t.Checkmark = check; t.IsOn = true; });
        var dial = UiScene.Image("dial", canvas.Transform, new Vector2(200, 200), position: new Vector2(-300, 250));
        dial.Texture = Texture2D.Solid(4, 4, Color.White, "dial");
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = 0.6f;

        var view = UiScene.Image("history", canvas.Transform, new Vector2(800, 500), Color.Black, new Vector2(0, -300));
        var content = new SceneObject("rows", view.Transform, ui: true).RectTransform!;
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SceneObject.AddComponent<VerticalLayoutGroup>(g => g.Spacing = 4);
        content.SceneObject.AddComponent<ContentSizeFitter>();
        view.SceneObject.AddComponent<ScrollView>(s => s.Content = content);
        for (var i = 0; i < 8; i++)
        {
            var row = new SceneObject("row " + i, content, ui: true);
            row.AddComponent<Label>(l => { l.Text = $"Run {i}: <color=green>{i + 3}</color> of 10"; l.FontSize = 40; });
        }

        new SceneObject("debug").AddComponent<DebugPanel>();
        // The button lies 600 units above the centre; at half a pixel per unit on a 540 by 960
        // screen that is 480 - 300 = 180 from the top.
        host.Input.MoveTo(new Vector2(270, 180)); // resting on the start button
        // Warm-up frames let one-time allocations, such as lists growing to their final size,
        // happen before counting starts.
        host.Step(120);
        // Hover and window text show that input, canvas and panel are really at work; a scene that
        // drew nothing would pass the zero check trivially.
        Assert.True(start.IsPointerInside);
        Assert.Contains("Debug", host.Renderer.List.Texts);

        const int frames = 300;
        // The counter covers the current thread only, so the result means something because Step
        // runs the frames on the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The message is formatted after the second reading, so its own strings aren't counted.
        Assert.True(allocated == 0, $"{allocated} bytes in {frames} frames ({(double)allocated / frames:0.#} per frame)");
    }

    [Fact]
    public void Reused_commands_carry_nothing_over_from_the_frame_before()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("camera").AddComponent<Camera>(c => c.BackgroundColor = Color.Black);
        var cube = Primitives.Create(PrimitiveType.Cube);
        var line = new SceneObject("trace").AddComponent<LineRenderer>(l => l.SetPositions([Vector3.Zero, Vector3.One, Vector3.UnitX]));
        var canvas = UiScene.Canvas();
        var panel = UiScene.Image("panel", canvas.Transform, new Vector2(600, 400), Color.Gray);
        panel.SceneObject.AddComponent<RectMask>();
        // Markup gives the text bold, slanted and coloured parts, none of which may show in the
        // plain title of the second frame.
        var title = UiScene.Label(panel.Transform, "<b>bold</b> <i>slanted</i> <color=red>red</color>");
        var badge = UiScene.Image("badge", canvas.Transform, new Vector2(100, 100), Color.Red, new Vector2(0, 600));
        badge.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        badge.CornerRadius = 20;
        var dial = UiScene.Image("dial", canvas.Transform, new Vector2(200, 200), position: new Vector2(0, -500));
        dial.Texture = Texture2D.Solid(4, 4, Color.White, "dial");
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = 0.3f;
        dial.FillClockwise = false;
        // This frame fills the commands with a clip, a rotation, rounded corners and a partial
        // counter-clockwise fill, the values that could leak into the next one.
        host.Step();

        // The same slots now hold plainer things: unrotated, unclipped, whole, in other places and colours.
        panel.SceneObject.GetComponent<RectMask>()!.Enabled = false;
        title.Text = "plain";
        badge.Transform.LocalEulerAngles = Vector3.Zero;
        badge.CornerRadius = 0;
        badge.Color = Color.Blue;
        // Without a texture and a fill the dial needs a plain rectangle instead of a quad, so even
        // the kind of command in its place changes.
        dial.Texture = null;
        dial.Type = ImageType.Simple;
        camera.Depth = 2;
        camera.ClearFlags = CameraClearFlags.Nothing;
        cube.Transform.LocalPosition = new Vector3(1, 2, 3);
        line.SetPositions([Vector3.UnitY, Vector3.UnitZ, Vector3.One]);
        host.Step();

        var reused = host.Renderer.List;
        var fresh = new RenderList();
        // The size must match before building, since canvas positions are worked out in screen
        // pixels.
        fresh.ScreenSize = reused.ScreenSize;
        var builder = new RenderListBuilder();
        // A new builder and a new list have no earlier frame to carry over, which makes their
        // output the reference.
        builder.BuildCanvas(canvas, fresh);
        // Canvas commands follow the world block, and Skip(1) drops the WorldEnd marker itself.
        var canvasCommands = reused.Commands.SkipWhile(c => c is not WorldEndCommand).Skip(1).ToList();
        Assert.Equal(fresh.Commands, canvasCommands); // records: equal field by field

        var world = reused.Commands.TakeWhile(c => c is not WorldEndCommand).ToList();
        var begin = Assert.IsType<WorldBeginCommand>(world[0]);
        // The first frame cleared to black; with clear flags set to Nothing that colour must be
        // gone and not merely ignored.
        Assert.Null(begin.ClearColor);
        Assert.Equal(cube.Transform.LocalToWorldMatrix, Assert.IsType<MeshCommand>(world[1]).World);
        // Both frames have three points, so stale ones would show up in the values and not in the
        // count.
        Assert.Equal([Vector3.UnitY, Vector3.UnitZ, Vector3.One], Assert.IsType<LineCommand>(world[2]).Points);
    }
}
