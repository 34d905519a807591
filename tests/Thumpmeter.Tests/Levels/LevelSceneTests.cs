/*
 * Drives the program's main scene without a window, feeds it synthetic microphone signals and
 * reads back what the meter, the stores and the windows hold. Most tests call Load to choose the
 * input and open the scene, then move time on with the host's Step, RunFor or RunUntil; Test plays
 * one track to its end. Expected levels are the signal's dBFS plus the stored calibration offset.
 * Calibrations and history are reached through static classes, so the tests rely on the host built
 * anew for each case and on CalibrationStore.RunOverride being cleared before and after.
 */
using Thumpmeter.Levels.Views;
using Thumpmeter.Levels;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Tests.BassTest;
using Thumpmeter.Tracks.BuiltIn;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.History;
using Thumpmeter.Views.Settings;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Levels;

/// <summary>The levels in the program's scene on the virtual clock: the meter, the history, the calibrator and the windows.</summary>
public sealed class LevelSceneTests : IDisposable
{
    /// <summary>
    /// Field initializers run in order, so the log is already being captured while the host starts;
    /// Dispose releases the two in reverse.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new(BuildList.ScenesWithoutTutorial);

    public LevelSceneTests()
    {
        // The override is static and outlives a test instance, so a value left by another test in
        // the process would otherwise still be in force here.
        CalibrationStore.RunOverride = null;
    }

