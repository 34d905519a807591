using System.Runtime.InteropServices;
using System.Text;

namespace Thumpmeter.Platform.Audio.Decoding;

/// <summary>
/// WAV, AIFF, MP3 and FLAC through the miniaudio library shipped with the device layer's package, which decodes
/// without opening a device. Decodes at the file's own rate and channel count (asking for 0 of each); the library's
/// wrapper always converts to the format it is given, so the plain decoder entry points are called here. Reads
/// the file itself (never all of it into memory first) and, when the stream's length is known, decodes straight
/// into one array of that length.
/// </summary>
internal static unsafe partial class MiniAudioDecoding
{
    private const string Library = "miniaudio";
    private const int FormatF32 = 5;
    private const int ChunkFrames = 1 << 16;

    /// <summary>The longest a decode may take; a stream that decodes slower than this is refused.</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);

    public static DecodedAudio Decode(byte[] file)
    {
        fixed (byte* data = file)
        {
            var start = (IntPtr)data;
            return WithDecoder(d => ma_decoder_init_memory((void*)start, (nuint)file.Length, d.Config, d.Decoder), ReadAll);
        }
    }

    /// <summary>Decodes the file at <paramref name="path"/>.</summary>
    public static DecodedAudio DecodeFile(string path) => WithDecoder(d => InitFile(path, d), ReadAll);

    /// <summary>The format and length of the file at <paramref name="path"/>, decoding none of it (the length may be 0 when the stream does not tell).</summary>
    public static AudioFormat ProbeFile(string path) => WithDecoder(d => InitFile(path, d), decoder =>
    {
        var (channels, rate) = FormatOf(decoder);
        return new AudioFormat(channels, rate, KnownLength(decoder, channels));
    });

    private readonly record struct Handles(IntPtr Config, IntPtr Decoder);

    private static T WithDecoder<T>(Func<Handles, int> init, Func<IntPtr, T> use)
    {
        var config = sf_allocate_decoder_config(FormatF32, 0, 0);
        var decoder = sf_allocate_decoder();
        if (config == IntPtr.Zero || decoder == IntPtr.Zero)
        {
            Free(config);
            Free(decoder);
            throw new OutOfMemoryException("the audio decoder could not be allocated");
        }

        var result = init(new Handles(config, decoder));
        Free(config);
        if (result != 0)
        {
            Free(decoder);
            throw new AudioDecodeException($"not a WAV, AIFF or MP3 stream (decoder result {result})");
        }

        try
        {
            return use(decoder);
        }
        finally
        {
            _ = ma_decoder_uninit(decoder);
            Free(decoder);
        }
    }

    private static int InitFile(string path, Handles handles)
    {
        if (OperatingSystem.IsWindows())
        {
            fixed (char* wide = path)
            {
                return ma_decoder_init_file_w(wide, handles.Config, handles.Decoder);
            }
        }

        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        fixed (byte* name = bytes)
        {
            return ma_decoder_init_file(name, handles.Config, handles.Decoder);
        }
    }

    private static (int Channels, int Rate) FormatOf(IntPtr decoder)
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

        return ((int)channels, (int)rate);
    }

    /// <summary>The stream's length in frames when it tells it; 0 otherwise.</summary>
    private static long KnownLength(IntPtr decoder, int channels)
    {
        ulong length;
        if (ma_decoder_get_length_in_pcm_frames(decoder, &length) != 0 || length == 0)
        {
            return 0;
        }

        if ((long)length * channels > Array.MaxLength)
        {
            throw new AudioDecodeException("the stream is too long to hold in memory");
        }

        return (long)length;
    }

    private static DecodedAudio ReadAll(IntPtr decoder)
    {
        var (channels, rate) = FormatOf(decoder);
        var known = KnownLength(decoder, channels);
        // A known length is decoded into one array of exactly that size; only a stream that runs on past it
        // (or never told its length) grows the array.
        var samples = new float[known > 0 ? known * channels : (long)ChunkFrames * channels];
        long filled = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (clock.Elapsed > TimeLimit)
            {
                throw new AudioDecodeException($"decoding took longer than {TimeLimit.TotalSeconds:0} s");
            }

            if (filled == samples.Length)
            {
                if (known > 0 && !HasMore(decoder, channels, ref samples, ref filled))
                {
                    break;
                }

                if (filled == samples.Length)
                {
                    Grow(ref samples, filled + (long)ChunkFrames * channels);
                }
            }

            var read = Read(decoder, samples, filled, channels);
            filled += read * channels;
            if (read == 0)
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

        return new DecodedAudio(samples, channels, rate);
    }

    /// <summary>After the told length is filled: whether the stream goes on (what it had is appended).</summary>
    private static bool HasMore(IntPtr decoder, int channels, ref float[] samples, ref long filled)
    {
        var extra = new float[channels * 64];
        ulong read;
        fixed (float* p = extra)
        {
            if (ma_decoder_read_pcm_frames(decoder, p, 64, &read) != 0 || read == 0)
            {
                return false;
            }
        }

        Grow(ref samples, filled + (long)ChunkFrames * channels);
        Array.Copy(extra, 0, samples, filled, (long)read * channels);
        filled += (long)read * channels;
        return true;
    }

    private static void Grow(ref float[] samples, long atLeast)
    {
        var grown = Math.Min(Array.MaxLength, Math.Max(samples.Length * 2L, atLeast));
        if (grown <= samples.Length)
        {
            throw new AudioDecodeException("the stream is too long to hold in memory");
        }

        Array.Resize(ref samples, (int)grown);
    }

    /// <summary>Decodes up to one chunk into the free end of <paramref name="samples"/>; the frames read (0 at the end or on an error).</summary>
    private static long Read(IntPtr decoder, float[] samples, long filled, int channels)
    {
        ulong read;
        var want = (ulong)Math.Min(ChunkFrames, (samples.Length - filled) / channels);
        int result;
        fixed (float* p = &samples[filled])
        {
            result = ma_decoder_read_pcm_frames(decoder, p, want, &read);
        }

        return result != 0 && read == 0 ? 0 : (long)read;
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
    private static partial int ma_decoder_init_file(byte* path, IntPtr config, IntPtr decoder);

    [LibraryImport(Library)]
    private static partial int ma_decoder_init_file_w(char* path, IntPtr config, IntPtr decoder);

    [LibraryImport(Library)]
    private static partial int ma_decoder_uninit(IntPtr decoder);

    [LibraryImport(Library)]
    private static partial int ma_decoder_get_data_format(IntPtr decoder, int* format, uint* channels, uint* sampleRate, byte* channelMap, nuint channelMapCapacity);

    [LibraryImport(Library)]
    private static partial int ma_decoder_get_length_in_pcm_frames(IntPtr decoder, ulong* length);

    [LibraryImport(Library)]
    private static partial int ma_decoder_read_pcm_frames(IntPtr decoder, void* frames, ulong frameCount, ulong* framesRead);
}
