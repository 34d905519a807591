/*
 * Decodes the binary tables of a TrueType font for the FontFile constructor. The table directory
 * is read first; Table then turns a tag into a position in the file, from which the advance widths
 * and the character map are read. Numbers are big-endian, and positions are absolute offsets into
 * the one byte array. Unusable input raises InvalidDataException, while reads past the end and
 * oversized numbers raise range and overflow exceptions, which FromBytes turns into
 * InvalidDataException as well.
 */
using System.Buffers.Binary;

namespace Thumpmeter.Platform.Desktop.Text;

public sealed partial class FontFile
{
    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(byte[] bytes)
    {
        var version = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (version is not (0x00010000 or 0x74727565)) // 1.0 or "true"
        {
            throw new InvalidDataException("not a TrueType font (OpenType CFF and other formats are not supported)");
        }

        var count = U16(bytes, 4);
        var tables = new Dictionary<string, (int, int)>(count);
        for (var i = 0; i < count; i++)
        {
            // The header takes 12 bytes and each record 16: tag, checksum, offset, length. The
            // record for i = 2 starts at 44, with its offset at 52.
            var entry = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(bytes, entry, 4);
            var offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(entry + 8)));
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(entry + 12)));
            // Both values fit an int, but their sum may not, so it is formed as a long.
            if ((long)offset + length > bytes.Length)
            {
                throw new InvalidDataException($"font table {tag} lies outside the file");
            }

            tables[tag] = (offset, length);
        }

        return tables;
    }

    /// <summary>
    /// The caller passes the length it is going to read, so its fixed positions lie inside the
    /// table: the constructor asks for 54 bytes of head before reading at 18.
    /// </summary>
    private static int Table(Dictionary<string, (int Offset, int Length)> tables, string tag, int minimumLength)
    {
        if (!tables.TryGetValue(tag, out var table) || table.Length < minimumLength)
        {
            throw new InvalidDataException($"font has no usable {tag} table");
        }

        return table.Offset;
    }

    private static ushort[] ReadAdvances(byte[] bytes, int hmtx, int count)
    {
        var advances = new ushort[count];
        for (var i = 0; i < count; i++)
        {
            // Each entry is 4 bytes, the advance followed by a side bearing that is skipped.
            // Glyphs beyond count have no entry; AdvanceUnits gives them the last advance.
            advances[i] = (ushort)U16(bytes, hmtx + 4 * i);
        }

        return advances;
    }

    private static Dictionary<int, int> ReadCharacterMap(byte[] bytes, Dictionary<string, (int Offset, int Length)> tables)
    {
        var cmap = Table(tables, "cmap", 4);
        var count = U16(bytes, cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            // Records are 8 bytes: platform, encoding, and an offset counted from the start of
            // cmap rather than of the file.
            var record = cmap + 4 + 8 * i;
            var platform = U16(bytes, record);
            var encoding = U16(bytes, record + 2);
            var subtable = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(record + 4)));
            var format = U16(bytes, subtable);
            // Full Unicode (format 12) beats the Basic Multilingual Plane (format 4); other formats are legacy.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => 0,
            };
            // Rank 0 never wins, so best stays -1 if no subtable is usable; among equals the first
            // is kept.
            if (rank > bestRank)
            {
                best = subtable;
                bestRank = rank;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("font has no Unicode character map");
        }

        return U16(bytes, best) == 12 ? ReadFormat12(bytes, best) : ReadFormat4(bytes, best);
    }

    private static Dictionary<int, int> ReadFormat4(byte[] bytes, int table)
    {
        // The file stores the segment count doubled. Four parallel arrays follow, with 2 unused
        // bytes after the first: for 3 segments they start at 14, 22, 28 and 34 from the table.
        var segments = U16(bytes, table + 6) / 2;
        var ends = table + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        var map = new Dictionary<int, int>();
        for (var s = 0; s < segments; s++)
        {
            int end = U16(bytes, ends + 2 * s), start = U16(bytes, starts + 2 * s);
            var delta = (short)U16(bytes, deltas + 2 * s);
            var rangeOffsetAt = rangeOffsets + 2 * s;
            var rangeOffset = U16(bytes, rangeOffsetAt);
            // 0xFFFF belongs to the segment that closes the list and is not a character, so it is
            // left out.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 65536: code 61472 with delta 4100 gives 65572, which is
                    // glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset is relative to where it is stored: the format's well-known pointer trick.
                    glyph = U16(bytes, rangeOffsetAt + rangeOffset + 2 * (c - start));
                    // A stored 0 means no glyph and must stay 0; adding delta would turn it into
                    // an unrelated one.
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    map[c] = glyph;
                }
            }
        }

        return map;
    }

    private static Dictionary<int, int> ReadFormat12(byte[] bytes, int table)
    {
        var groups = checked((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(table + 12)));
        var map = new Dictionary<int, int>();
        for (var g = 0; g < groups; g++)
        {
            var group = table + 16 + 12 * g;
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(group));
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(group + 4));
            var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(group + 8));
            if (end < start || end > 0x10FFFF)
            {
                throw new InvalidDataException("font character map has an invalid group");
            }

            // Codes and glyphs advance together: start 65, end 67 and glyph 10 map 65 to 10, 66 to
            // 11 and 67 to 12. Unlike ReadFormat4, this keeps entries for glyph 0, which is why
            // Has tests for it.
            for (var c = start; c <= end; c++, glyph++)
            {
                map[c] = glyph;
            }
        }

        return map;
    }

    /// <summary>
    /// The two-byte slice throws when it reaches past the array, which is how FromBytes learns of a
    /// truncated font.
    /// </summary>
    private static int U16(byte[] bytes, int offset) => BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(offset, 2));
}
