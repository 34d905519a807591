/*
 * Drives the peak-SPL window from the frame loop in place of a user. Prepare hangs a Driver on a
 * scene object, and its Update calls Step, which waits until the scene and window are there and
 * then starts a single burp. The controller's events store the record and ask the loop to quit.
 * Finish belongs after the loop has ended, when it turns the stored record, or its absence, into
 * output and an exit code.
 */
using Thumpmeter.App;
using Thumpmeter.PeakSpl;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Scenes;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Host;

/// <summary>
/// --burp FREQ[:SECONDS]: opens the peak-SPL window, runs one burp as its Start button does (the hearing warning
/// goes to standard error instead of a window), prints the held levels as one JSON line and ends the run.
/// </summary>
public sealed class CommandLineBurp
{
    private readonly FrameLoop _loop;
    private readonly double _hz, _seconds, _levelDb;
    private readonly TextWriter _output;
    private BurpRecord? _result;
    private bool _started;

    private CommandLineBurp(FrameLoop loop, double hz, double seconds, double levelDb, TextWriter output)
    {
        _loop = loop;
        _hz = hz;
        _seconds = seconds;
        _levelDb = levelDb;
        _output = output;
    }

    public static CommandLineBurp Prepare(FrameLoop loop, (double Hz, double Seconds) burp, double levelDb, TextWriter output)
    {
        var run = new CommandLineBurp(loop, burp.Hz, burp.Seconds, levelDb, output);
        var driver = new SceneObject("CommandLineBurp");
        // Step waits out pending scene loads, so the object that calls it is marked persistent to
        // last through them.
        driver.MarkPersistent();
        driver.AddComponent<Driver>(d => d.Owner = run);
        return run;
    }

    /// <summary>0 with the JSON line printed, <see cref="ExitCode.BurpOverload"/> (the line printed too), or 3 when the run ended first.</summary>
    public int Finish(TextWriter error)
    {
        if (_result is not { } result)
        {
            error.WriteLine("--burp: the run ended before the burp had a result");
            return ExitCode.AutotestUnfinished;
        }

        _output.WriteLine(result.ToJson(forCommandLine: true));
        _output.Flush();
        // Checked after the JSON line is written, so a clipped burp still delivers its levels and
        // only the exit code and message differ.
        if (result.Overload)
        {
            error.WriteLine("--burp: refused: the microphone clipped: lower the input gain or use a microphone rated for higher levels");
            return ExitCode.BurpOverload;
        }

        return ExitCode.Success;
    }

    private void Step()
    {
        if (_started || _loop.Scenes.HasPendingLoad || SceneObject.FindFirst<WindowAgregator>() is not { } windows)
        {
            return;
        }

        // Without a controller the window is requested and the frame ends; a later Step looks
        // again and goes on once the controller exists.
        if (SceneObject.FindFirst<PeakSplController>() is not { } controller)
        {
            windows.SetWindow(MainScene.PeakSplWindowId);
            return;
        }

        // Set before the burp begins, so later frames neither subscribe the handlers again nor
        // start a second tone.
        _started = true;
        Console.Error.WriteLine("--burp: levels above 120 dB SPL harm hearing within seconds; nobody in the car during the tone");
        controller.SetHz(_hz);
        controller.SetSeconds(_seconds);
        controller.SetLevel(_levelDb);
        controller.Finished += record =>
        {
            _result = record;
            _loop.RequestQuit();
        };
        // A stopped burp quits without storing a record, so unless Finished came first, Finish
        // reports the run as unfinished.
        controller.Changed += () =>
        {
            if (controller.Phase is BurpPhase.Stopped)
            {
                _loop.RequestQuit();
            }
        };
        controller.Begin();
        // Takes the place of confirming the hearing warning in the window; its text went to
        // standard error above.
        controller.ConfirmWarning();
    }

    private sealed class Driver : Component
    {
        public CommandLineBurp? Owner;

        protected override void Update() => Owner?.Step();
    }
}
