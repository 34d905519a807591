using System.Text;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Tracks;

namespace Thumpmeter.Fuzz;

/// <summary>
/// One reader of untrusted input the harness feeds: what it is given and what it promises. <see cref="Run"/>
/// returns when the reader kept its promise — true when it took the input, false when it refused it the way it
/// says — and throws otherwise. Shared with the normal tests, which replay the kept cases through the same code.
/// </summary>
public sealed class FuzzTarget(string name, string folder, Func<byte[], string> extension, Func<IReadOnlyList<byte[]>> seeds, Func<byte[], bool> run)
{
    /// <summary>import, tags, prefs, catalogue, loc, calibration, history.</summary>
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new("import", "audio", AudioExtension, AudioSeeds, ImportOne),
        new("tags", "tags", AudioExtension, TagSeeds, ReadTags),
        new("prefs", "preferences", _ => ".json", PreferenceSeeds, OpenPreferences),
        new("catalogue", "catalogue", _ => ".json", CatalogueSeeds, ReadCatalogue),
        new("loc", "localization", _ => ".xml", LocalizationSeeds, ReadLocalization),
        new("calibration", "calibration", _ => ".txt", CalibrationSeeds, ReadCalibration),
        new("history", "history", _ => ".jsonl", HistorySeeds, ReadHistory),
    ];

    public string Name { get; } = name;

    /// <summary>Where kept cases go, under tests/Fixtures/Untrusted.</summary>
    public string Folder { get; } = folder;

    public string ExtensionOf(byte[] input) => extension(input);

    public IReadOnlyList<byte[]> Seeds() => seeds();

    public bool Run(byte[] input) => run(input);

    /// <summary>The repository's root, found upwards from <paramref name="start"/>.</summary>
    public static string Repository(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Thumpmeter.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"no repository above '{start}'");
    }

    private static string AudioExtension(byte[] input) =>
        input.AsSpan().StartsWith("RIFF"u8) ? ".wav"
        : input.AsSpan().StartsWith("FORM"u8) ? ".aif"
        : input.AsSpan().StartsWith("OggS"u8) ? ".ogg"
        : ".mp3";

    /// <summary>A dropped file: tags read, checked, copied, decoded; only a refusal with a message may come out.</summary>
    private static bool ImportOne(byte[] input)
    {
        var dir = Directory.CreateTempSubdirectory("thumpmeter-fuzz-").FullName;
        try
        {
            var source = Path.Combine(dir, "case" + AudioExtension(input));
            File.WriteAllBytes(source, input);
            var audio = Path.Combine(dir, "audio");
            Directory.CreateDirectory(audio);
            var tags = AudioTagReader.Read(source);
            if (tags.TagProblem is not null)
            {
                return false;
            }

            var title = tags.Title;
            try
            {
                var staged = TrackImport.Stage(source, title, audio, FileNameRules.Current, new HashSet<string>());
                TrackImport.Decode(staged.Target, staged.Type);
                return true;
            }
            catch (ImportRefusedException e) when (e.Message.Length > 0)
            {
                return false;
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The most a file's tags may make the reader allocate: the cases are a few kilobytes.</summary>
    private const long MaxTagAllocation = 64L << 20;

    /// <summary>
    /// A picked file's tags: read, or refused with the reason (the file is then not imported); nothing is thrown,
    /// and no size field makes the reader allocate more than <see cref="MaxTagAllocation"/> (a machine with the
    /// memory would take a 2 GB allocation without a throw).
    /// </summary>
    private static bool ReadTags(byte[] input)
    {
        var dir = Directory.CreateTempSubdirectory("thumpmeter-fuzz-").FullName;
        try
        {
            var source = Path.Combine(dir, "case" + AudioExtension(input));
            File.WriteAllBytes(source, input);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var info = AudioTagReader.Read(source);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > MaxTagAllocation)
            {
                throw new InvalidOperationException($"reading the tags of {input.Length} bytes allocated {allocated >> 20} MB");
            }

            if (info.TagProblem is { } problem)
            {
                return problem.Length > 0 ? false : throw new InvalidOperationException("a refusal without its reason");
            }

            return true;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Files whose tags the mutations reach: RIFF INFO and id3 chunks, ID3v2 before MPEG audio, AIFF, Vorbis comments.</summary>
    private static IReadOnlyList<byte[]> TagSeeds()
    {
        var seeds = Files("tests/Fixtures/Untrusted/tags", "*.*");
        seeds.AddRange(Files("tests/Platform.Tests/Audio/Fixtures", "*.*"));
        seeds.Add(Tagged(Wav(1, 16, 1, 200), "Bass Test Song", "Band"));
        seeds.Add(Tagged(Files("tests/Platform.Tests/Audio/Fixtures", "tone-440.mp3")[0], "Mp3 Title", "Artist"));
        seeds.Add(Tagged(Files("tests/Platform.Tests/Audio/Fixtures", "tone-440.ogg")[0], "Ogg Title", "Artist"));
        seeds.Add(Tagged(Files("tests/Platform.Tests/Audio/Fixtures", "tone-440.aiff")[0], "Aiff Title", "Artist"));
        return seeds;
    }

    /// <summary><paramref name="audio"/> with a title and album artist written by the tag library (the format from its first bytes).</summary>
    private static byte[] Tagged(byte[] audio, string title, string artist)
    {
        var dir = Directory.CreateTempSubdirectory("thumpmeter-fuzz-seed-").FullName;
        try
        {
            var path = Path.Combine(dir, "seed" + AudioExtension(audio));
            File.WriteAllBytes(path, audio);
            using (var file = TagLib.File.Create(path))
            {
                file.Tag.Title = title;
                file.Tag.AlbumArtists = [artist];
                file.Tag.Comment = new string('c', 300);
                file.Save();
            }

            return File.ReadAllBytes(path);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A preferences file: the store opens (empty when it cannot read it) and saves; nothing is thrown.</summary>
    private static bool OpenPreferences(byte[] input)
    {
        var dir = Directory.CreateTempSubdirectory("thumpmeter-fuzz-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, PreferenceStore.FileName), input);
            var store = PreferenceStore.Open(dir);
            var read = store.Keys.Count;
            foreach (var key in store.Keys)
            {
                store.GetValueText(key);
            }

            store.SetInt("fuzz", 1);
            if (!store.Save())
            {
                throw new InvalidOperationException("a store over a damaged file could not save");
            }

            if (PreferenceStore.Open(dir).GetInt("fuzz") != 1)
            {
                throw new InvalidOperationException("the saved value did not come back");
            }

            return read > 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A stored catalogue: read or refused with a format error; what is read writes back to the same entries.</summary>
    private static bool ReadCatalogue(byte[] input)
    {
        MusicData data;
        try
        {
            data = MusicData.FromJson(Encoding.UTF8.GetString(input));
        }
        catch (FormatException)
        {
            return false;
        }

        var again = MusicData.FromJson(data.ToJson());
        if (!again.musicNames.SequenceEqual(data.musicNames))
        {
            throw new InvalidOperationException("the catalogue did not survive writing and reading back");
        }

        return true;
    }

    /// <summary>A localisation file: read or refused with a format error.</summary>
    private static bool ReadLocalization(byte[] input)
    {
        try
        {
            foreach (var element in LocXmlReader.Parse(Encoding.UTF8.GetString(input)))
            {
                _ = element.RawContent.Length;
            }

            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>A microphone response file: read, or refused with a line and a reason; what is read has rising, finite points.</summary>
    private static bool ReadCalibration(byte[] input)
    {
        var (content, error) = Platform.Audio.Levels.CalibrationFile.Parse(Encoding.UTF8.GetString(input));
        if (content is null)
        {
            return error is { Line: > 0, Reason.Length: > 0 } ? false : throw new InvalidOperationException("a refusal without its line");
        }

        var points = content.Response.Points;
        for (var i = 0; i < points.Count; i++)
        {
            if (!double.IsFinite(points[i].Db) || !(points[i].Hz > 0) || (i > 0 && !(points[i].Hz > points[i - 1].Hz)))
            {
                throw new InvalidOperationException($"point {i} ({points[i].Hz}, {points[i].Db}) was taken");
            }
        }

        _ = content.Response.DeviationDb(50);
        return true;
    }

    /// <summary>A history file: its lines read or skipped with a warning; what reads writes back the same.</summary>
    private static bool ReadHistory(byte[] input)
    {
        var dir = Directory.CreateTempSubdirectory("thumpmeter-fuzz-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "history.jsonl"), input);
            var (lines, _) = new AppendOnlyLog(dir, "history.jsonl", Levels.TestRecord.IsRecord).ReadAll();
            foreach (var line in lines)
            {
                var record = Levels.TestRecord.Parse(line);
                if (Levels.TestRecord.Parse(record.ToJson()).ToJson() != record.ToJson())
                {
                    throw new InvalidOperationException("a record did not survive writing and reading back");
                }
            }

            return lines.Count > 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static IReadOnlyList<byte[]> CalibrationSeeds() =>
    [
        Encoding.UTF8.GetBytes("\"Sens Factor =-1.3dB, SERNO: 7001234\"\n10.0\t-4.2\t0.0\n20 -1.5\n1000 0\n20000 2.1\n"),
        Encoding.UTF8.GetBytes("*1000Hz -38.6\r\n5, 3.0\r\n100, 0\r\n"),
        Encoding.UTF8.GetBytes("20 0\n40 NaN\n"),
    ];

    private static IReadOnlyList<byte[]> HistorySeeds() =>
    [
        Encoding.UTF8.GetBytes("{\"date\":\"2026-12-24T22:10:05Z\",\"track\":\"Bass Sweep\",\"device\":\"Simulated car\",\"score\":7,\"good\":20,\"total\":29,"
            + "\"segments\":[0.61,0.4],\"levels\":{\"unit\":\"dB SPL\",\"calibrated\":true,\"leq\":{\"Z\":96.24,\"C\":95.1},\"peak\":{\"Z\":101.3,\"C\":100.2},"
            + "\"segments\":[{\"peakZ\":97,\"averageZ\":96,\"peakC\":96,\"averageC\":95}],\"response\":{\"points\":[[25.2,90],[40,96]],\"peakHz\":40,\"low3Hz\":30.1,\"high3Hz\":null}}}\n"
            + "{\"date\":\"2026-12-24T22:11:00Z\",\"track\":\"Bass Beat\",\"device\":\"x\",\"score\":3,\"good\":5,\"total\":31,\"segments\":[],"
            + "\"levels\":{\"unit\":\"dBFS\",\"calibrated\":false,\"leq\":{\"Z\":-20,\"C\":-21},\"peak\":{\"Z\":-18,\"C\":-19},\"segments\":[],\"response\":null}}\n{\"date\":"),
    ];

    private static List<byte[]> Files(string folder, params string[] patterns)
    {
        var root = Path.Combine(Repository(AppContext.BaseDirectory), folder);
        return [.. patterns.SelectMany(p => Directory.GetFiles(root, p)).Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];
    }

    private static IReadOnlyList<byte[]> AudioSeeds()
    {
        var seeds = Files("tests/Platform.Tests/Audio/Fixtures", "*.*");
        seeds.AddRange(Files("tests/Fixtures/Untrusted/audio", "*.wav", "*.aif", "*.ogg"));
        seeds.AddRange(TagSeeds());
        seeds.Add(Wav(1, 16, 1, 2000));
        seeds.Add(Wav(2, 32, 3, 500));
        seeds.Add(Wav(2, 24, 0xFFFE, 500));
        return seeds;
    }

    private static byte[] Wav(int channels, int bits, int tag, int frames)
    {
        var block = channels * bits / 8;
        var extensible = tag == 0xFFFE;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var fmtSize = extensible ? 40 : 16;
        w.Write("RIFF"u8);
        w.Write(4 + 8 + fmtSize + 8 + 12 + 8 + frames * block);
        w.Write("WAVEfmt "u8);
        w.Write(fmtSize);
        w.Write((short)tag);
        w.Write((short)channels);
        w.Write(44100);
        w.Write(44100 * block);
        w.Write((short)block);
        w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(3);
            w.Write((short)1);
            w.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }

        w.Write("fact"u8);
        w.Write(4);
        w.Write(frames);
        w.Write("LIST"u8);
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("data"u8);
        w.Write(frames * block);
        for (var i = 0; i < frames * block; i++)
        {
            w.Write((byte)(i * 37));
        }

        w.Flush();
        return stream.ToArray();
    }

    private static IReadOnlyList<byte[]> PreferenceSeeds() =>
    [
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"MUSIC_DATA\":{\"string\":\"{\\\"musicNames\\\":[]}\"},\"VOLUME\":{\"float\":0.5},"
            + "\"N\":{\"int\":3},\"inf\":{\"float\":\"Infinity\"}}}\n"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{}}"),
    ];

    private static IReadOnlyList<byte[]> CatalogueSeeds() =>
    [
        Encoding.UTF8.GetBytes("{\"musicNames\":[{\"Name\":\"Song\",\"Type\":20},{\"Name\":\"Песня \\\"1\\\"\",\"Type\":13}]}"),
        Encoding.UTF8.GetBytes("{\"musicNames\":[]}"),
    ];

    private static IReadOnlyList<byte[]> LocalizationSeeds() => Files("src/Thumpmeter/Resources", "*.xml");
}
