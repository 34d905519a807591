/*
 * Checks AudioRecorder, which records from the microphone and plays the clip being recorded
 * through a playback source. Build wires recorder and playback together and journals the events of
 * both in one list, so their relative order can be asserted. A test sets the microphone's input or
 * permission, starts recording, and steps the host, since playback begins only in a later frame
 * when samples have arrived. Stopping must work in each phase: while waiting for samples, during
 * playback, and when nothing is recording.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Tests.BassTest;

public class AudioRecorderTests
{
    /// <summary>
    /// The log tests compare these two messages word for word: the first is logged as an error, the
    /// second as a warning.
    /// </summary>
    private const string AlreadyRecording = "Can't start recording audio: Device is already recording!";
    private const string NotRecording = "Can't stop recording: Device is not recording!";

    /// <summary>
    /// The playback source gets no clip, since the recorder supplies one, and it is routed to the
    /// microphone mixer group. With recordOnStart the recording begins only once the host steps, so
    /// the handlers attached here still see its start event.
    /// </summary>
    private static (AudioRecorder Recorder, AudioSourceExtension Playback, List<string> Journal) Build(HeadlessHost host, bool recordOnStart = false)
    {
        var playback = BassRig.Source("mic playback", null, host.Audio.MicrophoneGroup);
        var recorder = new SceneObject("recorder").AddComponent<AudioRecorder>(r =>
        {
            r.audioSourceS = playback;
            r.recordOnStart = recordOnStart;
        });
        var journal = new List<string>();
        recorder.OnRecordStart += () => journal.Add("record start");
        recorder.OnRecordFinishSuccess += () => journal.Add("record finish");
        playback.OnPlay += () => journal.Add("playback play");
        playback.OnStop += () => journal.Add("playback stop");
        return (recorder, playback, journal);
    }

    [Fact]
    public void Recording_plays_the_microphone_clip_in_a_loop_once_the_first_samples_arrive()
    {
        using var host = new HeadlessHost();
        host.Audio.Microphone.Input = new SignalInput(t => 0.3f * MathF.Sin(2 * MathF.PI * 100 * (float)t));
        var (recorder, playback, journal) = Build(host);

        recorder.StartRecord(null, AudioRecorder.DEFAULT_LENGTH, AudioRecorder.DEFAULT_FREQUENCY);
        Assert.True(recorder.IsRecording);
        Assert.Equal(["record start"], journal);
        // The device is already recording, but playback waits for samples, so only the start event
        // has been raised so far.
        Assert.False(playback.Source.IsPlaying);

        host.Step();
        // Handing over the clip stops the source before playing it, which is why a stop appears
        // although nothing was playing.
        Assert.Equal(["record start", "playback stop", "playback play"], journal);
        var clip = playback.Source.Clip!;
        Assert.Equal((44100, 1, 44100), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.True(playback.Source.Loop);
        // The clip holds 44100 samples at 44100 Hz, one second, so three seconds pass its end
        // repeatedly. Looping keeps the source playing, and the unchanged journal count shows that
        // no wrap raises a stop or play event.
        host.RunFor(3f);
        Assert.True(playback.Source.IsPlaying);
        Assert.Equal(3, journal.Count);
    }

    /// <summary>
    /// The refused call must not raise a second start event or end the recording in progress; it
    /// only logs one error.
    /// </summary>
    [Fact]
    public void A_second_start_logs_the_error_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var (recorder, _, journal) = Build(host);
        recorder.StartRecord(null, 1, 44100);
        recorder.StartRecord(null, 1, 44100);
        Assert.Equal([AlreadyRecording], log.Texts(LogType.Error));
        Assert.Equal(["record start"], journal);
        Assert.True(recorder.IsRecording);
    }

    /// <summary>
    /// Stops while the recorder is still waiting for samples. The playback source is stopped
    /// regardless, so its stop event comes between the record events.
    /// </summary>
    [Fact]
    public void Stop_before_the_first_sample_ends_the_device_drops_the_wait_and_stops_the_playback_source()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Audio.Microphone.Input = new SignalInput(_ => 0.1f);
        var (recorder, playback, journal) = Build(host);
        recorder.StartRecord(null, 1, 44100);
        recorder.StopRecording();

        Assert.False(recorder.IsRecording);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(["record start", "playback stop", "record finish"], journal);
        // Input is available throughout these frames, so a wait that was still pending would start
        // playback here and lengthen the journal.
        host.Step(10);
        Assert.False(playback.Source.IsPlaying);
        Assert.Equal(3, journal.Count);

        // A stop with nothing to stop logs a warning and raises no events.
        recorder.StopRecording();
        Assert.Equal([NotRecording], log.Texts(LogType.Warning));
        Assert.Equal(3, journal.Count);
    }

    /// <summary>
    /// The first clip is kept for comparison: after the restart the source must hold a different
    /// clip object, not go on looping the old recording.
    /// </summary>
    [Fact]
    public void A_restarted_recording_puts_its_new_clip_on_the_playback_source()
    {
        using var host = new HeadlessHost();
        host.Audio.Microphone.Input = new SignalInput(_ => 0.1f);
        var (recorder, playback, _) = Build(host);
        recorder.StartRecord(null, 1, 44100);
        host.Step(5);
        var first = playback.Source.Clip;
        recorder.StopRecording();
        recorder.StartRecord(null, 1, 44100);
        host.Step(5);
        Assert.NotNull(first);
        Assert.NotSame(first, playback.Source.Clip);
        Assert.True(playback.Source.IsPlaying);
    }

    /// <summary>
    /// The device name does not exist, so the microphone logs the error and IsRecording stays
    /// false. If the failed start counted, the next one would be turned away as already recording
    /// and add a second error.
    /// </summary>
    [Fact]
    public void A_start_the_microphone_refuses_does_not_count_as_recording()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Audio.Microphone.Input = new SignalInput(_ => 0.1f);
        var (recorder, playback, _) = Build(host);
        recorder.StartRecord("Front microphone", 1, 44100);
        Assert.Equal(["Microphone: there is no device named 'Front microphone'"], log.Texts(LogType.Error));
        Assert.False(recorder.IsRecording);

        // The default device is still free for a recording that works.
        recorder.StartRecord(null, 1, 44100);
        host.Step(2);
        Assert.True(recorder.IsRecording);
        Assert.True(playback.Source.IsPlaying);
        Assert.Single(log.Texts(LogType.Error));
    }

    /// <summary>
    /// The microphone outlives the recorder that uses it, so the recorder has to release it on
    /// destruction. The step lets the destruction run before the device is checked; the second
    /// recorder then starts without an error.
    /// </summary>
    [Fact]
    public void A_destroyed_recorder_ends_its_recording_so_the_next_one_can_start()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Audio.Microphone.Input = new SignalInput(_ => 0.1f);
        var (recorder, _, _) = Build(host);
        recorder.StartRecord(null, 1, 44100);
        host.Step(2);
        SceneObject.Destroy(recorder.SceneObject);
        host.Step();
        Assert.False(Microphone.IsRecording(null));

        var (next, playback, _) = Build(host);
        next.StartRecord(null, 1, 44100);
        host.Step(2);
        Assert.Empty(log.Texts(LogType.Error));
        Assert.True(playback.Source.IsPlaying);
    }

    [Fact]
    public void Without_samples_the_playback_never_starts_and_a_stop_still_works()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Audio.Microphone.Input = new SignalInput(_ => 0.1f);
        // Without permission no samples arrive even though an input is set. The recorder still
        // counts as recording, and its wait for the first sample goes on until the stop.
        host.Audio.Microphone.PermissionGranted = false;
        var (recorder, playback, journal) = Build(host, recordOnStart: true);
        host.RunFor(1f);
        Assert.True(recorder.IsRecording);
        Assert.False(playback.Source.IsPlaying);
        Assert.Equal(["record start"], journal);

        recorder.StopRecording();
        Assert.Equal(["record start", "playback stop", "record finish"], journal);
        Assert.Empty(log.Texts(LogType.Error));
    }
}
