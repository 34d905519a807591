/*
 * Measures how fast the audio system renders against real time, what that rendering allocates, and
 * what one spectrum or level reading costs. Run goes through two hosts in turn: the first serves
 * Mix and then Spectrum, which reuses a source that Mix left playing, and the second is built by
 * MixScene for the full main scene. Each measurement warms up first, then times repeated rounds
 * with a Stopwatch and reports the median through Figures. Music and WriteWav also make test clips
 * and WAV files for the decode benchmarks.
 */
using System.Diagnostics;
using System.Text;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Scenes;
using Thumpmeter.Tracks.BuiltIn;

namespace Thumpmeter.Bench;

/// <summary>
/// The audio path: the mix of four sources (with their taps, rate conversion and mixer groups) against real
/// time, one 1024-bin spectrum, and what the mix allocates.
/// </summary>
public sealed class AudioSuite : IBenchSuite
{
    /// <summary>
    /// Doubles as the number of frames in one second, so rendering Rate frames gives one second of
    /// audio and 1.0 / seconds is the multiple of real time.
    /// </summary>
    private const int Rate = 48000;
    private const int Rounds = 30;

    public string Name => "audio";

    public void Run()
    {
        // The braces dispose this host before MixScene creates its own. Mix must come before
        // Spectrum, which looks up an existing source and creates none.
        using (var host = new HeadlessHost())
        {
            Mix(host);
            Spectrum(host);
        }

        MixScene();
    }

