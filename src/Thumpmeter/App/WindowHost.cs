/*
 * Carries a windowed run from start-up checks to exit code. Checks that can fail come first and
 * return before a window exists; then the window, loop, renderer, input and desktop handlers are
 * set up, and the caller's callback fills the loop with scenes. After that one thread runs frames
 * until the loop has quit, which a finished capture, Ctrl+C or the time limit can bring about.
 */
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Desktop.Dialogs;
using Thumpmeter.Platform.Desktop.Input;
using Thumpmeter.Platform.Desktop.Net;
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.Platform.Desktop.Windowing;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.App;

/// <summary>Runs the program in its window: checks the display, opens the window, drives the frame loop until quit.</summary>
public static class WindowHost
{
    /// <summary>Real seconds the program runs before a --screenshot is taken, so the first screen has settled.</summary>
    public const double ScreenshotDelaySeconds = 1.0;

    /// <summary>Runs until the window is closed or the program quits; <paramref name="prepare"/> loads the first scene.</summary>
    public static int Run(LaunchOptions options, Action<FrameLoop> prepare)
    {
        if (options.ScreenshotPath is { } shot && ScreenCapture.FindPathProblem(shot) is { } pathProblem)
        {
            Console.Error.WriteLine(pathProblem);
            return 2;
        }

        if (DisplayProbe.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            Console.Error.WriteLine($"({problem})");
            return 1;
        }

        // Disposal runs in reverse order of declaration, so the loop is gone before its window.
        using var window = DesktopWindow.Open(new WindowOptions());
        using var loop = new FrameLoop(new SystemClock());
        var renderer = new WindowRenderer();
        loop.Renderer = renderer;
        loop.InputSource = new WindowInputSource();
        loop.InputProcessors.Add(new FilePickerDropRouter());
        FilePicker.Handler = new NativeFileDialog().PickAsync;
        UrlOpener.Handler = new SystemBrowser().Open;
        prepare(loop);

        var exitCode = 0;
        renderer.Captured += written =>
        {
            // Without a capture the code stays 0; a capture that could not be written turns it
            // into 1.
            exitCode = written ? 0 : 1;
            loop.RequestQuit();
        };
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the process alive on Ctrl+C, so the loop can end and the clean-up after it
            // runs.
            e.Cancel = true;
            loop.RequestQuit();
        };

        // Read after the callback, so time spent loading the first scene counts towards neither
        // the screenshot delay nor the run limit.
        var start = loop.Clock.Now;
        var captureRequested = false;
        while (!loop.HasQuit)
        {
            var elapsed = loop.Clock.Now - start;
            // Both conditions must hold: if 1.2 s have passed after only two frames, the request
            // waits for the third.
            if (options.ScreenshotPath is { } path && !captureRequested && elapsed >= ScreenshotDelaySeconds && loop.Time.FrameCount >= 3)
            {
                renderer.RequestCapture(path);
                captureRequested = true;
            }

            loop.RunFrame();
            // Tested after the frame, so even a limit of 0 runs one frame.
            if (options.RunSeconds is { } limit && loop.Clock.Now - start >= limit)
            {
                loop.Quit();
            }
        }

        FilePicker.Handler = null;
        UrlOpener.Handler = null;
        PlatformLog.Info("Thumpmeter stopped");
        return exitCode;
    }
}
