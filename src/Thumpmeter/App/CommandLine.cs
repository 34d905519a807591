/*
 * Declares the program's options and hands their values to the caller's run function as one
 * LaunchOptions. Build only describes the command; run is called later, when the returned command
 * is invoked with arguments that parse, and its result becomes the exit code.
 */
using System.CommandLine;

namespace Thumpmeter.App;

/// <summary>Parses the program's options into <see cref="LaunchOptions"/>.</summary>
public static class CommandLine
{
    public static RootCommand Build(Func<LaunchOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, imported tracks and logs (default: the per-user data folder)" };
        var mic = new Option<string>("--mic") { Description = "Microphone: default | NAME | none | simulated-car[:bass=DB] | file:PATH.wav", DefaultValueFactory = _ => "default" };
        var output = new Option<string>("--output") { Description = "Audio output: default | NAME | null", DefaultValueFactory = _ => "default" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window after the first frames, then exit" };
        // Kept as text because it takes a number or a word; LaunchOptions reads both forms, and
        // its FindScreenshotAfterProblem explains a refusal such as "-1".
        var screenshotAfter = new Option<string?>("--screenshot-after") { Description = "When --screenshot is taken: SECONDS after start (default 1), or 'result' for the --autotest result window" };
        var autotest = new Option<string?>("--autotest") { Description = "Start a bass test on the named track at once, print the result as one JSON line, exit" };
        var lang = new Option<string?>("--lang") { Description = "Device language and region to report, e.g. de-DE" };
        // Nullable, so that leaving it out (run until quit) differs from giving 0.
        var seconds = new Option<double?>("--run-seconds") { Description = "Quit after this many seconds" };

        // An option is recognised only if it is listed here; a new one also needs a LaunchOptions
        // property and a line in the action below.
        var root = new RootCommand("Thumpmeter: measures how much bass a car audio system delivers")
        {
            dataDir, mic, output, headless, screenshot, screenshotAfter, autotest, lang, seconds,
        };
        // Values are looked up by option object, which the lambda captures.
        root.SetAction(result => run(new LaunchOptions
        {
            DataDirectory = result.GetValue(dataDir),
            Mic = result.GetValue(mic) ?? "default",
            Output = result.GetValue(output) ?? "default",
            Headless = result.GetValue(headless),
            ScreenshotPath = result.GetValue(screenshot),
            ScreenshotAfter = result.GetValue(screenshotAfter),
            AutotestTrack = result.GetValue(autotest),
            Language = result.GetValue(lang),
            RunSeconds = result.GetValue(seconds),
        }));
        return root;
    }
}
