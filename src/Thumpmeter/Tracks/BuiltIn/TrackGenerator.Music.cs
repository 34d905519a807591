using Thumpmeter.Platform.Audio.Dsp;

namespace Thumpmeter.Tracks.BuiltIn;

public static partial class TrackGenerator
{
    private const double Bpm = 120;

    /// <summary>Number of 4-second sections of the beat; its bass steps up by <see cref="BeatStepDb"/> in each.</summary>
    public const int BeatSections = 8;

    /// <summary>Bass level step between sections of the beat, in dB.</summary>
    public const double BeatStepDb = 2.5;

    /// <summary>
    /// Four-on-the-floor kick and a sub-bass line on eighths under a steady hi-hat, in eight 4-second sections
    /// whose bass rises by 2.5 dB each (17.5 dB from first to last), like a build-up. The rise is what lets a score
    /// grade a car: a weak system lifts only the last sections over the good-segment threshold, a strong one
    /// all of them, and the share of good seconds grows steadily with the system's bass.
    /// </summary>
    /// <remarks>
    /// The bass test keeps the loudest of about ten band-level readings per second, so the bass must read the
    /// same whenever it is read. The line is therefore pure sine notes inside the 60–250 Hz band (a tone with
    /// harmonics beats within the analysis window and reads ±2 dB from one instant to the next) and one bar of it
    /// lasts exactly one second, so every second of a section carries the same notes. The kick's low body is
    /// kept small beside the line, since a transient read at random instants is what makes a peak vary; its
    /// click, above the band, keeps the beat audible. Readings then vary by about ±1 dB within a section.
    /// </remarks>
    private static double[] Beat(double seconds)
    {
        var buffer = new double[(int)(seconds * SampleRate)];
        var bassOnly = new double[buffer.Length];
        var beat = 60 / Bpm;
        var random = new Random(1207);
        double[] bassLine = [55.0, 55.0, 65.4, 73.4];

        for (var start = 0.0; start < seconds; start += beat)
        {
            AddKick(bassOnly, start, 0.15);
        }

        var eighth = beat / 2;
        var step = 0;
        for (var start = 0.0; start < seconds; start += eighth, step++)
        {
            AddTone(bassOnly, start, eighth * 0.9, bassLine[step % bassLine.Length], 0.55);
        }

        var sectionLength = buffer.Length / (double)BeatSections;
        var gains = new double[BeatSections];
        for (var section = 0; section < BeatSections; section++)
        {
            gains[section] = Math.Pow(10, (section - (BeatSections - 1)) * BeatStepDb / 20);
        }

        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = gains[Math.Min(BeatSections - 1, (int)(i / sectionLength))] * bassOnly[i];
        }

        for (var start = 0.0; start < seconds; start += beat)
        {
            AddNoiseBurst(buffer, start, 0.03, random, 0.25, highPass: 2500);
        }

