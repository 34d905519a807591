namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>The two usual forms of a calibration file's sensitivity comment.</summary>
public enum SensitivityHeaderKind
{
    /// <summary><c>"Sens Factor =-1.3dB</c>: dB from the nominal −18 dBFS at 94 dB SPL of a digital measurement microphone.</summary>
    SensFactor,

    /// <summary><c>*1000Hz -38.6</c>: the dBFS a 94 dB SPL tone at 1 kHz reads.</summary>
    Dbfs1k,
}
