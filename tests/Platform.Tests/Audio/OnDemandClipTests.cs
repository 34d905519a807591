/*
 * Follows a clip's samples from unloaded through loading to loaded or failed, and back again on
 * unload. CreateOnDemand takes a function that makes the samples; GetData, Play and the load
 * methods trigger it, and counters in the tests show how often it runs. Other tests measure
 * memory: what a decode allocates, and whether an unload really gives a large array back.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Audio;

/// <summary>Clips whose samples are made when first needed, and files decoded without holding more than their samples.</summary>
public class OnDemandClipTests
{
    [Theory]
    [InlineData("tone-440.mp3", AudioType.MPEG)]
    [InlineData("tone-440.ogg", AudioType.OGGVORBIS)]
    [InlineData("tone-440.aiff", AudioType.AIFF)]
    public void A_file_opened_without_preload_reads_its_header_only_and_decodes_to_the_same_samples(string file, AudioType type)
    {
        var url = "file://" + Signals.Fixture(file);
        var whole = ClipLoader.LoadNow(url, type);
        var lazy = ClipLoader.LoadNow(url, type, preload: false);

        Assert.Equal((AudioDataLoadState.Unloaded, 0, true), (lazy.LoadState, lazy.LoadCount, lazy.LoadsOnDemand));
        // Name, length, channels and rate have to be known from the header, since nothing has been
        // decoded yet at this point.
        Assert.Equal((whole.Name, whole.Samples, whole.Channels, whole.Frequency), (lazy.Name, lazy.Samples, lazy.Channels, lazy.Frequency));

        var expected = new float[whole.Samples];
        var actual = new float[lazy.Samples];
        whole.GetData(expected, 0);
        // GetData on an unloaded clip decodes first and then copies, so the caller needs no
        // explicit load.
        Assert.True(lazy.GetData(actual, 0));
        Assert.Equal((AudioDataLoadState.Loaded, 1), (lazy.LoadState, lazy.LoadCount));
        Assert.Equal(expected, actual);

        // Let go, it decodes again when next needed; a clip made with its samples keeps them.
        Assert.True(lazy.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, lazy.LoadState);
        Assert.True(lazy.LoadAudioData());
        Assert.Equal(2, lazy.LoadCount);
        // Unloading is refused for a clip that has no way to make its samples again.
        Assert.False(whole.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, whole.LoadState);
    }

    [Fact]
    public void Playing_makes_the_samples_once_and_a_failed_make_plays_silent_with_an_error()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var made = 0;
        var good = AudioClip.CreateOnDemand("good", 4800, 1, 48000, () =>
        {
            made++;
            return Enumerable.Repeat(0.5f, 4800).ToArray();
        });
        var bad = AudioClip.CreateOnDemand("bad", 4800, 1, 48000, () => throw new IOException("the disk went away"));
        var source = new SceneObject("speaker").AddComponent<AudioSource>(s => s.Loop = true);

        source.Clip = good;
        host.Step();
        // Assigning the clip and stepping the host is not enough to make the samples; Play is.
        Assert.Equal(0, made);
        source.Play();
        source.Play();
        host.Step(3);
        Assert.Equal(1, made);
        var output = new float[1600];
        source.GetOutputData(output, 0);
        // Clip and output both run at 48 kHz and the clip loops, so the constant must come through
        // exactly, including across the loop's seam.
        Assert.All(output, v => Assert.Equal(0.5f, v));

        source.Clip = bad;
        source.Play();
        host.Step(3);
        Assert.Equal((AudioDataLoadState.Failed, "the disk went away"), (bad.LoadState, bad.LoadError));
        // A failed make does not stop the source: it goes on playing zeros, and the exception's
        // message is kept in LoadError and logged.
        Assert.True(source.IsPlaying);
        source.GetOutputData(output, 0);
        Assert.All(output, v => Assert.Equal(0f, v));
        Assert.Contains(log.Texts(LogType.Error), l => l.Contains("'bad' could not be loaded (the disk went away)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Background_loads_share_one_make_and_a_shorter_result_is_padded_to_the_clips_length()
    {
        // The gate holds the maker until both loads have been requested. Without it the first
        // could finish early, and neither the Loading state nor the sharing would be tested
        // reliably.
        var gate = new ManualResetEventSlim();
        var made = 0;
        var clip = AudioClip.CreateOnDemand("slow", 10, 2, 44100, () =>
        {
            // The maker may run on another thread, hence the interlocked count.
            Interlocked.Increment(ref made);
            gate.Wait();
            return [1f, 1f, 1f, 1f];
        });

        var first = clip.LoadAudioDataInBackground();
        var second = clip.LoadAudioDataInBackground();
        Assert.Equal(AudioDataLoadState.Loading, clip.LoadState);
        gate.Set();
        await Task.WhenAll(first, second);
        Assert.Equal(1, made);
        var data = new float[20];
        clip.GetData(data, 0);
        // The clip needs 10 frames × 2 channels = 20 samples and the maker returns 4, so zeros
        // must follow from index 4 on.
        Assert.Equal([1f, 1f, 1f, 1f, 0f, 0f], data[..6]);
    }

    [Theory]
    [InlineData(".wav", 2, 48000)]
    [InlineData(".mp3", 1, 44100)]
    public void A_file_of_known_length_is_decoded_into_one_array_of_its_samples(string kind, int channels, int rate)
    {
        var path = kind == ".mp3" ? Signals.Fixture("tone-440.mp3") : Path.Combine(Path.GetTempPath(), $"thumpmeter-{Guid.NewGuid():N}.wav");
        try
        {
            if (kind == ".wav")
            {
                Signals.WriteWav(path, new float[3 * rate * channels], channels, rate);
            }

            // A first load takes the one-time costs, so that the measured second one shows only
            // what each decode allocates.
            ClipLoader.LoadNow(path, AudioType.UNKNOWN);
            // The count is for this thread alone, so it captures the decode because LoadNow does
            // its work on the caller's thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clip = ClipLoader.LoadNow(path, AudioType.UNKNOWN);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // Widened to long before multiplying, so the byte count can't overflow. For the WAV it
            // is 144,000 × 2 × 4 = 1,152,000 bytes.
            var samples = (long)clip.Samples * clip.Channels * sizeof(float);
            Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
            // The samples once, and a few small objects beside them: no doubling, no copy, no file in memory.
            Assert.InRange(allocated, samples, samples + 16 * 1024);
        }
        finally
        {
            // Only the temporary WAV is removed; the MP3 is a shared fixture and must stay.
            if (kind == ".wav")
            {
                File.Delete(path);
            }
        }
    }

    [Fact]
    public void Unloaded_samples_as_large_as_a_long_track_go_back_to_the_system_without_waiting_for_a_collection()
    {
        // A long track's worth: the array lives in the large-object heap, which only a full collection empties.
        var frames = (int)(AudioClip.ReleaseNowBytes / sizeof(float)) + 1;
        // Dividing by the size of a float and adding one makes the array just larger than
        // ReleaseNowBytes, the smallest that surely passes the threshold.
        var clip = AudioClip.CreateOnDemand("long", frames, 1, 44100, () => new float[frames]);
        var samples = Loaded(clip);
        // Read before the unload, so that a rise in the count can only come from a later
        // collection.
        var collections = GC.CollectionCount(GC.MaxGeneration);

        Assert.True(clip.UnloadAudioData());

        // The unload asks for the full collection itself; it runs in the background, so the test waits for it.
        Assert.True(SpinWait.SpinUntil(() => GC.CollectionCount(GC.MaxGeneration) > collections && !samples.IsAlive, TimeSpan.FromSeconds(30)),
            "the samples were still held after the unload");
    }

    /// <summary>Loads the clip and refers to its samples only weakly (apart, so that no local of the test holds them).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Loaded(AudioClip clip)
    {
        Assert.True(clip.LoadAudioData());
        // The strong reference lives only in this frame, which is why the method must not be
        // inlined into the test.
        return new WeakReference(clip.LoadedData);
    }
}
