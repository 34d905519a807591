using Thumpmeter.App;
using Thumpmeter.Config;
using Thumpmeter.Localization;
using Thumpmeter.NativePlugins;
using Thumpmeter.NativePlugins.Ads;
using Thumpmeter.NativePlugins.Consent;
using Thumpmeter.Platform.Net;
using Thumpmeter.Plugins.Connectivity;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Desktop;
using Thumpmeter.Platform.Desktop.Text;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Settings;

namespace Thumpmeter.Host;

/// <summary>Sets up the platform for a run of the program and drives the frame loop.</summary>
public static class ProgramHost
{
    /// <summary>Environment setting that forces the network reachability flag (offline, carrier, lan; system or unset: the OS's).</summary>
    public const string ReachabilityVariable = "THUMPMETER_REACHABILITY";

    /// <summary>Longest wait at the end for the plugins to finish (the analytics file's last batch).</summary>
    private static readonly TimeSpan PluginFlushTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Environment setting "off": the consent plugin does not ask at start (scripted window runs).</summary>
    public const string ConsentWindowVariable = "THUMPMETER_CONSENT_WINDOW";

    /// <summary>
    /// Environment setting "virtual": a --headless run with --output null runs its frames on a clock of its own, as
    /// fast as the machine goes, the sound mixed in step with the frames (scripted runs where no device is the point:
    /// the same result in a fraction of the time, whatever else the machine does).
    /// </summary>
    public const string ClockVariable = "THUMPMETER_CLOCK";

    private static bool RunsOnVirtualClock(LaunchOptions options) =>
        options.Headless && string.Equals(options.Output.Trim(), "null", StringComparison.OrdinalIgnoreCase)
        && string.Equals(Environment.GetEnvironmentVariable(ClockVariable)?.Trim(), "virtual", StringComparison.OrdinalIgnoreCase);

    public static int Run(LaunchOptions typed)
    {
        var (options, problem) = typed.Parse();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return ExitCode.BadArguments;
        }

        if (!options.Verbose)
        {
            NativeNoise.Install();
            // The log goes to its file; standard error keeps what the user must read, last and alone.
            PlatformLog.ConsoleEnabled = false;
        }

        // A window run without a display ends before it makes anything, its data folder included.
        if (!(options.Headless || options.ImportFiles is { Length: > 0 } || options.AnalyzeFile is not null || options.ExportHistoryFile is not null)
            && Platform.Desktop.Windowing.DisplayProbe.FindProblem() is { } displayProblem)
        {
            Console.Error.WriteLine(Platform.Desktop.Windowing.DisplayProbe.NoDisplayMessage);
            Console.Error.WriteLine($"({displayProblem})");
            return ExitCode.NoDisplay;
        }

        // The developer console, once opened, shows the log from here on.
        PlixLogger.KeepStartupLog();
        if (AppPaths.PrepareDataDirectory(options.DataDirectory) is { } folderProblem)
        {
            Console.Error.WriteLine(folderProblem);
            return ExitCode.DataFolderUnusable;
        }

        if (AppPaths.DataDirectoryIsReadOnly)
        {
            Console.Error.WriteLine($"the data folder '{AppPaths.DataDirectory}' cannot be written: this run saves no settings, imported tracks or log");
            if (!options.Verbose)
            {
                // No log file: its warnings and errors are shown instead.
                PlatformLog.ConsoleEnabled = true;
                PlatformLog.ConsoleLevel = LogType.Warning;
            }
        }

        Permissions.Reset();
        if (options.GrantsMicrophone)
        {
            Permissions.GrantForRun(Permissions.Microphone);
        }

        if (options.Language is { Length: > 0 } lang)
        {
            if (!Application.TryParseLanguage(lang, out var culture))
            {
                // As a device with a language the program does not speak: English, and the user is told.
                Console.Error.WriteLine($"--lang {lang}: no language this system knows; the interface speaks English");
                culture = System.Globalization.CultureInfo.GetCultureInfo("en");
            }

            Application.Language = culture;
        }

