/*
 * Turns the two textual choices into a running audio system and lets them be changed while it
 * runs. Create parses the microphone choice, builds the system, installs the input and publishes
 * the setup as AudioDevices.Current. SwitchOutput and SwitchMicrophone later replace one side,
 * returning null on success or the problem as text, in which case the stored choice stays as it
 * was. Both ways of setting a microphone go through ParseMic. Dispose withdraws the published
 * setup before it releases the system and the devices.
 */
using System.Globalization;
using Thumpmeter.App;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Decoding;
using Thumpmeter.Platform.Desktop.Audio;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Host;

/// <summary>The program's audio, made from --output and --mic: the audio system, its devices and its microphone input.</summary>
public sealed class AudioSetup : IAudioDevices, IDisposable
{
    private AudioSetup(DesktopAudio devices, AudioSystem system, string output, string mic)
    {
        Devices = devices;
        System = system;
        OutputChoice = output.Trim();
        MicrophoneChoice = mic.Trim();
    }

    public DesktopAudio Devices { get; }

    public AudioSystem System { get; }

    /// <summary>
    /// Opens the output and installs the microphone input; throws <see cref="ArgumentException"/> for a malformed --mic.
    /// <paramref name="lockstep"/> mixes in the frame loop instead of a device's clock (a run on a virtual clock).
    /// </summary>
    public static AudioSetup Create(string output, string mic, bool lockstep = false)
    {
        var devices = new DesktopAudio();
        MicrophoneInput input;
        try
        {
            // Parsed before any output is opened, so a malformed choice leaves only the device
            // list to dispose of before the exception goes on to the caller.
            input = ParseMic(mic, devices);
        }
        catch
        {
            devices.Dispose();
            throw;
        }

        // In lockstep the output choice opens nothing, though OutputChoice still reports the text
        // that was asked for.
        var system = lockstep ? new AudioSystem(new LockstepOutput(DesktopAudio.SampleRate, DesktopAudio.Channels)) : devices.CreateSystem(output);
        system.Microphone.Input = input;
        PlatformLog.Info($"Audio: output '{system.OutputName}', microphone '{input.Name}'");
        WarnIfUnable(system.Microphone);

        var setup = new AudioSetup(devices, system, output, mic);
        // Published last, so that whoever reads AudioDevices.Current finds the system with its
        // microphone input already installed.
        AudioDevices.Current = setup;
        return setup;
    }

    public IReadOnlyList<string> OutputNames => Devices.OutputNames;

    public IReadOnlyList<string> MicrophoneNames => Devices.Names;

    /// <summary>
    /// The trimmed text of the choice, not the name of the device in use; after creation it changes
    /// only when a switch succeeds.
    /// </summary>
    public string OutputChoice { get; private set; }

    public string MicrophoneChoice { get; private set; }

    public void Refresh() => Devices.RefreshDevices();

    public string? SwitchOutput(string choice)
    {
        choice = choice.Trim();
        // The new output is opened while the old one is still in place, so a failure here leaves
        // the sound as it was.
        if (Devices.TryOpenOutput(choice, out var problem) is not { } output)
        {
            PlatformLog.Warning($"Audio: {problem}; staying on '{System.OutputName}'");
            return problem;
        }

        if (!System.SwitchOutput(output))
        {
            // The system refused this output, so it still belongs to this method and has to be
            // released here.
            output.Dispose();
            return $"'{output.Name}' cannot play at {System.OutputSampleRate} Hz";
        }

        OutputChoice = choice;
        return null;
    }

    public string? SwitchMicrophone(string choice)
    {
        choice = choice.Trim();
        MicrophoneInput input;
        try
        {
            // The simulated car's bass is turned without a new input: its recordings go on.
            if (System.Microphone.Input is SimulatedCarInput car && choice.StartsWith(MicrophoneChoices.CarPrefix, StringComparison.OrdinalIgnoreCase))
            {
                // Takes the text after the prefix as the car's settings. The input object stays
                // the same, so the log line and the microphone check below are skipped.
                MicrophoneChoices.ApplyCar(car, choice[MicrophoneChoices.CarPrefix.Length..], choice);
                MicrophoneChoice = choice;
                return null;
            }

            input = ParseMic(choice, Devices);
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }

        // Reached only once the choice has parsed; a malformed one has returned its message above
        // with the old input still installed.
        System.Microphone.Input = input;
        MicrophoneChoice = choice;
        PlatformLog.Info($"Audio: microphone '{input.Name}'");
        WarnIfUnable(System.Microphone);
        return null;
    }

    private static void WarnIfUnable(MicrophoneService microphone)
    {
        // A microphone that cannot record is only logged: Create still returns a setup, and
        // SwitchMicrophone still returns null.
        if (microphone.Problem is { } problem)
        {
            PlatformLog.Warning($"Microphone: {problem.Message}; a test measures nothing");
        }
    }

    /// <summary>default | none | NAME | simulated-car[:bass=DB][:cabin…] | file:PATH.</summary>
    public static MicrophoneInput ParseMic(string choice, IAudioCaptureDevices devices)
    {
        // Reserved words and prefixes are tried before device names and without regard to case, so
        // a device called "None" cannot be chosen by its name.
        choice = choice.Trim();
        if (choice.Length == 0 || string.Equals(choice, "default", StringComparison.OrdinalIgnoreCase))
        {
            return new CaptureDeviceInput(devices);
        }

        if (string.Equals(choice, "none", StringComparison.OrdinalIgnoreCase))
        {
            return new NoMicrophoneInput();
        }

        if (choice.StartsWith(MicrophoneChoices.CarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var car = new SimulatedCarInput();
            MicrophoneChoices.ApplyCar(car, choice[MicrophoneChoices.CarPrefix.Length..], choice);
            return car;
        }

        if (choice.StartsWith(MicrophoneChoices.FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var path = choice[MicrophoneChoices.FilePrefix.Length..];
            try
            {
                return new FileInput(path);
            }
            catch (Exception e) when (e is AudioDecodeException or IOException or UnauthorizedAccessException)
            {
                // An unreadable file does not throw: the input returned records nothing and
                // carries the problem with the path. Exceptions of other types go on to the
                // caller.
                PlatformLog.Error($"Microphone: {e.Message}; recording nothing");
                return new NoMicrophoneInput(new MicrophoneProblem(MicrophoneProblemKind.FileUnreadable, path));
            }
        }

        // Whatever is left counts as a device name and is not compared with the device list here.
        return new CaptureDeviceInput(devices, choice);
    }

    public void Dispose()
    {
        // A setup published after this one stays in place when this one is disposed.
        if (ReferenceEquals(AudioDevices.Current, this))
        {
            AudioDevices.Current = null;
        }

        // The system goes first, because its output may have been opened by the devices released
        // after it.
        System.Dispose();
        Devices.Dispose();
    }
}
