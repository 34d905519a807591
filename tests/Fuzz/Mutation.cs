/*
 * Builds a CsCheck generator that picks a seed and changes a copy of it by one to six edits. Of
 * draws each edit as plain numbers, and Apply fits them to the data's length at that moment, so an
 * edit works on the result of the one before. All chance lies in the generator: the same seed and
 * edits give the same bytes.
 */
using CsCheck;

namespace Thumpmeter.Fuzz;

/// <summary>
/// Inputs made from seeds by a few edits each: bytes flipped or set to edge values, 16- and 32-bit fields set to
/// edge numbers (header sizes and counts), runs cut out, copied or inserted, the file cut short. Edits aim at the
/// first kilobytes, where headers are, more often than at the rest.
/// </summary>
public static class Mutation
{
    private static readonly uint[] EdgeNumbers = [0, 1, 2, 3, 4, 7, 8, 9, 16, 255, 256, 300, 0x7F, 0x80, 0xFF, 0xFFFF, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFE, 0xFFFF_FFFF];

    /// <summary>
    /// What the numbers mean depends on Kind; for the number fields, an even Length selects
    /// big-endian order.
    /// </summary>
    private readonly record struct Edit(int Kind, int Position, int Length, uint Value, bool Near);

    /// <summary>
    /// Needs at least one seed. Both ends of the ranges are included, so Kind 7 occurs and reaches
    /// the default case.
    /// </summary>
    public static Gen<byte[]> Of(IReadOnlyList<byte[]> seeds)
    {
        var edit = Gen.Select(Gen.Int[0, 7], Gen.Int[0, int.MaxValue], Gen.Int[1, 64], Gen.UInt, Gen.Bool,
            (kind, position, length, value, near) => new Edit(kind, position, length, value, near));
        return Gen.Select(Gen.Int[0, seeds.Count - 1], edit.Array[1, 6], (seed, edits) => Apply(seeds[seed], edits));
    }

    private static byte[] Apply(byte[] seed, Edit[] edits)
    {
        var data = new List<byte>(seed);
        foreach (var edit in edits)
        {
            // An earlier cut can leave nothing, and the remainders below would divide by zero.
            if (data.Count == 0)
            {
                data.Add((byte)edit.Value);
                continue;
            }

            var span = edit.Near ? Math.Min(data.Count, 1024) : data.Count;
            // With 5000 bytes, Near set and Position 3000, the edit lands at 3000 % 1024 = 952.
            var at = edit.Position % span;
            var number = EdgeNumbers[edit.Value % (uint)EdgeNumbers.Length];
            switch (edit.Kind)
            {
                case 0:
                    data[at] ^= (byte)(1 << (int)(edit.Value % 8));
                    break;
                case 1:
                    // Only the low byte is kept: 300 becomes 44.
                    data[at] = (byte)number;
                    break;
                case 2:
                    SetNumber(data, at, number, 2, edit.Length % 2 == 0);
                    break;
                case 3:
                    SetNumber(data, at, number, 4, edit.Length % 2 == 0);
                    break;
                case 4:
                    data.RemoveRange(at, Math.Min(edit.Length, data.Count - at));
                    break;
                case 5:
                    // Repeats the four bytes of Value, lowest first.
                    data.InsertRange(at, Enumerable.Range(0, edit.Length).Select(i => (byte)(edit.Value >> (i % 4 * 8))));
                    break;
                case 6:
                    var from = (int)(edit.Value % (uint)data.Count);
                    // GetRange makes a copy, so the list can be inserted into itself.
                    data.InsertRange(at, data.GetRange(from, Math.Min(edit.Length, data.Count - from)));
                    break;
                default:
                    data.RemoveRange(at, data.Count - at);
                    break;
            }
        }

        return [.. data];
    }

    /// <summary>
    /// A field that runs past the end is written only in part. As two bytes, 300 is 01 2C
    /// big-endian and 2C 01 otherwise.
    /// </summary>
    private static void SetNumber(List<byte> data, int at, uint value, int bytes, bool bigEndian)
    {
        for (var i = 0; i < bytes && at + i < data.Count; i++)
        {
            var shift = (bigEndian ? bytes - 1 - i : i) * 8;
            data[at + i] = (byte)(value >> shift);
        }
    }
}
