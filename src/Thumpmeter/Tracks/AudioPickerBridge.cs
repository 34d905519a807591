namespace Thumpmeter.Tracks;

/// <summary>The platform's audio picker, made on first use. Main thread.</summary>
public static class AudioPickerBridge
{
    private static IAudioPicker? audioPicker;

    /// <summary>The picker the import uses; a new <see cref="AudioPickerAndroidBridge"/> unless one is set.</summary>
    public static IAudioPicker AudioPicker
    {
        get => audioPicker ??= new AudioPickerAndroidBridge();
        set => audioPicker = value;
    }

    /// <summary>Makes the platform's picker again at the next use (tests).</summary>
    internal static void Reset() => audioPicker = null;
}
