/*
 * Builds a complete WAV file in memory: RIFF header, an 18-byte format chunk, a fact chunk with
 * the sample count, then the samples.
 */
namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>Writes mono 32-bit floating-point WAV files (an impulse response keeps its full range and precision).</summary>
public static class FloatWav
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var data = samples.Length * 4;
        w.Write("RIFF"u8);
        // Bytes after this field: "WAVE", then the fmt, fact and data chunks with their 8-byte
        // headers; 1000 samples give 50 + 4000 = 4050.
        w.Write(4 + 26 + 12 + 8 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(18);
        w.Write((short)3); // IEEE float
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 4);
        w.Write((short)4);
        w.Write((short)32);
        w.Write((short)0);
        w.Write("fact"u8);
        w.Write(4);
        w.Write(samples.Length);
        w.Write("data"u8);
        w.Write(data);
        foreach (var s in samples)
        {
            w.Write(s);
        }

        w.Flush();
        return stream.ToArray();
    }
}
