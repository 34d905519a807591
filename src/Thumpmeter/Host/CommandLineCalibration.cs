using System.Globalization;
using Thumpmeter.App;
using Thumpmeter.Levels;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Host;

/// <summary>
/// The calibration options: --calibration-offset and --calibration-file set this run's calibration; --calibrate
/// measures a calibrator as the settings window's button does, stores the offset, prints it and ends the run.
/// </summary>
public sealed class CommandLineCalibration
{
    /// <summary>Real seconds to wait for the microphone's first readings before the measurement starts anyway.</summary>
    public const double StartTimeoutSeconds = 10;

    private readonly FrameLoop _loop;
    private readonly double _reference;
    private readonly TextWriter _output;
    private CalibratorResult? _result;
    private double? _waitingSince;
    private bool _started;
    private string _device = "";

    private CommandLineCalibration(FrameLoop loop, double reference, TextWriter output)
    {
        _loop = loop;
        _reference = reference;
        _output = output;
    }

    /// <summary>
    /// Sets <see cref="CalibrationStore.RunOverride"/> from the options; an exit code (with the reason written)
    /// when the calibration file is refused, else null.
    /// </summary>
    public static int? ApplyRunCalibration(LaunchOptions options, TextWriter error)
    {
        CalibrationStore.RunOverride = null;
        if (options.CalibrationOffset is null && options.CalibrationFile is null)
        {
            return null;
        }

        var calibration = new MicrophoneCalibration();
        if (options.CalibrationFile is { } file)
        {
            var (content, problem) = CalibrationFile.Read(file);
            if (problem is not null)
            {
                error.WriteLine(problem.Line > 0
                    ? $"--calibration-file {file}: line {problem.Line}: {problem.Reason}"
                    : $"--calibration-file {file}: {problem.Reason}");
                return ExitCode.CalibrationFileRefused;
            }

            calibration = calibration with
            {
                Response = content!.Response,
                ResponseFile = Path.GetFileName(file),
                OffsetDb = content.OffsetDb,
                OffsetSource = content.OffsetDb is null ? CalibrationSource.None : CalibrationSource.FileHeader,
            };
            if (content.Header is { } header && options.CalibrationOffset is null)
            {
                var meaning = header.Kind == SensitivityHeaderKind.SensFactor
                    ? FormattableString.Invariant($"the microphone reads {header.Value} dB from the nominal -18 dBFS at 94 dB SPL")
                    : FormattableString.Invariant($"a 94 dB SPL tone at 1 kHz reads {header.Value} dBFS");
                PlatformLog.Info(FormattableString.Invariant($"--calibration-file: the header \"{header.Text}\" means {meaning}, so the offset is {header.OffsetDb:0.0} dB (--calibration-offset sets another)"));
            }
        }

        if (options.CalibrationOffset is { } offset)
        {
            calibration = calibration with { OffsetDb = offset, OffsetSource = CalibrationSource.Entered };
        }

        CalibrationStore.RunOverride = calibration;
        return null;
    }

    public static CommandLineCalibration Prepare(FrameLoop loop, double reference, TextWriter output)
    {
        var run = new CommandLineCalibration(loop, reference, output);
        var driver = new SceneObject("CommandLineCalibration");
        driver.MarkPersistent();
        driver.AddComponent<Driver>(d => d.Owner = run);
        return run;
    }

    /// <summary>0 with the offset printed, <see cref="ExitCode.CalibratorRefused"/> with the reason, or 3 when the run ended first.</summary>
    public int Finish(TextWriter error)
    {
        if (_result is not { } result)
        {
            error.WriteLine("--calibrate: the run ended before the measurement had a result");
            return ExitCode.AutotestUnfinished;
        }

        if (result.OffsetDb is not { } offset)
        {
            error.WriteLine($"--calibrate: refused: {result.Reason}");
            return ExitCode.CalibratorRefused;
        }

        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"calibrated: '{_device}' offset {offset:0.00} dB ({_reference:0} dB calibrator read {result.ToneDbfs:0.00} dBFS at {result.ToneHz:0} Hz)"));
        _output.Flush();
        return ExitCode.Success;
    }

    private void Step()
    {
        if (_started || _loop.Scenes.HasPendingLoad || SplMeter.Instance is not { } meter)
        {
            return;
        }

        var now = Time.RealtimeSinceStartupAsDouble;
        _waitingSince ??= now;
        // The measurement starts once the microphone gives readings (or, silent, after the time-out: then it is refused).
        if (meter.Current is null && now - _waitingSince < StartTimeoutSeconds)
        {
            return;
        }

        _started = true;
        _device = meter.Device;
        meter.CalibrationFinished += result =>
        {
            _result = result;
            _loop.RequestQuit();
        };
        meter.StartCalibration(_reference);
    }

    private sealed class Driver : Component
    {
        public CommandLineCalibration? Owner;

        protected override void Update() => Owner?.Step();
    }
}
