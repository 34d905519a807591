using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Tracks;

/// <summary>Reads the title and album artist of an audio file for the import. Any thread.</summary>
public static class AudioTagReader
{
    /// <summary>The clip info of <paramref name="path"/>; title and artist are empty when the tags cannot be read (logged).</summary>
    public static AudioPickerClipInfo Read(string path)
    {
        var title = string.Empty;
        var artist = string.Empty;
        try
        {
            // The reader picks the tag format from the file's extension (ID3 for MP3, RIFF INFO for WAV, ...).
            using var file = TagLib.File.Create(path);
            title = file.Tag.Title ?? string.Empty;
            artist = file.Tag.FirstAlbumArtist ?? string.Empty;
        }
        catch (Exception e) when (e is TagLib.CorruptFileException or TagLib.UnsupportedFormatException or IOException
            or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException
            or IndexOutOfRangeException or OverflowException)
        {
            PlatformLog.Warning($"The tags of '{path}' could not be read ({e.GetType().Name}: {e.Message}); the file name is used as the track name");
        }

        return new AudioPickerClipInfo(path, title.Trim(), artist.Trim(), true);
    }
}
