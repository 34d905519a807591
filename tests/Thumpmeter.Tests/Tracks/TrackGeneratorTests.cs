/*
 * Checks the sound of the generated built-in tracks and the loading of their clips. LowShares
 * filters a track and returns one figure per second; the bass tracks are held to a floor on it and
 * the track without bass to a ceiling. The last test compares the clips of BuiltInTracks with
 * fresh Generate calls of the same names, so it relies on generation giving the same samples
 * again, which the test before it checks.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Dsp;
using Thumpmeter.Tracks.BuiltIn;

namespace Thumpmeter.Tests.Tracks;

public class TrackGeneratorTests
{
    /// <summary>Share of each second's energy below 150 Hz (two 2nd-order low-pass sections), per second of the track.</summary>
    private static double[] LowShares(GeneratedTrack track)
    {
        // Both filters are made once and keep their state from one second to the next; new ones
        // per second would start from rest and disturb the start of each window.
        var a = Biquad.LowPass(track.SampleRate, 150);
        var b = Biquad.LowPass(track.SampleRate, 150);
        // The cast drops a last part second, so each window below holds a full SampleRate samples.
        var seconds = (int)track.LengthSeconds;
        var shares = new double[seconds];
        for (var s = 0; s < seconds; s++)
        {
            double low = 0, all = 0;
            for (var i = s * track.SampleRate; i < (s + 1) * track.SampleRate; i++)
            {
                var x = track.Samples[i];
                var y = b.Process(a.Process(x));
                low += y * y;
                all += x * x;
            }

            // A silent second counts as 0, which fails the bass floor but passes the ceiling for
            // no bass.
            shares[s] = all > 0 ? low / all : 0;
        }

        return shares;
    }

    [Theory]
    [InlineData(TrackGenerator.BassSweep)]
    [InlineData(TrackGenerator.DeepTones)]
    [InlineData(TrackGenerator.BassBeat)]
    public void Bass_tracks_carry_bass_in_every_second(string name)
    {
        var track = TrackGenerator.Generate(name);
        Assert.InRange(track.LengthSeconds, 20, 40);
        Assert.InRange(track.Samples.Max(MathF.Abs), 0.79f, 0.8f);
        // The crude split filter passes only part of a tone near 150 Hz, hence a floor well under one.
        Assert.All(LowShares(track), share => Assert.True(share > 0.15, $"{name}: {share:0.000}"));
    }

    [Fact]
    public void No_bass_track_has_almost_nothing_below_150_hz()
    {
        var track = TrackGenerator.Generate(TrackGenerator.NoBass);
        Assert.InRange(track.LengthSeconds, 20, 40);
        Assert.All(LowShares(track), share => Assert.True(share < 0.01, $"low share {share:0.0000}"));
    }

    [Fact]
    public void Generation_is_deterministic_and_unknown_names_are_refused()
    {
        Assert.Equal(TrackGenerator.Generate(TrackGenerator.BassBeat).Samples, TrackGenerator.Generate(TrackGenerator.BassBeat).Samples);
        Assert.Throws<ArgumentException>(() => TrackGenerator.Generate("Polka"));
    }

    [Fact]
    public void Built_in_clips_exist_before_their_samples_and_make_them_once_with_the_generators_length()
    {
        var clips = BuiltInTracks.All();
        Assert.Equal(TrackGenerator.Names, clips.Select(c => c.Name));
        Assert.All(clips, c => Assert.True(c.LoadsOnDemand));
        foreach (var clip in clips)
        {
            var generated = TrackGenerator.Generate(clip.Name);
            Assert.Equal((generated.Samples.Length, 1, generated.SampleRate), (clip.Samples, clip.Channels, clip.Frequency));
            Assert.True(clip.LoadAudioData());
            Assert.True(clip.LoadAudioData());
            Assert.False(clip.UnloadAudioData());
            // Two loads and a refused unload leave the count at 1, and GetData below still
            // delivers the samples.
            Assert.Equal(1, clip.LoadCount);
            var samples = new float[clip.Samples];
            clip.GetData(samples, 0);
            Assert.Equal(generated.Samples, samples);
        }
    }
}
