namespace Thumpmeter.Platform.Audio;

/// <summary>
/// The microphone service of the running audio system. A device is named by a string; null or empty means the
/// default device. Main thread.
/// </summary>
public static class Microphone
{
    private static MicrophoneService Service => AudioSystem.Require().Microphone;

    /// <summary>Names of the devices that can record now.</summary>
    public static string[] Devices => [.. Service.Devices];

    public static bool IsRecording(string? deviceName) => Service.IsRecording(deviceName);

    /// <summary>Starts recording into a new mono clip of <paramref name="lengthSec"/> s at <paramref name="frequency"/> Hz (a ring when <paramref name="loop"/>).</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency) =>
        Service.Start(deviceName, loop, lengthSec, frequency);

    /// <summary>The frame of the recording clip that will be written next; 0 when the device does not record.</summary>
    public static int GetPosition(string? deviceName) => Service.GetPosition(deviceName);

    public static void End(string? deviceName) => Service.End(deviceName);
}
