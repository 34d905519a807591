/*
 * Checks how frame deltas turn into fixed steps, scaled time and real time. Each test creates a
 * headless host, steps it with chosen deltas and reads the static Time values or a component that
 * counts its FixedUpdate calls. Time left over from one frame carries into the next, so a frame's
 * step count depends on the frames before it.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Tests.Timing;

public class FrameTimeTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public readonly List<float> Deltas = new();

        protected internal override void FixedUpdate()
        {
            Steps++;
            // Read during the fixed step, where it must be the 0.02 step length whatever the
            // frame's own delta is.
            Deltas.Add(Time.DeltaTime);
        }
    }

    /// <summary>
    /// With a 0.02 s step, a frame of 0.05 gives 2 steps and leaves 0.01; the next then has 0.06
    /// and gives 3. At 1/60 s the first frame is too short for a step, and each later one reaches
    /// one with the remainder.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02f, 0.02f, 0.02f }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f, 0.01f }, new[] { 0, 1, 0, 1 })]
    [InlineData(new[] { 0.05f, 0.05f }, new[] { 2, 3 })]
    [InlineData(new[] { 1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60 }, new[] { 0, 1, 1, 1, 1, 1 })]
    // A stall is capped at a third of a second: 16 steps, not 100.
    [InlineData(new[] { 2f }, new[] { 16 })]
    public void Fixed_steps_follow_the_frame_deltas(float[] deltas, int[] stepsPerFrame)
    {
        using var host = new HeadlessHost();
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        host.Step(0f); // start

        var seen = new List<int>();
        foreach (var delta in deltas)
        {
            var before = counter.Steps;
            host.Step(delta);
            seen.Add(counter.Steps - before);
        }

        Assert.Equal(stepsPerFrame, seen);
        Assert.All(counter.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_and_scaled_waits_but_not_realtime_waits()
    {
        using var host = new HeadlessHost();
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        var routines = counter.SceneObject.AddComponent<RoutineHost>();
        var scaledDone = false;
        var realDone = false;
        Time.TimeScale = 0f;
        routines.StartRoutine(Wait(new WaitSeconds(0.5f), () => scaledDone = true));
        routines.StartRoutine(Wait(new WaitSecondsRealtime(0.5f), () => realDone = true));

        host.RunFor(1f, 0.02f);
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.True(Time.UnscaledDeltaTime > 0);
        Assert.True(realDone);
        Assert.False(scaledDone);
        Assert.Equal(0f, Time.TimeSinceStart);

        Time.TimeScale = 2f;
        host.Step(0.125f);
        Assert.Equal(0.25f, Time.DeltaTime);
        // The scaled 0.25 s holds 12 steps of 0.02 and leaves 0.01. The next frame brings scaled
        // time to 0.5 s, which ends the scaled wait.
        Assert.Equal(12, counter.Steps);
        host.Step(0.125f);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Time_counts_frames_and_real_time_since_start()
    {
        using var host = new HeadlessHost();
        host.Step(3, 0.1f);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.3, Time.RealtimeSinceStartupAsDouble, 6);
        Assert.Equal(0.3f, Time.UnscaledTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        // NaN fails every comparison, so a plain test for values below zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = float.NaN);
    }

    private static System.Collections.IEnumerator Wait(object wait, Action done)
    {
        yield return wait;
        done();
    }
}
