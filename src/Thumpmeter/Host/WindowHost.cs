using Thumpmeter.App;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Desktop;
using Thumpmeter.Platform.Desktop.Dialogs;
using Thumpmeter.Platform.Desktop.Input;
using Thumpmeter.Platform.Desktop.Net;
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.Platform.Desktop.Text;
using Thumpmeter.Platform.Desktop.Windowing;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;

namespace Thumpmeter.Host;

/// <summary>Runs the program in its window: checks the display, opens the window, drives the frame loop until quit.</summary>
public static class WindowHost
{
    /// <summary>Real seconds the program runs before a --screenshot is taken, so the first screen has settled.</summary>
    public const double ScreenshotDelaySeconds = 1.0;

    /// <summary>
    /// Runs until the window is closed or the program quits; <paramref name="prepare"/> loads the first scene.
    /// <paramref name="screenshotDue"/>, when given, says when --screenshot is taken instead of the delay.
    /// <paramref name="font"/>, when given, is the window font's load started by <see cref="StartLoadingFont"/>.
    /// </summary>
    public static int Run(LaunchOptions options, Action<FrameLoop> prepare, Func<bool>? screenshotDue = null, Task<WindowFont>? font = null) =>
        Run(options, options.WindowPixels is var (width, height) ? new WindowOptions { Width = width, Height = height } : new WindowOptions(), prepare, screenshotDue, font);

    /// <summary>
    /// Starts reading and parsing the window font's files on the thread pool, so that they are read while the main
    /// thread sets up the rest; <see cref="Run(LaunchOptions, Action{FrameLoop}, Func{bool}?, Task{WindowFont}?)"/>
    /// takes the result (a failure there as if it had loaded the font itself). Uses no window: the font's glyph
    /// images are made on the main thread once the window is open.
    /// </summary>
    public static Task<WindowFont> StartLoadingFont()
    {
        var folder = AppPaths.ProgramDirectory;
        return Task.Run(() => DesktopInfo.LoadFont(folder));
    }

    /// <summary>
    /// Shows <paramref name="message"/> in a small window until the user closes it (its button or the window's
    /// close button), or --run-seconds / --screenshot end it. Does nothing where there is no display: the caller
    /// has written the message to standard error already.
    /// </summary>
    public static void ShowMessage(LaunchOptions options, string title, string message)
    {
        if (DisplayProbe.FindProblem() is not null)
        {
            return;
        }

        var window = new WindowOptions { Width = MessageScene.Width / 2, Height = MessageScene.Height / 2, Title = title };
        Run(options with { ScreenshotAfter = null }, window, loop =>
        {
            UiRuntime.Install(loop);
            loop.Scenes.SetBuildList([MessageScene.Definition(title, message)]);
            loop.LoadSceneNow(0);
        }, null, null);
    }

    private static int Run(LaunchOptions options, WindowOptions windowOptions, Action<FrameLoop> prepare, Func<bool>? screenshotDue, Task<WindowFont>? loading)
    {
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            Console.Error.WriteLine($"({problem})");
            return ExitCode.NoDisplay;
        }

        WindowFont font;
        try
        {
            font = loading is null ? DesktopInfo.LoadFont(AppPaths.ProgramDirectory) : loading.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot load the window font from {Path.Combine(AppPaths.ProgramDirectory, "Fonts")}: {e.Message}");
            return ExitCode.NoDisplay;
        }

        using var window = DesktopWindow.Open(windowOptions with { IconPath = Path.Combine(AppPaths.ProgramDirectory, DesktopInfo.IconFile) });
        try
        {
            // Fail now, with a message, rather than draw with raylib's ASCII font.
            font.Require(DesktopInfo.WindowTitle, 16);
            font.Commit();
        }
        catch (FontLoadException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCode.NoDisplay;
        }

        var browser = new FileBrowserOverlay();
        var dialog = new NativeFileDialog(browser.PickAsync);
        using var backend = new WindowBackend(font) { EmptyFrameText = DesktopInfo.WindowTitle };
        try
        {
            return RunLoop(options, prepare, screenshotDue, font, backend, browser, dialog);
        }
        finally
        {
            // A system file dialog still open ends with the program.
            dialog.CloseAll();
            browser.Cancel();
            FilePicker.Handler = null;
            UrlOpener.Handler = null;
            Fonts.Reset();
            font.Dispose();
        }
    }

    private static int RunLoop(LaunchOptions options, Action<FrameLoop> prepare, Func<bool>? screenshotDue, WindowFont font, WindowBackend backend, FileBrowserOverlay browser, NativeFileDialog dialog)
    {
        using var loop = new FrameLoop(new SystemClock());
        Fonts.Default = font;
        Fonts.Register(font.Name, font);
        var builder = UiRuntime.Install(loop, backend);
        builder.Overlays.Add(browser);
        NativePlugins.Consent.ConsentPlugin.Choices.HideWhile(() => browser.IsActive);
        loop.InputSource = new WindowInputSource { Modal = browser };
        loop.InputProcessors.Add(new FilePickerDropRouter());
        FilePicker.Handler = (request, cancellation) =>
        {
            // The in-window browser speaks the device language; by the first pick the texts are loaded.
            FileBrowserTexts.Current = BrowserTexts();
            return dialog.PickAsync(request, cancellation);
        };
        UrlOpener.Handler = new SystemBrowser().Open;
        Levels.FolderOpener.Handler = SystemFileManager.Open;
        prepare(loop);

        var exitCode = ExitCode.Success;
        backend.Captured += written =>
        {
            exitCode = written ? ExitCode.Success : ExitCode.NoDisplay;
            loop.RequestQuit();
        };
        using var signals = QuitSignals.Attach(loop);

        var start = loop.Clock.Now;
        var captureRequested = false;
        var delay = options.ScreenshotDelaySeconds ?? ScreenshotDelaySeconds;
        while (!loop.HasQuit)
        {
            var due = screenshotDue?.Invoke() ?? loop.Clock.Now - start >= delay;
            if (options.ScreenshotPath is { } path && !captureRequested && due && loop.Time.FrameCount >= 3)
            {
                backend.RequestCapture(path);
                captureRequested = true;
            }

            loop.RunFrame();
            if (loop.Time.FrameCount == 1)
            {
                // What start-up costs the user, for the log and the start-up benchmark.
                PlatformLog.Info($"Window: first frame shown {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the program started");
            }

            if (options.RunSeconds is { } limit && loop.Clock.Now - start >= limit)
            {
                loop.Quit();
            }
        }

        PlatformLog.Info($"Window: {backend.FramesDrawn} frames drawn, {backend.FramesUnchanged} frames that changed nothing not drawn again");
        return exitCode;
    }

    internal static FileBrowserTexts BrowserTexts() => new()
    {
        Cancel = LocalText.Get("browser_cancel"),
        Add = LocalText.Get("browser_add"),
        AddOne = LocalText.Get("browser_add_one"),
        AddMany = LocalText.Get("browser_add_many"),
        Empty = LocalText.Get("browser_empty"),
        Folder = LocalText.Get("browser_path"),
        CannotOpen = LocalText.Get("browser_cannot_open"),
        Home = LocalText.Get("browser_home"),
        Music = LocalText.Get("browser_music"),
        Downloads = LocalText.Get("browser_downloads"),
        Desktop = LocalText.Get("browser_desktop"),
        Computer = LocalText.Get("browser_computer"),
    };
}
