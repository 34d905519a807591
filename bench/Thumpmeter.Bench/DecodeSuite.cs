using System.Diagnostics;
using System.Runtime.InteropServices;
using NVorbis;
using Thumpmeter.Platform.Audio;

namespace Thumpmeter.Bench;

/// <summary>
/// Decoding a one-minute stereo 44.1 kHz clip of each format the import takes, through the clip loader as the
/// program does: speed against real time ("decode-wav|flac|mp3|ogg", x-realtime) beside the floor of the same
/// library decoding the same file into an array made beforehand ("decode-*-floor": miniaudio, NVorbis for
/// Ogg), and bytes allocated over the clip's sample bytes ("decode-*-alloc-ratio", goal ≤ 1.1). Then memory per
/// track: a fresh process lists five five-minute mono tracks the way the track list does and plays one
/// ("track-list-rss", MB resident) beside the floor of a bare process plus one track's samples
/// ("track-list-rss-floor"). The encoders come from the machine (Debian: lame flac vorbis-tools); a format
/// whose encoder is missing is skipped with a note.
/// </summary>
public sealed unsafe partial class DecodeSuite : IBenchSuite
{
    public const string TrackListMode = "--track-list";
    private const int Seconds = 60;
    private const int TrackSeconds = 300;
    private const int Tracks = 5;

    public string Name => "decode";

