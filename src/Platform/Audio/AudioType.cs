namespace Thumpmeter.Platform.Audio;

/// <summary>Audio file types by their stored codes (the catalogue keeps the number).</summary>
public enum AudioType
{
    UNKNOWN = 0,
    AIFF = 2,
    IT = 10,
    MOD = 12,
    MPEG = 13,
    OGGVORBIS = 14,
    S3M = 17,
    WAV = 20,
    XM = 21,
    XMA = 22,
    VAG = 23,
}