    /// <summary>
    /// The main scene's audio during a test of "Bass Beat" with the simulated car as microphone, in device-sized
    /// 480-frame blocks ("mix-scene", goal ≥ 500 × real time), beside the floor of a plain loop summing as many
    /// stereo blocks as the scene has sources ("mix-floor").
    /// </summary>
    private static void MixScene()
    {
        // Divides Rate exactly: 48000 / 480 is 100 blocks, one full second per round. With a size
        // that leaves a remainder, a round would render less than a second and the x-realtime
        // figures would come out too high.
        const int block = 480;
        using var host = new HeadlessHost(BuildList.Scenes);
        host.Audio.Microphone.Input = new SimulatedCarInput(0);
        host.LoadScene(BuildList.MainIndex);
        host.Step();
        var controller = BassTesterController.Instance!;
        // Single throws unless exactly one clip carries this name, so a renamed or duplicated
        // track stops the suite here.
        controller.ChangeCurrentTrack(controller.clips.Single(c => c.Name == TrackGenerator.BassBeat));
        controller.StartTest();
        // The test gets ten frames to start. If it is still not running, the method returns before
        // adding either figure, rather than timing an idle scene.
        host.Step(10);
        if (!controller.IsRunning)
        {
            Console.WriteLine("mix-scene: the test did not start");
            return;
        }

        var audio = host.Audio;
        var blocks = Rate / block;
        Warm.Up(() => audio.RenderLockstep(block));
        var seconds = new List<double>();
        var watch = new Stopwatch();
        for (var round = 0; round < Rounds; round++)
        {
            watch.Restart();
            for (var i = 0; i < blocks; i++)
            {
                audio.RenderLockstep(block);
            }

            watch.Stop();
            seconds.Add(watch.Elapsed.TotalSeconds);
        }

        // Counted in the live scene, so the floor sums as many blocks as the scene has sources and
        // follows along when the scene changes.
        var sources = SceneObject.FindAll<AudioSource>().Count;
        var mixes = new float[sources][];
        for (var i = 0; i < sources; i++)
        {
            mixes[i] = new float[block * 2];
            // Seeding with the index gives each block its own content, the same on every run.
            new Random(i).NextBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mixes[i].AsSpan()));
        }

        var output = new float[block * 2];
        void Sum()
        {
            Array.Clear(output);
            foreach (var mix in mixes)
            {
                for (var n = 0; n < output.Length; n++)
                {
                    output[n] += mix[n];
                }
            }
        }

        Warm.Up(Sum, 0.3);
        var floor = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            watch.Restart();
            for (var i = 0; i < blocks; i++)
            {
                Sum();
            }

            watch.Stop();
            floor.Add(watch.Elapsed.TotalSeconds);
        }

        Console.WriteLine($"audio: the main scene during a test, {sources} sources, 1 s in {block}-frame blocks in {Median(seconds) * 1000:0.###} ms");
        // The median is the time taken to render one second, so its inverse is the speed: 2 ms
        // gives 1 / 0.002 = 500 times real time.
        Figures.Add("mix-scene", 1.0 / Median(seconds), "x-realtime");
        Figures.Add("mix-floor", 1.0 / Median(floor), "x-realtime");
    }

    /// <summary>
    /// Looping keeps the source sounding however short its clip is; Mix renders 30 seconds while
    /// its shortest clip lasts one.
    /// </summary>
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
            // The counter covers the current thread only. It is read before the watch starts and
            // again before the list of times can grow, so neither the reading nor the list's own
            // growth spoils the figures.
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            audio.RenderLockstep(Rate);
            watch.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            seconds.Add(watch.Elapsed.TotalSeconds);
        }

        // Blocks are rounded up per round, because a last partial block still counts as one. If
        // the limit were 1024 frames, 48000 / 1024 = 46.875 would give 47 a round and 1410 in all.
        // The cast to double keeps integer division from dropping the fraction before Ceiling sees
        // it.
        var blocks = (double)Rounds * Math.Ceiling((double)Rate / AudioSystem.MaxBlockFrames);
        var median = Median(seconds);
        Console.WriteLine($"audio: {sources.Length} sources, 1 s of {Rate} Hz stereo in {median * 1000:0.###} ms (median of {Rounds}; fastest {seconds.Min() * 1000:0.###}, slowest {seconds.Max() * 1000:0.###}), {GC.CollectionCount(0) - collections} gen-0 collections");
        Figures.Add("mix-4-sources", 1.0 / median, "x-realtime");
        Figures.Add("mix-alloc", allocated / blocks, "bytes-per-block");
    }

    /// <summary>
    /// One 1024-bin spectrum of a source's newest output ("spectrum-1024", µs) beside the bare NWaves transform of
    /// the same 2048 samples ("spectrum-floor"), and a repeated query of the same output, which shares the first
    /// one's transform ("spectrum-shared").
    /// </summary>
    private static void Spectrum(HeadlessHost host)
    {
        var source = SceneObject.FindFirst<AudioSource>()!;
        var bins = new float[1024];
        var samples = new float[2048];
        source.GetOutputData(samples, 0);
        var analyzer = host.Audio.Spectrum;
        var fft = new NWaves.Transforms.RealFft(2048);
        // A real transform of 2048 samples yields 2048 / 2 + 1 = 1025 magnitudes, from 0 Hz up to
        // and including half the sample rate.
        var magnitudes = new float[1025];
        Figures.Add("spectrum-1024", PerCall(() => analyzer.Analyze(samples, bins, FftWindow.BlackmanHarris)), "us");
        Figures.Add("spectrum-floor", PerCall(() => fft.MagnitudeSpectrum(samples, magnitudes, false)), "us");
        // This method renders nothing between the calls, so they ask about the same output, and
        // the warm-up inside PerCall absorbs the first transform.
        Figures.Add("spectrum-shared", PerCall(() => source.GetSpectrumData(bins, 0, FftWindow.BlackmanHarris)), "us");
        SplFrame(analyzer);
    }

    /// <summary>
    /// The live dB reading of a frame on top of its spectrum ("spl-frame", goal under 5 µs): the band level, flat
    /// and C-weighted, with a microphone response corrected per bin, from the 8192-bin spectrum the level meter
    /// takes; beside that spectrum's own cost ("spl-spectrum-8192").
    /// </summary>
    private static void SplFrame(SpectrumAnalyzer analyzer)
    {
        const int bins = Levels.SplMeter.Bins;
        var samples = new float[2 * bins];
        for (var n = 0; n < samples.Length; n++)
        {
            samples[n] = (float)(0.1 * Math.Sin(2 * Math.PI * 50 * n / Rate) + 0.05 * Math.Sin(2 * Math.PI * 120 * n / Rate));
        }

        var spectrum = new float[bins];
        // Filled once up front, so that "spl-frame" times Measure alone, without the transform.
        analyzer.Analyze(samples, spectrum, FftWindow.BlackmanHarris);
        var meter = new Platform.Audio.Levels.BandLevelMeter(Levels.SplMeter.BandLowHz, Levels.SplMeter.BandHighHz, FftWindow.BlackmanHarris)
        {
            Calibration = new Platform.Audio.Levels.MicrophoneCalibration
            {
                OffsetDb = 120,
                Response = new Platform.Audio.Levels.ResponseCorrection([(10, -2), (40, 1.5), (100, 0.3), (1000, 0), (20000, -3)]),
            },
        };
        // The bins span 0 Hz to half the sample rate; with 8192 of them, 24000 / 8192 is about
        // 2.93 Hz each.
        var binHz = Rate / 2.0 / bins;
        // Summing the readings and keeping the sum alive at the end makes the results count as
        // used, so the measured work cannot be optimized away.
        var sink = 0.0;
        Figures.Add("spl-frame", PerCall(() => sink += meter.Measure(spectrum, binHz).CDbfs), "us");
        Figures.Add("spl-spectrum-8192", PerCall(() => analyzer.Analyze(samples, spectrum, FftWindow.BlackmanHarris)), "us");
        GC.KeepAlive(sink);
    }

    /// <summary>
    /// Returns the median microseconds per call. Each of 50 rounds times 200 calls together, since
    /// a single call can be too short to time well: a round of 1.5 ms gives 1.5 * 1000 / 200 = 7.5
    /// µs. The cost of invoking the delegate is included.
    /// </summary>
    private static double PerCall(Action action)
    {
        Warm.Up(action, 0.5);
        var times = new List<double>();
        var watch = new Stopwatch();
        for (var round = 0; round < 50; round++)
        {
            watch.Restart();
            for (var i = 0; i < 200; i++)
            {
                action();
            }

            watch.Stop();
            times.Add(watch.Elapsed.TotalMilliseconds * 1000 / 200);
        }

        return Median(times);
    }

    /// <summary>Music-like test material: a bass line, chords and a little noise.</summary>
    internal static AudioClip Music(int rate, int channels, double seconds)
    {
        var frames = (int)(rate * seconds);
        var clip = AudioClip.Create($"{rate} Hz × {channels}", frames, channels, rate);
        var data = new float[frames * channels];
        // The fixed seed makes the noise, and so the whole clip, the same on every run.
        var random = new Random(1);
        for (var n = 0; n < frames; n++)
        {
            var t = (double)n / rate;
            // The bass moves up every half second through 55, 65, 75 and 85 Hz, then starts over:
            // at t = 1.25, floor(2.5 % 4) is 2, which gives 75 Hz.
            var bass = 0.3 * Math.Sin(2 * Math.PI * (55 + 10 * Math.Floor(t * 2 % 4)) * t);
            var chord = 0.1 * (Math.Sin(2 * Math.PI * 440 * t) + Math.Sin(2 * Math.PI * 554.37 * t) + Math.Sin(2 * Math.PI * 659.25 * t));
            for (var c = 0; c < channels; c++)
            {
                // Samples are interleaved by channel. The chord is quieter beyond the first
                // channel and the noise is drawn per sample, so stereo channels differ. The peak
                // stays below 0.3 + 0.3 + 0.01 = 0.61, inside full scale.
                data[n * channels + c] = (float)(bass + chord * (c == 0 ? 1 : 0.8) + 0.02 * (random.NextDouble() - 0.5));
            }
        }

        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// Writes the clip as 16-bit PCM with a 44-byte header, replacing an existing file. The header
    /// fields must keep this order and width, as readers find them by position.
    /// </summary>
    internal static void WriteWav(string path, AudioClip clip)
    {
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out the tag and this field itself, 8 of the 44 header bytes, hence
        // 36 plus two bytes per sample.
        w.Write(36 + data.Length * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.Frequency);
        // Bytes per second, then bytes per frame: 44.1 kHz stereo gives 176400 and 4.
        w.Write(clip.Frequency * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length * 2);
        foreach (var v in data)
        {
            // Clamping comes before the cast because a sample beyond full scale does not fit a
            // short: 1.2 scales to 39320 and is written as 32767.
            w.Write((short)Math.Clamp(Math.Round(v * 32767), -32768, 32767));
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. For an even count it takes the upper of
    /// the two middle values, index 15 of 30, without averaging; an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
