using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Audio;

public class MicrophoneTests
{
    // A sweep of a few low tones: band-limited, so both rate conversions pass it unchanged, and never periodic
    // within the search range, so the correlation has one clear peak.
    private static float Known(double t) =>
        (float)(0.2 * Math.Sin(2 * Math.PI * 97 * t) + 0.15 * Math.Sin(2 * Math.PI * 331 * t + 1) + 0.1 * Math.Sin(2 * Math.PI * 1213 * t * (1 + 0.05 * t)));

    private static AudioSource PlaybackOf(AudioClip clip, HeadlessHost host)
    {
        var source = new SceneObject("mic playback").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.OutputAudioMixerGroup = host.Audio.MicrophoneGroup;
        return source;
    }

    [Fact]
    public void Ring_buffer_played_back_follows_the_input_within_two_milliseconds()
    {
        using var host = new HeadlessHost();
        host.Audio.Microphone.Input = new SignalInput(Known);
        host.Step(3);
        var clip = Microphone.Start(null, true, 1, 44100)!;
        host.RunUntil(() => Microphone.GetPosition(null) >= 1);
        var playback = PlaybackOf(clip, host);
        playback.Play();
        // Past two wraps of the one-second ring, so recording and playback have chased each other round it.
        host.RunFor(2.5f);

        var tap = new float[4096];
        playback.GetOutputData(tap, 0);
        var newest = host.Audio.FramesRendered - 1;
        var (lag, correlation) = BestLag(tap, newest, 48000, 2000);
        // The playback reads the newest recorded samples but for a millisecond to spare and the reach of the two
        // rate conversions (48 → 44.1 → 48 kHz), which bring the waveform back unchanged: only the delay's fraction of
        // an output frame (the spare millisecond counts in the clip's frames) keeps it from matching at a whole lag.
        Assert.InRange(lag, 48, 96);
        Assert.True(correlation > 0.9998, $"correlation {correlation}");
    }

    private static (int Lag, double Correlation) BestLag(float[] tap, long newestFrame, int rate, int maxLag)
    {
        var best = (Lag: -1, Correlation: double.MinValue);
        for (var lag = 0; lag <= maxLag; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (var n = 0; n < tap.Length; n++)
            {
                var frame = newestFrame - (tap.Length - 1 - n) - lag;
                var y = Known((double)frame / rate);
                xy += tap[n] * y;
                xx += tap[n] * tap[n];
                yy += y * y;
            }

            var c = xy / Math.Sqrt(xx * yy);
            if (c > best.Correlation)
            {
                best = (lag, c);
            }
        }

        return best;
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(-6f)]
    [InlineData(12f)]
    public void Simulated_car_bass_gain_moves_the_bass_band_level_by_that_gain(float gainDb)
    {
        double BandLevel(float bass)
        {
            using var host = new HeadlessHost();
            host.Audio.Microphone.Input = new SimulatedCarInput(bass);
            var music = new SceneObject("music").AddComponent<AudioSource>();
            music.Clip = Signals.Sine(60, 0.3f, 3, 44100);
            music.OutputAudioMixerGroup = host.Audio.MusicGroup;
            music.Play();
            var clip = Microphone.Start(null, true, 1, 44100)!;
            host.RunUntil(() => Microphone.GetPosition(null) >= 1);
            var playback = PlaybackOf(clip, host);
            playback.Play();
            host.RunFor(1f);
            var spectrum = new float[1024];
            playback.GetSpectrumData(spectrum, 0, FftWindow.BlackmanHarris);
            // The bass band at 48 kHz: bins 2 … 10.
            return Signals.BandMean(spectrum, 2, 10);
        }

        var flat = BandLevel(0f);
        var boosted = BandLevel(gainDb);
        // The shelf's corner is at the top of the band: at 60 Hz it gives all but 0.1 dB of the gain.
        Assert.Equal(gainDb, 20 * Math.Log10(boosted / flat), 0.3);
    }

    [Fact]
    public void Without_permission_a_recording_starts_but_no_samples_arrive()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Audio.Microphone.Input = new SignalInput(Known);
        host.Audio.Microphone.PermissionGranted = false;
        var clip = Microphone.Start(null, true, 1, 44100);
        host.Step(30);
        Assert.NotNull(clip);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.Contains("Microphone: permission not granted; the recording receives no samples", log.Texts());

        host.Audio.Microphone.PermissionGranted = true;
        host.Step();
        Assert.True(Microphone.GetPosition(null) > 0);
    }

    [Fact]
    public void No_input_device_records_silence_and_an_unknown_device_is_refused()
    {
        using var host = new HeadlessHost();
        Assert.Empty(Microphone.Devices);
        var clip = Microphone.Start(null, true, 1, 44100);
        host.Step(10);
        Assert.NotNull(clip);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));

        Assert.Null(Microphone.Start("Front microphone", true, 1, 44100));
        Assert.False(Microphone.IsRecording("Front microphone"));
        Assert.Null(Microphone.Start(null, true, 0, 44100));
    }

    [Fact]
    public void One_shot_recording_stops_when_its_clip_is_full()
    {
        using var host = new HeadlessHost();
        host.Audio.Microphone.Input = new SignalInput(Known);
        Microphone.Start(null, false, 1, 16000);
        host.RunFor(0.5f);
        Assert.True(Microphone.IsRecording(null));
        host.RunFor(0.6f);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(16000, Microphone.GetPosition(null));
    }

    [Fact]
    public void File_input_is_heard_in_a_loop()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataDirectory, "cabin.wav");
        // A whole number of cycles (275), so the looped file has no seam for the spectrum's window to catch.
        var tone = Signals.Sine(1031.25, 0.4f, 5880.0 / 22050, 22050, channels: 2);
        var data = new float[tone.Samples * 2];
        tone.GetData(data, 0);
        Signals.WriteWav(path, data, 2, 22050);
        host.Audio.Microphone.Input = new FileInput(path);
        Assert.Equal(["cabin.wav"], Microphone.Devices);

        var clip = Microphone.Start("cabin.wav", true, 1, 44100)!;
        host.RunUntil(() => Microphone.GetPosition("cabin.wav") >= 1);
        var playback = PlaybackOf(clip, host);
        playback.Play();
        host.RunFor(1.5f);
        var spectrum = new float[1024];
        playback.GetSpectrumData(spectrum, 0, FftWindow.BlackmanHarris);
        Assert.Equal(44, Signals.PeakBin(spectrum));
        Assert.Equal(0.4, spectrum[44], 0.01);
    }
}
