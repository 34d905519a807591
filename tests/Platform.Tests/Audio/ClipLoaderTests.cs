using System.Collections;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Decoding;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Audio;

public class ClipLoaderTests
{
    /// <summary>
    /// The row with UNKNOWN gives no format, so the loader has to work out for itself that the
    /// fixture is an MP3.
    /// </summary>
    [Theory]
    [InlineData("tone-440.mp3", AudioType.MPEG)]
    [InlineData("tone-440.ogg", AudioType.OGGVORBIS)]
    [InlineData("tone-440.aiff", AudioType.AIFF)]
    [InlineData("tone-440.mp3", AudioType.UNKNOWN)]
    public void Fixtures_decode_at_their_own_rate_with_their_tone(string file, AudioType type)
    {
        var clip = ClipLoader.LoadNow("file://" + Signals.Fixture(file), type);
        Assert.Equal("tone-440", clip.Name);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        // Half a second; an MP3 carries its encoder's padding on top.
        Assert.InRange(clip.Samples, 22050, 22050 + 2 * 1152 + 600);
        // The 8192 samples start at 4096, clear of the padding and onset at the front, and end at
        // 12288, well inside the 22050 of the tone.
        var data = new float[8192];
        clip.GetData(data, 4096);
        var spectrum = new float[4096];
        new SpectrumAnalyzer().Analyze(data, spectrum, FftWindow.BlackmanHarris);
        // 440 Hz at 44100 Hz with 8192 points: bin 81.7.
        Assert.InRange(Signals.PeakBin(spectrum), 81, 82);
        // A sine's RMS is its peak divided by √2, so this range accepts peaks from about 0.47 to
        // 0.52. A decoder that scaled samples wrongly would still pass the bin check but fail
        // here.
        Assert.InRange(Signals.Rms(data), 0.33, 0.37);
    }

    [Fact]
    public void Wav_keeps_channels_and_rate()
    {
        var path = Path.Combine(Path.GetTempPath(), $"thumpmeter-{Guid.NewGuid():N}.wav");
        try
        {
            // Six interleaved values in two channels make three frames, and Samples counts frames.
            // Index 3 is therefore the second channel of the second frame, -0.25; swapped or mixed
            // channels would change it.
            Signals.WriteWav(path, [0.5f, -0.5f, 0.25f, -0.25f, 0f, 0f], 2, 32000);
            var clip = ClipLoader.LoadNow(path, AudioType.WAV);
            Assert.Equal((2, 32000, 3), (clip.Channels, clip.Frequency, clip.Samples));
            var data = new float[6];
            clip.GetData(data, 0);
            Assert.Equal(-0.25f, data[3], 3);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 1, 2, 3 }, AudioType.WAV)]
    [InlineData(new byte[] { 0x4F, 0x67, 0x67, 0x53, 0, 2, 0, 0, 0, 0 }, AudioType.OGGVORBIS)]
    [InlineData(new byte[0], AudioType.MPEG)]
    public void Damaged_files_fail_with_a_clear_error(byte[] content, AudioType type)
    {
        var path = Path.Combine(Path.GetTempPath(), $"thumpmeter-{Guid.NewGuid():N}.bin");
        try
        {
            File.WriteAllBytes(path, content);
            // Assert.Throws accepts the exact type alone, so an exception of another type escaping
            // from a decoder fails the test. The message has to name both the path and the
            // requested type.
            var error = Assert.Throws<AudioDecodeException>(() => ClipLoader.LoadNow(path, type));
            Assert.StartsWith($"Could not decode '{path}' as {type}: ", error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Random_bytes_are_not_audio()
    {
        var path = Path.Combine(Path.GetTempPath(), $"thumpmeter-{Guid.NewGuid():N}.mp3");
        try
        {
            // The fixed seed gives the same bytes on every run. An MPEG audio frame begins with
            // eleven set bits, so 20000 random bytes hold about ten chance matches (20000 / 2048);
            // one of these must not be enough to pass as audio.
            var noise = new byte[20000];
            new Random(7).NextBytes(noise);
            File.WriteAllBytes(path, noise);
            Assert.Throws<AudioDecodeException>(() => ClipLoader.LoadNow(path, AudioType.MPEG));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(AudioType.MOD)]
    [InlineData(AudioType.XMA)]
    public void Types_without_a_decoder_are_refused(AudioType type)
    {
        // The fixture is a valid MP3, so the refusal has to come from the requested type and not
        // from the content.
        var error = Assert.Throws<AudioDecodeException>(() => ClipLoader.LoadNow(Signals.Fixture("tone-440.mp3"), type));
        Assert.Contains($"audio of type {type} cannot be decoded", error.Message);
    }

    /// <summary>
    /// A general URI parser would cut the first address at '#' and turn %20 into a space, missing
    /// the file of that name. The localhost host is dropped, as is the slash before a drive letter.
    /// </summary>
    [Theory]
    [InlineData("file:///home/u/My #1 song%20.mp3", "/home/u/My #1 song%20.mp3")]
    [InlineData("file://localhost/tmp/a.wav", "/tmp/a.wav")]
    [InlineData("file:///C:/Music/a.mp3", "C:/Music/a.mp3")]
    [InlineData("/tmp/plain.ogg", "/tmp/plain.ogg")]
    public void File_addresses_are_taken_literally(string url, string path) => Assert.Equal(path, ClipLoader.PathOf(url));

    [Fact]
    public void Load_finishes_on_the_main_thread_in_a_later_frame_and_reports_failures()
    {
        using var host = new HeadlessHost();
        var results = new List<(AudioClip?, string?)>();
        var owner = new SceneObject("loader").AddComponent<RoutineOwner>();
        owner.StartRoutine(LoadBoth(results));
        Assert.Empty(results);
        // Decoding takes real time on a worker, whatever the virtual clock says.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            host.Step();
            Thread.Sleep(1);
            return results.Count == 2;
        }, 10_000));
        Assert.Equal("tone-440", results[0].Item1!.Name);
        Assert.Null(results[0].Item2);
        Assert.Null(results[1].Item1);
        Assert.Contains("the file does not exist", results[1].Item2);
    }

    private static IEnumerator LoadBoth(List<(AudioClip?, string?)> results)
    {
        // Both loads start before the first yield, so the missing file may already have failed by
        // the time it is waited for; yielding a finished load must still resume the routine. The
        // results keep this order whichever load ends first.
        var good = ClipLoader.Load("file://" + Signals.Fixture("tone-440.ogg"), AudioType.OGGVORBIS);
        var bad = ClipLoader.Load("file:///nowhere/missing.mp3", AudioType.MPEG);
        Assert.False(good.IsDone);
        yield return good;
        results.Add((good.Clip, good.Error));
        yield return bad;
        results.Add((bad.Clip, bad.Error));
    }

    private sealed class RoutineOwner : Component
    {
    }
}
