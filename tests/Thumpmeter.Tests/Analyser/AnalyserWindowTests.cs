/*
 * Drives the analyser window as a user would: a headless host loads the main scene, a synthetic
 * microphone supplies the signal, and Open reaches the panel through the start window's button.
 * Two clocks matter here. The host's steps advance the scene and its microphone, while the
 * analysis runs on a worker in real time, so Settle has to bring both together before a test reads
 * the chart. Levels expected in dB SPL are the signal's dBFS plus the offset given to Open.
 */
using System.Numerics;
using Thumpmeter.Analyser;
using Thumpmeter.Levels;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Views.Analyser;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Analyser;

/// <summary>The analyser window in the program's scene on the virtual clock, with a microphone that hears a known signal.</summary>
public sealed class AnalyserWindowTests : IDisposable
{
    /// <summary>
    /// Limits the real time spent waiting for the worker; the scene's virtual clock does not count
    /// towards it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new(BuildList.ScenesWithoutTutorial);

    public void Dispose()
    {
        // The host is taken down first, while the log capture is still open.
        _host.Dispose();
        _log.Dispose();
    }

    private AnalyserPanel Open(Func<double, float> microphone, double? offsetDb = null)
    {
        // The override is static and outlives a test, so it is written even without an offset:
        // null clears what an earlier test left there. It and the microphone are set before the
        // scene loads, so the panel starts with both in place.
        CalibrationStore.RunOverride = offsetDb is { } o ? new MicrophoneCalibration { OffsetDb = o, OffsetSource = CalibrationSource.Entered } : null;
        _host.Audio.Microphone.Input = new SignalInput(microphone, "Reference");
        _host.LoadScene(BuildList.MainIndex);
        _host.Step(3);
        var registry = SceneObject.FindFirst<WindowAgregator>()!;
        var start = registry.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;
        start.Transform.Find("AnalyserButton")!.SceneObject.GetComponent<Button>()!.Press();
        // Half a second of scene time lets the change of windows finish; the asserts below need
        // the analyser active and the start window already off.
        _host.RunFor(0.5f);
        var window = registry.SearchWindowInPool(MainScene.AnalyserWindowId)!.SceneObject;
        Assert.True(window.ActiveInHierarchy);
        Assert.False(start.ActiveSelf);
        return window.GetComponent<AnalyserPanel>()!;
    }

    /// <summary>Runs the scene until the analysis has caught up with <paramref name="seconds"/> more of the microphone.</summary>
    private void Settle(AnalyserPanel panel, float seconds)
    {
        // The order matters: running the scene feeds the microphone's samples to the engine, the
        // wait lets the worker finish them, and the two steps after it give the panel frames in
        // which to show the result. Without the wait, a slow machine could read old levels.
        _host.RunFor(seconds);
        Assert.True(panel.GetComponent<MicrophoneFeed>()!.Engine!.WaitUntilIdle(Wait));
        _host.Step(2);
    }

    private static float Band(AnalyserPanel panel, string name, Func<BandChart, float[]> values)
    {
        var chart = panel.chart!;
        // The chart's arrays share the snapshot's band order, so an index found by name in one is
        // valid in the other. Names are the nominal ones, such as "12.5", and a missing band fails
        // here instead of indexing with −1.
        var index = Array.FindIndex(panel.Snapshot.Bands, b => b.Name == name);
        Assert.True(index >= 0, $"no {name} Hz band");
        return values(chart)[index];
    }

    /// <summary>
    /// The level is that of the sine's peak against full scale: −20 dBFS gives an amplitude of
    /// 10^(−20/20) = 0.1.
    /// </summary>
    private static Func<double, float> Sine(double hz, double dbfs) => t => (float)(Math.Pow(10, dbfs / 20) * Math.Sin(2 * Math.PI * hz * t));

