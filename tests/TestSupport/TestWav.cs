using System.Text;

namespace Thumpmeter.TestSupport;

/// <summary>Writes small 16-bit mono PCM WAV files for tests.</summary>
public static class TestWav
{
    /// <summary>A mono WAV at <paramref name="rate"/> Hz of <paramref name="seconds"/>, sample n = <paramref name="sample"/>(t in seconds), −1..1.</summary>
    public static void Write(string path, double seconds, Func<double, double> sample, int rate = 44100)
    {
        var count = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + count * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(count * 2);
        for (var n = 0; n < count; n++)
        {
            w.Write((short)Math.Round(Math.Clamp(sample((double)n / rate), -1, 1) * short.MaxValue));
        }
    }
}