    public void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "thumpmeter-bench");
        Directory.CreateDirectory(folder);
        var wav = Path.Combine(folder, $"music-{Seconds}s.wav");
        if (!File.Exists(wav))
        {
            AudioSuite.WriteWav(wav, AudioSuite.Music(44100, 2, Seconds));
        }

        Decode("wav", wav, AudioType.WAV);
        Decode("flac", Encoded(wav, ".flac", "flac", ["-s", "-f", "-o", "{out}", "{in}"]), AudioType.UNKNOWN);
        Decode("mp3", Encoded(wav, ".mp3", "lame", ["--quiet", "-b", "192", "{in}", "{out}"]), AudioType.MPEG);
        Decode("ogg", Encoded(wav, ".ogg", "oggenc", ["-Q", "-q", "5", "-o", "{out}", "{in}"]), AudioType.OGGVORBIS);
        TrackListRss(folder);
    }

    private static void Decode(string format, string? path, AudioType type)
    {
        if (path is null)
        {
            return;
        }

        ClipLoader.LoadNow(path, type);
        var times = new List<double>();
        var floors = new List<double>();
        long allocated = 0, floorAllocated = 0;
        AudioClip? clip = null;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            clip = ClipLoader.LoadNow(path, type);
            watch.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(watch.Elapsed.TotalSeconds);

            var samples = new float[clip.Samples * clip.Channels];
            before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            var filled = format == "ogg" ? VorbisInto(path, samples) : MiniAudioInto(path, samples);
            watch.Stop();
            floorAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
            floors.Add(watch.Elapsed.TotalSeconds);
            if (filled != samples.Length)
            {
                Console.WriteLine($"decode-{format}: the floor decoded {filled} samples, the loader {samples.Length}");
            }
        }

        var bytes = (double)clip!.Samples * clip.Channels * sizeof(float);
        Console.WriteLine($"decode-{format}: {clip.Length:0.#} s, {clip.Channels} channels at {clip.Frequency} Hz in {Median(times) * 1000:0.#} ms (floor {Median(floors) * 1000:0.#} ms), {allocated / 1e6:0.#} MB allocated for {bytes / 1e6:0.#} MB of samples");
        Figures.Add($"decode-{format}", clip.Length / Median(times), "x-realtime");
        Figures.Add($"decode-{format}-floor", clip.Length / Median(floors), "x-realtime");
        Figures.Add($"decode-{format}-alloc-ratio", allocated / bytes, "x");
        // What the library allocates by itself while decoding into an array made beforehand (the floor's array not counted).
        Figures.Add($"decode-{format}-floor-alloc-ratio", floorAllocated / bytes, "x");
    }

    /// <summary>The WAV encoded with a command-line encoder once (kept in the temporary folder); null without the encoder.</summary>
    internal static string? Encoded(string wav, string extension, string encoder, string[] arguments)
    {
        var output = Path.ChangeExtension(wav, extension);
        if (File.Exists(output) && new FileInfo(output).Length > 10_000)
        {
            return output;
        }

        try
        {
            var info = new ProcessStartInfo(encoder, arguments.Select(a => a.Replace("{in}", wav).Replace("{out}", output))) { UseShellExecute = false };
            using var process = Process.Start(info)!;
            process.WaitForExit();
            if (process.ExitCode == 0 && File.Exists(output))
            {
                return output;
            }

            Console.WriteLine($"decode: {encoder} failed with exit code {process.ExitCode}; {extension} skipped");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine($"decode: no '{encoder}' on PATH to make the {extension} fixture; skipped (Debian: apt-get install lame flac vorbis-tools)");
        }

        return null;
    }

    private static void TrackListRss(string folder)
    {
        var track = Path.Combine(folder, $"mono-{TrackSeconds}s.wav");
        if (!File.Exists(track))
        {
            AudioSuite.WriteWav(track, AudioSuite.Music(44100, 1, TrackSeconds));
        }

        var listed = ChildRss([TrackListMode, track]);
        var bare = ChildRss([StartupSuite.BareProcess]);
        var oneTrack = 44100.0 * TrackSeconds * sizeof(float) / (1 << 20);
        Console.WriteLine($"track-list: {Tracks} tracks of {TrackSeconds} s listed and one chosen: {listed:0} MB resident; a bare process {bare:0} MB, one track's samples {oneTrack:0} MB");
        Figures.Add("track-list-rss", listed, "MB");
        Figures.Add("track-list-rss-floor", bare + oneTrack, "MB");
    }

    /// <summary>The child's resident memory in MB, as it reports it on its last line.</summary>
    private static double ChildRss(string[] arguments)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!, arguments) { RedirectStandardOutput = true, UseShellExecute = false };
        info.Environment["THUMPMETER_REPORT_RSS"] = "1";
        using var process = Process.Start(info)!;
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        process.WaitForExit();
        return double.Parse(lines.Last(l => l.StartsWith("rss ", StringComparison.Ordinal))[4..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The child process: lists the tracks as the track list does (header only), chooses one and plays it.</summary>
    public static int ListTracks(string path)
    {
        var clips = Enumerable.Range(0, Tracks).Select(_ => ClipLoader.Load(path, AudioType.WAV, preload: false)).ToList();
        SpinWait.SpinUntil(() => clips.All(c => c.IsDone), 30_000);
        if (clips.Any(c => c.Clip is null))
        {
            Console.Error.WriteLine("track-list: a track did not load: " + clips.First(c => c.Clip is null).Error);
            return 1;
        }

        clips[2].Clip!.LoadAudioData();
        return ReportRss();
    }

    /// <summary>Prints "rss N" (MB resident after a full collection) when asked to; 0.</summary>
    public static int ReportRss()
    {
        if (Environment.GetEnvironmentVariable("THUMPMETER_REPORT_RSS") is not null)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"rss {self.WorkingSet64 / (double)(1 << 20):0.0}"));
        }

        return 0;
    }

    private static int VorbisInto(string path, float[] samples)
    {
        using var reader = new VorbisReader(path);
        var filled = 0;
        int read;
        while (filled < samples.Length && (read = reader.ReadSamples(samples, filled, samples.Length - filled)) > 0)
        {
            filled += read;
        }

        return filled;
    }

    private static int MiniAudioInto(string path, float[] samples)
    {
        var config = sf_allocate_decoder_config(5, 0, 0);
        var decoder = sf_allocate_decoder();
        try
        {
            var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* p = name)
            {
                if (ma_decoder_init_file(p, config, decoder) != 0)
                {
                    throw new InvalidOperationException("miniaudio could not open " + path);
                }
            }

            uint channels;
            int format;
            uint rate;
            _ = ma_decoder_get_data_format(decoder, &format, &channels, &rate, null, 0);
            ulong read;
            fixed (float* s = samples)
            {
                _ = ma_decoder_read_pcm_frames(decoder, s, (ulong)(samples.Length / channels), &read);
            }

            _ = ma_decoder_uninit(decoder);
            return (int)(read * channels);
        }
        finally
        {
            sf_free(config);
            sf_free(decoder);
        }
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    [LibraryImport("miniaudio")]
    private static partial IntPtr sf_allocate_decoder();

    [LibraryImport("miniaudio")]
    private static partial IntPtr sf_allocate_decoder_config(int format, uint channels, uint sampleRate);

    [LibraryImport("miniaudio")]
    private static partial void sf_free(IntPtr pointer);

    [LibraryImport("miniaudio")]
    private static partial int ma_decoder_init_file(byte* path, IntPtr config, IntPtr decoder);

    [LibraryImport("miniaudio")]
    private static partial int ma_decoder_uninit(IntPtr decoder);

    [LibraryImport("miniaudio")]
    private static partial int ma_decoder_get_data_format(IntPtr decoder, int* format, uint* channels, uint* sampleRate, byte* channelMap, nuint channelMapCapacity);

    [LibraryImport("miniaudio")]
    private static partial int ma_decoder_read_pcm_frames(IntPtr decoder, void* frames, ulong frameCount, ulong* framesRead);
}
