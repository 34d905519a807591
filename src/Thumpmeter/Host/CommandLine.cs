/*
 * Turns the argument array into one LaunchOptions and hands it to the caller's run callback, whose
 * return value becomes the exit code. Invoke has Build make the command, parses with it, and then
 * either lets the chosen action run or prints the parse errors and returns BadArguments. Build
 * declares the options, wraps those with a checkable value in Checked, and adds one validator for
 * the combination. The option objects double as keys: an option must be declared, listed in the
 * root command and read in Read before its value reaches LaunchOptions.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Thumpmeter.App;
using Thumpmeter.Localization;
using Thumpmeter.Tracks.BuiltIn;

namespace Thumpmeter.Host;

/// <summary>Parses the program's options into <see cref="LaunchOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>The interface languages, as --lang takes them.</summary>
    public static IReadOnlyList<string> LanguageCodes => InterfaceLanguages.Tags;

    /// <summary>
    /// Only describes the command; nothing is parsed and run is not called until the returned
    /// command is parsed and its action invoked. The option variables are captured by Read, so
    /// every call makes its own set of options and its own closure over them.
    /// </summary>
    public static RootCommand Build(Func<LaunchOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, imported tracks and logs (default: the per-user data folder)" };
        // No default value: a --mic on the command line grants the microphone for the run, the default does not.
        var mic = new Option<string?>("--mic") { Description = "Microphone: default | NAME | none | simulated-car[:bass=DB][:cabin[=HZ]][:seat=S][:invert=left|right][:delay-left=MS][:delay-right=MS][:noise=DBFS][:eq=HZ/DB/Q] | file:PATH.wav (default: default); grants the microphone for the run" };
        var output = new Option<string>("--output") { Description = "Audio output: default | NAME | null", DefaultValueFactory = _ => "default" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        // Stays text instead of a typed value, as do the other options wrapped in Checked: the
        // validator judges the text, and Read passes the same text on for LaunchOptions to
        // interpret.
        var size = Checked(new Option<string?>("--size") { Description = "Window size WIDTHxHEIGHT in pixels (default 540x960)" }, LaunchOptions.CheckSize);
        var screenshot = Checked(new Option<string?>("--screenshot") { Description = "Write a PNG of the window after one second, then exit (PATH ends in .png, its folder exists)" }, LaunchOptions.CheckScreenshot);
        // Takes either a number or the word 'result', and has no validator of its own here, so
        // only the combined check at the end of Build can refuse a value.
        var screenshotAfter = new Option<string?>("--screenshot-after") { Description = "When --screenshot is taken: SECONDS after start (default 1), or 'result' for the --autotest result window" };
        // The names come from TrackGenerator when the command is built, so the help text follows
        // the generator's list without an edit here.
        var autotest = new Option<string?>("--autotest") { Description = $"Start a bass test on TRACK at once, print the result as one JSON line, exit. Tracks: {string.Join(", ", TrackGenerator.Names)}" };
        var lang = new Option<string?>("--lang") { Description = $"Device language and region to report, e.g. de-DE. Languages: {string.Join(", ", LanguageCodes)}" };
        var seconds = Checked(new Option<string?>("--run-seconds") { Description = "Quit after this many seconds (a number above 0)" }, LaunchOptions.CheckRunSeconds);
        // One --import may be followed by several files, as in --import a.wav b.mp3, and the arity
        // makes a bare --import a parse error instead of an empty import.
        var import = new Option<string[]>("--import")
        {
            Description = "Import these audio files (WAV, MP3, Ogg Vorbis, AIFF) into the track list, print one line per file, and exit (7 when any is refused)",
            AllowMultipleArgumentsPerToken = true,
            Arity = ArgumentArity.OneOrMore,
        };
        var noTutorial = new Option<bool>("--no-tutorial") { Description = "Start without the first-run tutorial window" };
        var showBanner = new Option<string?>("--show-banner") { Description = "Developer: start the ads stand-in's standard banner flow for EVENT after start-up (its close control dismisses it)" };
        var calibrationOffset = Checked(new Option<string?>("--calibration-offset") { Description = "The microphone's offset from dBFS to dB SPL for this run (0-200 dB; not stored)" }, LaunchOptions.CheckCalibrationOffset);
        // Not checked by a validator here: CommandLineCalibration.ApplyRunCalibration reads the
        // file and answers a refused one with CalibrationFileRefused. When both calibration
        // options are given, the file still supplies the response and --calibration-offset
        // supplies the offset.
        var calibrationFile = new Option<string?>("--calibration-file") { Description = "A microphone response file (\"frequency dB [phase]\" lines) for this run; its sensitivity header gives the offset unless --calibration-offset does (not stored)" };
        var calibrate = Checked(new Option<string?>("--calibrate") { Description = "Measure a 94 or 114 dB 1 kHz calibrator held to the microphone for 3 s, store the offset for that microphone, print it and exit (9 when refused)" }, LaunchOptions.CheckCalibrate);
        var measureCabin = new Option<bool>("--measure-cabin") { Description = "Measure the cabin with log sweeps (the first seat also sweeps each speaker alone), print the report as one JSON object and exit (10 overload, 11 too much noise)" };
        var seats = Checked(new Option<string?>("--seats") { Description = "--measure-cabin: the number of seats to measure, 1 to 8 (driver, passenger, rear left, rear right, ...; default 1)" }, LaunchOptions.CheckCabinSeats);
        // The validator sees only the text, not the sound output, so whether the sweep can be
        // played at the output's sample rate is a separate question, answered by
        // CommandLineCabin.FindSweepProblem.
        var sweep = Checked(new Option<string?>("--sweep") { Description = "--measure-cabin: the sweep as F1-F2:SECONDS (default 10-500:8)" }, LaunchOptions.CheckCabinSweep);
        var exportHistory = new Option<string?>("--export-history") { Description = "Write every result of the history as one CSV table (one row per second) to FILE and exit (14 when it cannot be written); no window" };
        var analyze = new Option<string?>("--analyze") { Description = "Measure a recording (WAV, FLAC, MP3, Ogg, AIFF) as the sound level meter would, print one JSON object and exit (12 when it cannot be read); no window" };
        var weighting = Checked(new Option<string?>("--weighting") { Description = "--analyze: the frequency weighting whose level decides under-range: A, C or Z (default C)" }, LaunchOptions.CheckWeighting);
        var burp = Checked(new Option<string?>("--burp") { Description = "Peak SPL: play a FREQ Hz tone (30-80) for SECONDS (1-15, default 10) after a 3 s countdown, print one JSON line of the held levels and exit (13 when the microphone clipped)" }, LaunchOptions.CheckBurp);
        var burpLevel = Checked(new Option<string?>("--burp-level") { Description = "The --burp tone's level in dB below full scale (-40 to 0, default -12)" }, LaunchOptions.CheckBurpLevel);
        var analyser = new Option<string?>("--open-analyser") { Description = "Open the analyser at start: bands=1|3|6|12, view=bass|full, weighting=Z|A|C, signal=pink|pink-bass|sine:HZ|sweep, level=DB, target=KNEE:GAIN, report=SECONDS (print the band levels as one JSON line, exit); comma-separated, \"\" just opens it" };
        var verbose = new Option<bool>("--verbose") { Description = "Also show the log's lines on standard error (else only in the log file) and what the native sound libraries print while they look for devices" };

        // An option left out of this list is unknown to the parser, even though it is declared
        // above and read below: its name on the command line would then be refused.
        var root = new RootCommand("Thumpmeter: measures how much bass a car audio system delivers")
        {
            dataDir, mic, output, headless, size, screenshot, screenshotAfter, autotest, lang, seconds, import, verbose, noTutorial, showBanner,
            calibrationOffset, calibrationFile, calibrate, measureCabin, seats, sweep, analyze, exportHistory, weighting, burp, burpLevel, analyser,
        };
        // RootCommand brings its own version option. Replacing that option's action keeps its name
        // and help entry while the printed text comes from BuildInfo.
        foreach (var version in root.Options.OfType<VersionOption>())
        {
            version.Action = new PrintVersion();
        }

        // Shared by the combined validator and the action, so the values that were checked are the
        // values that run. It takes a CommandResult because both places can supply one. Mic and
        // MicChosen differ on purpose: without --mic they are "default" and false, while --mic
        // default gives "default" and true.
        LaunchOptions Read(CommandResult result) => new()
        {
            DataDirectory = result.GetValue(dataDir),
            Mic = result.GetValue(mic) ?? "default",
            MicChosen = result.GetValue(mic) is not null,
            Output = result.GetValue(output) ?? "default",
            Headless = result.GetValue(headless),
            WindowSize = result.GetValue(size),
            ScreenshotPath = result.GetValue(screenshot),
            ScreenshotAfter = result.GetValue(screenshotAfter),
            AutotestTrack = result.GetValue(autotest),
            Language = result.GetValue(lang),
            RunSecondsText = result.GetValue(seconds),
            Verbose = result.GetValue(verbose),
            ImportFiles = result.GetValue(import),
            NoTutorial = result.GetValue(noTutorial),
            ShowBanner = result.GetValue(showBanner),
            CalibrationOffsetText = result.GetValue(calibrationOffset),
            CalibrationFile = result.GetValue(calibrationFile),
            CalibrateText = result.GetValue(calibrate),
            MeasureCabin = result.GetValue(measureCabin),
            CabinSeatsText = result.GetValue(seats),
            CabinSweepText = result.GetValue(sweep),
            AnalyzeFile = result.GetValue(analyze),
            ExportHistoryFile = result.GetValue(exportHistory),
            WeightingText = result.GetValue(weighting),
            BurpText = result.GetValue(burp),
            BurpLevelText = result.GetValue(burpLevel),
            AnalyserText = result.GetValue(analyser),
        };

        // Each option's own value is checked by its validator above; this one checks the options together.
        root.Validators.Add(result =>
        {
            // Parse is called here for its Problem alone and its result is then dropped; run
            // receives a freshly read LaunchOptions. A null Problem means the combination is
            // accepted.
            if (Read(result).Parse().Problem is { } problem)
            {
                // Recording the problem as a parse error is what stops the run: Invoke then finds
                // a ParseErrorAction and never reaches the callback.
                result.AddError(problem);
            }
        });
        // Called through parsed.Invoke(), so the integer from run travels back unchanged as the
        // result of Invoke.
        root.SetAction(result => run(Read(result.CommandResult)));
        return root;
    }

    /// <summary>
    /// Parses and runs: a refused value or an unknown option prints its reason on <paramref name="error"/> and ends
    /// with <see cref="ExitCode.BadArguments"/> before anything starts.
    /// </summary>
    public static int Invoke(string[] args, Func<LaunchOptions, int> run, TextWriter error)
    {
        // Validators run as part of this parse, before any action, so a refused value costs no
        // start-up work.
        var parsed = Build(run).Parse(args);
        // The action chosen by the parser decides the path: a normal run, --help and --version
        // each have their own and are invoked, and only ParseErrorAction goes on to the error
        // output below.
        if (parsed.Action is not ParseErrorAction)
        {
            return parsed.Invoke();
        }

        // The same message can be recorded more than once, for instance when an option's validator
        // and the combined one object in the same words; Distinct prints it once.
        foreach (var message in parsed.Errors.Select(e => e.Message).Distinct())
        {
            error.WriteLine(message);
        }

        error.WriteLine("(--help lists the options)");
        // Returned directly instead of invoking the ParseErrorAction, so the library's own error
        // output and exit code do not apply.
        return ExitCode.BadArguments;
    }

    /// <summary>An option whose value, when given, must pass <paramref name="check"/> (which says why not, or null).</summary>
    private static Option<string?> Checked(Option<string?> option, Func<string, string?> check)
    {
        // The validator is added to the option passed in and runs at parse time, not now.
        option.Validators.Add(result =>
        {
            // An option that was not given has a null value and skips the check, so the check
            // functions receive only non-null text. With --run-seconds 5, CheckRunSeconds gets the
            // text "5"; a null answer accepts it, and any other answer becomes the error message.
            if (result.GetValueOrDefault<string?>() is { } value && check(value) is { } problem)
            {
                result.AddError(problem);
            }
        });
        // Returns the same instance, not a copy, because Build registers and reads the option by
        // this object.
        return option;
    }

    /// <summary>--version: the version and the commit of the build.</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        /// <summary>
        /// Runs in place of the root command's action, so the run callback is not called for
        /// --version.
        /// </summary>
        public override int Invoke(ParseResult parseResult)
        {
            // An informational version of "1.2.0+0123456789abcdef" prints as "Thumpmeter 1.2.0
            // (commit 0123456789ab)": the part after the plus is cut to 12 characters. Without a
            // plus, the bracketed part is left out.
            Console.Out.WriteLine(BuildInfo.Text);
            return ExitCode.Success;
        }
    }
}
