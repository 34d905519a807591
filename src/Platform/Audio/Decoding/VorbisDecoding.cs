using NVorbis;

namespace Thumpmeter.Platform.Audio.Decoding;

/// <summary>Ogg Vorbis through NVorbis (the miniaudio build has no Vorbis decoder).</summary>
internal static class VorbisDecoding
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> head) => head.Length >= 4 && head[..4].SequenceEqual("OggS"u8);

    public static DecodedAudio Decode(byte[] file) => Guarded(() => Decode(new EndGuard(new MemoryStream(file, false))));

    /// <summary>Decodes the file at <paramref name="path"/>, reading it as it goes.</summary>
    public static DecodedAudio DecodeFile(string path) => Guarded(() => Decode(OpenRead(path)));

    /// <summary>The format and length of the file at <paramref name="path"/>, decoding none of it.</summary>
    public static AudioFormat ProbeFile(string path) => Guarded(() =>
    {
        using var reader = new VorbisReader(OpenRead(path), true);
        CheckFormat(reader);
        return new AudioFormat(reader.Channels, reader.SampleRate, Math.Max(0, reader.TotalSamples));
    });

    private static Stream OpenRead(string path) => new EndGuard(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16));

    private static void CheckFormat(VorbisReader reader)
    {
        if (reader.Channels is < 1 or > 8 || reader.SampleRate is < 1000 or > 384_000)
        {
            throw new AudioDecodeException($"unsupported stream format: {reader.Channels} channels at {reader.SampleRate} Hz");
        }

        if (reader.TotalSamples * reader.Channels > Array.MaxLength)
        {
            throw new AudioDecodeException("the stream is too long to hold in memory");
        }
    }

    private static DecodedAudio Decode(Stream stream)
    {
        using var reader = new VorbisReader(stream, true);
        CheckFormat(reader);
        var channels = reader.Channels;
        var total = Math.Max(0, reader.TotalSamples) * channels;
        // The told length is filled in one array; a stream that runs past it (or tells none) grows it.
        var samples = new float[Math.Max(total, 4096L * channels)];
        var filled = 0;
        while (true)
        {
            if (filled == samples.Length)
            {
                // Full: grow only when the stream really goes on.
                var extra = new float[1024 * channels];
                var more = reader.ReadSamples(extra, 0, extra.Length);
                if (more <= 0)
                {
                    break;
                }

                var grown = (int)Math.Min(Array.MaxLength, Math.Max(samples.Length * 2L, (long)filled + extra.Length));
                if (grown < filled + more)
                {
                    throw new AudioDecodeException("the stream is too long to hold in memory");
                }

                Array.Resize(ref samples, grown);
                Array.Copy(extra, 0, samples, filled, more);
                filled += more;
                continue;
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

        if (filled != samples.Length)
        {
            Array.Resize(ref samples, filled - filled % channels);
        }

        return new DecodedAudio(samples, channels, reader.SampleRate);
    }

    private static T Guarded<T>(Func<T> decode)
    {
        try
        {
            return decode();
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

    /// <summary>
    /// The reader asks for its next header packet for ever when a setup header is damaged, reading the end of the
    /// stream again and again; a sound stream reaches its end a few times at most. Past that, the stream is refused.
    /// </summary>
    private sealed class EndGuard(Stream inner) : Stream
    {
        private const int MaxReadsAtEnd = 1000;
        private int _readsAtEnd;

        public override int Read(byte[] buffer, int offset, int count)
        {
            var read = inner.Read(buffer, offset, count);
            if (read == 0 && count > 0 && ++_readsAtEnd > MaxReadsAtEnd)
            {
                throw new InvalidDataException("the stream ends before its headers do");
            }

            return read;
        }

        public override bool CanRead => true;

        public override bool CanSeek => inner.CanSeek;

        public override bool CanWrite => false;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value;
        }

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
