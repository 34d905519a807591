namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>How the sensitivity offset of a calibration was set.</summary>
public enum CalibrationSource
{
    None = 0,

    /// <summary>Typed in by the user.</summary>
    Entered = 1,

    /// <summary>Read from the sensitivity header of a calibration file.</summary>
    FileHeader = 2,

    /// <summary>Measured from a 94 or 114 dB calibrator.</summary>
    Calibrator = 3,
}

/// <summary>
/// One microphone's calibration: the sensitivity offset that turns dBFS into dB SPL (a full-scale sine is 0 dBFS),
/// and optionally the frequency response of its calibration file. Immutable; a change makes a new one.
/// </summary>
public sealed record MicrophoneCalibration
{
    /// <summary>Offsets outside this range are no microphone's (a typo, or a unit mixed up).</summary>
    public const double MinimumOffsetDb = 0, MaximumOffsetDb = 200;

    public static MicrophoneCalibration None { get; } = new();

    /// <summary>dB SPL = dBFS + offset; null while the microphone has no offset (levels then stay in dBFS).</summary>
    public double? OffsetDb { get; init; }

    public CalibrationSource OffsetSource { get; init; }

    /// <summary>The reference level of the calibrator that set the offset (94 or 114), when one did.</summary>
    public double? CalibratorDb { get; init; }

    /// <summary>The frequency response to correct, or null for a flat microphone.</summary>
    public ResponseCorrection? Response { get; init; }

    /// <summary>The file name the response came from (for display).</summary>
    public string? ResponseFile { get; init; }

    /// <summary>When the calibration was last changed (UTC).</summary>
    public DateTimeOffset? Changed { get; init; }

    public bool HasOffset => OffsetDb is not null;

    /// <summary>Why <paramref name="offsetDb"/> cannot be an offset, or null.</summary>
    public static string? CheckOffset(double offsetDb) =>
        !double.IsFinite(offsetDb) ? "the offset must be a number"
        : offsetDb < MinimumOffsetDb || offsetDb > MaximumOffsetDb ? FormattableString.Invariant($"the offset must lie between {MinimumOffsetDb} and {MaximumOffsetDb} dB")
        : null;

    /// <summary>The correction in dB to add to a reading at <paramref name="hz"/> (the response's deviation, negated).</summary>
    public double CorrectionDb(double hz) => Response is null ? 0 : -Response.DeviationDb(hz);
}
