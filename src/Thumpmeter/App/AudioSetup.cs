/*
 * Turns the output and microphone choices into an audio system with its microphone input
 * installed. Create parses the microphone choice before it opens the output, so a malformed choice
 * fails while only the device object needs releasing. ParseMic tries the fixed words and prefixes
 * first and takes whatever is left as a device name. The finished instance owns both devices and
 * system until Dispose.
 */
using System.Globalization;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Decoding;
using Thumpmeter.Platform.Desktop.Audio;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.App;

/// <summary>The program's audio, made from --output and --mic: the audio system, its devices and its microphone input.</summary>
public sealed class AudioSetup : IDisposable
{
    private const string CarPrefix = "simulated-car";
    private const string FilePrefix = "file:";

    private AudioSetup(DesktopAudio devices, AudioSystem system)
    {
        Devices = devices;
        System = system;
    }

    public DesktopAudio Devices { get; }

    public AudioSystem System { get; }

    /// <summary>Opens the output and installs the microphone input; throws <see cref="ArgumentException"/> for a malformed --mic.</summary>
    public static AudioSetup Create(string output, string mic)
    {
        var devices = new DesktopAudio();
        MicrophoneInput input;
        try
        {
            input = ParseMic(mic, devices);
        }
        catch
        {
            // No AudioSetup will exist to own the devices, so they are released here before the
            // same exception goes on.
            devices.Dispose();
            throw;
        }

        var system = devices.CreateSystem(output);
        system.Microphone.Input = input;
        PlatformLog.Info($"Audio: output '{system.OutputName}', microphone '{input.Name}'");
        // A microphone problem is only logged; the setup is still returned.
        if (system.Microphone.Problem is { } problem)
        {
            PlatformLog.Warning($"Microphone: {problem.Message}; a test measures nothing");
        }

        return new AudioSetup(devices, system);
    }

    /// <summary>default | none | NAME | simulated-car[:bass=DB] | file:PATH.</summary>
    public static MicrophoneInput ParseMic(string choice, IAudioCaptureDevices devices)
    {
        choice = choice.Trim();
        if (choice.Length == 0 || string.Equals(choice, "default", StringComparison.OrdinalIgnoreCase))
        {
            return new CaptureDeviceInput(devices);
        }

        if (string.Equals(choice, "none", StringComparison.OrdinalIgnoreCase))
        {
            return new NoMicrophoneInput();
        }

        // Only the prefix is compared: "simulated-car:bass=6" passes ":bass=6" on, while
        // "simulated-cars" passes "s", which is refused and not looked up as a device.
        if (choice.StartsWith(CarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            return new SimulatedCarInput(ParseBass(choice[CarPrefix.Length..], choice));
        }

        if (choice.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var path = choice[FilePrefix.Length..];
            try
            {
                return new FileInput(path);
            }
            catch (Exception e) when (e is AudioDecodeException or IOException or UnauthorizedAccessException)
            {
                // An unreadable file does not end the run: the silent input carries the path as
                // its problem. Other exception types reach the caller.
                PlatformLog.Error($"Microphone: {e.Message}; recording nothing");
                return new NoMicrophoneInput(new MicrophoneProblem(MicrophoneProblemKind.FileUnreadable, path));
            }
        }

        return new CaptureDeviceInput(devices, choice);
    }

    private static float ParseBass(string rest, string choice)
    {
        if (rest.Length == 0)
        {
            return 0f;
        }

        // ":bass=-1.5" gives -1.5 in any locale, since the invariant culture is used; "NaN" parses
        // but fails the finite check.
        const string key = ":bass=";
        if (rest.StartsWith(key, StringComparison.OrdinalIgnoreCase)
            && float.TryParse(rest[key.Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var db)
            && float.IsFinite(db))
        {
            return db;
        }

        throw new ArgumentException($"--mic {choice}: expected simulated-car or simulated-car:bass=DB (a number of dB, e.g. bass=6)");
    }

    public void Dispose()
    {
        // The system goes first because it was created from the devices.
        System.Dispose();
        Devices.Dispose();
    }
}
