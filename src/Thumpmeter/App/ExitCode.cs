namespace Thumpmeter.App;

/// <summary>
/// The program's exit codes, one set for every path out of a run; the README lists them. Values are kept stable:
/// scripts and the end-to-end tests read them.
/// </summary>
public static class ExitCode
{
    /// <summary>The run ended normally (or the --autotest result was printed).</summary>
    public const int Success = 0;

    /// <summary>No display (or no usable window font) for a windowed run; the screenshot could not be written.</summary>
    public const int NoDisplay = 1;

    /// <summary>An option's value is refused (language, screenshot path, microphone or output choice).</summary>
    public const int BadArguments = 2;

    /// <summary>--autotest could not start its test: an unknown track, no audio output, no test in the scene.</summary>
    public const int AutotestCannotStart = 2;

    /// <summary>--autotest: the run ended before its test had a result.</summary>
    public const int AutotestUnfinished = 3;

    /// <summary>A shipped configuration file is missing or invalid.</summary>
    public const int InvalidConfiguration = 4;

    /// <summary>--autotest: the microphone could not be opened (missing file, unknown device, none).</summary>
    public const int NoMicrophone = 5;

    /// <summary>The data folder cannot be used (not a folder, not creatable, path too long).</summary>
    public const int DataFolderUnusable = 6;

    /// <summary>--import: at least one file was refused.</summary>
    public const int ImportRefused = 7;

    /// <summary>--calibration-file: the file cannot be read as a microphone calibration (the line and reason are on standard error).</summary>
    public const int CalibrationFileRefused = 8;

    /// <summary>--calibrate: the microphone did not hear a steady 1 kHz calibrator tone (the reason is on standard error).</summary>
    public const int CalibratorRefused = 9;

    /// <summary>--measure-cabin: the recording reached full scale (too loud a sweep or microphone gain).</summary>
    public const int CabinOverload = 10;

    /// <summary>--measure-cabin: the sweep did not stand 10 dB above the noise over most of the bass.</summary>
    public const int CabinTooNoisy = 11;

    /// <summary>--analyze: the file cannot be read as audio (the import's reason is on standard error).</summary>
    public const int AnalyzeRefused = 12;

    /// <summary>--burp: the microphone clipped, so the burp was refused (its JSON line says "overload": true).</summary>
    public const int BurpOverload = 13;

    /// <summary>--export-history: the CSV file could not be written (the reason is on standard error).</summary>
    public const int ExportRefused = 14;
}
