using SoundFlow.Backends.MiniAudio.Enums;

namespace Thumpmeter.Platform.Desktop.Audio;

/// <summary>
/// The one place that knows the device library's backend names are shifted by one against their numbers: the
/// numbers are miniaudio's, but the names are off by one place (its "Custom" is miniaudio's null backend, its "Oss"
/// is PulseAudio, its "PulseAudio" is ALSA, its "Null" is WASAPI). Its active-backend report has the same shift.
/// </summary>
internal static class BackendMap
{
    public static MiniAudioBackend ToLibrary(NativeBackend backend) => (MiniAudioBackend)(int)backend;

    public static NativeBackend FromLibrary(MiniAudioBackend backend) => (NativeBackend)(int)backend;
}
