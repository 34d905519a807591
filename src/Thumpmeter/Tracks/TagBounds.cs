using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Tracks;

/// <summary>
/// Checks the tag structures of an audio file before the tag library reads them: the library allocates what a
/// size field claims before it reads, so a RIFF chunk, an ID3v2 or APE tag or a Vorbis comment that claims more
/// bytes than the file has would take the program's memory. Every size is checked against what is left around
/// it (and a tag against <see cref="MaxTagBytes"/>) by reading at most a few small headers, and the Vorbis
/// comment's fields against the packet they are in. Any thread.
/// </summary>
public static class TagBounds
{
    /// <summary>The largest tag read: a tag with cover art has a few megabytes.</summary>
    public const int MaxTagBytes = 16 << 20;

    /// <summary>The most chunks or pages looked at: real files have a handful before their tags.</summary>
    private const int MaxSteps = 100_000;

    /// <summary>Why the tags of <paramref name="path"/> must not be read ("its tags are damaged: …"), or null.</summary>
    public static string? Problem(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096);
            return Problem(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Why the tags in <paramref name="file"/> (seekable) must not be read, or null.</summary>
    public static string? Problem(Stream file)
    {
        var head = new byte[12];
        var got = ReadAt(file, 0, head);
        var why = got < 4 ? null
            : head.AsSpan(0, 3).SequenceEqual("ID3"u8) ? Id3v2(file, 0, file.Length, "ID3v2 tag")
            : got == 12 && head.AsSpan(0, 4).SequenceEqual("RIFF"u8) ? Chunks(file, 12, file.Length, bigEndian: false, "RIFF")
            : got == 12 && head.AsSpan(0, 4).SequenceEqual("FORM"u8) ? Chunks(file, 12, file.Length, bigEndian: true, "AIFF")
            : head.AsSpan(0, 4).SequenceEqual("OggS"u8) ? Ogg(file)
            : null;
        why ??= Ape(file);
        return why is null ? null : "its tags are damaged: " + why;
    }

    private static string? Chunks(Stream file, long start, long end, bool bigEndian, string container, bool allTags = false)
    {
        var header = new byte[8];
        var position = start;
        for (var step = 0; step < MaxSteps && position + 8 <= end; step++)
        {
            if (ReadAt(file, position, header) < 8)
            {
                return null;
            }

            var id = Encoding.ASCII.GetString(header, 0, 4);
            var size = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)) : BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
            var left = end - position - 8;
            if (id is "data" or "SSND")
            {
                // The audio itself: a recording cut short claims more than it has, which the decoder handles.
                if (size > left)
                {
                    return null;
                }
            }
            else if (size > left && !allTags && !IsTag(id) && id != "fmt ")
            {
                // A chunk the tag library skips: a file cut short in it still has its tags before.
                return null;
            }
            else if (size > left)
            {
                return $"the {container} chunk '{Printable(id)}' at byte {position} claims {Size(size)}, more than the {Size(left)} left in the file";
            }
            else if (IsTag(id) && size > MaxTagBytes)
            {
                return $"the {container} chunk '{Printable(id)}' at byte {position} is {Size(size)}, more than the {Size(MaxTagBytes)} a tag may be";
            }

            if (id == "LIST" && size >= 4 && Chunks(file, position + 12, position + 8 + size, bigEndian, "LIST", allTags: true) is { } inner)
            {
                return inner;
            }

            if (id.Trim().Equals("id3", StringComparison.OrdinalIgnoreCase) || id == "ID32")
            {
                var tag = new byte[3];
                if (ReadAt(file, position + 8, tag) == 3 && tag.AsSpan().SequenceEqual("ID3"u8) && Id3v2(file, position + 8, position + 8 + size, $"ID3v2 tag in the '{Printable(id)}' chunk") is { } id3)
                {
                    return id3;
                }
            }

            position += 8 + size + (size & 1);
        }

