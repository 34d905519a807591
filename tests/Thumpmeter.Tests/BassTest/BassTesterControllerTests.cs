/*
 * Runs whole bass tests on a virtual clock and checks segments, score, window requests, buttons
 * and state events. BassTesterRig supplies the scene and writes a scripted bass scale before each
 * frame; RunTest starts a test and steps it to its end. Tests that look at the middle of a run
 * start it themselves and step the host. The random bonus is made predictable by the rig's seed,
 * through FirstBonus, or removed with a randomScoreRange of 0.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Tests.BassTest;

/// <summary>Whole tests on the virtual clock: segments, score, result window, abort.</summary>
public class BassTesterControllerTests
{
    [Theory]
    [InlineData(0.5)]
    [InlineData(null)]
    public void A_track_shorter_than_a_period_or_no_track_scores_the_bonus_alone(double? seconds)
    {
        using var rig = new BassTesterRig(seconds);
        // The limit of 5 seconds ends the loop even if the test does not, and the IsRunning check
        // then fails.
        rig.RunTest(BassTesterRig.Always(0.9f), maxSeconds: 5);

        Assert.False(rig.Controller.IsRunning);
        Assert.Equal(0, rig.Controller.totalSegmentsCount);
        // With no segments there is no share of good ones to compute, so the score is the bonus, 0
        // to 4.
        Assert.Equal(rig.FirstBonus(), rig.Controller.TotalScore);
        Assert.Equal(["Start", "Result"], rig.Registry.History);
        Assert.Equal([true, false], rig.States);
        Assert.False(rig.Recorder.IsRecording);
    }

    /// <summary>
    /// The rows 0.5 and 0.5001 pin the strict comparison: a peak equal to the threshold gives 0
    /// good segments, one just above it gives all 5. The spare half second of each track is not
    /// counted as a segment.
    /// </summary>
    [Theory]
    [InlineData("all 0.9", 5.5, 5, 5)]
    [InlineData("segments 0 2 5", 7.5, 3, 7)]
    [InlineData("all 0.5", 5.5, 0, 5)]
    [InlineData("all 0.5001", 5.5, 5, 5)]
    public void Segments_are_judged_by_their_peak_strictly_above_the_threshold(string pattern, double seconds, int good, int total)
    {
        var words = pattern.Split(' ');
        // "all x" holds the scale at x for the whole run. "segments ..." lists zero-based segments
        // that rise to 0.9 in frames 20 to 40 only, so they pass by their peak while most of their
        // samples are low.
        var scaleAt = words[0] == "all"
            ? BassTesterRig.Always(float.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture))
            : BassTesterRig.GoodSegments([.. words.Skip(1).Select(int.Parse)]);
        using var rig = new BassTesterRig(seconds);
        rig.RunTest(scaleAt);

        Assert.Equal(good, rig.Controller.goodSegmentsCount);
        Assert.Equal(total, rig.Controller.totalSegmentsCount);
        // The division is between integers: 3 good of 7 gives 30 / 7 = 4, then the bonus is added
        // and the sum capped at 10.
        Assert.Equal(Math.Min(10, 10 * good / total + rig.FirstBonus()), rig.Controller.TotalScore);
        Assert.Equal(total, rig.Controller.SegmentPeaks.Count);
    }

    [Fact]
    public void All_good_scores_exactly_ten_whatever_the_bonus()
    {
        // A seed whose first bonus is the largest, 4: the clamp, not the draw, makes the 10.
        var seed = Enumerable.Range(0, 100).First(s => new Random(s).Next(0, 5) == 4);
        using var rig = new BassTesterRig(3.5, seed: seed);
        rig.RunTest(BassTesterRig.Always(1f));
        Assert.Equal(3, rig.Controller.goodSegmentsCount);
        // Unclamped, this would be 10 * 3 / 3 + 4 = 14.
        Assert.Equal(10, rig.Controller.TotalScore);
    }

    [Fact]
    public void A_frame_gap_of_several_periods_closes_one_segment_and_the_next_starts_at_that_frame()
    {
        using var rig = new BassTesterRig(10);
        rig.Controller.StartTest();
        rig.Host.RunFor(0.5f);
        // One frame leads from 0.5 s to 4.0 s, across several one-second periods, yet closes a
        // single segment. The next one counts from 4.0 s: 0.95 s later it is still open, and
        // another 0.1 s closes it.
        rig.Host.Step(3.5f);
        Assert.Equal(1, rig.Controller.totalSegmentsCount);
        rig.Host.RunFor(0.95f);
        Assert.Equal(1, rig.Controller.totalSegmentsCount);
        rig.Host.RunFor(0.1f);
        Assert.Equal(2, rig.Controller.totalSegmentsCount);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_track_of_ten_and_a_half_seconds_gives_ten_segments(int framesPerSecond)
    {
        // The spare half second absorbs frame rounding. A segment starts at the frame that closed
        // the one before, so at 30 frames per second each may run up to 1/30 s over, about 0.33 s
        // in ten segments.
        using var rig = new BassTesterRig(10.5);
        rig.RunTest(BassTesterRig.Always(0.9f), 1f / framesPerSecond);
        Assert.Equal(10, rig.Controller.totalSegmentsCount);
        Assert.Equal(10, rig.Controller.TotalScore);
    }

    [Fact]
    public void Abort_gives_no_result_and_keeps_the_last_score_and_the_next_test_starts_afresh()
    {
        // Without a bonus, one good segment of two gives exactly 5, a score that can be recognised
        // after the abort.
        using var rig = new BassTesterRig(2.5, c => c.randomScoreRange = 0);
        rig.RunTest(BassTesterRig.GoodSegments(0));
        Assert.Equal(5, rig.Controller.TotalScore);
        Assert.Equal(1, rig.ResultRequests);

        // The longer clip keeps the second run going when maxSeconds cuts the loop at 3.5 s, so
        // that the stop button meets a live test.
        rig.Music.Source.Clip = BassRig.Constant(0f, 10);
        rig.RunTest(BassTesterRig.Always(0.9f), maxSeconds: 3.5);
        Assert.True(rig.Controller.IsRunning);
        rig.Click(rig.StopButton);

        Assert.False(rig.Controller.IsRunning);
        Assert.False(rig.Music.Source.IsPlaying);
        Assert.False(rig.Recorder.IsRecording);
        Assert.Equal(1, rig.ResultRequests);
        // The score is still that of the finished first test, while the segment count already
        // belongs to the aborted one.
        Assert.Equal(5, rig.Controller.TotalScore);
        Assert.Equal(3, rig.Controller.totalSegmentsCount);
        Assert.Equal([true, false, true, false], rig.States);
        // Another second of frames would reveal a result request that comes late.
        rig.Host.RunFor(1f);
        Assert.Equal(1, rig.ResultRequests);

        // The record still holds 0.9 from the aborted run. It is lowered before the start, as
        // RunTest does, so that the old value cannot make the first segment good. RunTest itself
        // would leave no room to check the cleared counters before the first frame.
        rig.Bass.UpdateScale(0.1f);
        rig.Controller.StartTest();
        Assert.Equal(0, rig.Controller.totalSegmentsCount);
        Assert.Equal(0, rig.Controller.goodSegmentsCount);
        Assert.Empty(rig.Controller.SegmentPeaks);
        rig.RunUntilEnd(BassTesterRig.Always(0.1f));
        // The clip lasts exactly 10 s, and the track ends before a tenth segment is closed.
        Assert.Equal(9, rig.Controller.totalSegmentsCount);
        Assert.Equal(0, rig.Controller.goodSegmentsCount);
        Assert.Equal(2, rig.ResultRequests);
    }

    [Fact]
    public void The_buttons_follow_the_test_and_start_and_stop_it_when_clicked()
    {
        using var rig = new BassTesterRig(10);
        Assert.True(rig.StartButton.IsInteractable());
        // Switched off by hand, so the check after the click proves that the start itself enables
        // it.
        rig.StopButton.Interactable = false;

        rig.Click(rig.StartButton);
        Assert.True(rig.Controller.IsRunning);
        Assert.True(rig.Music.Source.IsPlaying);
        Assert.False(rig.StartButton.IsInteractable());
        Assert.True(rig.StopButton.IsInteractable());

        // A disabled start button ignores the click: no second test over the first.
        rig.Click(rig.StartButton);
        Assert.Equal([true], rig.States);

        rig.Click(rig.StopButton);
        Assert.False(rig.Controller.IsRunning);
        Assert.True(rig.StartButton.IsInteractable());
        Assert.False(rig.StopButton.IsInteractable());
        // Stopping by button is an abort, so no result window is asked for.
        Assert.Equal(0, rig.ResultRequests);
    }

    [Fact]
    public void A_second_start_during_a_test_is_refused_and_the_test_runs_on()
    {
        using var rig = new BassTesterRig(4.5);
        rig.Controller.StartTest();
        rig.Host.RunFor(1.5f);
        rig.Controller.StartTest();
        Assert.Contains("BassTesterController: a test is already running", rig.Log.Texts(LogType.Warning));
        rig.RunUntilEnd(BassTesterRig.Always(0.9f));
        Assert.Equal(4, rig.Controller.totalSegmentsCount);
        // One start and one end: the refused call raised no state change of its own.
        Assert.Equal([true, false], rig.States);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 1f)]
    public void The_score_text_blends_from_red_at_zero_to_its_own_colour_at_ten(int goodOfTwo, float weight)
    {
        using var rig = new BassTesterRig(2.5, c => c.randomScoreRange = 0);
        // The first goodOfTwo segments are good, which gives scores of 0, 5 and 10; an empty list
        // makes none good.
        rig.RunTest(BassTesterRig.GoodSegments([.. Enumerable.Range(0, goodOfTwo)]));

        var label = rig.ScoreLabel!;
        Assert.Equal((goodOfTwo * 5).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        // The blend runs from red to the rig's blue ScoreColour with a weight of score / 10, so a
        // score of 5 gives (0.5, 0, 0.5).
        var expected = new Color(1f - weight, 0f, weight);
        Assert.Equal(expected.R, label.Color.R, 4);
        Assert.Equal(expected.G, label.Color.G, 4);
        Assert.Equal(expected.B, label.Color.B, 4);
    }

    [Fact]
    public void Changing_the_track_during_a_test_stops_it_without_a_result_and_changing_it_idle_does_not_play()
    {
        using var rig = new BassTesterRig(10);
        var changes = new List<string?>();
        // Subscribed after the rig is built, so the list holds just the two changes made below.
        rig.Controller.OnClipChanged += clip => changes.Add(clip?.Name);
        var other = BassRig.Constant(0f, 3);

        rig.Click(rig.StartButton);
        rig.Host.RunFor(2.5f);
        rig.Controller.ChangeCurrentTrack(other);

        Assert.False(rig.Controller.IsRunning);
        Assert.Equal([true, false], rig.States);
        Assert.Same(other, rig.Music.Source.Clip);
        Assert.False(rig.Music.Source.IsPlaying);
        Assert.False(rig.Recorder.IsRecording);
        Assert.True(rig.StartButton.IsInteractable());
        Assert.False(rig.StopButton.IsInteractable());
        // Frames go on after the change to show that no result follows later.
        rig.Host.RunFor(1f);
        Assert.Equal(0, rig.ResultRequests);

        var idle = BassRig.Constant(0f, 2);
        rig.Controller.ChangeCurrentTrack(idle);
        rig.Host.RunFor(0.5f);
        Assert.False(rig.Music.Source.IsPlaying);
        Assert.Equal([other.Name, idle.Name], changes);

        // The new track then tests as any other.
        rig.RunTest(BassTesterRig.Always(0.9f));
        Assert.Equal(1, rig.ResultRequests);
        Assert.Equal(1, rig.Controller.totalSegmentsCount);
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false: a check for period
    /// &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_period_that_is_not_positive_is_refused_when_the_scene_is_built(float period)
    {
        using var rig = new BassTesterRig(5, c => c.checkPeriod = period);
        Assert.Contains(rig.Log.Texts(LogType.Error), line => line.Contains("checkPeriod must be a positive number of seconds"));

        rig.Click(rig.StartButton);
        rig.Host.Step();
        Assert.False(rig.Controller.IsRunning);
        Assert.False(rig.Music.Source.IsPlaying);
        Assert.False(rig.Recorder.IsRecording);
        // The refused controller raises no state change at all, not even a start followed by a
        // stop.
        Assert.Empty(rig.States);
    }

    [Fact]
    public void Instance_is_the_live_controller_of_the_running_loop()
    {
        BassTesterController first;
        using (var rig = new BassTesterRig(1))
        {
            first = rig.Controller;
            Assert.Same(first, BassTesterController.Instance);
            Component.Destroy(first.SceneObject);
            // Instance is null right after Destroy, with no frame in between.
            Assert.Null(BassTesterController.Instance);
        }

        using var next = new BassTesterRig(1);
        Assert.Same(next.Controller, BassTesterController.Instance);
    }
}
