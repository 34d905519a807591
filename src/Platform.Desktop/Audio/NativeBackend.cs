/*
 * BackendMap casts these numbers straight to the device library's enum, so a changed value would
 * open a different backend.
 */
namespace Thumpmeter.Platform.Desktop.Audio;

/// <summary>miniaudio's backends in miniaudio's own numbering.</summary>
public enum NativeBackend
{
    Wasapi = 0,
    DirectSound = 1,
    WinMm = 2,
    CoreAudio = 3,
    Sndio = 4,
    Audio4 = 5,
    Oss = 6,
    PulseAudio = 7,
    Alsa = 8,
    Jack = 9,
    AAudio = 10,
    OpenSl = 11,
    WebAudio = 12,
    Custom = 13,
    Null = 14,
}
