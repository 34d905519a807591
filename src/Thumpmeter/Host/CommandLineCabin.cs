/*
 * Measures the cabin seat by seat without the cabin window. Prepare builds the session and a
 * persistent object carrying both a Driver and a CabinMeasurer. Each frame Step starts the next
 * take if none is running, and OnTake receives its result, so the two alternate until no seat is
 * left or a take reports a problem. Either end asks the loop to quit, after which Finish reads
 * _problem and _done to choose between the report and an error code.
 */
using Thumpmeter.App;
using Thumpmeter.Cabin;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Cabin;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Host;

/// <summary>
/// --measure-cabin: walks the seats as the cabin window does (the first seat also sweeps each speaker alone),
/// prints the report as one JSON object and ends the run; a spoiled take ends it with its exit code.
/// </summary>
public sealed class CommandLineCabin
{
    private readonly FrameLoop _loop;
    private readonly CabinSession _session;
    private readonly TextWriter _output;
    private CabinMeasurer? _measurer;
    /// <summary>
    /// Null until a take fails. Once set, Step starts no further take and Finish reports this
    /// problem instead of the seats already measured.
    /// </summary>
    private CabinProblem? _problem;
    private bool _done;

    private CommandLineCabin(FrameLoop loop, CabinSession session, TextWriter output)
    {
        _loop = loop;
        _session = session;
        _output = output;
    }

    public static CommandLineCabin Prepare(FrameLoop loop, LaunchOptions options, TextWriter output)
    {
        var (start, end, seconds) = options.CabinSweep ?? (LogSweep.DefaultStartHz, LogSweep.DefaultEndHz, LogSweep.DefaultSeconds);
        // The sweep is made for the output's rate at this moment, so the audio system should be
        // running before Prepare is called. 48000 only lets the session be built without one; Step
        // starts no take until there is an audio system.
        var rate = AudioSystem.Current?.OutputSampleRate ?? 48000;
        var session = new CabinSession(new LogSweep(rate, start, end, seconds), CabinSession.Seats(options.CabinSeats ?? 1));
        var run = new CommandLineCabin(loop, session, output);
        var driver = new SceneObject("CommandLineCabin");
        driver.MarkPersistent();
        driver.AddComponent<Driver>(d => d.Owner = run);
        run._measurer = driver.AddComponent<CabinMeasurer>();
        // Subscribed before the first frame can start a take, so no result is missed.
        run._measurer.Finished += run.OnTake;
        return run;
    }

    /// <summary>Why the sweep cannot be played at this output's rate, or null.</summary>
    public static string? FindSweepProblem(LaunchOptions options, int sampleRate) =>
        options.CabinSweep is { } s && LogSweep.FindProblem(s.StartHz, s.EndHz, s.Seconds, sampleRate) is { } problem
            ? $"--sweep {options.CabinSweepText}: {problem}" : null;

    public int Finish(TextWriter error)
    {
        // With no problem recorded none of the cases match, and the _done check below decides.
        switch (_problem)
        {
            case CabinProblem.NoMicrophone:
                error.WriteLine("--measure-cabin: there is no microphone to record with (choose one with --mic)");
                return ExitCode.NoMicrophone;
            case CabinProblem.Overload:
                error.WriteLine("--measure-cabin: the recording reached full scale: turn the volume or the microphone's gain down and measure again");
                return ExitCode.CabinOverload;
            case CabinProblem.TooNoisy:
                error.WriteLine("--measure-cabin: the sweep does not stand 10 dB above the noise over most of the bass: turn the volume up or measure where it is quieter");
                return ExitCode.CabinTooNoisy;
            case CabinProblem.Stopped:
                error.WriteLine("--measure-cabin: the sound stopped before the measurement was complete");
                return ExitCode.AutotestUnfinished;
        }

        if (!_done)
        {
            error.WriteLine("--measure-cabin: the run ended before the measurement had a result");
            return ExitCode.AutotestUnfinished;
        }

        _output.WriteLine(CabinJson.Write(_session.Report()));
        _output.Flush();
        return ExitCode.Success;
    }

    private void Step()
    {
        // The pattern on _measurer covers two cases at once: no measurer yet, and one still busy
        // with a take. Both wait for a later frame.
        if (_done || _problem is not null || _measurer is not { IsRunning: false } measurer || _loop.Scenes.HasPendingLoad || AudioSystem.Current is not { } audio)
        {
            return;
        }

        _session.MoveSimulatedMicrophone(audio.Microphone.Input);
        // Called once per take; the session decides which segments come next, given the number of
        // output channels.
        measurer.Begin(_session.Sweep, _session.NextSegments(audio.OutputChannels));
    }

    private void OnTake(CabinTake take)
    {
        if (take.Problem != CabinProblem.None)
        {
            _problem = take.Problem;
            _loop.RequestQuit();
            return;
        }

        // The history gets an entry only when Accept returns true, and this happens before the
        // test for the last seat, so the final take is covered as well.
        if (_session.Accept(take))
        {
            CabinHistory.Append(_session.Report(), AudioSystem.Current?.Microphone.Input.Name ?? "", DateTimeOffset.UtcNow);
        }

        // While a seat remains nothing is started here; Step sees the idle measurer on a later
        // frame and begins the next take.
        if (_session.NextSeat is null)
        {
            _done = true;
            _loop.RequestQuit();
        }
    }

    private sealed class Driver : Component
    {
        public CommandLineCabin? Owner;

        protected override void Update() => Owner?.Step();
    }
}
