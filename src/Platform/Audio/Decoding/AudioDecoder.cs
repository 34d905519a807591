namespace Thumpmeter.Platform.Audio.Decoding;

/// <summary>Decodes an audio file of a given type into samples. Any thread.</summary>
internal static class AudioDecoder
{
    /// <summary>Types that can be decoded; the rest (tracker modules, console formats) are refused.</summary>
    public static bool IsSupported(AudioType type) =>
        type is AudioType.UNKNOWN or AudioType.WAV or AudioType.AIFF or AudioType.MPEG or AudioType.OGGVORBIS;

    public static DecodedAudio Decode(byte[] file, AudioType type)
    {
        if (!IsSupported(type))
        {
            throw new AudioDecodeException($"audio of type {type} cannot be decoded (WAV, AIFF, MPEG and OGGVORBIS can)");
        }

        if (file.Length == 0)
        {
            throw new AudioDecodeException("the file is empty");
        }

        // The content decides, not the type code: a mislabelled but sound file still plays.
        return VorbisDecoding.LooksLikeOgg(file) ? VorbisDecoding.Decode(file) : MiniAudioDecoding.Decode(file);
    }
}