        // A window run reads its font's files while the log, the configuration and the audio are set up.
        var font = options.Headless || options.ImportFiles is { Length: > 0 } || options.AnalyzeFile is not null || options.ExportHistoryFile is not null ? null : WindowHost.StartLoadingFont();
        using var logFile = AppPaths.DataDirectoryIsReadOnly ? null : RollingFileLog.Attach(AppPaths.DataDirectory);
        if (options.ImportFiles is { Length: > 0 } imports)
        {
            return CommandLineImport.Run(imports, Console.Out);
        }

        if (options.ExportHistoryFile is { } exportTo)
        {
            return CommandLineExportHistory.Run(exportTo, Console.Out, Console.Error);
        }

        if (options.AnalyzeFile is not null)
        {
            return CommandLineAnalyze.Run(options, Console.Out, Console.Error);
        }

        if (ShippedConfigStartup.Check() is { } configurationExitCode)
        {
            ShowConfigurationProblem(options);
            return configurationExitCode;
        }

        UserSettings.ApplyStoredLanguage();
        if (!NetworkStatus.TryParseOverride(Environment.GetEnvironmentVariable(ReachabilityVariable), out var reachability))
        {
            Console.Error.WriteLine($"{ReachabilityVariable} must be offline, carrier, lan or system");
            return ExitCode.BadArguments;
        }

        NetworkStatus.Override = reachability;

        AudioSetup audioSetup;
        try
        {
            audioSetup = AudioSetup.Create(options.Output, options.Mic, lockstep: RunsOnVirtualClock(options));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCode.BadArguments;
        }

        using var audio = audioSetup;
        if (options.AutotestTrack is not null && Autotest.FindOutputProblem(options.Output, audio.System.OutputName) is { } outputProblem)
        {
            Console.Error.WriteLine(outputProblem);
            return ExitCode.AutotestCannotStart;
        }

        if (options.AutotestTrack is not null && Autotest.FindMicrophoneProblem(audio.System.Microphone) is { } microphoneProblem)
        {
            Console.Error.WriteLine(microphoneProblem);
            return ExitCode.NoMicrophone;
        }

        if (CommandLineCalibration.ApplyRunCalibration(options, Console.Error) is { } calibrationCode)
        {
            return calibrationCode;
        }

        if (options.Burp is not null && Autotest.FindMicrophoneProblem(audio.System.Microphone) is { } burpMicProblem)
        {
            Console.Error.WriteLine(burpMicProblem.Replace("--autotest", "--burp"));
            return ExitCode.NoMicrophone;
        }

        if (options.CalibrateDb is not null && Autotest.FindMicrophoneProblem(audio.System.Microphone) is { } calibrateMicProblem)
        {
            Console.Error.WriteLine(calibrateMicProblem.Replace("--autotest", "--calibrate"));
            return ExitCode.NoMicrophone;
        }

        if (options.MeasureCabin && CommandLineCabin.FindSweepProblem(options, audio.System.OutputSampleRate) is { } sweepProblem)
        {
            Console.Error.WriteLine(sweepProblem);
            return ExitCode.BadArguments;
        }

        if (options.MeasureCabin && Autotest.FindMicrophoneProblem(audio.System.Microphone) is { } cabinMicProblem)
        {
            Console.Error.WriteLine(cabinMicProblem.Replace("--autotest", "--measure-cabin"));
            return ExitCode.NoMicrophone;
        }

        var code = options.Headless ? RunHeadless(options, audio) : RunWindowed(options, audio, font);
        // The quit hooks have logged their last events; the plugins' threads are background threads.
        if (!DesktopPlugins.Flush(PluginFlushTimeout))
        {
            PlatformLog.Warning("the plugins did not finish within " + PluginFlushTimeout.TotalSeconds + " s; their last work may be lost");
        }

        // The log's last line: the plugins have said all they had to say.
        PlatformLog.Info("Thumpmeter stopped");

