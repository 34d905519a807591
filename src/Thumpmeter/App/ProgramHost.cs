using Thumpmeter.Config;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;

namespace Thumpmeter.App;

/// <summary>Sets up the platform for a run of the program and drives the frame loop.</summary>
public static class ProgramHost
{
    public static int Run(LaunchOptions options)
    {
        AppPaths.SetDataDirectory(options.DataDirectory);
        if (options.Language is { Length: > 0 } lang)
        {
            if (!Application.TryParseLanguage(lang, out var culture))
            {
                Console.Error.WriteLine($"unknown language '{lang}' (expected a tag such as de-DE or ru)");
                return 2;
            }

            Application.Language = culture;
        }

        using var logFile = RollingFileLog.Attach(AppPaths.DataDirectory);
        if (ShippedConfigStartup.Check() is { } configurationExitCode)
        {
            return configurationExitCode;
        }

        if (options.FindScreenshotAfterProblem() is { } screenshotProblem)
        {
            Console.Error.WriteLine(screenshotProblem);
            return 2;
        }

        AudioSetup audioSetup;
        try
        {
            audioSetup = AudioSetup.Create(options.Output, options.Mic);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        using var audio = audioSetup;
        if (options.AutotestTrack is not null && Autotest.FindOutputProblem(options.Output, audio.System.OutputName) is { } outputProblem)
        {
            Console.Error.WriteLine(outputProblem);
            return Autotest.CannotStartExitCode;
        }

        Autotest? autotest = null;
        var autotestReady = true;
        void PrepareRun(FrameLoop loop)
        {
            Prepare(loop, audio);
            if (options.AutotestTrack is { } track)
            {
                // A screenshot of the result window is taken after the result, so that run goes on a little.
                var screenshotOfResult = !options.Headless && options.ScreenshotPath is not null && options.ScreenshotOnResult;
                autotest = Autotest.Prepare(loop, track, Console.Out, Console.Error, quitOnResult: !screenshotOfResult);
                autotestReady = autotest is not null;
            }
        }

        if (!options.Headless)
        {
            Func<bool>? resultShown = options.ScreenshotOnResult ? () => autotest?.ResultShownFor(Autotest.ResultSettleSeconds) == true : null;
            var code = WindowHost.Run(options, loop =>
            {
                PrepareRun(loop);
                if (!autotestReady)
                {
                    loop.RequestQuit();
                }
            }, resultShown);
            if (!autotestReady)
            {
                return Autotest.CannotStartExitCode;
            }

            // A screenshot at a set time ends the run whether or not the test has finished.
            if (autotest is null || (options.ScreenshotPath is not null && !options.ScreenshotOnResult))
            {
                return code;
            }

            var testCode = autotest.Finish(Console.Error);
            return testCode != 0 ? testCode : code;
        }

        using var headlessLoop = new FrameLoop(new SystemClock());
        PrepareRun(headlessLoop);
        if (!autotestReady)
        {
            return Autotest.CannotStartExitCode;
        }

        RunRealtime(headlessLoop, options.RunSeconds);
        PlatformLog.Info("Thumpmeter stopped");
        return autotest?.Finish(Console.Error) ?? 0;
    }

    /// <summary>Sets up the program's scenes in a new loop and loads the first one (window and headless runs alike).</summary>
    private static void Prepare(FrameLoop loop, AudioSetup audio)
    {
        loop.Services.Add(audio.System);
        // Pointer routing and the render list; the window run has installed it with its backend already.
        UiRuntime.Install(loop);
        loop.Scenes.SetBuildList(BuildList.Scenes);
        loop.LoadSceneNow(BuildList.StartIndex);
    }

    /// <summary>Runs frames at about 60 per second of real time until the loop quits (or the time is up).</summary>
    public static void RunRealtime(FrameLoop loop, double? seconds, double framesPerSecond = 60)
    {
        var frame = 1.0 / framesPerSecond;
        var start = loop.Clock.Now;
        var next = start;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            loop.RequestQuit();
        };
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
