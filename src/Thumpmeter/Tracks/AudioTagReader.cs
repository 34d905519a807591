using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Tracks;

/// <summary>Reads the title and album artist of an audio file for the import. Any thread but the main one: reading may block on the disk.</summary>
public static class AudioTagReader
{
    /// <summary>
    /// The clip info of <paramref name="path"/>; title and artist are empty when the tags cannot be read (logged)
    /// and when the file is not one the import takes (a pipe, a device, too large: never opened). The title is
    /// kept as tagged, outer spaces included. Tags whose sizes claim more than the file has are not read at all:
    /// the info's <see cref="AudioPickerClipInfo.TagProblem"/> says why, and the file is refused.
    /// </summary>
    public static AudioPickerClipInfo Read(string path)
    {
        var title = string.Empty;
        var artist = string.Empty;
        if (TrackImport.CheckSource(path) is null)
        {
            if (TagBounds.Problem(path) is { } damaged)
            {
                PlatformLog.Warning($"The tags of '{path}' were not read: {damaged}");
                return new AudioPickerClipInfo(path, title, artist, true) { TagProblem = damaged };
            }

            try
            {
                // The reader picks the tag format from the file's extension (ID3 for MP3, RIFF INFO for WAV, ...).
                using var file = TagLib.File.Create(path);
                title = file.Tag.Title ?? string.Empty;
                artist = file.Tag.FirstAlbumArtist ?? string.Empty;
            }
            catch (OutOfMemoryException e)
            {
                // One allocation the tag library asked for and did not get: nothing else was touched.
                PlatformLog.Warning($"The tags of '{path}' could not be read ({e.Message})");
                return new AudioPickerClipInfo(path, title, artist, true) { TagProblem = "its tags could not be read: they claim more memory than there is" };
            }
            catch (Exception e)
            {
                // The tag library throws many kinds on damaged files; tags are a nicety, the name falls back.
                PlatformLog.Warning($"The tags of '{path}' could not be read ({e.GetType().Name}: {e.Message}); the file name is used as the track name");
            }
        }

        return new AudioPickerClipInfo(path, title, artist.Trim(), true);
    }
}
