using System.Buffers.Binary;

namespace Thumpmeter.Platform.Desktop.Text;

/// <summary>
/// Turns one face of a TrueType collection (.ttc) into a standalone .ttf. Raylib rejects collections by their
/// extension and quietly falls back to its ASCII font, so a collection is converted before it is loaded.
/// </summary>
public static class TrueTypeCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[8..])) : 1;

    /// <summary>
    /// The bytes of face <paramref name="index"/> as a .ttf: its table directory followed by copies of its
    /// tables (4-byte aligned) with offsets and the whole-file checksum recomputed. A plain .ttf comes back as is.
    /// </summary>
    /// <exception cref="InvalidDataException">The data is not a font collection or is truncated.</exception>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int index = 0)
    {
        if (!IsCollection(data))
        {
            return data.ToArray();
        }

        var faces = FaceCount(data);
        if ((uint)index >= (uint)faces || data.Length < 12 + 4 * faces)
        {
            throw new InvalidDataException($"font collection has {faces} faces; face {index} does not exist");
        }

        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * index)..]);
        var numTables = Read16(data, faceOffset + 4);
        var directoryEnd = faceOffset + 12 + 16 * numTables;
        if (numTables == 0 || directoryEnd > data.Length)
        {
            throw new InvalidDataException("font collection face has a truncated table directory");
        }

        var tables = new (uint Tag, uint Checksum, int Offset, int Length)[numTables];
        var size = 12 + 16 * numTables;
        for (var i = 0; i < numTables; i++)
        {
            var entry = faceOffset + 12 + 16 * i;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(entry + 8)..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(entry + 12)..]);
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
            {
                throw new InvalidDataException("font collection table lies outside the file");
            }

            tables[i] = (BinaryPrimitives.ReadUInt32BigEndian(data[entry..]), BinaryPrimitives.ReadUInt32BigEndian(data[(entry + 4)..]), offset, length);
            size += Align4(length);
        }

        var output = new byte[size];
        data.Slice(faceOffset, 12).CopyTo(output);
        var position = 12 + 16 * numTables;
        var headOffset = -1;
        for (var i = 0; i < numTables; i++)
        {
            var (tag, checksum, offset, length) = tables[i];
            var entry = output.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(entry, tag);
            BinaryPrimitives.WriteUInt32BigEndian(entry[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(entry[8..], (uint)position);
            BinaryPrimitives.WriteUInt32BigEndian(entry[12..], (uint)length);
            data.Slice(offset, length).CopyTo(output.AsSpan(position));
            if (tag == 0x68656164) // "head"
            {
                headOffset = position;
            }

            position += Align4(length);
        }

        if (headOffset >= 0 && headOffset + 12 <= output.Length)
        {
            // checkSumAdjustment makes the whole file sum to a fixed value; it changes with the layout.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headOffset + 8), 0);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headOffset + 8), 0xB1B0AFBA - Checksum(output));
        }

        return output;
    }

    /// <summary>The sfnt checksum: the sum of big-endian 32-bit words, the last one zero-padded.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        var i = 0;
        for (; i + 4 <= data.Length; i += 4)
        {
            sum += BinaryPrimitives.ReadUInt32BigEndian(data[i..]);
        }

        if (i < data.Length)
        {
            Span<byte> tail = stackalloc byte[4];
            tail.Clear();
            data[i..].CopyTo(tail);
            sum += BinaryPrimitives.ReadUInt32BigEndian(tail);
        }

        return sum;
    }

    private static int Read16(ReadOnlySpan<byte> data, int offset) =>
        offset + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data[offset..])
            : throw new InvalidDataException("font collection is truncated");

    private static int Align4(int length) => (length + 3) & ~3;
}
