using System.Buffers.Binary;

namespace Thumpmeter.Platform.Audio.Decoding;

/// <summary>
/// Checks a file's container headers before any byte reaches the native decoder: the decoder trusts them, and a
/// hostile header (255 channels, a chunk shorter than its fixed fields) crashes or stalls it inside its
/// initialisation. Only shapes the program plays pass: WAV (PCM, float, A-law, mu-law), AIFF/AIFC (the same
/// encodings), FLAC, Ogg and MP3. Everything is checked against the file's real length.
/// </summary>
internal static class ContainerCheck
{
    public const int MaxChannels = 8;
    public const int MinRate = 1000;
    public const int MaxRate = 384_000;

    /// <summary>How far into a file without a tag an MP3 frame header is looked for.</summary>
    private const int Mp3SyncWindow = 64 * 1024;

    /// <summary>The largest chunk body read to check it (format chunks are tens of bytes); larger ones are skipped by length.</summary>
    private const int MaxReadChunk = 64 * 1024;

    /// <summary>
    /// What the content of <paramref name="file"/> (seekable, read from its start) is; throws
    /// <see cref="AudioDecodeException"/> saying why when its headers are refused. Reads the headers only, seeking
    /// past audio data. Leaves the stream at its start.
    /// </summary>
    public static AudioContainer Check(Stream file)
    {
        try
        {
            return CheckAt(new Reader(file));
        }
        finally
        {
            file.Position = 0;
        }
    }

    /// <summary>As <see cref="Check(Stream)"/>, for a file in memory.</summary>
    public static AudioContainer Check(byte[] file)
    {
        using var stream = new MemoryStream(file, false);
        return Check(stream);
    }

    private static AudioContainer CheckAt(Reader file)
    {
        Span<byte> head = stackalloc byte[12];
        var got = file.ReadAt(0, head);
        head = head[..got];
        if (got >= 12 && head[..4].SequenceEqual("RIFF"u8))
        {
            CheckWav(file, head);
            return AudioContainer.Wav;
        }

        if (got >= 12 && head[..4].SequenceEqual("FORM"u8))
        {
            CheckAiff(file, head);
            return AudioContainer.Aiff;
        }

        if (got >= 4 && head[..4].SequenceEqual("fLaC"u8))
        {
            CheckFlac(file.Bytes(0, 42));
            return AudioContainer.Flac;
        }

        if (VorbisDecoding.LooksLikeOgg(head))
        {
            return AudioContainer.Ogg;
        }

        if (got >= 4 && (head[..4].SequenceEqual("RF64"u8) || head[..4].SequenceEqual("riff"u8)))
        {
            throw new AudioDecodeException("64-bit WAV files (RF64, Wave64) are not supported");
        }

        CheckMp3(file);
        return AudioContainer.Mp3;
    }

    /// <summary>Positioned reads of a seekable stream.</summary>
    private sealed class Reader(Stream stream)
    {
        public long Length { get; } = stream.Length;

        public int ReadAt(long position, Span<byte> into)
        {
            stream.Position = position;
            return stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false);
        }