        if (PlixParseJsonConfig.Stopped)
        {
            // The configuration stopped the run after start-up: that is a failure, whatever the loop ended with.
            ShowConfigurationProblem(options);
            return ExitCode.InvalidConfiguration;
        }

        return code;
    }

    /// <summary>A windowed run tells the user in a small window too; standard error has the message already.</summary>
    private static void ShowConfigurationProblem(LaunchOptions options)
    {
        if (!options.Headless)
        {
            WindowHost.ShowMessage(options, ShippedConfigStartup.MessageTitle, ShippedConfigStartup.Message);
        }
    }

    private static int RunWindowed(LaunchOptions options, AudioSetup audio, Task<WindowFont>? font)
    {
        // A screenshot of the result window is taken after the result, so that run goes on a little.
        var run = new RunSetup(options, audio, quitOnResult: !(options.ScreenshotPath is not null && options.ScreenshotOnResult));
        Func<bool>? resultShown = options.ScreenshotOnResult ? () => run.Autotest?.ResultShownFor(Autotest.ResultSettleSeconds) == true : null;
        var code = WindowHost.Run(options, loop =>
        {
            if (!run.Prepare(loop))
            {
                loop.RequestQuit();
            }
        }, resultShown, font);
        if (!run.Ready)
        {
            return ExitCode.AutotestCannotStart;
        }

        if (run.Calibration is { } calibration)
        {
            return calibration.Finish(Console.Error);
        }

        if (run.Cabin is { } cabin)
        {
            return cabin.Finish(Console.Error);
        }

        if (run.Burp is { } burpRun)
        {
            return burpRun.Finish(Console.Error);
        }

        // A screenshot at a set time ends the run whether or not the test has finished.
        if (run.Autotest is null || (options.ScreenshotPath is not null && !options.ScreenshotOnResult))
        {
            return code;
        }

        var testCode = run.Autotest.Finish(Console.Error);
        return testCode != ExitCode.Success ? testCode : code;
    }

    private static int RunHeadless(LaunchOptions options, AudioSetup audio)
    {
        var virtualClock = audio.System.IsLockstep ? new VirtualClock() : null;
        using var loop = new FrameLoop(virtualClock ?? (IClock)new SystemClock());
        var run = new RunSetup(options, audio, quitOnResult: true);
        if (!run.Prepare(loop))
        {
            return ExitCode.AutotestCannotStart;
        }

        if (virtualClock is not null)
        {
            RunVirtual(loop, virtualClock, options.RunSeconds);
        }
        else
        {
            RunRealtime(loop, options.RunSeconds);
        }

        return run.Calibration?.Finish(Console.Error) ?? run.Cabin?.Finish(Console.Error) ?? run.Burp?.Finish(Console.Error) ?? run.Autotest?.Finish(Console.Error) ?? ExitCode.Success;
    }

    /// <summary>What both runs do once their loop exists: the scenes, and the --autotest driver when asked for.</summary>
    private sealed class RunSetup(LaunchOptions options, AudioSetup audio, bool quitOnResult)
    {
        public Autotest? Autotest { get; private set; }

        public CommandLineCalibration? Calibration { get; private set; }

        public CommandLineCabin? Cabin { get; private set; }

        public CommandLineBurp? Burp { get; private set; }

        /// <summary>False once --autotest was asked for and could not be set up (the reason is written).</summary>
        public bool Ready { get; private set; } = true;

        public bool Prepare(FrameLoop loop)
        {
            ProgramHost.Prepare(loop, audio, options.SkipsTutorial ? BuildList.ScenesWithoutTutorial : BuildList.Scenes, AsksConsent(options));
            if (options.AutotestTrack is { } track)
            {
                Autotest = Autotest.Prepare(loop, track, Console.Out, Console.Error, quitOnResult);
                Ready = Autotest is not null;
            }

            if (options.ShowBanner is { Length: > 0 } bannerEvent)
            {
                AdsDemo.Start(bannerEvent);
            }

            if (options.CalibrateDb is { } reference)
            {
                Calibration = CommandLineCalibration.Prepare(loop, reference, Console.Out);
            }

            if (options.MeasureCabin)
            {
                Cabin = CommandLineCabin.Prepare(loop, options, Console.Out);
            }

            if (options.Burp is { } burp)
            {
                Burp = CommandLineBurp.Prepare(loop, burp, options.BurpLevelDb, Console.Out);
            }

            if (options.Analyser is { } analyser)
            {
                AnalyserRun.Start(loop, analyser, Console.Out);
            }

            return Ready;
        }
    }

    /// <summary>Sets up the program's scenes in a new loop and loads the first one (window and headless runs alike).</summary>
    private static void Prepare(FrameLoop loop, AudioSetup audio, IReadOnlyList<SceneDefinition> scenes, bool askConsent)
    {
        loop.Services.Add(audio.System);
        // Pointer routing and the render list; the window run has installed it with its backend already.
        UiRuntime.Install(loop);
        // The plugins are "Java" classes: they must be there before the bootstrap looks them up.
        DesktopPlugins.Register(PluginSettings(askConsent));
        DesktopPlugins.Attach(loop);
        loop.Scenes.SetBuildList(scenes);
        loop.LoadSceneNow(BuildList.StartIndex);
    }

    /// <summary>
    /// The consent window is for someone at the window: never in --headless or --autotest runs, nor where
    /// <see cref="ConsentWindowVariable"/> is "off" (scripted window runs). Without an answer nothing is recorded.
    /// </summary>
    private static bool AsksConsent(LaunchOptions options) =>
        !options.Headless && options.AutotestTrack is null
        && !string.Equals(Environment.GetEnvironmentVariable(ConsentWindowVariable)?.Trim(), "off", StringComparison.OrdinalIgnoreCase);

    private static DesktopPluginSettings PluginSettings(bool askConsent) => new()
    {
        ReachabilityUrl = ConnectivitySettings.Url,
        PrivacyUrl = LinkSettings.PrivacyUrl,
        TosUrl = LinkSettings.TosUrl,
        EulaUrl = LinkSettings.EulaUrl,
        ConsentTexts = ConsentTextsNow,
        AskConsentAtStart = askConsent,
        AdEvents = AdsDemo.ContentEvents,
        AdsTexts = AdsTextsNow,
    };

    private static AdsTexts AdsTextsNow() => new(LocalText.Get("ads_banner_text"), "Thumpmeter", LocalText.Get("ads_panel_text"));

    private static ConsentTexts ConsentTextsNow() => new(
        LocalText.Get("consent_title"), LocalText.Get("consent_base_text"), LocalText.Get("consent_register_text"),
        LocalText.Get("consent_privacy_link"), LocalText.Get("consent_accept"), LocalText.Get("consent_decline"), LocalText.Get("consent_choices"));

    /// <summary>Runs frames of 1/60 s of <paramref name="clock"/>'s time one after another until the loop quits (or its time is up).</summary>
    private static void RunVirtual(FrameLoop loop, VirtualClock clock, double? seconds)
    {
        var start = clock.Now;
        using var signals = QuitSignals.Attach(loop);
        while (!loop.HasQuit)
        {
            clock.Advance(1.0 / 60);
            loop.RunFrame();
            if (seconds is { } limit && clock.Now - start >= limit)
            {
                loop.Quit();
            }
        }
    }

    /// <summary>Runs frames at about 60 per second of real time until the loop quits (or the time is up).</summary>
    public static void RunRealtime(FrameLoop loop, double? seconds, double framesPerSecond = 60)
    {
        var frame = 1.0 / framesPerSecond;
        var start = loop.Clock.Now;
        var next = start;
        using var signals = QuitSignals.Attach(loop);
        while (!loop.HasQuit)
        {
            loop.RunFrame();
            if (seconds is { } limit && loop.Clock.Now - start >= limit)
            {
                loop.Quit();
                break;
            }

            next += frame;
            var wait = next - loop.Clock.Now;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else
            {
                next = loop.Clock.Now;
            }
        }
    }
}
