using NVorbis;

namespace Thumpmeter.Platform.Audio.Decoding;

/// <summary>Ogg Vorbis through NVorbis (the miniaudio build has no Vorbis decoder).</summary>
internal static class VorbisDecoding
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> head) => head.Length >= 4 && head[..4].SequenceEqual("OggS"u8);

    public static DecodedAudio Decode(byte[] file)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, false), true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels is < 1 or > 8 || rate is < 1000 or > 384_000)
            {
                throw new AudioDecodeException($"unsupported stream format: {channels} channels at {rate} Hz");
            }

            var total = reader.TotalSamples * channels;
            if (total > Array.MaxLength)
            {
                throw new AudioDecodeException("the stream is too long to hold in memory");
            }

            var samples = new float[Math.Max(total, 4096L * channels)];
            var filled = 0;
            while (true)
            {
                if (filled == samples.Length)
                {
                    Array.Resize(ref samples, (int)Math.Min(Array.MaxLength, samples.Length * 2L));
                }

                var read = reader.ReadSamples(samples, filled, samples.Length - filled);
                if (read <= 0)
                {
                    break;
                }

                filled += read;
            }

            if (filled == 0)
            {
                throw new AudioDecodeException("the stream holds no audio");
            }

            Array.Resize(ref samples, filled - filled % channels);
            return new DecodedAudio(samples, channels, rate);
        }
        catch (AudioDecodeException)
        {
            throw;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or EndOfStreamException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new AudioDecodeException($"damaged Ogg Vorbis stream ({e.Message})", e);
        }
    }
}
