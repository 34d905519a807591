namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>A sensitivity comment of a calibration file: its text, its form, the number it gave and the offset that number means.</summary>
public sealed record CalibrationHeader(string Text, SensitivityHeaderKind Kind, double Value, double OffsetDb);