        AddHats(buffer, seconds, beat, random, 0.06);
        Fade(buffer, 0.02);
        return buffer;
    }

    /// <summary>A melody, chords and percussion high-passed well above 150 Hz: sounds like music, has no bass.</summary>
    private static double[] Treble(double seconds)
    {
        var buffer = new double[(int)(seconds * SampleRate)];
        var beat = 60 / Bpm;
        var random = new Random(3301);
        double[] melody = [659.3, 587.3, 523.3, 587.3, 659.3, 784.0, 880.0, 784.0, 659.3, 523.3, 587.3, 493.9];
        double[][] chords = [[329.6, 392.0, 493.9], [349.2, 440.0, 523.3], [293.7, 349.2, 440.0], [329.6, 415.3, 493.9]];

        var step = 0;
        for (var start = 0.0; start < seconds; start += beat / 2, step++)
        {
            AddPluck(buffer, start, beat / 2, melody[step % melody.Length], 0.35);
        }

        var bar = 0;
        for (var start = 0.0; start < seconds; start += beat * 4, bar++)
        {
            foreach (var f in chords[bar % chords.Length])
            {
                AddPluck(buffer, start, beat * 4, f, 0.15);
            }
        }

        for (var start = beat; start < seconds; start += beat * 2)
        {
            AddNoiseBurst(buffer, start, 0.12, random, 0.4);
        }

        AddHats(buffer, seconds, beat, random, 0.08);

        // Three passes of a 4th-order high-pass at 250 Hz leave the band below 150 Hz about 50 dB down.
        for (var pass = 0; pass < 3; pass++)
        {
            var a = Biquad.HighPass(SampleRate, 250);
            var b = Biquad.HighPass(SampleRate, 250);
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] = b.Process(a.Process(buffer[i]));
            }
        }

        Fade(buffer, 0.02);
        return buffer;
    }

    private static void AddKick(double[] buffer, double start, double level)
    {
        var first = (int)(start * SampleRate);
        var length = (int)(0.45 * SampleRate);
        var phase = 0.0;
        double sweep = 1, decay = 1;
        var sweepStep = Math.Exp(-25.0 / SampleRate);
        var decayStep = Math.Exp(-6.0 / SampleRate);
        for (var i = 0; i < length && first + i < buffer.Length; i++)
        {
            var frequency = 45 + 100 * sweep;
            phase += 2 * Math.PI * frequency / SampleRate;
            buffer[first + i] += level * Math.Sin(phase) * decay;
            sweep *= sweepStep;
            decay *= decayStep;
        }
    }

    private static void AddTone(double[] buffer, double start, double duration, double frequency, double level)
    {
        var first = (int)(start * SampleRate);
        var length = (int)(duration * SampleRate);
        var (stepSin, stepCos) = Math.SinCos(2 * Math.PI * frequency / SampleRate);
        double sin = 0, cos = 1;
        for (var i = 0; i < length && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var envelope = Math.Min(1, t * 200) * Math.Min(1, (duration - t) * 100);
            buffer[first + i] += level * envelope * sin;
            (sin, cos) = (sin * stepCos + cos * stepSin, cos * stepCos - sin * stepSin);
        }
    }

    private static void AddPluck(double[] buffer, double start, double duration, double frequency, double level)
    {
        var first = (int)(start * SampleRate);
        var length = (int)(duration * SampleRate);
        // The sine and the decay advance by one sample's rotation and factor (exact in double precision over a
        // note), not a library call each: the track is generated in a fraction of the time, sample for sample alike.
        var step = 2 * Math.PI * frequency / SampleRate;
        var (stepSin, stepCos) = Math.SinCos(step);
        var decayStep = Math.Exp(-3.0 / SampleRate);
        double sin = 0, cos = 1, decay = 1;
        for (var i = 0; i < length && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var envelope = Math.Min(1, t * 300) * decay * Math.Min(1, (duration - t) * 100);
            // sin 2x = 2 sin x cos x, sin 3x = 3 sin x − 4 sin³ x.
            var harmonics = sin + 0.3 * (2 * sin * cos) + 0.1 * (3 * sin - 4 * sin * sin * sin);
            buffer[first + i] += level * envelope * harmonics;
            (sin, cos) = (sin * stepCos + cos * stepSin, cos * stepCos - sin * stepSin);
            decay *= decayStep;
        }
    }

    private static void AddHats(double[] buffer, double seconds, double beat, Random random, double level)
    {
        for (var start = beat / 2; start < seconds; start += beat)
        {
            AddNoiseBurst(buffer, start, 0.04, random, level, highPass: 6000);
        }
    }

    private static void AddNoiseBurst(double[] buffer, double start, double duration, Random random, double level, double highPass = 1500)
    {
        var filter = Biquad.HighPass(SampleRate, highPass);
        var first = (int)(start * SampleRate);
        var length = (int)(duration * SampleRate);
        for (var i = 0; i < length && first + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            buffer[first + i] += level * Math.Exp(-t / duration * 4) * filter.Process(random.NextDouble() * 2 - 1);
        }
    }
}
