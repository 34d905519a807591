/*
 * Checks the window backend by drawing small scenes and comparing the pixels that come back. Most
 * tests hand Draw a delegate that builds a scene; Draw sets up a font, a host and a backend, steps
 * two frames and returns the second one's pixels. The two redraw tests keep their own backend
 * instead, because they count its frames over many steps. A test must touch fixture.Window first,
 * since that opens the shared window. Being in one collection, the tests run one after another,
 * which they need because they share that window and the static Fonts.Default.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.Platform.Desktop.Text;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Platform.World;
using Thumpmeter.TestSupport;

namespace Thumpmeter.Platform.Tests.Desktop;

/// <summary>Scenes drawn in the real window and read back pixel by pixel (reference 1080 × 1920 on 540 × 960: half scale).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowBackendTests(WindowFixture fixture)
{
    /// <summary>
    /// The font file is loaded once for all tests; each test wraps it in a WindowFont of its own
    /// and disposes only that.
    /// </summary>
    private static readonly Lazy<FontFile> ShippedFont = new(() => FontFile.Load(RepoFiles.ShippedFont));

    /// <summary>
    /// Builds a scene, draws it and returns the picture, which callers go on reading after the
    /// backend is disposed. An overlay is added before the scene is built. With savePng the frame
    /// is also written beside the test assembly, so that a person can look at it.
    /// </summary>
    private static PixelImage Draw(Action build, IRenderOverlay? overlay = null, string? savePng = null)
    {
        using var font = new WindowFont(ShippedFont.Value);
        using var host = new HeadlessHost();
        using var backend = new WindowBackend(font) { Background = Color.Black };
        Fonts.Default = font;
        try
        {
            var builder = UiRuntime.Install(host.Loop, backend);
            if (overlay is not null)
            {
                builder.Overlays.Add(overlay);
            }

            build();
            host.Step();
            // A second frame equal to the first would be skipped as unchanged. Asking for pixels
            // forces it to be drawn, so the request has to come before the step.
            backend.RequestPixels();
            if (savePng is not null)
            {
                backend.RequestCapture(Path.Combine(AppContext.BaseDirectory, savePng));
            }

            host.Step();
            Assert.True(savePng is null || File.Exists(Path.Combine(AppContext.BaseDirectory, savePng)), "the picture was written");
            return backend.LastFrame!;
        }
        finally
        {
            // This runs before the using variables are disposed, so the default font never points
            // at a disposed one, even when build throws.
            Fonts.Reset();
        }
    }

    /// <summary>
    /// Both anchors sit at the parent's centre, so position counts from there and size is the full
    /// size. Directly under the canvas, (X, Y) lands on window pixel (270 + X/2, 480 - Y/2): (-300,
    /// 600) becomes (120, 180).
    /// </summary>
    private static SceneObject Element(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name, parent, ui: true);
        var rt = obj.RectTransform!;
        rt.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    private static Transform Canvas() => new SceneObject("Canvas", ui: true).AddComponent<Canvas>().Transform;

    /// <summary>
    /// Compares the three colour channels one by one and ignores alpha. The default tolerance of 6
    /// takes up rounding, such as half of 255 becoming 127 or 128.
    /// </summary>
    private static void AssertColor(PixelImage frame, int x, int y, byte r, byte g, byte b, int tolerance = 6)
    {
        var (pr, pg, pb, _) = frame[x, y];
        Assert.True(Math.Abs(pr - r) <= tolerance && Math.Abs(pg - g) <= tolerance && Math.Abs(pb - b) <= tolerance,
            $"pixel ({x}, {y}) is ({pr}, {pg}, {pb}), expected about ({r}, {g}, {b})");
    }

    [RequiresFact(Requirement.Display)]
    public void Rectangles_textures_fills_and_clips_land_where_the_render_list_says()
    {
        _ = fixture.Window;
        var frame = Draw(() =>
        {
            var canvas = Canvas();
            // Reference units are twice window pixels; y grows upwards from the centre.
            Element("half-red", canvas, new Vector2(200, 200), new Vector2(-300, 600)).AddComponent<Image>(i => i.Color = new Color(1, 0, 0, 0.5f));
            var texture = new Texture2D(2, 1);
            texture.SetPixel(0, 0, Color.Green);
            texture.SetPixel(1, 0, Color.Blue);
            // On the window this covers x 270 to 370, one texel for each 50 pixels, with the texel
            // centres near 295 and 345. The green check at x 300 lies slightly towards blue, hence
            // its wide tolerance of 60.
            Element("textured", canvas, new Vector2(200, 100), new Vector2(100, 600)).AddComponent<Image>(i => i.Texture = texture);
            Element("quarter", canvas, new Vector2(200, 200), new Vector2(-300, 200)).AddComponent<Image>(i =>
            {
                i.Color = Color.White;
                i.Type = ImageType.Filled;
                i.FillMethod = FillMethod.Radial360;
                i.FillAmount = 0.25f;
            });
            var mask = Element("mask", canvas, new Vector2(200, 200), new Vector2(200, 200));
            mask.AddComponent<RectMask>();
            // The bar is wider than its mask: it would span x 220 to 520, but the mask lets
            // through only 320 to 420. So x 370 must be yellow and x 470 black.
            Element("clipped", mask.Transform, new Vector2(600, 100), Vector2.Zero).AddComponent<Image>(i => i.Color = new Color(1, 1, 0));
        }, savePng: "backend-shapes.png");

        AssertColor(frame, 120, 180, 128, 0, 0); // centre of the half-transparent red square at (-150, 300) px from the centre
        AssertColor(frame, 300, 180, 0, 255, 0, 60); // left half of the texture: green (bilinear blend near the middle)
        AssertColor(frame, 345, 180, 0, 0, 255, 60);
        AssertColor(frame, 145, 355, 255, 255, 255); // radial fill, top-right quarter
        AssertColor(frame, 95, 405, 0, 0, 0); // bottom-left quarter: not filled
        AssertColor(frame, 370, 380, 255, 255, 0); // inside the mask
        AssertColor(frame, 470, 380, 0, 0, 0); // the same bar outside the mask is clipped
    }

    [RequiresFact(Requirement.Display)]
    public void Rich_text_runs_draw_in_their_own_colours()
    {
        _ = fixture.Window;
        var frame = Draw(() =>
        {
            var label = Element("label", Canvas(), new Vector2(1000, 200), Vector2.Zero).AddComponent<Label>(l =>
            {
                l.FontSize = 80;
                l.Text = "<color=#FF0000>███</color><color=#0000FF>███</color>";
            });
            _ = label;
        });

        // The label's box spans x 20..520 and y 430..530; the red run comes first.
        var (red, blue) = (0, 0);
        for (var y = 430; y < 530; y++)
        {
            for (var x = 20; x < 520; x++)
            {
                var (r, _, b, _) = frame[x, y];
                // A red pixel at x 270 or beyond takes 1000 off the count, so a red run in the
                // right half drives it far below zero and fails the check. The limits of 200 and
                // 50 leave out blended edge pixels.
                if (r > 200 && b < 50) red += x < 270 ? 1 : -1000;
                if (b > 200 && r < 50) blue++;
            }
        }

        Assert.True(red > 500, $"red pixels {red}");
        Assert.True(blue > 500, $"blue pixels {blue}");
    }

    [RequiresFact(Requirement.Display)]
    public void The_world_draws_through_the_scene_camera_behind_the_canvases()
    {
        _ = fixture.Window;
        Camera camera = null!;
        // The cube is off the camera's axis both ways, so a mirrored x or y would move it away
        // from the expected point.
        var cubePosition = new Vector3(1.5f, 1f, 0);
        var frame = Draw(() =>
        {
            var cameraObject = new SceneObject("Camera");
            cameraObject.Transform.Position = new Vector3(0, 0, -10);
            camera = cameraObject.AddComponent<Camera>(c => c.BackgroundColor = new Color(0, 0, 0.5f));
            var cube = Primitives.Create(PrimitiveType.Cube, "cube");
            cube.Transform.Position = cubePosition;
            cube.GetComponent<MeshRenderer>()!.Material.Color = Color.Red;
            // A canvas bar across the middle of the window hides the world behind it.
            Element("bar", Canvas(), new Vector2(1080, 100), new Vector2(0, -300)).AddComponent<Image>(i => i.Color = Color.Green);
        }, savePng: "backend-world.png");

        // The camera's own projection gives the expected place, and the mean position of the red
        // pixels gives the drawn one. They must agree within 3 pixels on both axes, with y counted
        // from the top as in the frame.
        var expected = camera.WorldToScreenPoint(cubePosition);
        var (sx, sy, n) = (0.0, 0.0, 0);
        for (var y = 0; y < frame.Height; y++)
        {
            for (var x = 0; x < frame.Width; x++)
            {
                var (r, g, b, _) = frame[x, y];
                if (r > 150 && g < 60 && b < 60)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }

        // Without enough red pixels the mean says nothing, and with none at all the divisions
        // below would give NaN.
        Assert.True(n > 100, $"{n} red pixels");
        Assert.InRange(sx / n, expected.X - 3, expected.X + 3);
        Assert.InRange(sy / n, expected.Y - 3, expected.Y + 3);
        AssertColor(frame, 20, 20, 0, 0, 128); // the camera's clear colour
        // The bar is 50 pixels high around row 630 (480 + 300/2), well below the cube.
        AssertColor(frame, 270, 630, 0, 255, 0); // the canvas over the world
    }

    [RequiresFact(Requirement.Display)]
    public void The_file_browser_overlay_covers_the_program()
    {
        _ = fixture.Window;
        var folder = Directory.CreateTempSubdirectory("thumpmeter-overlay-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Альбомы"));
            File.WriteAllText(Path.Combine(folder, "Bass Check 低音.mp3"), new string('x', 4000));
            var overlay = new Thumpmeter.Platform.Desktop.Dialogs.FileBrowserOverlay(folder);
            // The pick has to be open before drawing, because an idle overlay draws nothing. Its
            // task is never awaited: only the picture matters here.
            _ = overlay.PickAsync(new Thumpmeter.Platform.Android.FilePickerRequest("Add music", ["mp3"]), CancellationToken.None);
            var frame = Draw(() =>
                Element("white", Canvas(), new Vector2(1080, 1920), Vector2.Zero).AddComponent<Image>(i => i.Color = Color.White),
                overlay, savePng: "file-browser.png");

            var (r, _, _, _) = frame[4, 4];
            // White that keeps 40 % of its light is 255 × 0.4 = 102.
            Assert.InRange(r, 90, 110); // white under a 60 % black backdrop, outside the panel
            Assert.True(frame.DistinctColors() > 20, "the panel shows text and rows");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [RequiresFact(Requirement.Display)]
    public void A_frame_that_draws_what_the_window_shows_is_not_drawn_again_and_any_change_is()
    {
        _ = fixture.Window;
        using var font = new WindowFont(ShippedFont.Value);
        using var host = new HeadlessHost();
        using var backend = new WindowBackend(font) { Background = Color.Black };
        Fonts.Default = font;
        try
        {
            UiRuntime.Install(host.Loop, backend);
            var canvas = Canvas();
            var texture = Texture2D.Solid(4, 4, new Color(1, 0, 0));
            var box = Element("box", canvas, new Vector2(200, 200), new Vector2(0, 0)).AddComponent<Image>(i => i.Color = new Color(1, 0, 0));
            Element("textured", canvas, new Vector2(200, 100), new Vector2(0, 400)).AddComponent<Image>(i => i.Texture = texture);
            var label = Element("label", canvas, new Vector2(600, 100), new Vector2(0, -400)).AddComponent<Label>(l => l.Text = "Bass");
            host.Step();
            host.Step();
            // The first step draws and the second finds nothing new, so both counters stand at
            // one.
            Assert.Equal((1L, 1L), (backend.FramesDrawn, backend.FramesUnchanged));

            // A colour, a texture's pixels, a text: each frame that changes one is drawn, the one after it is not.
            Action[] changes =
            [
                () => box.Color = new Color(0, 1, 0),
                () => texture.SetPixel(0, 0, new Color(0, 0, 1)),
                () => label.Text = "Bass!",
            ];
            // Each change adds one drawn and one unchanged frame, which takes the counters from
            // (1, 1) to (4, 4). The texture is altered in place, so comparing references to it
            // would not reveal that change.
            foreach (var change in changes)
            {
                change();
                host.Step();
                host.Step();
            }

            Assert.Equal((4L, 4L), (backend.FramesDrawn, backend.FramesUnchanged));

            // Pixels asked for are always of a frame drawn for them, and it shows the last change.
            backend.RequestPixels();
            host.Step();
            // Nothing has changed since the last step, so this fifth drawn frame comes from the
            // request alone.
            Assert.Equal(5L, backend.FramesDrawn);
            AssertColor(backend.LastFrame!, 270, 480, 0, 255, 0);
        }
        finally
        {
            Fonts.Reset();
        }
    }

    [RequiresFact(Requirement.Display)]
    public void An_unchanged_window_is_drawn_again_once_a_second()
    {
        _ = fixture.Window;
        using var font = new WindowFont(ShippedFont.Value);
        using var host = new HeadlessHost();
        using var backend = new WindowBackend(font);
        // The scene has no text, so Fonts.Default is left as it is.
        UiRuntime.Install(host.Loop, backend);
        Element("box", Canvas(), new Vector2(200, 200), Vector2.Zero).AddComponent<Image>(i => i.Color = new Color(1, 0, 0));
        host.Step();
        host.Step();
        var drawn = backend.FramesDrawn;
        // The redraw follows the window's own clock: the frames are waited out for real.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The limit of 30 seconds makes a backend that never redraws fail at the count below
        // instead of hanging the run.
        while (backend.FramesDrawn == drawn && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            Thread.Sleep(20);
        }

        Assert.Equal(drawn + 1, backend.FramesDrawn);
        // The last draw came before the watch was started, so the measured wait can fall a little
        // short of RedrawSeconds; the factor 0.9 allows for that.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(WindowBackend.RedrawSeconds * 0.9), $"drawn again after {watch.Elapsed}");
    }
}
