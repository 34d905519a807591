using Raylib_cs;
using Thumpmeter.Platform.Desktop.Text;
using Thumpmeter.Platform.Desktop.Windowing;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using PlatformColor = Thumpmeter.Platform.Rendering.Color;
using RaylibColor = Raylib_cs.Color;

namespace Thumpmeter.Platform.Desktop.Rendering;

/// <summary>
/// Executes each frame's render list in the window, in list order: the world through each camera, then the
/// canvases, the GUI pass and the overlays on top. It begins and ends the window's frame, so a requested
/// screenshot holds the whole finished frame. Main thread, window open.
/// </summary>
public sealed partial class WindowBackend : IRenderBackend, IDisposable
{
    private readonly GpuResources _gpu = new();
    private readonly HashSet<WindowFont> _touchedFonts = new();
    private string? _capturePath;

    /// <param name="font">Draws text whose font cannot draw itself (the headless font); normally the default font.</param>
    public WindowBackend(WindowFont font) => FallbackFont = font;

    public WindowFont FallbackFont { get; }

    /// <summary>What the window shows where nothing is drawn.</summary>
    public PlatformColor Background { get; set; } = PlatformColor.Black;

    /// <summary>
    /// Shown in the middle of frames in which nothing at all is drawn (start-up, before the first screen is
    /// built), as a splash; null shows only the background.
    /// </summary>
    public string? EmptyFrameText { get; set; }

    /// <summary>Raised after a requested screenshot, with whether it was written.</summary>
    public event Action<bool>? Captured;

    /// <summary>Draw calls of the last frame's commands (benchmarks).</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>The pixels of the last frame drawn after <see cref="RequestPixels"/> (tests and benchmarks).</summary>
    public PixelImage? LastFrame { get; private set; }

    private bool _readPixels;

    /// <summary>Asks for the pixels of the next finished frame in <see cref="LastFrame"/>.</summary>
    public void RequestPixels() => _readPixels = true;

    /// <summary>Asks for a PNG of the next finished frame.</summary>
    public void RequestCapture(string path) => _capturePath = path;

    /// <summary>
    /// Draws every frame even when it would show what the window shows already (benchmarks of drawing). Otherwise
    /// a frame whose list draws the same as the last one drawn is not drawn again: the window keeps its pixels,
    /// takes its input and waits out the frame, at most <see cref="RedrawSeconds"/> apart.
    /// </summary>
    public bool DrawsEveryFrame { get; set; }

    /// <summary>The longest an unchanged window goes without being drawn again (a desktop that lost the pixels).</summary>
    public const double RedrawSeconds = 1.0;

    /// <summary>Frames drawn, and frames not drawn because nothing in them changed.</summary>
    public long FramesDrawn { get; private set; }

    public long FramesUnchanged { get; private set; }

    private ulong? _drawnSignature;
    private double _drawnAt = double.NegativeInfinity;

    public void Execute(RenderList list)
    {
        var window = DesktopWindow.Current;
        var signature = DrawsEveryFrame || _readPixels || _capturePath is not null ? null : FrameSignature.Of(list);
        var now = Raylib.GetTime();
        if (signature is not null && signature == _drawnSignature && now - _drawnAt < RedrawSeconds)
        {
            FramesUnchanged++;
            if (window is not null)
            {
                window.WaitOutFrame();
            }
            else
            {
                Raylib.PollInputEvents();
            }

            return;
        }

        _drawnSignature = signature;
        _drawnAt = now;
        FramesDrawn++;
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(ToRaylib(Background));
            PrepareText(list);
            ExecuteCommands(list);
            if (list.Count == 0 && EmptyFrameText is { Length: > 0 } splash)
            {
                DrawSplash(splash);
            }

            EndOpenStates();
            if (_readPixels)
            {
                _readPixels = false;
                LastFrame = ScreenCapture.ReadFrame();
            }

            if (_capturePath is { } path)
            {
                _capturePath = null;
                var written = ScreenCapture.Save(path);
                Captured?.Invoke(written);
            }
        }
        finally
        {
            // Always ends the frame, so the window keeps answering the window manager after a failed command.
            EndOpenStates();
            // The wait comes before the swap and the input that follows it, as a display's refresh would.
            window?.Pace();
            Raylib.EndDrawing();
            _gpu.EndFrame();
        }
    }

    private void ExecuteCommands(RenderList list)
    {
        var commands = list.Commands;
        LastCommandCount = commands.Count;
        for (var i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case RectCommand rect:
                    DrawRect(rect);
                    break;
                case QuadCommand quad:
                    DrawQuad(quad);
                    break;
                case TextCommand text:
                    DrawText(text);
                    break;
                case PushClipCommand push:
                    BeginClip(push.Rect);
                    break;
                case PopClipCommand pop:
                    EndClip(pop.Restore);
                    break;
                case WorldBeginCommand world:
                    BeginWorld(world);
                    break;
                case WorldEndCommand:
                    EndWorld();
                    break;
                case MeshCommand mesh:
                    DrawMesh(mesh);
                    break;
                case LineCommand line:
                    DrawLine(line);
                    break;
                case ParticlesCommand particles:
                    DrawParticles(particles);
                    break;
            }
        }
    }

    /// <summary>Builds each font's missing glyph images once, before any text of the frame is drawn.</summary>
    private void PrepareText(RenderList list)
    {
        _touchedFonts.Clear();
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            if (commands[i] is TextCommand text)
            {
                var font = DrawingFont(text.Font);
                font.Require(text.Text, text.Size);
                _touchedFonts.Add(font);
            }
        }

        foreach (var font in _touchedFonts)
        {
            font.Commit();
        }
    }

    private WindowFont DrawingFont(IFont font) => font as WindowFont ?? FallbackFont;

    private void DrawText(TextCommand text)
    {
        if (text.Size <= 0 || text.Text.Length == 0)
        {
            return;
        }

        DrawingFont(text.Font).Draw(text.Text, text.Position, text.Size, ToRaylib(text.DrawColor), text.Bold);
    }

    private void DrawSplash(string text)
    {
        var size = MathF.Max(16, Raylib.GetScreenWidth() / 12f);
        var width = FallbackFont.MeasureWidth(text, size);
        var position = new System.Numerics.Vector2((Raylib.GetScreenWidth() - width) / 2, (Raylib.GetScreenHeight() - FallbackFont.LineHeight(size)) / 2);
        FallbackFont.Draw(text, position, size, new RaylibColor(230, 230, 235, 255));
    }

    private void EndOpenStates()
    {
        if (_inWorld)
        {
            EndWorld();
        }

        if (_clipped)
        {
            Raylib.EndScissorMode();
            _clipped = false;
        }
    }

    internal static RaylibColor ToRaylib(PlatformColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RaylibColor(r, g, b, a);
    }

    public void Dispose()
    {
        ReleaseWorld();
        _gpu.Dispose();
    }
}
