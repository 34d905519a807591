using System.Text;
using System.Text.Json;
using Thumpmeter.App;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Host;

/// <summary>
/// --autotest: chooses the named track and starts a bass test as soon as the scene runs; when the result window
/// opens, prints the result as one JSON line on standard output and ends the run. Main thread.
/// </summary>
public sealed class Autotest
{
    private readonly FrameLoop _loop;
    private readonly string _trackName;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly bool _quitOnResult;
    private BassTesterController? _controller;
    private AudioClip? _track;
    private bool _started;
    private bool _cannotStart;
    private string? _microphoneLost;
    private int _runs = 1;
    private int _done;

    private Autotest(FrameLoop loop, string trackName, TextWriter output, TextWriter error, bool quitOnResult)
    {
        _loop = loop;
        _trackName = trackName;
        _output = output;
        _error = error;
        _quitOnResult = quitOnResult;
    }

    /// <summary>The environment variable that makes one run test this many times in a row, printing each result.</summary>
    public const string RunsVariable = "THUMPMETER_AUTOTEST_RUNS";

    /// <summary>The JSON line printed, once the result window has opened.</summary>
    public string? Result { get; private set; }

    /// <summary>Real seconds since start (frame loop clock) at which the result window opened.</summary>
    public double? ResultShownAt { get; private set; }

    /// <summary>Seconds the result window is shown before a screenshot of it: its fade-in has ended by then.</summary>
    public const double ResultSettleSeconds = 1.0;

    /// <summary>True once the result window has been open for <paramref name="seconds"/> of real time.</summary>
    public bool ResultShownFor(double seconds) => ResultShownAt is { } shown && _loop.Time.RealtimeSinceStartup - shown >= seconds;

    /// <summary>
    /// Sets up the test in the loaded scene of <paramref name="loop"/>; null, with the reason written to
    /// <paramref name="error"/>, when it cannot run. <paramref name="quitOnResult"/> false leaves the run going
    /// after the result (a screenshot of the result window is still to be taken).
    /// </summary>
    /// <remarks>
    /// When the loaded scene is the start-up scene and has asked for the next one, the test is set up in the first
    /// frame of the scene that has the bass test; a problem found then ends the run with <see cref="ExitCode.AutotestCannotStart"/>.
    /// </remarks>
    public static Autotest? Prepare(FrameLoop loop, string trackName, TextWriter output, TextWriter error, bool quitOnResult = true)
    {
        var autotest = new Autotest(loop, trackName, output, error, quitOnResult);
        // A soak of one process over many tests (tools/soak): the test starts again after each result.
        if (int.TryParse(Environment.GetEnvironmentVariable(RunsVariable), out var runs) && runs > 1)
        {
            autotest._runs = runs;
        }

        if (BassTesterController.Instance is null && loop.Scenes.HasPendingLoad)
        {
            autotest.AddDriver();
            return autotest;
        }

        if (!autotest.FindTest())
        {
            return null;
        }

        autotest.AddDriver();
        return autotest;
    }

    private void AddDriver()
    {
        WindowAgregator.onSetWindowHandler += OnWindowOpened;
        // The first frame of the scene runs every component's Start (the buttons subscribe there), then the test starts.
        var driver = new SceneObject("Autotest");
        driver.MarkPersistent();
        driver.AddComponent<Driver>(d => d.Owner = this);
    }

