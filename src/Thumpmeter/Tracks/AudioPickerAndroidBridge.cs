using Thumpmeter.Localization;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Tracks;

/// <summary>
/// The audio picker over the platform's file picker: asks for storage access, lets the user pick several audio
/// files of the types the program can play, and reads each file's tags. Main thread.
/// </summary>
public sealed class AudioPickerAndroidBridge : IAudioPicker
{
    /// <summary>Seconds to wait for the user's answer to the storage permission request.</summary>
    public const int PERMISSION_REQUEST_DELAY_IN_SECONDS = 3;

    /// <summary>The extensions offered: the types of the import that the clip loader decodes.</summary>
    public static readonly IReadOnlyList<string> PickableExtensions = ["mp3", "wav", "ogg", "aif", "aiff"];

    /// <summary>The picker's file type of MP3 files.</summary>
    public readonly string mp3FileType = "mp3";

    /// <summary>Whether the latest pick has returned.</summary>
    public bool filesReceived;

    /// <summary>The paths of the latest pick.</summary>
    public string[]? paths;

    public async Task<AudioPickerClipInfo[]> AskUserAudioFilesAsync()
    {
        if (!Permissions.HasUserAuthorizedPermission(Permissions.ExternalStorageRead))
        {
            Permissions.RequestUserPermission(Permissions.ExternalStorageRead);
            await LoopAwait.Delay(PERMISSION_REQUEST_DELAY_IN_SECONDS, realtime: true);
            if (!Permissions.HasUserAuthorizedPermission(Permissions.ExternalStorageRead))
            {
                throw new AudioPickerException(AudioPickerRequestResult.AccessDenied);
            }
        }

        filesReceived = false;
        paths = null;
        IReadOnlyList<string> picked;
        try
        {
            picked = await FilePicker.PickFilesAsync(new FilePickerRequest(LocalText.Get("import_pick_title"), [mp3FileType, .. PickableExtensions.Skip(1)]));
        }
        catch (InvalidOperationException)
        {
            // Another pick is still open.
            throw new AudioPickerException(AudioPickerRequestResult.PendingRequest);
        }

        paths = [.. picked];
        filesReceived = true;
        var chosen = paths ?? [];
        return await TrackImport.OffMainThread(() => chosen.Select(AudioTagReader.Read).ToArray());
    }

    public async Task<string> ExportClipToLocalStorage(AudioPickerClipInfo clipInfo)
    {
        ArgumentNullException.ThrowIfNull(clipInfo);
        await LoopAwait.EndOfFrame();
        return clipInfo.LocalUrl;
    }
}
