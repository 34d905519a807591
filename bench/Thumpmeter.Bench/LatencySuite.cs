using System.Diagnostics;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Desktop.Audio;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Scenes;

namespace Thumpmeter.Bench;

/// <summary>
/// How late the bass reading follows a tone through the sound server's loop-back (the default output played
/// into the default microphone, as the CI's null sink does): the main scene's analysis chain (recorder, microphone
/// playback, sampler, band tracker, bass listener) in frames paced in real time at 60 per second. Each figure is
/// the median over the trials that heard their tone, in ms from the mix block holding the tone's first sample to the first sign of the
/// tone in: the recording ("latency-raw", the floor: the sound server's own loop-back), the microphone playback's
/// output ("latency-tap"), the tracker's band level at a physics step ("latency-frequency", goal within 45 ms) and
/// the bass reading ("latency-bass", goal within the listener's 0.1 s step on top of that). A reading counts
/// when the frame that produced it has ended, never at its start. The chain is the one the main scene builds,
/// found in it, not a copy. Every trial is counted ("latency-trials", "latency-skipped") and each skip says why.
/// Skipped without a sound server.
/// </summary>
public sealed class LatencySuite : IBenchSuite
{
    private const int Trials = 24;
    private const float ToneAmplitude = 0.5f;
    private const double ToneHz = 100;
    private const double FrameSeconds = 1.0 / 60;

    public string Name => "latency";

    public void Run()
    {
        using var devices = new DesktopAudio();
        using var host = new HeadlessHost([MainScene.DefinitionWithoutTutorial], audio: () => devices.CreateSystem("default"));
        if (host.Audio.OutputName == "Null output" || devices.Names.Count == 0)
        {
            Console.WriteLine("latency: no sound server (default output and microphone); skipped");
            return;
        }

        host.Audio.Microphone.Input = new CaptureDeviceInput(devices);
        var rate = host.Audio.OutputSampleRate;
        var tone = ToneClip(rate, 0.35);
        var toneSource = new SceneObject("Tone").AddComponent<AudioSource>(s => s.Clip = tone);

        // The main scene's own analysis chain: what the program measures with, so a change there shows here.
        var recorder = SceneObject.FindFirst<AudioRecorder>();
        var micSource = recorder?.SceneObject.GetComponent<AudioSource>();
        var tracker = SceneObject.FindFirst<AudioEventListener>();
        var bass = SceneObject.FindFirst<AudioBassDataListener>();
        if (recorder is null || micSource is null || tracker is null || bass is null)
        {
            Console.WriteLine("latency: the main scene has no microphone analysis chain; skipped");
            return;
        }

        var clock = Stopwatch.StartNew();
        var last = 0.0;
        // Returns when the step ended: a reading it produced exists only from then on.
        double Frame()
        {
            // Frames paced on the machine's clock, each advancing the scene's clock by the real time passed.
            var next = last + FrameSeconds;
            while (clock.Elapsed.TotalSeconds < next)
            {
                Thread.Sleep(1);
            }

            var now = clock.Elapsed.TotalSeconds;
            host.Step((float)(now - last));
            last = now;
            return clock.Elapsed.TotalSeconds;
        }

        void Run(double seconds, Action<double>? each = null)
        {
            var end = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < end)
            {
                var after = Frame();
                each?.Invoke(after);
            }
        }

        Run(0.2);
        // The scene's level meter may have started the recording already; a second start would be refused.
        if (!recorder.IsRecording)
        {
            recorder.StartRecord(null, AudioRecorder.DEFAULT_LENGTH, AudioRecorder.DEFAULT_FREQUENCY);
        }

        Run(0.5);
        if (!recorder.IsRecording || !micSource.IsPlaying)
        {
            Console.WriteLine("latency: the microphone did not record; skipped");
            return;
        }

        // The steady levels of the tone, for the thresholds: half of each.
        var steadyBand = new List<float>();
        var steadyBass = new List<float>();
        toneSource.Play();
        Run(0.3, _ => { steadyBand.Add(tracker.frequency); steadyBass.Add(bass.Value); });
        var bandThreshold = Median(steadyBand.Skip(steadyBand.Count / 2)) / 2;
        var bassThreshold = Median(steadyBass.Skip(steadyBass.Count / 2)) / 2;
        Run(0.6);

