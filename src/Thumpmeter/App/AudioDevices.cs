namespace Thumpmeter.App;

/// <summary>
/// The sound devices the settings window offers, and switching between them while the program runs. Choices are
/// written as on the command line: --output default | NAME | null, --mic default | NAME | none | simulated-car[:bass=DB]
/// | file:PATH. Main thread.
/// </summary>
public interface IAudioDevices
{
    /// <summary>Output device names, the system's default first (as of the last <see cref="Refresh"/>).</summary>
    IReadOnlyList<string> OutputNames { get; }

    /// <summary>Capture device names, the system's default first (as of the last <see cref="Refresh"/>).</summary>
    IReadOnlyList<string> MicrophoneNames { get; }

    /// <summary>The output in use, as a choice.</summary>
    string OutputChoice { get; }

    /// <summary>The microphone in use, as a choice.</summary>
    string MicrophoneChoice { get; }

    /// <summary>Asks the sound system for its devices again.</summary>
    void Refresh();

    /// <summary>Plays into another output from now on; null when done, else why not (the output in use stays).</summary>
    string? SwitchOutput(string choice);

    /// <summary>Records another microphone from now on (every recording ends); null when done, else why not.</summary>
    string? SwitchMicrophone(string choice);
}

/// <summary>Where the windows find the program's sound devices.</summary>
public static class AudioDevices
{
    /// <summary>The devices of the running program, or null (a test without them).</summary>
    public static IAudioDevices? Current { get; set; }

    /// <summary>No devices, as in a fresh process (tests).</summary>
    internal static void Reset() => Current = null;
}
