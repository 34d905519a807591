/*
 * Tests beat detection in AudioEventListener in two ways. Some tests prefill a tracker's ring and
 * push levels through Feed, which calls ReactToLevel directly, so that thresholds can be compared
 * with numbers worked out by hand. The click tests use BeatsOf, which synthesises a clip, plays it
 * through a lockstep audio output and collects the times at which OnBeat fires. Scene objects are
 * made while a HeadlessHost is open.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Tests.BassTest;
using Thumpmeter.Views.Visuals;

namespace Thumpmeter.Tests.Visuals;

public class BeatDetectionTests
{
    /// <summary>A tracker whose ring and latest level are set by hand, then analysed as after a physics step.</summary>
    private static int Feed(AudioEventListener tracker, float level)
    {
        var beats = 0;
        void Count() => beats++;
        tracker.OnBeat.AddListener(Count);
        // The level enters the ring before ReactToLevel runs, so the statistics already include
        // it; the index moves on afterwards and wraps at the end of the ring.
        tracker.sampleBuffer[tracker.index] = level;
        tracker.frequency = level;
        tracker.ReactToLevel();
        tracker.index = (tracker.index + 1) % tracker.sampleBuffer.Length;
        tracker.OnBeat.RemoveListener(Count);
        return beats;
    }

    private static AudioEventListener Tracker(float fill, bool automatic = true, float threshold = 1.3f)
    {
        var tracker = new SceneObject("tracker").AddComponent<AudioEventListener>(t =>
        {
            t.automatic = automatic;
            t.beatThreshold = threshold;
        });
        Array.Fill(tracker.sampleBuffer, fill);
        return tracker;
    }

    [Fact]
    public void Automatic_threshold_follows_the_spread_and_rearms_only_below_the_mirror_threshold()
    {
        using var host = new HeadlessHost();
        var tracker = Tracker(1f);
        tracker.index = 39;

        Assert.Equal(1, Feed(tracker, 2f));
        // Forty slots hold 39 ones and a 2, so the mean is 41 / 40 = 1.025. The spread matches the
        // mean absolute deviation, (39 × 0.025 + 0.975) / 40 = 0.04875; divided by the mean it
        // gives 0.04756, and the threshold is one plus that.
        Assert.Equal(1.025f, tracker.avgEnergy, 5);
        Assert.Equal(0.04875f, tracker.variance, 5);
        Assert.Equal(0.04756f, tracker.varyPercent, 4);
        Assert.Equal(1.04756f, tracker.beatThreshold, 4);
        Assert.False(tracker.canDetect);
        Assert.Equal(2f, tracker.lastFreq);

        // The history stays 39 ones and a two: re-arming needs a level under about 0.976.
        tracker.index = 39;
        Assert.Equal(0, Feed(tracker, 2f));
        Assert.False(tracker.canDetect);
        tracker.index = 0;
        Assert.Equal(0, Feed(tracker, 1f));
        Assert.False(tracker.canDetect);
        // The 0.9 replaces another one, moving the mean to 1.0225 and the re-arming level to about
        // 0.974. Being under it, 0.9 sets canDetect again, so the next 2 counts.
        Assert.Equal(0, Feed(tracker, 0.9f));
        Assert.True(tracker.canDetect);
        Assert.Equal(1, Feed(tracker, 2f));
    }

    [Fact]
    public void Silence_reports_no_beat_and_custom_mode_reports_every_step_above_its_fixed_threshold()
    {
        using var host = new HeadlessHost();
        var silent = Tracker(0f);
        Assert.Equal(0, Feed(silent, 0f));
        Assert.True(float.IsFinite(silent.beatThreshold));
        Assert.True(silent.canDetect);

        var custom = Tracker(1f, automatic: false, threshold: 1.3f);
        // There is no re-arming in this mode: the second 2 counts although no low level came
        // before it, and only the 1 falls short.
        var beats = new[] { 2f, 2f, 1f, 2f }.Sum(level => Feed(custom, level));
        Assert.Equal(3, beats);
        Assert.Equal(1.3f, custom.beatThreshold);
    }

    [Fact]
    public void Class_wide_callback_hears_every_trackers_beat()
    {
        using var host = new HeadlessHost();
        var heard = 0;
        AudioEventListener.BeatDetected = () => heard++;
        try
        {
            Feed(Tracker(1f), 3f);
            Feed(Tracker(1f, automatic: false), 3f);
            Assert.Equal(2, heard);
        }
        finally
        {
            // The callback is static, so if it stayed set, trackers in later tests would still
            // call into this test's counter.
            AudioEventListener.BeatDetected = null;
        }
    }

    [Fact]
    public void Frequency_event_maps_the_level_over_the_historys_peak_into_its_range()
    {
        using var host = new HeadlessHost();
        var seen = new List<float>();
        var tracker = Tracker(0f);
        tracker.onFrequencyChanged = new OnFrequencyChanged { minValue = 10, maxValue = 20 };
        tracker.onFrequencyChanged.onChange.AddListener(seen.Add);

        // The peaks after the three levels are 0, 2 and 2, so the shares 0, 1 and 0.5 land on 10,
        // 20 and 15. A peak of zero must give the minimum, not NaN.
        Feed(tracker, 0f);
        Feed(tracker, 2f);
        Feed(tracker, 1f);
        Assert.Equal([10f, 20f, 15f], seen);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.25)]
    [InlineData(0.33)]
    [InlineData(0.5)]
    public void Clicks_over_a_steady_bass_bed_are_heard_once_each(double bed)
    {
        // Eight clicks every half second over a 100 Hz bed at a share of the click level, as music with a bass line.
        var beatTimes = BeatsOf(4.0, t => t % 0.5 < 0.06 ? 0.8 : 0.8 * bed);

        var heard = Enumerable.Range(0, 8).Count(i => beatTimes.Any(b => b - i * 0.5f is >= -0.01f and <= 0.12f));
        // One missed click is tolerated. The cap on the total below catches a click or bed that
        // triggers repeatedly, which this count of clicks cannot show.
        Assert.True(heard >= 7, $"bed {bed}: {heard} of 8 clicks heard; beats at {string.Join(", ", beatTimes)}");
        Assert.True(beatTimes.Count <= 8, $"bed {bed}: {beatTimes.Count} beats for 8 clicks: {string.Join(", ", beatTimes)}");
    }

    /// <summary>The bass tracker's beat times over a 100 Hz tone whose amplitude follows <paramref name="amplitudeAt"/>.</summary>
    private static List<float> BeatsOf(double seconds, Func<double, double> amplitudeAt)
    {
        using var host = new HeadlessHost(audio: () => new AudioSystem(new LockstepOutput(48000)));
        const int rate = 48000;
        var frames = (int)(rate * seconds);
        var data = new float[frames];
        for (var n = 0; n < frames; n++)
        {
            var t = (double)n / rate;
            data[n] = (float)(amplitudeAt(t) * Math.Sin(2 * Math.PI * 100 * t));
        }

        var clip = AudioClip.Create("clicks", frames, 1, rate);
        clip.SetData(data, 0);
        var music = BassRig.Source("music", clip).Source;
        SamplerAnalysisTests.Sampler(music);
        var tracker = new SceneObject("tracker").AddComponent<AudioEventListener>(t => t.frequencyRange = FrequencyRange.Bass);
        var beatTimes = new List<float>();
        tracker.OnBeat.AddListener(() => beatTimes.Add(Time.TimeSinceStart));
        music.Play();
        // Stops two steps before the clip ends: 4 s gives 200 - 2 = 198 steps, or 3.96 s. Playback
        // begins before the new host's first step, which is what lets callers compare beat times
        // with positions in the clip.
        host.Step((int)(seconds / 0.02) - 2, 0.02f);
        return beatTimes;
    }

    [Fact]
    public void Click_track_gives_one_beat_per_click()
    {
        // A quiet 100 Hz bed with a loud 60 ms burst every half second.
        var beatTimes = BeatsOf(3.5, t => t % 0.5 < 0.06 ? 0.8 : 0.05);

        // Clicks start at 0, 0.5, ... 3.0 s; every one is heard once, shortly after it starts.
        Assert.Equal(7, beatTimes.Count);
        for (var i = 0; i < beatTimes.Count; i++)
        {
            Assert.InRange(beatTimes[i] - i * 0.5f, -0.01f, 0.12f);
        }
    }
}
