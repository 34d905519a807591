/*
 * Checks how AudioDataListener turns readings into a value and a scale, and passes them on through
 * its own events and an AudioData record. Build wires a scripted listener to a gate source and a
 * record; the gate decides whether readings are taken at all. Reading then queues one number and
 * steps the host far enough for it to be consumed. The last test uses the real volume listener in
 * place of the scripted one.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Tests.BassTest;

public class AudioDataListenerTests
{
    /// <summary>
    /// Replaces the audio measurement with queued numbers and counts the calls, so a test can tell
    /// both what was read and how often. An empty queue reads as 0 and still counts in Taken.
    /// </summary>
    private sealed class ScriptedListener : AudioDataListener
    {
        public Queue<float> Readings { get; } = new();

        public int Taken { get; private set; }

        public override float GetValue()
        {
            Taken++;
            return Readings.Count > 0 ? Readings.Dequeue() : 0f;
        }
    }

    /// <summary>
    /// The gate loops a one-second constant clip, so it keeps playing until a test stops it. It is
    /// returned stopped; without gate.Play() the listener takes no readings.
    /// </summary>
    private static (ScriptedListener Listener, AudioSourceExtension Gate, AudioData Data) Build(float min, float max, bool fixedRange)
    {
        var gate = BassRig.Source("gate", BassRig.Constant(0.1f, 1));
        gate.Source.Loop = true;
        var data = new AudioData { Name = "level" };
        var listener = new SceneObject("listener").AddComponent<ScriptedListener>(l =>
        {
            l.audioSourceS = gate;
            l.audioData = data;
            l.minimumValue = min;
            l.maximumValue = max;
            l.setMinMax = fixedRange;
        });
        return (listener, gate, data);
    }

    // At 0.05 s per frame a reading falls on every second frame (updateStep 0.1 s).
    private static float Reading(HeadlessHost host, ScriptedListener listener, float value)
    {
        listener.Readings.Enqueue(value);
        host.Step(2, 0.05f);
        return listener.Scale;
    }

    /// <summary>
    /// Five frames of 0.05 s would be enough time for readings, yet Taken stays 0 because the gate
    /// is silent. The scene minimum is published for both kinds of range.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_gate_does_not_play_scale_is_zero_and_value_the_scene_minimum(bool fixedRange)
    {
        using var host = new HeadlessHost();
        var (listener, _, data) = Build(-3f, 7f, fixedRange);
        host.Step(5, 0.05f);
        Assert.Equal((-3f, 0f), (listener.Value, listener.Scale));
        Assert.Equal((-3f, 0f), (data.Value, data.Scale));
        Assert.Equal(0, listener.Taken);
    }

    /// <summary>
    /// The scale is (value - minimum) / (maximum - minimum). From the range 0 to 0, reading 10
    /// raises the maximum to 10 and gives 1, and 5 gives 0.5; reading 20 raises it to 20, after
    /// which 5 gives only 0.25.
    /// </summary>
    [Fact]
    public void Adaptive_range_grows_with_new_peaks_and_never_shrinks_while_playing()
    {
        using var host = new HeadlessHost();
        var (listener, gate, data) = Build(0f, 0f, fixedRange: false);
        gate.Play();
        Assert.Equal(1f, Reading(host, listener, 10f));
        Assert.Equal(0.5f, Reading(host, listener, 5f));
        Assert.Equal(1f, Reading(host, listener, 20f));
        Assert.Equal(0.25f, Reading(host, listener, 5f));
        Assert.Equal((0f, 20f), (listener.minimumValue, listener.maximumValue));
        Assert.Equal((5f, 0.25f), (data.Value, data.Scale));

        // Starting to play again resets the range to the scene's values.
        gate.Play();
        Assert.Equal((0f, 0f), (listener.minimumValue, listener.maximumValue));
        // The reset range has no width and a reading of 0 does not widen it, so this pins the
        // result to 0 where a plain division would give NaN.
        Assert.Equal(0f, Reading(host, listener, 0f));
    }

    /// <summary>
    /// The range -2 to 1 grows to -2 to 8, so reading 3 gives (3 + 2) / 10 = 0.5. After the stop a
    /// single 0.05 s frame, shorter than the update step, is enough to restore the range and
    /// publish.
    /// </summary>
    [Fact]
    public void A_gate_that_stops_drops_the_grown_range_and_publishes_the_scene_minimum()
    {
        using var host = new HeadlessHost();
        var (listener, gate, data) = Build(-2f, 1f, fixedRange: false);
        gate.Play();
        Assert.Equal(1f, Reading(host, listener, 8f));
        Assert.Equal(0.5f, Reading(host, listener, 3f));

        gate.Stop();
        host.Step(1, 0.05f);
        Assert.Equal((-2f, 1f), (listener.minimumValue, listener.maximumValue));
        Assert.Equal((-2f, 0f), (data.Value, data.Scale));
    }

    /// <summary>
    /// A fixed range neither grows nor limits the scale: 150 of 100 gives 1.5 and -25 gives -0.25.
    /// Playing again leaves the limits as they were.
    /// </summary>
    [Fact]
    public void Fixed_range_is_not_clamped()
    {
        using var host = new HeadlessHost();
        var (listener, gate, _) = Build(0f, 100f, fixedRange: true);
        gate.Play();
        Assert.Equal(1.5f, Reading(host, listener, 150f));
        Assert.Equal(-0.25f, Reading(host, listener, -25f));
        gate.Play();
        Assert.Equal((0f, 100f), (listener.minimumValue, listener.maximumValue));
    }

    [Fact]
    public void Readings_come_every_update_step_and_the_remainder_is_dropped()
    {
        using var host = new HeadlessHost();
        var (listener, gate, _) = Build(0f, 1f, fixedRange: true);
        gate.Play();
        // Readings fall on frames 3, 6 and 9. Carrying the remainder over would fit a fourth
        // reading into the 0.4 s.
        host.Step(10, 0.04f);
        // 0.04 + 0.04 + 0.04 passes 0.1; the extra 0.02 is dropped, so one reading per three frames.
        Assert.Equal(3, listener.Taken);
    }

    /// <summary>
    /// The gate is silent here, so publishing does not depend on a reading being due. The listener
    /// raises value before scale, while the record gets its scale first; subscribers that combine
    /// the two rely on that order.
    /// </summary>
    [Fact]
    public void Every_frame_the_listener_publishes_value_scale_then_the_record_scale_value()
    {
        using var host = new HeadlessHost();
        var (listener, _, data) = Build(0f, 1f, fixedRange: false);
        var journal = new List<string>();
        listener.OnValueUpdated += v => journal.Add($"listener value {v}");
        listener.OnScaleUpdated += s => journal.Add($"listener scale {s}");
        data.OnScaleUpdated += s => journal.Add($"data scale {s}");
        data.OnValueUpdated += v => journal.Add($"data value {v}");
        host.Step(2);
        Assert.Equal(
            ["listener value 0", "listener scale 0", "data scale 0", "data value 0",
             "listener value 0", "listener scale 0", "data scale 0", "data value 0"],
            journal);
    }

    /// <summary>
    /// A constant signal has an RMS equal to its sample, so the level is 20 * log10(sample / 0.1):
    /// 1 gives 20 dB and 0.1 gives 0 dB. Silence gives the floor of -160 instead of negative
    /// infinity.
    /// </summary>
    [Theory]
    [InlineData(0f, -160f)]
    [InlineData(0.1f, 0f)]
    [InlineData(1f, 20f)]
    public void Volume_listener_reads_rms_in_db_against_a_tenth(float sample, float db)
    {
        using var host = new HeadlessHost();
        var gate = BassRig.Source("gate", BassRig.Constant(sample, 1));
        var listener = new SceneObject("volume").AddComponent<AudioVolumeDataListener>(l => l.audioSourceS = gate);
        gate.Play();
        host.Step(3);
        Assert.Equal(db, listener.GetValue(), 3);
    }
}
