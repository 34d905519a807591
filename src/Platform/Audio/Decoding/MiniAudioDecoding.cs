using System.Runtime.InteropServices;

namespace Thumpmeter.Platform.Audio.Decoding;

/// <summary>
/// WAV, AIFF, MP3 and FLAC through the miniaudio library shipped with the device layer's package, which decodes
/// without opening a device. Decodes at the file's own rate and channel count (asking for 0 of each); the library's
/// wrapper always converts to the format it is given, so the plain decoder entry points are called here.
/// </summary>
internal static unsafe partial class MiniAudioDecoding
{
    private const string Library = "miniaudio";
    private const int FormatF32 = 5;
    private const int ChunkFrames = 1 << 16;

    public static DecodedAudio Decode(byte[] file)
    {
        var config = sf_allocate_decoder_config(FormatF32, 0, 0);
        var decoder = sf_allocate_decoder();
        if (config == IntPtr.Zero || decoder == IntPtr.Zero)
        {
            Free(config);
            Free(decoder);
            throw new OutOfMemoryException("the audio decoder could not be allocated");
        }

        fixed (byte* data = file)
        {
            var result = ma_decoder_init_memory(data, (nuint)file.Length, config, decoder);
            Free(config);
            if (result != 0)
            {
                Free(decoder);
                throw new AudioDecodeException($"not a WAV, AIFF, MP3 or FLAC stream (decoder result {result})");
            }

            try
            {
                return ReadAll(decoder);
            }
            finally
            {
                ma_decoder_uninit(decoder);
                Free(decoder);
            }
        }
    }

    private static DecodedAudio ReadAll(IntPtr decoder)
    {
        int format;
        uint channels, rate;
        if (ma_decoder_get_data_format(decoder, &format, &channels, &rate, null, 0) != 0 || channels == 0 || rate == 0)
        {
            throw new AudioDecodeException("the stream's format could not be read");
        }

        if (channels > 8 || rate < 1000 || rate > 384_000)
        {
            throw new AudioDecodeException($"unsupported stream format: {channels} channels at {rate} Hz");
        }

        ulong length;
        var known = ma_decoder_get_length_in_pcm_frames(decoder, &length) == 0 && length > 0;
        var capacity = known ? (long)length * channels : (long)ChunkFrames * channels;
        if (capacity > Array.MaxLength)
        {
            throw new AudioDecodeException("the stream is too long to hold in memory");
        }

        var samples = new float[capacity];
        long filled = 0;
        while (true)
        {
            if (filled + (long)ChunkFrames * channels > samples.Length)
            {
                if (known && filled >= samples.Length)
                {
                    break;
                }

                var grown = Math.Min(Array.MaxLength, Math.Max(samples.Length * 2L, filled + (long)ChunkFrames * channels));
                if (grown <= samples.Length)
                {
                    throw new AudioDecodeException("the stream is too long to hold in memory");
                }

                Array.Resize(ref samples, (int)grown);
            }

            ulong read;
            var want = (ulong)Math.Min(ChunkFrames, (samples.Length - filled) / channels);
            int result;
            fixed (float* p = &samples[filled])
            {
                result = ma_decoder_read_pcm_frames(decoder, p, want, &read);
            }

            filled += (long)read * channels;
            if (read == 0 || result != 0)
            {
                break;
            }
        }

        if (filled == 0)
        {
            throw new AudioDecodeException("the stream holds no audio");
        }

        if (filled != samples.Length)
        {
            Array.Resize(ref samples, (int)filled);
        }

        return new DecodedAudio(samples, (int)channels, (int)rate);
    }

    private static void Free(IntPtr p)
    {
        if (p != IntPtr.Zero)
        {
            sf_free(p);
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr sf_allocate_decoder();

    [LibraryImport(Library)]
    private static partial IntPtr sf_allocate_decoder_config(int format, uint channels, uint sampleRate);

    [LibraryImport(Library)]
    private static partial void sf_free(IntPtr pointer);

    [LibraryImport(Library)]
    private static partial int ma_decoder_init_memory(void* data, nuint size, IntPtr config, IntPtr decoder);

    [LibraryImport(Library)]
    private static partial int ma_decoder_uninit(IntPtr decoder);

    [LibraryImport(Library)]
    private static partial int ma_decoder_get_data_format(IntPtr decoder, int* format, uint* channels, uint* sampleRate, byte* channelMap, nuint channelMapCapacity);

    [LibraryImport(Library)]
    private static partial int ma_decoder_get_length_in_pcm_frames(IntPtr decoder, ulong* length);

    [LibraryImport(Library)]
    private static partial int ma_decoder_read_pcm_frames(IntPtr decoder, void* frames, ulong frameCount, ulong* framesRead);
}