    [Fact]
    public void A_calibrated_50_hz_sine_at_minus_20_dbfs_reads_100_db_spl_and_two_octaves_away_50_db_less()
    {
        var panel = Open(Sine(50, -20), offsetDb: 120);
        Assert.Equal((1, false, BandWeighting.Z, Averaging.Fast), (panel.FractionIndex, panel.FullView, panel.Weighting, panel.Averaging));
        Settle(panel, 3);
        Assert.True(panel.Calibrated);
        // −20 dBFS plus the offset of 120 dB gives 100 dB SPL; the limit of 50 below is therefore
        // 50 dB under the tone.
        Assert.Equal(100.0, Band(panel, "50", c => c.Level), 0.2);
        Assert.True(Band(panel, "12.5", c => c.Level) <= 50, "12.5 Hz");
        Assert.True(Band(panel, "200", c => c.Level) <= 50, "200 Hz");
        Assert.StartsWith("dB SPL, Z", panel.unit!.Text);

        // The A weighting takes its midband value off each band: −30.2 dB at 50 Hz.
        panel.NextWeighting();
        _host.Step(2);
        Assert.Equal(100.0 - 30.2, Band(panel, "50", c => c.Level), 0.3);
    }

    [Fact]
    public void Without_an_offset_the_levels_are_dbfs_and_say_so()
    {
        var panel = Open(Sine(50, -20));
        Settle(panel, 3);
        Assert.False(panel.Calibrated);
        Assert.Equal(-20.0, Band(panel, "50", c => c.Level), 0.2);
        Assert.StartsWith("dBFS, not calibrated", panel.unit!.Text);
    }

    [Fact]
    public void Peak_hold_keeps_a_one_second_burst_after_it_ends_and_the_reset_key_clears_it()
    {
        // One second of 100 Hz at −10 dBFS, two seconds into the run; silence around it.
        double? burstStart = null;
        var panel = Open(t =>
        {
            // The burst is timed from the first sample asked for, because opening the window may
            // already use up microphone time. If the first call has t = 0.4, the burst runs from
            // 2.4 to 3.4 s, and the five seconds of Settle cover it and leave time for the live
            // level to fall.
            burstStart ??= t + 2;
            return t >= burstStart && t < burstStart + 1 ? (float)(Math.Pow(10, -10 / 20.0) * Math.Sin(2 * Math.PI * 100 * t)) : 0f;
        }, offsetDb: 100);
        Settle(panel, 5);
        // −10 dBFS plus the offset of 100 dB is 90; the limit of 40 used below stands for −60
        // dBFS.
        Assert.Equal(90, Band(panel, "100", c => c.Peak), 0.3);
        Assert.True(Band(panel, "100", c => c.Level) < 40, "the live level falls after the burst");

        _host.Input.PressKey(Key.R);
        Settle(panel, 0.2f);
        Assert.True(Band(panel, "100", c => c.Peak) < 40, "the reset clears the peak");
    }

    [Fact]
    public void The_keys_play_the_signal_freeze_the_trace_and_the_choices_change_the_bands()
    {
        var panel = Open(Sine(63, -30), offsetDb: 110);
        var generator = panel.generator!;
        Assert.Contains("Space", panel.help!.Text);

        _host.Input.PressKey(Key.Space);
        _host.RunFor(1f);
        Assert.True(generator.IsOn);
        Assert.True(generator.IsSounding);
        // The level in dB becomes a linear gain by 10^(dB/20), compared after a second of running
        // so that the start has settled.
        Assert.Equal(Math.Pow(10, SignalGenerator.StartLevelDb / 20), generator.CurrentGain, 3);
        _host.Input.PressKey(Key.Space);
        _host.Step();
        // Switching off and falling silent are separate: one step after the key the generator is
        // off but its gain is still above zero, and half a second later it no longer sounds.
        Assert.False(generator.IsOn);
        Assert.True(generator.CurrentGain > 0, "the stop fades out");
        _host.RunFor(0.5f);
        Assert.False(generator.IsSounding);

        Settle(panel, 2);
        _host.Input.PressKey(Key.F);
        _host.Step();
        Assert.True(panel.Frozen);
        // The steady tone's trace, kept: the live bars go on beside it.
        Assert.Equal(80, Band(panel, "63", c => c.Reference), 0.3);

        // A new fraction means a new set of bands, which a frozen trace would not match, so the
        // change also ends the freeze. The count goes to sixth octaves up to 315 Hz, and the full
        // view then extends the same fraction to 20 kHz.
        panel.NextFraction();
        Settle(panel, 0.5f);
        Assert.Equal(OctaveBands.For(6, 10, 315).Length, panel.chart!.Count);
        Assert.False(panel.Frozen);
        panel.ToggleView();
        Settle(panel, 0.5f);
        Assert.Equal(OctaveBands.For(6, 10, 20000).Length, panel.chart.Count);
    }

