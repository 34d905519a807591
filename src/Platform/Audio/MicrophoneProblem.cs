namespace Thumpmeter.Platform.Audio;

/// <summary>Why the microphone cannot record: the kind (for a localised message) and the device or file it concerns.</summary>
public enum MicrophoneProblemKind
{
    /// <summary>No microphone was chosen (--mic none).</summary>
    NotChosen,

    /// <summary>The audio file standing in for the microphone could not be read.</summary>
    FileUnreadable,

    /// <summary>The named capture device is not present.</summary>
    DeviceNotFound,

    /// <summary>The sound system offers no capture device at all.</summary>
    NoDevices,

    /// <summary>The device is present but could not be opened or started, or it stopped delivering samples.</summary>
    DeviceFailed,

    /// <summary>The user has not granted the microphone permission.</summary>
    NoPermission,
}

/// <summary>A reason the microphone records nothing; <see cref="Message"/> is the English line for the log and the command line.</summary>
public sealed record MicrophoneProblem(MicrophoneProblemKind Kind, string Detail = "")
{
    public string Message => Kind switch
    {
        MicrophoneProblemKind.NotChosen => "no microphone was chosen",
        MicrophoneProblemKind.FileUnreadable => $"the file '{Detail}' could not be read",
        MicrophoneProblemKind.DeviceNotFound => $"there is no capture device named '{Detail}'",
        MicrophoneProblemKind.NoDevices => "the sound system has no capture device",
        MicrophoneProblemKind.DeviceFailed => $"the capture device '{Detail}' could not be opened or stopped delivering sound",
        MicrophoneProblemKind.NoPermission => "the microphone permission is not granted",
        _ => Kind.ToString(),
    };

    public override string ToString() => Message;
}

/// <summary>The device-name rule of the capture and output choices: the exact name, else the one name that contains it (any case).</summary>
public static class DeviceNameMatch
{
    public static string? Find(IEnumerable<string> names, string wanted)
    {
        var list = names as IReadOnlyCollection<string> ?? names.ToList();
        foreach (var name in list)
        {
            if (string.Equals(name, wanted, StringComparison.Ordinal))
            {
                return name;
            }
        }

        string? loose = null;
        foreach (var name in list)
        {
            if (name.Contains(wanted, StringComparison.OrdinalIgnoreCase))
            {
                if (loose is not null)
                {
                    return null;
                }

                loose = name;
            }
        }

        return loose;
    }
}