        using var poller = new Poller(host.Audio, toneSource, micSource, clock);
        var raw = new List<double>();
        var tap = new List<double>();
        var band = new List<double>();
        var reading = new List<double>();
        var skipped = new List<string>();
        for (var trial = 0; trial < Trials; trial++)
        {
            void Skip(string why) => skipped.Add($"trial {trial + 1}: {why}");

            // A trial starts at a different point of the frame, so the medians do not hang on one phase.
            Run(0.5 + 0.003 * trial);
            if (tracker.frequency >= bandThreshold || bass.Value >= bassThreshold)
            {
                Skip($"the level did not fall back between two tones (band {tracker.frequency:0.###} of threshold {bandThreshold:0.###}, bass {bass.Value:0.###} of {bassThreshold:0.###})");
                continue;
            }

            poller.Arm();
            toneSource.Play();
            double bandAt = double.NaN, bassAt = double.NaN;
            Run(0.3, at =>
            {
                if (double.IsNaN(bandAt) && tracker.frequency >= bandThreshold)
                {
                    bandAt = at;
                }

                if (double.IsNaN(bassAt) && bass.Value >= bassThreshold)
                {
                    bassAt = at;
                }
            });
            var start = poller.ToneStart;
            if (double.IsNaN(start) || double.IsNaN(poller.RecordedAt) || double.IsNaN(poller.TappedAt) || double.IsNaN(bandAt) || double.IsNaN(bassAt))
            {
                var missed = new[] { ("mix", start), ("recording", poller.RecordedAt), ("tap", poller.TappedAt), ("band level", bandAt), ("bass reading", bassAt) }
                    .Where(e => double.IsNaN(e.Item2)).Select(e => e.Item1);
                Skip($"the tone never showed in: {string.Join(", ", missed)}");
                continue;
            }

            if (!(start < poller.RecordedAt && poller.RecordedAt <= poller.TappedAt && poller.TappedAt <= bandAt))
            {
                // The tone cannot reach the playback before the recording: a thread held up (a busy machine) saw late.
                Skip($"events out of order (ms after the mix: recording {(poller.RecordedAt - start) * 1000:0.#}, tap {(poller.TappedAt - start) * 1000:0.#}, band level {(bandAt - start) * 1000:0.#})");
                continue;
            }

            raw.Add((poller.RecordedAt - start) * 1000);
            tap.Add((poller.TappedAt - start) * 1000);
            band.Add((bandAt - start) * 1000);
            reading.Add((bassAt - start) * 1000);
        }

        Figures.Add("latency-trials", Trials, "count");
        Figures.Add("latency-skipped", skipped.Count, "count");
        foreach (var why in skipped)
        {
            Console.WriteLine($"latency: skipped {why}");
        }

        if (raw.Count == 0)
        {
            Console.WriteLine("latency: no trial heard its tone; skipped");
            return;
        }

        Console.WriteLine($"latency: {raw.Count} tones of {ToneHz} Hz through '{host.Audio.OutputName}'; ms raw {Spread(raw)}, tap {Spread(tap)}, band level {Spread(band)}, bass reading {Spread(reading)}");
        Figures.Add("latency-raw", Median(raw), "ms");
        Figures.Add("latency-tap", Median(tap), "ms");
        Figures.Add("latency-frequency", Median(band), "ms");
        Figures.Add("latency-frequency-max", band.Max(), "ms");
        Figures.Add("latency-bass", Median(reading), "ms");
    }

    private static AudioClip ToneClip(int rate, double seconds)
    {
        var frames = (int)(rate * seconds);
        var data = new float[frames];
        for (var n = 0; n < frames; n++)
        {
            data[n] = ToneAmplitude * (float)Math.Sin(2 * Math.PI * ToneHz * n / rate + Math.PI / 2);
        }

        var clip = AudioClip.Create("Tone", frames, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }

    private static string Spread(List<double> values) => $"{values.Min():0.#}/{Median(values):0.#}/{values.Max():0.#}";

    private static float Median(IEnumerable<float> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Watches, on its own thread every fraction of a millisecond, when the mix has rendered the tone's first block,
    /// and when the tone's onset appears in the recording and in the microphone playback's output.
    /// </summary>
    private sealed class Poller : IDisposable
    {
        private readonly AudioSystem _audio;
        private readonly AudioSource _tone;
        private readonly AudioSource _playback;
        private readonly Stopwatch _clock;
        private readonly Thread _thread;
        private readonly float[] _tapped = new float[512];
        private volatile bool _stop;
        private volatile bool _armed;
        private int _recordedFrom;

        public Poller(AudioSystem audio, AudioSource tone, AudioSource playback, Stopwatch clock)
        {
            _audio = audio;
            _tone = tone;
            _playback = playback;
            _clock = clock;
            _thread = new Thread(Watch) { IsBackground = true, Name = "latency poller", Priority = ThreadPriority.AboveNormal };
            _thread.Start();
        }

        public double ToneStart { get; private set; } = double.NaN;

        public double RecordedAt { get; private set; } = double.NaN;

        public double TappedAt { get; private set; } = double.NaN;

        /// <summary>Starts watching for a tone ordered next (a one-shot clip that played to its end before). Main thread.</summary>
        public void Arm()
        {
            _armed = false;
            Thread.Sleep(1);
            ToneStart = RecordedAt = TappedAt = double.NaN;
            _recordedFrom = Microphone.GetPosition(null);
            _armed = true;
        }

        private void Watch()
        {
            while (!_stop)
            {
                if (_armed)
                {
                    Poll(_clock.Elapsed.TotalSeconds);
                }

                Thread.SpinWait(200);
            }
        }

        private void Poll(double now)
        {
            // The finished clip's position is its end until the first block of the new order is mixed.
            if (double.IsNaN(ToneStart) && _tone.TimeSamples is > 0 and var position && position < _tone.Clip!.Samples)
            {
                ToneStart = now;
            }

            if (double.IsNaN(RecordedAt) && Heard())
            {
                RecordedAt = now;
            }

            if (double.IsNaN(TappedAt))
            {
                _playback.GetOutputData(_tapped, 0);
                if (_tapped.Any(v => Math.Abs(v) >= ToneAmplitude / 2))
                {
                    TappedAt = now;
                }
            }
        }

        private bool Heard()
        {
            var position = _audio.Microphone.GetPosition(null);
            var data = _playback.Clip?.LoadedData;
            if (data is null)
            {
                return false;
            }

            for (var i = _recordedFrom; i != position; i = (i + 1) % data.Length)
            {
                if (Math.Abs(data[i]) >= ToneAmplitude / 2)
                {
                    return true;
                }
            }

            _recordedFrom = position;
            return false;
        }


        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }
}
