/*
 * Writes a WAV file byte by byte, the 44-byte header first and then the samples, and only
 * afterwards lets TagLib add the title to the finished file. Sizes in the header are computed from
 * the sample count, so the length can change freely.
 */
namespace Thumpmeter.Tests.Tracks;

/// <summary>Small sound files for the import tests: 16-bit mono WAV of an 80 Hz tone, optionally with a title tag.</summary>
internal static class TestWav
{
    public static string Write(string path, string? title = null, float seconds = 0.2f)
    {
        // The default 0.2 seconds gives 8820 samples, a number the import tests rely on.
        var samples = new short[(int)(44100 * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            // The peak of 8000 out of 32768 reads as about 0.24 once decoded, which the import
            // tests check as well.
            samples[i] = (short)(8000 * Math.Sin(2 * Math.PI * 80 * i / 44100.0));
        }

        // The writer has to be closed before the tagging below, which opens the same path again.
        using (var w = new BinaryWriter(File.Create(path)))
        {
            w.Write("RIFF"u8);
            // The RIFF size counts everything after its own field: 36 bytes of remaining header
            // plus two per sample, so 17676 for 8820 samples.
            w.Write(36 + samples.Length * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(44100);
            w.Write(44100 * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples.Length * 2);
            foreach (var s in samples)
            {
                w.Write(s);
            }
        }

        if (title is not null)
        {
            using var tagged = TagLib.File.Create(path);
            tagged.Tag.Title = title;
            tagged.Save();
        }

        return path;
    }
}
