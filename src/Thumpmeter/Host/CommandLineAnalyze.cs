using Thumpmeter.App;
using Thumpmeter.Levels;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Tracks;

namespace Thumpmeter.Host;

/// <summary>
/// --analyze FILE: a recording made elsewhere measured as the meter measures the microphone, printed as one JSON
/// object (<see cref="RecordingAnalysis.ToJson"/>). No window, no sound device, nothing written to the data folder
/// but the log. The file goes through the import's checks and its first decode runs apart, as an imported one.
/// </summary>
public static class CommandLineAnalyze
{
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        var file = options.AnalyzeFile!;
        var name = Path.GetFileName(file);
        if (CommandLineCalibration.ApplyRunCalibration(options, error) is { } calibrationCode)
        {
            return calibrationCode;
        }

        var calibration = CalibrationStore.RunOverride ?? MicrophoneCalibration.None;
        CalibrationStore.RunOverride = null;
        try
        {
            var type = MusicAdder.GetSuitableAudioType(Path.GetExtension(name).ToLowerInvariant());
            if (type == (int)AudioType.UNKNOWN)
            {
                throw new ImportRefusedException("not a supported audio file (WAV, FLAC, MP3, Ogg or AIFF)");
            }

            if (TrackImport.CheckSource(file) is { } problem)
            {
                throw new ImportRefusedException(problem);
            }

            IsolatedDecode.Check(file, type);
            var clip = TrackImport.Decode(file, type);
            if (clip.Frequency < 8000 || clip.Samples == 0)
            {
                throw new ImportRefusedException(clip.Samples == 0 ? "the file holds no samples" : $"sampled at {clip.Frequency} Hz; the meter needs at least 8000 Hz");
            }

            var samples = new float[clip.Samples * clip.Channels];
            clip.GetData(samples, 0);
            var analysis = RecordingAnalysis.Measure(Path.GetFullPath(file), samples, clip.Channels, clip.Frequency, calibration, options.Weighting);
            output.WriteLine(analysis.ToJson());
            PlatformLog.Info(FormattableString.Invariant($"--analyze: '{name}' {analysis.Seconds:0.0} s at {clip.Frequency} Hz, LCeq {analysis.Overall.C.Leq + (calibration.OffsetDb ?? 0):0.0} {TestLevels.UnitOf(calibration.HasOffset)}") +
                (analysis.Overload ? "; overloaded: levels are not valid" : ""));
            return ExitCode.Success;
        }
        catch (ImportRefusedException e)
        {
            error.WriteLine($"--analyze: '{name}': {e.Message}");
            PlatformLog.Info($"--analyze: '{file}' was not analysed: {e.Message}");
            return ExitCode.AnalyzeRefused;
        }
    }
}
