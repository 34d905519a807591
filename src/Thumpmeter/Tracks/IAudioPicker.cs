namespace Thumpmeter.Tracks;

/// <summary>Lets the user pick audio files of the device for the import. Main thread; awaiting resumes there.</summary>
public interface IAudioPicker
{
    /// <summary>Lets the user pick files; empty when the user picked nothing.</summary>
    /// <exception cref="AudioPickerException">The files cannot be reached (for example, storage access was refused).</exception>
    Task<AudioPickerClipInfo[]> AskUserAudioFilesAsync();

    /// <summary>A local path from which the picked file can be copied.</summary>
    Task<string> ExportClipToLocalStorage(AudioPickerClipInfo clipInfo);
}
