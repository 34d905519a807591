using Thumpmeter.Platform.Audio.Decoding;

namespace Thumpmeter.Platform.Audio;

/// <summary>What kind of audio a file holds, read from its headers (never from its name). Any thread.</summary>
public static class AudioContent
{
    /// <summary>
    /// The type the content of <paramref name="path"/> is, by its container headers: WAV, AIFF, Ogg Vorbis or MPEG;
    /// <see cref="AudioType.UNKNOWN"/> when the headers are refused, the container has no type of its own here
    /// (FLAC) or the file cannot be read.
    /// </summary>
    public static AudioType TypeOf(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (file.Length == 0)
            {
                return AudioType.UNKNOWN;
            }

            return ContainerCheck.Check(file) switch
            {
                AudioContainer.Wav => AudioType.WAV,
                AudioContainer.Aiff => AudioType.AIFF,
                AudioContainer.Ogg => AudioType.OGGVORBIS,
                AudioContainer.Mp3 => AudioType.MPEG,
                _ => AudioType.UNKNOWN,
            };
        }
        catch (Exception e) when (e is AudioDecodeException or IOException or UnauthorizedAccessException)
        {
            return AudioType.UNKNOWN;
        }
    }
}