        /// <summary>Up to <paramref name="count"/> bytes from <paramref name="position"/> (fewer at the end).</summary>
        public byte[] Bytes(long position, int count)
        {
            var buffer = new byte[(int)Math.Max(0, Math.Min(count, Length - position))];
            var got = ReadAt(position, buffer);
            return got == buffer.Length ? buffer : buffer[..got];
        }
    }

    private static void CheckWav(Reader file, ReadOnlySpan<byte> head)
    {
        if (!head.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new AudioDecodeException("a RIFF file that is not WAVE audio");
        }

        var formatSeen = false;
        var dataSeen = false;
        var blockAlign = 0;
        foreach (var (id, size, body) in Chunks(file, bigEndian: false))
        {
            var isData = id == "data";
            ReadOnlySpan<byte> chunk = isData ? [] : file.Bytes(body, (int)Math.Min(size, MaxReadChunk));
            if (id == "fmt ")
            {
                if (formatSeen)
                {
                    throw new AudioDecodeException("the file has two 'fmt ' chunks");
                }

                blockAlign = CheckWavFormat(chunk);
                formatSeen = true;
            }
            else if (isData)
            {
                if (!formatSeen)
                {
                    throw new AudioDecodeException("the 'data' chunk comes before the 'fmt ' chunk");
                }

                if (size < blockAlign)
                {
                    throw new AudioDecodeException("the 'data' chunk holds no whole sample frame");
                }

                dataSeen = true;
            }
            else if (id == "fact" && size < 4)
            {
                throw new AudioDecodeException($"the 'fact' chunk is {size} bytes (at least 4 expected)");
            }
            else if ((id == "smpl" && size < 36) || (id == "cue " && size < 4) || (id == "inst" && size < 7) || (id == "acid" && size < 24))
            {
                throw new AudioDecodeException($"the '{id}' chunk is too short ({size} bytes)");
            }
        }

        if (!formatSeen || !dataSeen)
        {
            throw new AudioDecodeException(formatSeen ? "the file has no 'data' chunk" : "the file has no 'fmt ' chunk");
        }
    }

    /// <summary>The most chunks a file may have; real ones have a handful, a file of empty chunks would take long to walk.</summary>
    private const int MaxChunks = 4096;

    /// <summary>
    /// The chunks after a RIFF or FORM header (12 bytes): name, size and where the body starts. Each must lie
    /// within the file; bodies are padded to an even length.
    /// </summary>
    private static List<(string Id, uint Size, long Body)> Chunks(Reader file, bool bigEndian)
    {
        var chunks = new List<(string, uint, long)>();
        long pos = 12;
        Span<byte> header = stackalloc byte[8];
        while (pos + 8 <= file.Length)
        {
            if (chunks.Count == MaxChunks)
            {
                throw new AudioDecodeException($"the file has more than {MaxChunks} chunks");
            }

            file.ReadAt(pos, header);
            var id = ChunkName(header[..4]);
            var size = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(header[4..]) : BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            var body = pos + 8;
            if (size > file.Length - body)
            {
                throw new AudioDecodeException($"the '{id}' chunk claims {size} bytes but the file has {file.Length - body} after its header");
            }

            chunks.Add((id, size, body));
            pos = body + size + (size & 1);
        }

        return chunks;
    }

    /// <summary>Checks a WAV 'fmt ' chunk; its block alignment.</summary>
    private static int CheckWavFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16)
        {
            throw new AudioDecodeException($"the 'fmt ' chunk is {chunk.Length} bytes (at least 16 expected)");
        }

        int tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == 0xFFFE)
        {
            // WAVE_FORMAT_EXTENSIBLE: cbSize (22), valid bits, channel mask, then the sub-format GUID.
            if (chunk.Length < 40 || BinaryPrimitives.ReadUInt16LittleEndian(chunk[16..]) < 22)
            {
                throw new AudioDecodeException("the extensible 'fmt ' chunk is too short");
            }

            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }

        CheckChannelsAndRate(channels, rate);
        var allowed = tag switch
        {
            1 => bits is 8 or 16 or 24 or 32,
            3 => bits is 32 or 64,
            6 or 7 => bits == 8,
            _ => throw new AudioDecodeException($"WAV encoding {tag} is not supported (PCM, float, A-law and mu-law are)"),
        };
        if (!allowed)
        {
            throw new AudioDecodeException($"{bits}-bit samples are not supported for WAV encoding {tag}");
        }

        if (blockAlign != channels * bits / 8)
        {
            throw new AudioDecodeException($"the block alignment {blockAlign} does not match {channels} channels of {bits} bits");
        }

        return blockAlign;
    }

    private static void CheckAiff(Reader file, ReadOnlySpan<byte> head)
    {
        var form = head.Slice(8, 4);
        var compressed = form.SequenceEqual("AIFC"u8);
        if (!compressed && !form.SequenceEqual("AIFF"u8))
        {
            throw new AudioDecodeException("a FORM file that is not AIFF audio");
        }

        long frames = -1;
        var frameBytes = 0;
        long soundBytes = -1;
        foreach (var (id, size, body) in Chunks(file, bigEndian: true))
        {
            // Of the sound data only its offset and block size are read.
            ReadOnlySpan<byte> chunk = file.Bytes(body, (int)Math.Min(size, id == "SSND" ? 8 : MaxReadChunk));
            if (id == "COMM")
            {
                if (frames >= 0)
                {
                    throw new AudioDecodeException("the file has two 'COMM' chunks");
                }

                (frames, frameBytes) = CheckAiffCommon(chunk, compressed);
            }
            else if (id == "SSND")
            {
                if (size < 8)
                {
                    throw new AudioDecodeException($"the 'SSND' chunk is {size} bytes (at least 8 expected)");
                }

                var offset = BinaryPrimitives.ReadUInt32BigEndian(chunk);
                if (offset > size - 8)
                {
                    throw new AudioDecodeException($"the sound data offset {offset} lies beyond the 'SSND' chunk");
                }

                soundBytes = size - 8 - offset;
            }
        }

        if (frames < 0 || soundBytes < 0)
        {
            throw new AudioDecodeException(frames < 0 ? "the file has no 'COMM' chunk" : "the file has no 'SSND' chunk");
        }

        if (frames == 0 || frames * frameBytes > soundBytes)
        {
            throw new AudioDecodeException($"the header claims {frames} sample frames but the sound data holds {soundBytes / Math.Max(1, frameBytes)}");
        }
    }

    /// <summary>Checks an AIFF 'COMM' chunk; the frame count and the bytes of one frame.</summary>
    private static (long Frames, int FrameBytes) CheckAiffCommon(ReadOnlySpan<byte> chunk, bool compressed)
    {
        if (chunk.Length < (compressed ? 22 : 18))
        {
            throw new AudioDecodeException($"the 'COMM' chunk is {chunk.Length} bytes (at least {(compressed ? 22 : 18)} expected)");
        }

        int channels = BinaryPrimitives.ReadInt16BigEndian(chunk);
        var frames = BinaryPrimitives.ReadUInt32BigEndian(chunk[2..]);
        int bits = BinaryPrimitives.ReadInt16BigEndian(chunk[6..]);
        CheckChannelsAndRate(channels, ExtendedToRate(chunk.Slice(8, 10)));
        var encoding = compressed ? System.Text.Encoding.ASCII.GetString(chunk.Slice(18, 4)) : "NONE";
        var bytes = encoding switch
        {
            "NONE" or "twos" or "sowt" when bits is >= 1 and <= 32 => (bits + 7) / 8,
            "fl32" or "FL32" => 4,
            "fl64" or "FL64" => 8,
            "alaw" or "ALAW" or "ulaw" or "ULAW" => 1,
            _ => throw new AudioDecodeException(encoding is "NONE" or "twos" or "sowt"
                ? $"{bits}-bit samples are not supported"
                : $"AIFC compression '{ChunkName(chunk.Slice(18, 4))}' is not supported"),
        };
        return (frames, bytes * channels);
    }

    /// <summary>The sample rate of an 80-bit IEEE extended number; 0 when it is not a whole rate in range.</summary>
    private static uint ExtendedToRate(ReadOnlySpan<byte> x)
    {
        var exponent = (BinaryPrimitives.ReadUInt16BigEndian(x) & 0x7FFF) - 16383;
        var mantissa = BinaryPrimitives.ReadUInt64BigEndian(x[2..]);
        if ((x[0] & 0x80) != 0 || exponent is < 0 or > 31)
        {
            return 0;
        }

        return (uint)(mantissa >> (63 - exponent));
    }

    private static void CheckFlac(ReadOnlySpan<byte> file)
    {
        // The first metadata block must be STREAMINFO (type 0, 34 bytes).
        if (file.Length < 8 + 34 || (file[4] & 0x7F) != 0 || (file[5] << 16 | file[6] << 8 | file[7]) != 34)
        {
            throw new AudioDecodeException("the FLAC stream does not start with its stream information");
        }

        var info = file.Slice(8, 34);
        int minBlock = BinaryPrimitives.ReadUInt16BigEndian(info);
        int maxBlock = BinaryPrimitives.ReadUInt16BigEndian(info[2..]);
        var rate = (uint)(info[10] << 12 | info[11] << 4 | info[12] >> 4);
        var channels = ((info[12] >> 1) & 0x7) + 1;
        var bits = ((info[12] & 1) << 4 | info[13] >> 4) + 1;
        CheckChannelsAndRate(channels, rate);
        if (minBlock < 16 || maxBlock < minBlock || bits < 4)
        {
            throw new AudioDecodeException("the FLAC stream information is not valid");
        }
    }

    private static void CheckMp3(Reader reader)
    {
        long start = 0;
        var tag = reader.Bytes(0, 10);
        if (tag.Length >= 10 && tag.AsSpan(0, 3).SequenceEqual("ID3"u8))
        {
            var file = tag;
            // An ID3v2 tag's size is four 7-bit bytes; the audio follows it.
            if ((file[6] | file[7] | file[8] | file[9]) >= 0x80)
            {
                throw new AudioDecodeException("the ID3 tag's size is not valid");
            }

            var tagSize = 10L + (file[6] << 21 | file[7] << 14 | file[8] << 7 | file[9]) + ((file[5] & 0x10) != 0 ? 10 : 0);
            if (tagSize >= reader.Length)
            {
                throw new AudioDecodeException("the file holds an ID3 tag and no audio");
            }

            start = tagSize;
        }

        var window = reader.Bytes(start, Mp3SyncWindow + 3);
        for (var i = 0; i + 4 <= window.Length; i++)
        {
            if (IsMp3FrameHeader(window.AsSpan(i, 4)))
            {
                return;
            }
        }

        throw new AudioDecodeException("not a WAV, AIFF, MP3 or Ogg Vorbis file");
    }

    private static bool IsMp3FrameHeader(ReadOnlySpan<byte> h) =>
        h[0] == 0xFF && (h[1] & 0xE0) == 0xE0
        && ((h[1] >> 3) & 3) != 1 // version
        && ((h[1] >> 1) & 3) != 0 // layer
        && (h[2] >> 4) is not 0 and not 15 // bit rate
        && ((h[2] >> 2) & 3) != 3; // sample rate

    private static void CheckChannelsAndRate(int channels, uint rate)
    {
        if (channels is < 1 or > MaxChannels)
        {
            throw new AudioDecodeException($"the header claims {channels} channels (1 to {MaxChannels} are supported)");
        }

        if (rate is < MinRate or > MaxRate)
        {
            throw new AudioDecodeException($"the header claims a sample rate of {rate} Hz ({MinRate} to {MaxRate} are supported)");
        }
    }

    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> name = stackalloc char[id.Length];
        for (var i = 0; i < id.Length; i++)
        {
            name[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        }

        return new string(name);
    }
}

/// <summary>The container kinds that <see cref="ContainerCheck"/> lets through.</summary>
internal enum AudioContainer
{
    Wav,
    Aiff,
    Flac,
    Ogg,
    Mp3,
}