    /// <summary>Finds the bass test and the track in the active scene; false, with the reason written, when it cannot run.</summary>
    private bool FindTest()
    {
        if (BassTesterController.Instance is not { } controller)
        {
            _error.WriteLine($"--autotest: the scene '{_loop.Scenes.ActiveScene.Name}' has no bass test");
            return false;
        }

        var track = controller.clips.FirstOrDefault(c => string.Equals(c.Name, _trackName.Trim(), StringComparison.OrdinalIgnoreCase));
        if (track is null)
        {
            _error.WriteLine($"--autotest: there is no track named '{_trackName}'; the tracks are {string.Join(", ", controller.clips.Select(c => $"\"{c.Name}\""))}");
            return false;
        }

        _controller = controller;
        _track = track;
        return true;
    }

    /// <summary>
    /// Null when the audio goes where the user asked; else why a test cannot run: a real output that could not be
    /// opened was replaced by a silent one, so nothing would reach the car.
    /// </summary>
    public static string? FindOutputProblem(string requestedOutput, string actualOutputName)
    {
        if (string.Equals(requestedOutput.Trim(), "null", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        // The names under which the audio system reports its stand-ins for a missing device.
        return actualOutputName is "Null output" or "Lockstep output"
            ? $"--autotest: no audio output: '{requestedOutput}' could not be opened, so the track would not be heard (use --output null to test without sound)"
            : null;
    }

    /// <summary>Null when the microphone can record; else why a test would measure nothing, for standard error.</summary>
    public static string? FindMicrophoneProblem(MicrophoneService microphone) =>
        microphone.Problem is { } problem ? $"--autotest: no microphone: {problem.Message}" : null;

    /// <summary>
    /// After the run: 0 with a result, <see cref="ExitCode.AutotestCannotStart"/> when the test could not be set up (the reason
    /// is written already), <see cref="ExitCode.NoMicrophone"/> when the microphone failed during the test, else <see cref="ExitCode.AutotestUnfinished"/> and the reason on <paramref name="error"/>.
    /// </summary>
    public int Finish(TextWriter error)
    {
        WindowAgregator.onSetWindowHandler -= OnWindowOpened;
        if (Result is not null)
        {
            return ExitCode.Success;
        }

        if (_cannotStart)
        {
            return ExitCode.AutotestCannotStart;
        }

        if (_microphoneLost is { } lost)
        {
            error.WriteLine(lost);
            return ExitCode.NoMicrophone;
        }

        error.WriteLine(_started
            ? $"--autotest: the run ended before the test of '{_track!.Name}' had a result"
            : "--autotest: the run ended before the test could start");
        return ExitCode.AutotestUnfinished;
    }

    private void StartTest()
    {
        if (_controller is null && !FindTest())
        {
            _cannotStart = true;
            _loop.RequestQuit();
            return;
        }

        _started = true;
        PlatformLog.Info($"Autotest: testing '{_track!.Name}'");
        _controller!.ChangeCurrentTrack(_track);
        _controller.StartTest();
    }

    private void OnWindowOpened(string id)
    {
        if (_done >= _runs || !_started || !ReferenceEquals(FrameLoop.Current, _loop) || id != _controller?.endResultScreen?.Id)
        {
            return;
        }

        // A device that failed when the test opened it measured nothing: that is no score.
        if (AudioSystem.Current is { } audio && FindMicrophoneProblem(audio.Microphone) is { } problem)
        {
            _microphoneLost = problem;
            _loop.RequestQuit();
            return;
        }

        Result = Format(_track!.Name, _controller!);
        ResultShownAt = _loop.Time.RealtimeSinceStartup;
        _output.WriteLine(Result);
        _output.Flush();
        if (++_done < _runs)
        {
            // For the soak: what stays reachable after each test, without the garbage the process has not collected yet.
            _error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"autotest: run {_done}, managed heap {GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:0.00} MB"));
            // The driver starts the next test in the next frame, from the result window as a user would.
            _started = false;
            return;
        }

        if (_quitOnResult)
        {
            _loop.RequestQuit();
        }
    }

    /// <summary>{"track": NAME, "score": N, "good": N, "total": N, "segments": [peaks], "threshold": T, "overload": B, "levels": {…}} on one line (levels as the history keeps them).</summary>
    public static string Format(string track, BassTesterController controller)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("track", track);
            json.WriteNumber("score", controller.TotalScore);
            json.WriteNumber("good", controller.goodSegmentsCount);
            json.WriteNumber("total", controller.totalSegmentsCount);
            json.WriteStartArray("segments");
            foreach (var peak in controller.SegmentPeaks)
            {
                json.WriteNumberValue(Math.Round((double)peak, 4));
            }

            json.WriteEndArray();
            json.WriteNumber("threshold", Math.Round((double)controller.goodBassThreshold, 4));
            if (Levels.SplMeter.Instance?.LastTest is { } levels)
            {
                // The microphone clipped: the score stands, the levels are not valid.
                json.WriteBoolean("overload", levels.Overload);
                json.WritePropertyName("levels");
                Levels.TestRecord.WriteLevels(json, levels);
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private sealed class Driver : Component
    {
        public Autotest? Owner;

        protected override void Update()
        {
            if (Owner is { _started: false, _cannotStart: false } owner && !owner._loop.Scenes.HasPendingLoad)
            {
                owner.StartTest();
            }
        }
    }
}
