using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Desktop.Windowing;

/// <summary>
/// The program's one native window and its OpenGL context. Open it once per process, on the thread that runs
/// the frame loop; every drawing and input call must come from that thread.
/// </summary>
public sealed unsafe class DesktopWindow : IDisposable
{
    private static DesktopWindow? _open;
    private bool _disposed;
    private readonly MainThreadCheck _mainThread = MainThreadCheck.ForCurrentThread();

    private DesktopWindow(WindowOptions options) => Options = options;

    /// <summary>The open window, or null.</summary>
    public static DesktopWindow? Current => _open;

    public WindowOptions Options { get; }

    /// <summary>Client width in pixels, now.</summary>
    public int Width
    {
        get
        {
            _mainThread.Assert();
            return Raylib.GetScreenWidth();
        }
    }

    /// <summary>Client height in pixels, now.</summary>
    public int Height
    {
        get
        {
            _mainThread.Assert();
            return Raylib.GetScreenHeight();
        }
    }

    /// <summary>
    /// Checks the display and opens the window. Throws <see cref="DisplayUnavailableException"/> when there is
    /// no display (raylib would kill the process instead), <see cref="InvalidOperationException"/> when a
    /// window is already open.
    /// </summary>
    public static DesktopWindow Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (_open is not null)
        {
            throw new InvalidOperationException("the window is already open");
        }

        // Held from before the probe until the window has connected: the probe's own connection closing is then never
        // the last client leaving a server that resets when that happens.
        using var held = DisplayProbe.HoldDisplay();
        if (DisplayProbe.FindProblem() is { } problem)
        {
            throw new DisplayUnavailableException(problem);
        }

        RouteRaylibLog();
        // The program goes on while minimised, as a phone app does in the background: the test keeps measuring
        // and the application focus reports the minimised window (raylib would otherwise wait for its restore).
        var flags = ConfigFlags.AlwaysRunWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("the window could not be created (see the log)");
        }

        SetIcon(options.IconPath);
        // Escape is the phone's back key here, never "close the window".
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        // The window paces its frames itself (Pace), drawn or not: raylib's own pacing counts only drawn frames.
        Raylib.SetTargetFPS(0);
        _open = new DesktopWindow(options);
        return _open;
    }

    private double _lastDeadline = double.NaN;

    /// <summary>
    /// Waits until this frame's time is up at <see cref="WindowOptions.TargetFps"/> (nothing when uncapped), counted
    /// from the frames before so that a late frame is not followed by a long one; after a stall it starts afresh.
    /// </summary>
    public void Pace()
    {
        _mainThread.Assert();
        if (Options.TargetFps <= 0)
        {
            return;
        }

        var period = 1.0 / Options.TargetFps;
        var now = Raylib.GetTime();
        var deadline = double.IsNaN(_lastDeadline) ? now : _lastDeadline + period;
        if (now - deadline > period)
        {
            deadline = now;
        }

        _lastDeadline = deadline;
        if (deadline > now)
        {
            Raylib.WaitTime(deadline - now);
        }
    }

    /// <summary>A frame that draws nothing new: the window keeps its pixels, the frame's time is waited out, input is taken.</summary>
    public void WaitOutFrame()
    {
        Pace();
        Raylib.PollInputEvents();
    }

    /// <summary>The user asked to close the window (its close button or the window manager).</summary>
    public bool CloseRequested
    {
        get
        {
            _mainThread.Assert();
            return Raylib.WindowShouldClose();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.CloseWindow();
        if (_open == this)
        {
            _open = null;
        }
    }

    private static void SetIcon(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }

        var image = Raylib.LoadImage(path);
        if (image.Data == null)
        {
            PlatformLog.Warning($"the window icon {path} could not be read");
            return;
        }

        // Raylib takes its window icon as 8-bit RGBA.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private static void RouteRaylibLog()
    {
        // Raylib prints to standard output, which the program keeps for machine-readable results.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Raylib_cs.Logging.GetLogMessage((nint)text, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    PlatformLog.Write(message, string.Empty, LogType.Error);
                    break;
                case TraceLogLevel.Warning:
                    PlatformLog.Warning(message);
                    break;
                default:
                    PlatformLog.Info(message);
                    break;
            }
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
    }
}
