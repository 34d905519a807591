using System.Diagnostics;
using System.Text;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Bench;

/// <summary>
/// The audio path: the mix of four sources (with their taps, rate conversion and mixer groups) against real
/// time, one 1024-bin spectrum, decoding a five-minute MP3 against real time, and what the mix allocates.
/// </summary>
public sealed class AudioSuite : IBenchSuite
{
    private const int Rate = 48000;
    private const int Rounds = 30;

    public string Name => "audio";

    public void Run()
    {
        using (var host = new HeadlessHost())
        {
            Mix(host);
            Spectrum(host);
        }

        DecodeMp3();
    }

    private static AudioSource Source(AudioClip clip, AudioMixerGroup? group)
    {
        var source = new SceneObject(clip.Name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.OutputAudioMixerGroup = group;
        source.Play();
        return source;
    }

    private static void Mix(HeadlessHost host)
    {
        // What a test runs: a 44.1 kHz stereo track, the 44.1 kHz microphone ring, and two more sources of other rates.
        var audio = host.Audio;
        var sources = new[]
        {
            Source(Music(44100, 2, 10), audio.MusicGroup),
            Source(Music(44100, 1, 1), audio.MicrophoneGroup),
            Source(Music(48000, 2, 5), audio.MusicGroup),
            Source(Music(22050, 1, 5), null),
        };
        Warm.Up(() => audio.RenderLockstep(Rate / 10));

        var seconds = new List<double>();
        long allocated = 0;
        var collections = GC.CollectionCount(0);
        var watch = new Stopwatch();
        for (var round = 0; round < Rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            audio.RenderLockstep(Rate);
            watch.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            seconds.Add(watch.Elapsed.TotalSeconds);
        }

        var blocks = (double)Rounds * Math.Ceiling((double)Rate / AudioSystem.MaxBlockFrames);
        var median = Median(seconds);
        Console.WriteLine($"audio: {sources.Length} sources, 1 s of {Rate} Hz stereo in {median * 1000:0.###} ms (median of {Rounds}; fastest {seconds.Min() * 1000:0.###}, slowest {seconds.Max() * 1000:0.###}), {GC.CollectionCount(0) - collections} gen-0 collections");
        Figures.Add("mix-4-sources", 1.0 / median, "x-realtime");
        Figures.Add("mix-alloc", allocated / blocks, "bytes-per-block");
    }

    private static void Spectrum(HeadlessHost host)
    {
        var source = SceneObject.FindFirst<AudioSource>()!;
        var bins = new float[1024];
        Warm.Up(() => source.GetSpectrumData(bins, 0, FftWindow.BlackmanHarris));

        var times = new List<double>();
        var watch = new Stopwatch();
        for (var round = 0; round < 50; round++)
        {
            watch.Restart();
            for (var i = 0; i < 200; i++)
            {
                source.GetSpectrumData(bins, 0, FftWindow.BlackmanHarris);
            }

            watch.Stop();
            times.Add(watch.Elapsed.TotalMilliseconds * 1000 / 200);
        }

        Figures.Add("spectrum-1024", Median(times), "us");
    }

    private static void DecodeMp3()
    {
        var mp3 = FiveMinuteMp3();
        if (mp3 is null)
        {
            return;
        }

        ClipLoader.LoadNow(mp3, AudioType.MPEG);
        var times = new List<double>();
        AudioClip? clip = null;
        for (var round = 0; round < 3; round++)
        {
            var watch = Stopwatch.StartNew();
            clip = ClipLoader.LoadNow(mp3, AudioType.MPEG);
            watch.Stop();
            times.Add(watch.Elapsed.TotalSeconds);
        }

        Console.WriteLine($"audio: decoded {clip!.Length:0.#} s of MP3 ({clip.Channels} channels, {clip.Frequency} Hz) in {Median(times):0.###} s");
        Figures.Add("decode-mp3", clip.Length / Median(times), "x-realtime");
    }

    /// <summary>A five-minute stereo MP3 made once with the lame encoder and kept in the temporary folder; null when lame is missing.</summary>
    private static string? FiveMinuteMp3()
    {
        var folder = Path.Combine(Path.GetTempPath(), "thumpmeter-bench");
        Directory.CreateDirectory(folder);
        var mp3 = Path.Combine(folder, "five-minutes-192k.mp3");
        if (File.Exists(mp3) && new FileInfo(mp3).Length > 1_000_000)
        {
            return mp3;
        }

        var wav = Path.Combine(folder, "five-minutes.wav");
        WriteWav(wav, Music(44100, 2, 300));
        try
        {
            using var lame = Process.Start(new ProcessStartInfo("lame", ["--quiet", "-b", "192", wav, mp3]) { UseShellExecute = false })!;
            lame.WaitForExit();
            if (lame.ExitCode != 0)
            {
                Console.WriteLine($"decode-mp3: skipped, lame failed with exit code {lame.ExitCode}");
                return null;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("decode-mp3: skipped, no 'lame' MP3 encoder on PATH to make the five-minute fixture (apt-get install lame)");
            return null;
        }
        finally
        {
            File.Delete(wav);
        }

        return mp3;
    }

    /// <summary>Music-like test material: a bass line, chords and a little noise.</summary>
    private static AudioClip Music(int rate, int channels, double seconds)
    {
        var frames = (int)(rate * seconds);
        var clip = AudioClip.Create($"{rate} Hz × {channels}", frames, channels, rate);
        var data = new float[frames * channels];
        var random = new Random(1);
        for (var n = 0; n < frames; n++)
        {
            var t = (double)n / rate;
            var bass = 0.3 * Math.Sin(2 * Math.PI * (55 + 10 * Math.Floor(t * 2 % 4)) * t);
            var chord = 0.1 * (Math.Sin(2 * Math.PI * 440 * t) + Math.Sin(2 * Math.PI * 554.37 * t) + Math.Sin(2 * Math.PI * 659.25 * t));
            for (var c = 0; c < channels; c++)
            {
                data[n * channels + c] = (float)(bass + chord * (c == 0 ? 1 : 0.8) + 0.02 * (random.NextDouble() - 0.5));
            }
        }

        clip.SetData(data, 0);
        return clip;
    }

    private static void WriteWav(string path, AudioClip clip)
    {
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + data.Length * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.Frequency);
        w.Write(clip.Frequency * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length * 2);
        foreach (var v in data)
        {
            w.Write((short)Math.Clamp(Math.Round(v * 32767), -32768, 32767));
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