    [Fact]
    public void A_target_is_drawn_at_the_live_level_over_its_flat_part_and_its_gain_below_the_knee()
    {
        // One tone lies below the 80 Hz knee and one above it, each with amplitude 0.01, or −40
        // dBFS, which reads 60 dB with this offset. Only the upper one falls in the flat part that
        // sets the target's height.
        var panel = Open(t => (float)(0.01 * (Math.Sin(2 * Math.PI * 31.5 * t) + Math.Sin(2 * Math.PI * 160 * t))), offsetDb: 100);
        panel.Target = Platform.Audio.Cabin.TargetCurve.BuiltIn(80, 10);
        Settle(panel, 3);
        var chart = panel.chart!;
        // Dividing by 1.01 lowers the limit to about 79.2 Hz, so that a band named 80 whose exact
        // centre is slightly lower still counts as flat.
        var flat = Enumerable.Range(0, chart.Count).Where(b => panel.Snapshot.Bands[b].CentreHz >= 80 / 1.01).ToList();
        Assert.Equal(flat.Average(b => chart.Level[b]), flat.Average(b => chart.Target[b]), 0.01);
        // Two octaves and more under the knee the target stands the whole gain above its flat part.
        Assert.Equal(Band(panel, "100", c => c.Target) + 10, Band(panel, "16", c => c.Target), 0.01);
        // The cabin window's target, once it has a session, is the one drawn the next time the analyser is shown.
        var registry = SceneObject.FindFirst<WindowAgregator>()!;
        registry.SetWindow(MainScene.CabinWindowId);
        _host.Step(2);
        var cabin = SceneObject.FindFirst<Thumpmeter.Views.Cabin.CabinPanel>(includeInactive: true)!;
        cabin.EnsureSession();
        // The arguments are steps, not new values: +20 Hz and −4 dB lead from 80 Hz and 10 dB to
        // the 100 Hz and 6 dB expected below.
        cabin.ChangeTarget(20, -4);
        cabin.SceneObject.SetActive(false);
        // Hiding and showing the panel is what makes it fetch the cabin's target; the change above
        // does not have to reach it while it stays open.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        Assert.Equal((100, 6), (panel.Target!.KneeHz, panel.Target.GainDb));
        // The source goes as well as the target, so the panel has nowhere to fetch one from. Bands
        // without a target hold NaN, and only the first Count entries are checked, as those are
        // the ones in use.
        panel.targetSource = null;
        panel.Target = null;
        panel.ToggleView();
        Settle(panel, 0.5f);
        Assert.All(chart.Target.Take(chart.Count), t => Assert.True(float.IsNaN(t)));
    }

    [Fact]
    public void A_landscape_window_puts_the_charts_right_of_the_controls_and_a_portrait_one_puts_them_back()
    {
        // The size is set before the window opens, so this covers a panel that starts in
        // landscape; the later change covers switching while open.
        _host.ScreenSize = new Vector2(1280, 720);
        var panel = Open(Sine(63, -30));
        var layout = panel.GetComponent<TwoColumnLayout>()!;
        Assert.True(layout.IsTwoColumns);
        var chart = panel.chart!.RectTransform.ScreenRect;
        var play = panel.play!.SceneObject.RectTransform!.ScreenRect;
        // The middle of the 1280-pixel width is 640: the chart must start there and the play
        // button end there, with one pixel allowed for rounding.
        Assert.True(chart.X >= 640 - 1 && play.XMax <= 640 + 1, $"chart at {chart}, play at {play}");
        // The draw list has to be built before its text commands can be measured; the sizes are
        // those drawn, after any scaling by the layout.
        _host.Renderer.Build(_host.Loop);
        var smallest = _host.Renderer.List.OfType<TextCommand>().Min(t => t.Size);
        Assert.True(smallest >= 12, $"text of {smallest:0.0} px");

        _host.ScreenSize = new Vector2(540, 960);
        _host.Step(2);
        Assert.False(layout.IsTwoColumns);
        // Position and scale are both checked, because a leftover from the landscape layout in
        // either would misplace or shrink the charts.
        Assert.Equal(new Vector2(0, 480), panel.chart.RectTransform.Parent!.SceneObject.RectTransform!.AnchoredPosition);
        Assert.Equal(Vector3.One, panel.chart.RectTransform.Parent!.LocalScale);
    }
}