    public void Dispose()
    {
        CalibrationStore.RunOverride = null;
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The level sets the sine's peak: −20 dBFS gives an amplitude of 0.1 and 0 dBFS gives 1. The
    /// meter uses the same reference, so a −6 dBFS sine reads −6.0 although its RMS is 3 dB below
    /// its peak. Levels above 0 exceed full scale and must be clamped by the caller if clipping is
    /// wanted.
    /// </summary>
    private static Func<double, float> Sine(double hz, double dbfs) => t => (float)(Math.Pow(10, dbfs / 20) * Math.Sin(2 * Math.PI * hz * t));

    private (BassTesterController Controller, SplMeter Meter, WindowAgregator Registry) Load(MicrophoneInput input)
    {
        // The input is set before the scene loads, so the scene finds it from the start, and the
        // objects are looked up only after a first step.
        _host.Audio.Microphone.Input = input;
        _host.LoadScene(BuildList.MainIndex);
        _host.Step();
        return (BassTesterController.Instance!, SplMeter.Instance!, SceneObject.FindFirst<WindowAgregator>()!);
    }

    private void Test(BassTesterController controller, string track)
    {
        // Single makes a missing or doubled track name fail here rather than test the wrong clip.
        controller.ChangeCurrentTrack(controller.clips.Single(c => c.Name == track));
        controller.StartTest();
        // The limit turns a test that never finishes into a failed assertion instead of an endless
        // loop.
        Assert.True(_host.RunUntil(() => !controller.IsRunning, 45f));
    }

    [Fact]
    public void A_completed_test_has_its_levels_and_is_added_to_the_history_a_stopped_one_is_not()
    {
        var (controller, meter, _) = Load(new SignalInput(Sine(63, -26), "Reference"));
        // The calibration is stored under the input's device name, which is how the meter finds
        // it. With this offset the −26 dBFS tone reads −26 + 110 = 84 dB.
        CalibrationStore.Save("Reference", new MicrophoneCalibration { OffsetDb = 110, OffsetSource = CalibrationSource.Entered });
        Test(controller, TrackGenerator.DeepTones);

        var levels = meter.LastTest!;
        Assert.True(levels.Calibrated);
        Assert.Equal(84.0, levels.LeqZ, 0.3);
        // C weighting takes 0.8 dB off at 63 Hz, which leaves 83.2 dB.
        Assert.Equal(84.0 - 0.8, levels.LeqC, 0.3);
        Assert.Equal(controller.totalSegmentsCount, levels.Segments.Count);
        Assert.All(levels.Segments.Skip(1), s => Assert.Equal(84.0, s.AverageZ, 0.3));
        // A steady tone yields no response curve; that comes from the sweep track.
        Assert.Null(levels.Response);

        var history = TestHistory.ReadAll();
        var record = Assert.Single(history);
        Assert.Equal((TrackGenerator.DeepTones, "Reference", controller.TotalScore, controller.totalSegmentsCount), (record.Track, record.Device, record.Score, record.Total));
        // Rounding to 0.1 dB in the stored record moves a level by up to 0.05, and the last 0.001
        // allows for floating-point error.
        Assert.Equal(levels.LeqZ, record.Levels.LeqZ, 0.051);

        // A test stopped half-way has no result and no history line.
        controller.StartTest();
        _host.RunFor(3f);
        controller.StopTest();
        // The extra half second gives a record written late, after the stop, the time to appear,
        // so the count of one below means something.
        _host.RunFor(0.5f);
        Assert.Single(TestHistory.ReadAll());
    }

    /// <summary>
    /// At 12 dBFS the amplitude is about 4, so the clamp cuts the sine to almost a square wave. A
    /// full-scale square has a fundamental of 4/π (+2.1 dB) and a third harmonic a third as large;
    /// together they come to about +2.6 dB, close to the 2.5 expected. The fifth harmonic, 250 Hz,
    /// lies outside the 20–200 Hz band. At −6 dBFS the peak is 0.5 and the clamp changes nothing.
    /// </summary>
    [Theory]
    [InlineData(12, true)]
    [InlineData(-6, false)]
    public void A_clipped_microphone_is_an_overload_in_the_test_and_its_record_a_clean_one_is_not(double dbfs, bool overload)
    {
        // The microphone clips at full scale, as a device does.
        var (controller, meter, _) = Load(new SignalInput(t => Math.Clamp(Sine(50, dbfs)(t), -1f, 1f), "Reference"));
        _host.RunFor(1f);
        Assert.Equal(overload, meter.Overload);
        // Clipped, the tone is nearly a square wave: its fundamental and third harmonic read above full scale.
        Assert.Equal(overload ? 2.5 : -6.0, meter.Meter!.Value.BassZFast, 0.3);

        Test(controller, TrackGenerator.DeepTones);
        var figures = meter.LastTest!.Meter!;
        Assert.Equal(overload, figures.Overload);
        Assert.Equal(overload, meter.LastTest.Overload);
        // These sums hold for a pure 50 Hz tone only, as a clipped one has harmonics that are
        // weighted differently. C weighting takes off 1.3 dB at 50 Hz, and a sine's peak lies 3 dB
        // above its RMS, so the C-weighted peak is −6 + 3 − 1.3 = −4.3 dB.
        if (!overload)
        {
            Assert.Equal(-6.0, figures.BassLeqZ, 0.3);
            Assert.Equal(-6.0 - 1.3, figures.BassLeqC, 0.3);
            Assert.Equal(-6.0, figures.BassFastMaxZ, 0.3);
            Assert.Equal(-6.0 + 3.0 - 1.3, figures.PeakC, 0.3);
        }

        // A second per bar: the test's length in whole seconds, each at the tone's Fast maximum.
        Assert.InRange(figures.SecondsFastMaxZ.Count, controller.totalSegmentsCount - 2, controller.totalSegmentsCount + 2);
        Assert.All(figures.SecondsFastMaxZ.Skip(1), v => Assert.Equal(figures.BassFastMaxZ, v, 0.5));
        var record = Assert.Single(TestHistory.ReadAll());
        Assert.Equal(overload, record.Levels.Overload);
        Assert.Equal(figures.BassLeqZ, record.Levels.Meter!.BassLeqZ, 0.051); // kept to 0.1 dB
        // The per-second list must come back from the history at full length, not just the summary
        // figures.
        Assert.Equal(figures.SecondsFastMaxC.Count, record.Levels.Meter.SecondsFastMaxC.Count);
    }

    [Fact]
    public void A_sweep_on_the_simulated_car_draws_the_designed_cabin_on_the_result_window()
    {
        // The 9 here and the one passed to DesignedResponseDb below must stay equal, since the
        // measured curve is compared with the design for that same value.
        var (controller, meter, registry) = Load(new SimulatedCarInput(9));
        Test(controller, TrackGenerator.BassSweep);
        var curve = meter.LastTest!.Response!;
        var rate = _host.Audio.OutputSampleRate;
        // The comparison keeps to 30–150 Hz and leaves the ends of the sweep unchecked.
        foreach (var p in curve.Points.Where(p => p.Hz is >= 30 and <= 150))
        {
            // The first term shifts the whole designed curve by 20·log10(0.8), about −1.9 dB; the
            // output's sample rate is passed in because the design depends on it.
            var designed = 20 * Math.Log10(0.8) + SimulatedCarInput.DesignedResponseDb(9, p.Hz, rate);
            Assert.True(Math.Abs(p.Db - designed) <= 1.0, $"{p.Hz:0.0} Hz: {p.Db:0.00}, designed {designed:0.00}");
        }

        _host.RunFor(0.6f);
        var result = registry.SearchWindowInPool(MainScene.ResultWindowId)!.SceneObject;
        var panel = result.Transform.Find("Response")!.SceneObject;
        Assert.True(panel.ActiveInHierarchy);
        var chart = panel.GetComponent<ResponseChart>()!;
        Assert.Equal(curve.Points.Count, panel.GetComponentsInChildren<Image>().Count(i => i.Name.StartsWith("Column", StringComparison.Ordinal) && i.SceneObject.ActiveInHierarchy));
        // No calibration was stored for this input, so the window has to give its levels in dBFS
        // and not in dB SPL.
        Assert.Contains("dBFS", result.Transform.Find("Levels")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.True(chart.Range.Top > curve.PeakDb);
    }

    /// <summary>
    /// The −3 dB points are interpolated on a logarithmic frequency axis. In the first row 87 dB
    /// lies 0.7 of the way from 80 to 90, giving 25 × 1.6^0.7 = 34.7 Hz, and halfway from 90 to 84,
    /// giving 40 × √2 = 56.6 Hz. In the second row the low side never falls to 87, hence "beyond
    /// the sweep". The flat figure is half the span: (90.6 − 89.8) / 2 = 0.4. A span of exactly 2
    /// dB still counts as flat; the third row's 2.5 dB does not.
    /// </summary>
    public static TheoryData<double[], string> ResponseCaptions => new()
    {
        // dB at 25, 40, 80 and 160 Hz
        { [80, 90, 84, 70], "Cabin response: peak at 40 Hz, −3 dB: 34.7 Hz – 56.6 Hz" },
        { [89, 90, 84, 70], "Cabin response: peak at 40 Hz, −3 dB: beyond the sweep – 56.6 Hz" },
        { [87.5, 90, 89, 88], "Cabin response: within 3 dB of its peak (40 Hz) from 25 Hz to 160 Hz" },
        // Within ±1 dB a peak and −3 dB points would be noise: the caption names neither.
        { [90.4, 90, 89.8, 90.6], "Cabin response: flat within ±0.4 dB from 25 to 160 Hz" },
        { [88, 90, 89, 88], "Cabin response: flat within ±1.0 dB from 25 to 160 Hz" },
        { [90, 90, 90, 90], "Cabin response: flat within ±0.0 dB from 25 to 160 Hz" },
    };

    [Fact]
    public void The_response_chart_spans_the_measured_range_marks_no_peak_on_a_flat_curve_and_has_a_db_scale()
    {
        Load(new SimulatedCarInput());
        var plot = SceneUi.Stretched(new SceneObject("Panel", ui: true).Transform, "Plot").RectTransform!;
        var chart = plot.SceneObject.AddComponent<ResponseChart>(c => c.plot = plot);
        double[] hz = [40, 50, 63, 80];
        ResponseCurve Curve(params double[] db) => ResponseCurve.From([.. hz.Select((f, i) => new ResponsePoint(f, db[i]))])!;
        List<Image> Shown(string prefix) => [.. plot.SceneObject.GetComponentsInChildren<Image>().Where(i => i.Name.StartsWith(prefix, StringComparison.Ordinal))];

        // The levels span 0.8 dB, which counts as flat, so no column may take the peak colour and
        // no −3 dB mark may appear.
        chart.Show(Curve(90.4, 90, 89.8, 90.6), null, "dB");
        var columns = Shown("Column");
        Assert.Equal(4, columns.Count);
        Assert.All(columns, c => Assert.Equal(chart.columnColor, c.Color));
        Assert.Empty(Shown("Minus3"));
        // The first and last measured points sit half a column from the plot's ends (on a 20 to 200 Hz axis they
        // would be at 0.30 and 0.60): no empty room for frequencies that were not measured.
        var centres = columns.Select(c => (c.RectTransform!.AnchorMin.X + c.RectTransform.AnchorMax.X) / 2).Order().ToList();
        // The four frequencies are nearly evenly spaced on a logarithmic axis, so with equal
        // columns the outer centres fall near 1/8 and 7/8, that is 0.125 and 0.875.
        Assert.InRange(centres[0], 0, 0.15);
        Assert.InRange(centres[^1], 0.85, 1);
        var ticks = plot.SceneObject.GetComponentsInChildren<Label>().Where(l => l.Name.StartsWith("Level ", StringComparison.Ordinal)).ToList();
        // The labels use the typographic minus sign, which double.Parse does not accept in the
        // invariant culture, so it is swapped for a hyphen first.
        var levels = ticks.Select(l => double.Parse(l.Text.Replace('−', '-'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(levels.Count, 2, 4);
        Assert.Equal(levels.Order(), levels);
        Assert.All(levels, l => Assert.InRange(l, chart.Range.Bottom, chart.Range.Top));
        Assert.Equal(levels.Count, Shown("Grid").Count);

        // The same chart now gets a curve with a real peak: 90 dB at 50 Hz, falling past 87 dB on
        // both sides, hence one peak column and two marks.
        chart.Show(Curve(80, 90, 84, 70), null, "dB");
        Assert.Single(Shown("Column"), c => c.Color == chart.peakColor);
        Assert.Equal(2, Shown("Minus3").Count);
    }

    [Theory]
    [MemberData(nameof(ResponseCaptions))]
    public void The_response_caption_names_the_peak_and_where_the_cabin_falls_3_dB(double[] db, string caption)
    {
        Load(new SimulatedCarInput());
        // The rows of ResponseCaptions give levels by position only, so this list must keep the
        // order and count named there.
        double[] hz = [25, 40, 80, 160];
        var curve = ResponseCurve.From([.. hz.Select((f, i) => new ResponsePoint(f, db[i]))])!;
        Assert.Equal(caption, ResultLevels.ResponseText(curve));
    }

    /// <summary>
    /// The offset is the calibrator's stated level minus what the microphone reads: 94 − (−30) =
    /// 124 dB. It is stored under the device's name, so another microphone stays without one.
    /// </summary>
    [Fact]
    public void The_calibrator_measured_in_the_scene_sets_and_stores_the_offset_of_that_microphone()
    {
        var (_, meter, _) = Load(new SignalInput(Sine(1000, -30), "USB mic"));
        // Calibration starts only once the meter has produced a reading, and the limit keeps a
        // silent meter from hanging the test.
        Assert.True(_host.RunUntil(() => meter.Current is not null, 5f));
        CalibratorResult? result = null;
        double? seen = null;
        // The settings window rebuilds on this event: the meter must hold the new calibration by then.
        meter.CalibrationFinished += r => (result, seen) = (r, meter.Calibration.OffsetDb);
        meter.StartCalibration(94);
        Assert.True(meter.IsCalibrating);
        Assert.True(_host.RunUntil(() => result is not null, 5f));
        Assert.Equal(124.0, result!.OffsetDb!.Value, 0.1);
        Assert.Equal(124.0, CalibrationStore.For("USB mic").OffsetDb!.Value, 0.1);
        Assert.Equal(CalibrationSource.Calibrator, CalibrationStore.For("USB mic").OffsetSource);
        Assert.Null(CalibrationStore.For("Another mic").OffsetDb);
        Assert.Equal(124.0, seen!.Value, 0.1);
    }

    [Fact]
    public void A_refused_calibrator_reading_keeps_the_calibration_as_it_was()
    {
        // The added 2 kHz tone is 6 dB below the 1 kHz one, half its amplitude, which is too much
        // for a pure calibrator tone. Had the reading been used, the offset would have come out
        // near 114 + 30 = 144, far from the 101 that must remain.
        var (_, meter, registry) = Load(new SignalInput(t => Sine(1000, -30)(t) + Sine(2000, -36)(t), "USB mic"));
        CalibrationStore.Save("USB mic", new MicrophoneCalibration { OffsetDb = 101, OffsetSource = CalibrationSource.Entered });
        // The settings window is opened before the calibration starts, so that its panel is there
        // to turn the refusal into a message.
        registry.SetWindow(MainScene.SettingsWindowId);
        _host.RunFor(0.6f);
        var panel = SceneObject.FindFirst<SettingsPanel>()!;
        Assert.True(_host.RunUntil(() => meter.Current is not null, 5f));
        CalibratorResult? result = null;
        meter.CalibrationFinished += r => result = r;
        meter.StartCalibration(114);
        Assert.True(_host.RunUntil(() => result is not null, 5f));
        Assert.Equal(CalibratorRefusal.NotPure, result!.Refusal);
        Assert.Equal(101, CalibrationStore.For("USB mic").OffsetDb);
        Assert.Contains("1 kHz", SettingsPanel.RefusalText(result));
        // The offset in use stays, and the settings say so rather than "Not calibrated".
        Assert.StartsWith("Reading not used: ", panel.CalibrationMessage);
        Assert.EndsWith("; the offset of 101.0 dB stays in use", panel.CalibrationMessage);
    }

    [Fact]
    public void A_response_file_that_cannot_be_read_is_refused_with_its_line_and_changes_nothing()
    {
        var (_, meter, registry) = Load(new SimulatedCarInput(0));
        CalibrationStore.Save(SimulatedCarInput.DeviceName, new MicrophoneCalibration { OffsetDb = 117, OffsetSource = CalibrationSource.Entered });
        registry.SetWindow(MainScene.SettingsWindowId);
        _host.RunFor(0.6f);
        var panel = SceneObject.FindFirst<SettingsPanel>()!;
        var bad = Path.Combine(_host.DataDirectory, "bad.cal");
        File.WriteAllText(bad, "* mic\n20 0\n40 1\n30 2\n");
        panel.ApplyResponseFile(meter, bad);
        Assert.Contains("bad.cal", panel.CalibrationMessage);
        Assert.Equal("'bad.cal' was not used, line 4: the frequency 30 Hz does not rise above the line before", panel.CalibrationMessage);
        var kept = CalibrationStore.For(SimulatedCarInput.DeviceName);
        // The points read before the faulty line must not be kept either, so the response is still
        // null beside the old offset.
        Assert.Equal((117.0, (ResponseCorrection?)null), (kept.OffsetDb!.Value, kept.Response));

        var good = Path.Combine(_host.DataDirectory, "good.cal");
        // The header gives a deviation from −18 dBFS at 94 dB SPL, so the microphone reads −19.3
        // dBFS there and the offset is 94 + 19.3 = 113.3 dB. It replaces the 117 entered by hand,
        // and the source changes with it.
        File.WriteAllText(good, "\"Sens Factor =-1.3dB\"\n20 0.5\n200 0\n");
        panel.ApplyResponseFile(meter, good);
        var read = CalibrationStore.For(SimulatedCarInput.DeviceName);
        Assert.Equal((113.3, CalibrationSource.FileHeader, "good.cal"), (Math.Round(read.OffsetDb!.Value, 3), read.OffsetSource, read.ResponseFile));
        _host.Step(2);
        Assert.Equal("good.cal", meter.Calibration.ResponseFile);
        // The settings say which header gave the offset, and what it was read to mean.
        Assert.Equal("Response 'good.cal' loaded: 2 points\nHeader \"Sens Factor =-1.3dB\": the microphone reads −1.3 dB from the nominal −18 dBFS at 94 dB SPL, so the offset is 113.3 dB.",
            panel.CalibrationMessage);

        var kilohertz = Path.Combine(_host.DataDirectory, "1k.txt");
        // This file has tabs between its columns and decimal commas, so "-38,6" must be read as
        // −38.6. The offset is then 94 + 38.6 = 132.6 dB.
        File.WriteAllText(kilohertz, "# exported by a measuring program\n*1000Hz\t-38,6\n20\t0,5\n200\t0\n");
        panel.ApplyResponseFile(meter, kilohertz);
        Assert.Equal(132.6, Math.Round(CalibrationStore.For(SimulatedCarInput.DeviceName).OffsetDb!.Value, 3));
        Assert.EndsWith("Header \"1000Hz\t-38,6\": a 94 dB SPL tone at 1 kHz reads −38.6 dBFS, so the offset is 132.6 dB. If your file means something else, set the offset above and use it.",
            panel.CalibrationMessage);
    }

    [Fact]
    public void The_history_window_lists_the_results_overlays_them_and_exports_the_selected_ones()
    {
        var (controller, _, registry) = Load(new SimulatedCarInput(6));
        Test(controller, TrackGenerator.BassSweep);
        Test(controller, TrackGenerator.DeepTones);
        registry.SetWindow(MainScene.HistoryWindowId);
        _host.RunFor(0.6f);
        var panel = SceneObject.FindFirst<HistoryPanel>()!;
        // The history lists the newest result first, so index 0 is DeepTones and index 1 the
        // sweep; the checks further down rely on that.
        Assert.Equal([TrackGenerator.DeepTones, TrackGenerator.BassSweep], panel.Records.Select(r => r.Track));
        // The newest record is selected when the window opens, so toggling index 1 adds a second
        // one instead of replacing the first.
        Assert.Equal([panel.Records[0].Id], panel.Selected);
        panel.ToggleAt(1);
        Assert.Equal(2, panel.Compared.Count);
        Assert.Equal(2, panel.chart!.Legend.Count);

        // The click is aimed at a point on the screen rather than at the button object, and the
        // step after it lets the export happen before its result is read.
        _host.Click(panel.exportCsv!.SceneObject.RectTransform!.ScreenRect.Center);
        _host.Step();
        Assert.EndsWith("-and-1-more.csv", panel.LastExport);
        var csv = File.ReadAllText(panel.LastExport!);
        Assert.Contains("," + TrackGenerator.DeepTones + ",", csv);
        Assert.Contains("," + TrackGenerator.BassSweep + ",", csv);
        _host.Click(panel.exportPng!.SceneObject.RectTransform!.ScreenRect.Center);
        _host.Step();
        Assert.EndsWith(".png", panel.LastExport);
        Assert.StartsWith(Path.Combine(_host.DataDirectory, HistoryPanel.ExportFolder), panel.LastExport);
        Assert.Contains(Path.GetFileName(panel.LastExport!), panel.status!.Text);
        _host.Click(panel.exportResponse!.SceneObject.RectTransform!.ScreenRect.Center);
        _host.Step();
        // Only the sweep has a response curve; the program's own reader takes the file back.
        var response = Assert.Single(panel.LastExports);
        Assert.EndsWith("-response.txt", response);
        var (content, error) = CalibrationFile.Read(response);
        Assert.Null(error);
        // Reading the file back must give as many points as the sweep's stored curve, so none is
        // lost on the way out or in.
        Assert.Equal(panel.Records[1].Levels.Response!.Points.Count, content!.Response.Points.Count);
        _host.Click(panel.openFolder!.SceneObject.RectTransform!.ScreenRect.Center);
        _host.Step();
        // Comparing the whole list shows that the folder was asked for once, and no other folder
        // besides.
        Assert.Equal([HistoryPanel.ExportDirectory], FolderOpener.Asked);
    }

    [Fact]
    public void The_settings_choose_the_weightings_and_open_the_history()
    {
        var (_, _, registry) = Load(new SimulatedCarInput(0));
        registry.SetWindow(MainScene.SettingsWindowId);
        _host.RunFor(0.6f);
        var settings = registry.SearchWindowInPool(MainScene.SettingsWindowId)!.SceneObject;
        // A fresh host has no stored choice, so these are the defaults the rest of the test moves
        // away from.
        Assert.Equal((FrequencyWeighting.C, TimeWeighting.F), (LevelFormat.Weighting, LevelFormat.TimeWeighting));
        var button = settings.Transform.Find("List/Content/Weighting/Weighting A")!.SceneObject.GetComponent<Button>()!;
        // Invoking OnClick directly keeps the test independent of where the button stands in the
        // scrolling list.
        button.OnClick.Invoke();
        Assert.Equal(FrequencyWeighting.A, LevelFormat.Weighting);
        _host.Step();
        settings.Transform.Find("List/Content/TimeWeighting/Time S")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(TimeWeighting.S, LevelFormat.TimeWeighting);
        _host.Step();
        var history = settings.Transform.Find("List/Content/History/Option")!.SceneObject.GetComponent<Button>()!;
        history.OnClick.Invoke();
        _host.RunFor(0.6f);
        // A window missing from the pool makes this null, which Assert.True also fails on.
        Assert.True(registry.SearchWindowInPool(MainScene.HistoryWindowId)?.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_start_window_shows_the_meters_live_level_its_max_hold_and_each_seconds_figures_during_a_test()
    {
        var (controller, meter, registry) = Load(new SignalInput(Sine(50, -20), "Reference"));
        var start = registry.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;
        string Text(string name) => start.Transform.Find(name)!.SceneObject.GetComponent<Label>()!.Text;
        _host.RunFor(1.5f);
        // C and Fast unless the settings say otherwise: a 50 Hz tone at −20 dBFS is −21.3 dB C.
        Assert.Matches(@"^LCF −21\.[0-4] dBFS$", Text("SplValue"));
        // The maximum may include the onset of the tone and so lie a little above the live level;
        // the pattern therefore allows −20.x as well as −21.x.
        Assert.Matches(@"^20–200 Hz · LCFmax −2[01]\.\d dBFS · not calibrated$", Text("SplDetail"));

        // From here the readings are in dB SPL: with Z weighting the −20 dBFS tone is −20 + 120 =
        // 100 dB.
        CalibrationStore.Save("Reference", new MicrophoneCalibration { OffsetDb = 120, OffsetSource = CalibrationSource.Entered });
        LevelFormat.Weighting = FrequencyWeighting.Z;
        LevelFormat.TimeWeighting = TimeWeighting.S;
        _host.RunFor(0.5f);
        // The Slow weighting has not quite risen after two seconds (−0.6 dB).
        Assert.Matches(@"^LZS (99|100)\.\d dB$", Text("SplValue"));
        Assert.Contains("offset 120.0 dB", Text("SplDetail"));

        // The max-hold follows the loudest, and starts afresh when reset.
        LevelFormat.TimeWeighting = TimeWeighting.F;
        _host.Audio.Microphone.Input = new SignalInput(Sine(50, -10), "Reference");
        _host.RunFor(1.5f);
        _host.Audio.Microphone.Input = new SignalInput(Sine(50, -20), "Reference");
        _host.RunFor(1.5f);
        // The tone has been back at 100 dB for 1.5 seconds by now, so 110 can only come from the
        // hold.
        Assert.Equal(110.0, meter.MaxHold(FrequencyWeighting.Z)!.Value, 0.3);
        start.Transform.Find("ResetMax")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        _host.RunFor(1f);
        Assert.Equal(100.0, meter.MaxHold(FrequencyWeighting.Z)!.Value, 0.3);

        // Silence lies under the meter's linear range, and says so rather than a figure.
        _host.Audio.Microphone.Input = new SignalInput(_ => 0f, "Reference");
        // The Fast level falls 35 dB a second from the tone's 100 dB.
        _host.RunFor(3f);
        // After three seconds the level would be 105 dB lower, well below the 30 dB limit, which
        // at this offset of 120 corresponds to −90 dBFS.
        Assert.Equal("LZF <30.0 dB", Text("SplValue"));
        _host.Audio.Microphone.Input = new SignalInput(Sine(50, -20), "Reference");
        _host.RunFor(1.5f);

        controller.ChangeCurrentTrack(controller.clips.Single(c => c.Name == TrackGenerator.DeepTones));
        controller.StartTest();
        _host.RunFor(3.5f);
        // After 3.5 seconds the last finished second may be the second or the third, depending on
        // when the test's own count began, so the pattern takes either.
        Assert.Matches(@"^Second [23]: LZFmax 100\.[0-3] · LZeq (99\.[7-9]|100\.[0-3]) dB$", Text("SplDetail"));
        controller.StopTest();
    }
}