        return null;
    }

    private static bool IsTag(string id) => id is "LIST" or "ID3 " or "id3 " or "ID32" or "IDVX" or "bext" or "iXML" or "NAME" or "AUTH" or "ANNO" or "COMT" or "(c) ";

    private static string? Id3v2(Stream file, long at, long end, string what)
    {
        var header = new byte[10];
        if (ReadAt(file, at, header) < 10)
        {
            return null;
        }

        if ((header[6] | header[7] | header[8] | header[9]) >= 0x80)
        {
            // Not a synch-safe size: the library takes this for no tag.
            return null;
        }

        long size = (header[6] << 21) | (header[7] << 14) | (header[8] << 7) | header[9];
        var footer = (header[5] & 0x10) != 0 ? 10 : 0;
        var left = end - at - 10 - footer;
        if (size > left)
        {
            return $"the {what} at byte {at} claims {Size(size)}, more than the {Size(Math.Max(0, left))} left in the file";
        }

        return size > MaxTagBytes ? $"the {what} at byte {at} is {Size(size)}, more than the {Size(MaxTagBytes)} a tag may be" : null;
    }

    private static string? Ape(Stream file)
    {
        // The footer ends the file, or comes before an ID3v1 tag (128 bytes, "TAG").
        var footer = new byte[32];
        foreach (var before in new long[] { 0, 128 })
        {
            var at = file.Length - before - 32;
            if (at < 0 || ReadAt(file, at, footer) < 32 || !footer.AsSpan(0, 8).SequenceEqual("APETAGEX"u8))
            {
                continue;
            }

            var size = BinaryPrimitives.ReadUInt32LittleEndian(footer.AsSpan(12));
            var count = BinaryPrimitives.ReadUInt32LittleEndian(footer.AsSpan(16));
            if (size > at + 32)
            {
                return $"the APE tag at the end claims {Size(size)}, more than the {Size(at + 32)} in the file";
            }

            if (size > MaxTagBytes || count > size / 11)
            {
                return $"the APE tag at the end is {Size(size)} with {count} items, more than a tag may hold";
            }
        }

        return null;
    }

    /// <summary>The comment header (the second packet) of the first logical stream, checked field by field.</summary>
    private static string? Ogg(Stream file)
    {
        var packets = new List<byte[]>();
        var current = new MemoryStream();
        var header = new byte[27];
        var segments = new byte[255];
        long position = 0;
        int? serial = null;
        for (var step = 0; step < MaxSteps && packets.Count < 2; step++)
        {
            if (ReadAt(file, position, header) < 27 || !header.AsSpan(0, 4).SequenceEqual("OggS"u8))
            {
                return null;
            }

            var count = header[26];
            if (ReadAt(file, position + 27, segments.AsSpan(0, count)) < count)
            {
                return null;
            }

            var pageSerial = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(14));
            serial ??= pageSerial;
            var body = position + 27 + count;
            if (pageSerial == serial)
            {
                var offset = body;
                for (var i = 0; i < count; i++)
                {
                    var lacing = segments[i];
                    var part = new byte[lacing];
                    if (ReadAt(file, offset, part) < lacing)
                    {
                        return null;
                    }

                    current.Write(part);
                    offset += lacing;
                    if (current.Length > MaxTagBytes)
                    {
                        return $"the Ogg stream's header packets are longer than the {Size(MaxTagBytes)} a tag may be";
                    }

                    if (lacing < 255)
                    {
                        packets.Add(current.ToArray());
                        current.SetLength(0);
                        if (packets.Count == 2)
                        {
                            break;
                        }
                    }
                }
            }

            position = body + segments.AsSpan(0, count).ToArray().Sum(b => (long)b);
        }

        if (packets.Count < 2)
        {
            return null;
        }

        var comment = packets[1];
        var start = comment.AsSpan().StartsWith("\u0003vorbis"u8) ? 7 : comment.AsSpan().StartsWith("OpusTags"u8) ? 8 : -1;
        return start < 0 ? null : VorbisComment(comment, start);
    }

    private static string? VorbisComment(byte[] packet, int at)
    {
        long left = packet.Length - at;
        if (left < 8)
        {
            return null;
        }

        var vendor = BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan(at));
        if (vendor > left - 4)
        {
            return $"the Vorbis comment's vendor claims {Size(vendor)}, more than the {Size(left - 4)} of its packet";
        }

        at += 4 + (int)vendor;
        left = packet.Length - at;
        if (left < 4)
        {
            return $"the Vorbis comment ends before its count of fields";
        }

        var fields = BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan(at));
        at += 4;
        left -= 4;
        if (fields > left / 4)
        {
            return $"the Vorbis comment claims {fields.ToString(CultureInfo.InvariantCulture)} fields, more than its {Size(left)} can hold";
        }

        for (var i = 0u; i < fields; i++)
        {
            if (packet.Length - at < 4)
            {
                return $"the Vorbis comment ends inside field {i + 1}";
            }

            var length = BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan(at));
            at += 4;
            if (length > packet.Length - at)
            {
                return $"the Vorbis comment's field {i + 1} claims {Size(length)}, more than the {Size(packet.Length - at)} left in its packet";
            }

            at += (int)length;
        }

        return null;
    }

    private static int ReadAt(Stream file, long at, Span<byte> into)
    {
        if (at < 0 || at >= file.Length)
        {
            return 0;
        }

        file.Seek(at, SeekOrigin.Begin);
        var filled = 0;
        int read;
        while (filled < into.Length && (read = file.Read(into[filled..])) > 0)
        {
            filled += read;
        }

        return filled;
    }

    private static string Printable(string id) => new([.. id.Select(c => c is >= ' ' and <= '~' ? c : '?')]);

    private static string Size(long bytes) => FileChecks.FormatSize(bytes);
}
