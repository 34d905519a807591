namespace Thumpmeter.Platform.Audio.Decoding;

/// <summary>Decodes an audio file of a given type into samples, or reads its format. Any thread.</summary>
internal static class AudioDecoder
{
    /// <summary>Types that can be decoded; the rest (tracker modules, console formats) are refused.</summary>
    public static bool IsSupported(AudioType type) =>
        type is AudioType.UNKNOWN or AudioType.WAV or AudioType.AIFF or AudioType.MPEG or AudioType.OGGVORBIS;

    public static DecodedAudio Decode(byte[] file, AudioType type)
    {
        Check(type, file.Length);
        // The content decides, not the type code: a mislabelled but sound file still plays. The native decoder
        // trusts the headers, so they are checked first.
        using var stream = new MemoryStream(file, false);
        return ContainerCheck.Check(stream) == AudioContainer.Ogg ? VorbisDecoding.Decode(file) : MiniAudioDecoding.Decode(file);
    }

    /// <summary>Decodes the file at <paramref name="path"/>, reading it as it goes.</summary>
    public static DecodedAudio DecodeFile(string path, AudioType type) =>
        IsOgg(path, type) ? VorbisDecoding.DecodeFile(path) : MiniAudioDecoding.DecodeFile(path);

    /// <summary>The file's format and length from its header, decoding none of its audio.</summary>
    public static AudioFormat ProbeFile(string path, AudioType type) =>
        IsOgg(path, type) ? VorbisDecoding.ProbeFile(path) : MiniAudioDecoding.ProbeFile(path);

    private static bool IsOgg(string path, AudioType type)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        Check(type, file.Length);
        return ContainerCheck.Check(file) == AudioContainer.Ogg;
    }

    private static void Check(AudioType type, long length)
    {
        if (!IsSupported(type))
        {
            throw new AudioDecodeException($"audio of type {type} cannot be decoded (WAV, AIFF, MPEG and OGGVORBIS can)");
        }

        if (length == 0)
        {
            throw new AudioDecodeException("the file is empty");
        }
    }
}
