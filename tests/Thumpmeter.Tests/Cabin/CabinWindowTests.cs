/*
 * Drives the cabin measurement window on a headless host, with a simulated car or a missing
 * microphone as input, and checks its prompts, curves, exports, history file and messages. Open
 * sets the microphone, loads the main scene, opens the window and gives it a short session;
 * MeasureSeat then presses Measure and waits for the take. The tests read the outcome from the
 * panel's session and labels, and two of them compare the measured curve with the response the car
 * was designed to have. SweepResult goes another way: it runs a bass test and hands back the
 * result window's response panel. The host's data directory holds the history file, which takes
 * write and one test fills by hand.
 */
using Thumpmeter.App;
using Thumpmeter.Cabin;
using Thumpmeter.Levels;
using Thumpmeter.Levels.Views;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Cabin;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.TestSupport;
using Thumpmeter.Views.Cabin;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Cabin;

/// <summary>The cabin window on the headless host, measuring the simulated car as a user would: Measure, seat by seat.</summary>
public sealed class CabinWindowTests : IDisposable
{
    /// <summary>
    /// Made before the host, since field initialisers run in textual order, so that what the host
    /// logs while it starts is caught too.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new(BuildList.ScenesWithoutTutorial);

    public CabinWindowTests()
    {
        // The override is static and would carry over from one test to the next, so it is cleared
        // here before a test and again in Dispose after it.
        CalibrationStore.RunOverride = null;
    }

    public void Dispose()
    {
        CalibrationStore.RunOverride = null;
        // The host goes before the log capture, so the capture still stands while the host shuts
        // down.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>The main scene with <paramref name="input"/> as microphone, the cabin window opened from the start window's button.</summary>
    private CabinPanel Open(MicrophoneInput input, int seats = 3)
    {
        // The microphone is put in place before the scene loads, so the scene finds it from its
        // first frame.
        _host.Audio.Microphone.Input = input;
        _host.LoadScene(BuildList.MainIndex);
        _host.Step();
        var registry = SceneObject.FindFirst<WindowAgregator>()!;
        var start = registry.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;
        // Clicked as a user clicks: the window is made when it first opens.
        _host.Click(start.Transform.Find("CabinButton")!.SceneObject.RectTransform!.ScreenRect.Center);
        // The pool is asked for the window only after these frames, because the click is what
        // makes it.
        _host.Step(2);
        var window = registry.SearchWindowInPool(MainScene.CabinWindowId)!.SceneObject;
        Assert.True(window.ActiveSelf);
        var panel = window.GetComponent<CabinPanel>()!;
        // Short sweeps keep the test quick; the seats are the first of the default walk.
        panel.EnsureSession(new LogSweep(_host.Audio.OutputSampleRate, 10, 500, 2), CabinSession.Seats(seats));
        // Redraws the window for the session just given, so the prompt and buttons the tests read
        // belong to these seats and not to the default walk.
        panel.Refresh();
        return panel;
    }

    /// <summary>
    /// Looks a button up by the name of its scene object, so renaming an object in the window
    /// breaks the tests that use the name.
    /// </summary>
    private static Button Find(CabinPanel panel, string name) => panel.Transform.Find(name)!.SceneObject.GetComponent<Button>()!;

    /// <summary>Presses Measure and waits for the take: its sound on the virtual clock, its analysis on the thread pool.</summary>
    private void MeasureSeat(CabinPanel panel)
    {
        // Counted before the press, so that the last assertion proves this one take added exactly
        // one result.
        var results = panel.Session!.Results.Count;
        Find(panel, "MeasureButton").Press();
        // Checked at once: both waits below also end when nothing runs, so a take that never began
        // would pass straight through them.
        Assert.True(panel.Measurer!.IsRunning);
        // A take that stops early ends this wait as well, and then fails at the result count below
        // instead of running into the time limit.
        Assert.True(_host.RunUntil(() => panel.Measurer.Progress >= 0.99 || !panel.Measurer.IsRunning, 60f));
        // Stepping the virtual clock does not hurry work on the thread pool, so the rest of the
        // take is waited for in real time.
        Assert.True(_host.RunUntilRealtime(() => !panel.Measurer.IsRunning, 60));
        Assert.Equal(results + 1, panel.Session.Results.Count);
    }

    /// <summary>
    /// Walks three seats with the right channel inverted, then recomputes from the car's design
    /// what the report must hold: the seats' curves first, then the average and spread over them.
    /// </summary>
    [Fact]
    public void Three_seats_are_walked_averaged_with_their_spread_and_the_inverted_right_channel_is_named()
    {
        var car = new SimulatedCarInput { Cabin = new SimulatedCabin { CornerHz = 60, RightInverted = true } };
        var panel = Open(car);
        var prompt = panel.Transform.Find("Prompt")!.SceneObject.GetComponent<Label>()!;
        Assert.Equal("Put the microphone at the driver's head and press Measure", prompt.Text);
        Assert.False(Find(panel, "ExportText").Interactable);

        MeasureSeat(panel);
        Assert.Equal("Put the microphone at the passenger's head and press Measure", prompt.Text);
        // The test never moves the car itself: its seat follows the take. The prompt already asks
        // for the passenger here, yet the car still stands at the driver's seat until the next
        // Measure.
        Assert.Equal(CarSeat.Driver, car.Cabin.Seat);
        var verdict = panel.Transform.Find("Verdict")!.SceneObject.GetComponent<Label>()!.Text;
        Assert.Contains("The right channel is inverted: the two cancel", verdict);
        MeasureSeat(panel);
        Assert.Equal(CarSeat.Passenger, car.Cabin.Seat);
        MeasureSeat(panel);
        Assert.Equal(CarSeat.RearLeft, car.Cabin.Seat);
        Assert.Equal("Every seat is measured: the average and its spread are drawn", prompt.Text);
        // With the walk complete there is no seat left to measure, so the button is off.
        Assert.False(Find(panel, "MeasureButton").Interactable);

        // Each seat as the car was designed there, the average their power mean, the spread their range.
        var report = panel.Session!.Report();
        Assert.Equal(["driver", "passenger", "rear left"], report.Seats.Select(s => s.Name));
        var rate = _host.Audio.OutputSampleRate;
        // Takes 10 * log10(2) = 3.01 dB off the sweep's level, the distance between a sine's peak
        // and its RMS. Added to the designed response, which is relative, it puts the expected
        // curve on the measured curve's scale.
        var level = panel.Session.Sweep.LevelDb - 10 * Math.Log10(2);
        foreach (var (seat, i) in new[] { CarSeat.Driver, CarSeat.Passenger, CarSeat.RearLeft }.Select((s, i) => (s, i)))
        {
            // After the walk the car stands at the rear left, so a copy of its cabin is made for
            // the seat under comparison, with the other settings kept.
            var designed = new SimulatedCarInput { Cabin = car.Cabin with { Seat = seat } };
            // The designed response is sampled at the measured spectrum's own bin width, so the
            // smoothing below gathers the same bins on both sides.
            var binHz = panel.Session.Results[i].Response.Spectrum.BinHz;
            var smooth = FineSpectrum.Of(hz => designed.DesignedResponse(hz, rate), binHz, 420);
            foreach (var p in report.Seats[i].Points.Where(p => p.Hz is >= 20 and <= 200))
            {
                // The band holds power, hence 10 and not 20 times the logarithm. The smoothing is
                // the twelfth octave of the measured points; another width would round the curve
                // differently and use up the 0.5 dB allowed.
                var expected = 10 * Math.Log10(smooth.Band(p.Hz, OctaveSmoothing.Twelfth).Power) + level;
                Assert.True(Math.Abs(p.Db - expected) <= 0.5, $"{seat} {p.Hz:0.0} Hz: {p.Db:0.00} against {expected:0.00}");
            }
        }

        foreach (var a in report.Average)
        {
            // Frequencies are matched by exact equality, so the seats and the average must share
            // one grid; a frequency missing from a seat makes Single throw.
            var seats = report.Seats.Select(s => s.Points.Single(p => p.Hz == a.Hz).Db).ToArray();
            // Levels are averaged as power, not as decibels: two seats at 0 and -10 dB give 10 *
            // log10((1 + 0.1) / 2) = -2.6 dB, not -5. Their spread is the plain range, 10 dB.
            Assert.Equal(10 * Math.Log10(seats.Average(db => Math.Pow(10, db / 10))), a.Db, 6);
            Assert.Equal(seats.Max() - seats.Min(), a.SpreadDb, 6);
        }

        // Drawn: the spread band, the target, three seats and their average, with a legend of each.
        Assert.Equal(["spread", "target", "driver", "passenger", "rear left", "average"], panel.Curves.Select(c => c.Name));
        // The spread comes first in the list and is an area, so it carries a lower edge besides
        // its points.
        Assert.NotNull(panel.Curves[0].BandLow);
        var summary = panel.Transform.Find("Summary")!.SceneObject.GetComponent<Label>()!.Text;
        Assert.StartsWith("Within ±3 dB of the target from", summary);
        // The history gains one line for each completed take, so three seats leave three lines.
        Assert.Equal(3, File.ReadAllLines(Path.Combine(_host.DataDirectory, CabinHistory.FileName)).Length);
    }

    /// <summary>
    /// Checks one measured peak in three ways: point by point against the design, by its bare
    /// height, and by the words of the summary.
    /// </summary>
    [Fact]
    public void A_known_peak_of_6_dB_at_50_Hz_on_the_played_sweep_is_measured_through_the_program_as_designed()
    {
        // The car adds nothing but a peaking band on what it plays: the measured curve is that band, smoothed.
        var car = new SimulatedCarInput { Cabin = new SimulatedCabin { Equalizer = (50, 6, 4) } };
        var panel = Open(car, seats: 1);
        MeasureSeat(panel);

        var response = panel.Session!.Results[0].Response;
        var designed = FineSpectrum.Of(hz => car.DesignedResponse(hz, _host.Audio.OutputSampleRate), response.Spectrum.BinHz, 420);
        foreach (var p in response.Points(OctaveSmoothing.Twelfth).Where(p => p.Hz is >= 20 and <= 200))
        {
            var expected = 10 * Math.Log10(designed.Band(p.Hz, OctaveSmoothing.Twelfth).Power) + response.LevelDb;
            Assert.True(Math.Abs(p.Db - expected) <= 0.5, $"{p.Hz:0.0} Hz: {p.Db:0.00} against {expected:0.00}");
        }

        // Two octaves above the peak the band has all but faded, so the difference between the two
        // levels is the peak's height, whatever the overall level. No smoothing is used, since it
        // would flatten the top.
        Assert.InRange(response.At(50, OctaveSmoothing.None).Db - response.At(200, OctaveSmoothing.None).Db, 5.8, 6.2);
        // Against a flat target the summary names it.
        panel.Session.Target = TargetCurve.BuiltIn(80, 0);
        // The peak may be named one hertz under its designed frequency, but its height has to read
        // +6 dB.
        Assert.Matches(@"; a peak of \+6 dB at (49|50) Hz\.", panel.Session.Report().Deviation!.Summary());
    }

    /// <summary>
    /// Exports one measured seat in the three formats, then feeds the text files back in: the
    /// seat's as an overlay, the target's as the target, and last a broken one that must be
    /// refused.
    /// </summary>
    [Fact]
    public void The_exports_write_the_response_text_the_impulse_WAV_and_the_picture_and_a_text_comes_back_as_an_overlay()
    {
        var panel = Open(new SimulatedCarInput { Cabin = new SimulatedCabin { CornerHz = 60 } }, seats: 1);
        MeasureSeat(panel);

        // A target unlike the default, so that the import further down can be seen to bring this
        // one back.
        panel.Session!.Target = TargetCurve.BuiltIn(70, 8);
        panel.Export(CabinPanel.ExportKind.Text);
        // The text export writes two files, one for the seat and one for the target, told apart by
        // the ends of their names.
        Assert.Equal(2, panel.LastExport.Count);
        var text = File.ReadAllText(panel.LastExport.Single(p => p.EndsWith("-driver.txt", StringComparison.Ordinal)));
        var targetFile = panel.LastExport.Single(p => p.EndsWith("-target.txt", StringComparison.Ordinal));
        Assert.StartsWith("* Thumpmeter ", text);
        Assert.Contains("* Smoothing: 1/12 octave\n", text);
        Assert.Contains("* Calibration: none (levels in dBFS at the microphone)\n", text);
        Assert.Contains("* Freq(Hz) SPL(dB) Phase(degrees)\n10.000 ", text);

        panel.Export(CabinPanel.ExportKind.Wav);
        var wav = File.ReadAllBytes(Assert.Single(panel.LastExport));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The two bytes at offset 20 of a WAV header are the sample format; 3 means IEEE floating
        // point, 1 would be integer PCM.
        Assert.Equal(3, BitConverter.ToInt16(wav, 20));
        // At least as many samples as the output rate, which makes the impulse one second or
        // longer.
        Assert.True(panel.Session!.Results[0].Response.Impulse.Length >= _host.Audio.OutputSampleRate);

        panel.Export(CabinPanel.ExportKind.Png);
        var png = File.ReadAllBytes(Assert.Single(panel.LastExport));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        // The overlay is named after its file, so a name of its own tells it from the measured
        // seat. WriteAllText makes no folder, so the exports folder must already be there.
        var exported = Path.Combine(_host.DataDirectory, "exports", "earlier.txt");
        File.WriteAllText(exported, text);
        Assert.True(panel.ImportOverlay(exported));
        var overlay = panel.Curves.Single(c => c.Name == "earlier");
        // The text carries three decimals, so the measured levels are rounded likewise before the
        // comparison.
        Assert.Equal(panel.Session.Report().Seats[0].Points.Select(p => Math.Round(p.Db, 3)), overlay.Points.Select(p => p.Db));

        // The exported target comes back as the target, not as a curve.
        panel.Session.Target = TargetCurve.Default;
        Assert.True(panel.ImportOverlay(targetFile));
        // The target returns as a list of points, without its knee and gain, so it is recognised
        // by its values. With the knee at 70 Hz the full 8 dB holds up to 70 / 4 = 17.5 Hz: 15 Hz
        // lies below that, 150 Hz beyond the knee.
        Assert.False(panel.Session.Target.IsBuiltIn);
        Assert.Equal(8, panel.Session.Target.DbAt(15), 1);
        Assert.Equal(0, panel.Session.Target.DbAt(150), 1);
        Assert.DoesNotContain(panel.Curves, c => c.Name.EndsWith("-target", StringComparison.Ordinal));

        File.WriteAllText(exported, "20 1\n10 2\n");
        Assert.False(panel.ImportOverlay(exported));
        Assert.Contains("earlier.txt is not drawn: line 2: the frequency does not rise", panel.Transform.Find("Status")!.SceneObject.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Types a target into the field, measures against it, then tries two texts that must be
    /// refused, and ends by going back to a built-in target with the knee's button.
    /// </summary>
    [Fact]
    public void Target_points_typed_in_the_window_become_the_target_and_a_point_that_cannot_be_used_is_named()
    {
        var panel = Open(new SimulatedCarInput { Cabin = new SimulatedCabin { CornerHz = 60 } }, seats: 1);
        var field = panel.Transform.Find("TargetPoints")!.SceneObject.GetComponent<TargetPointsField>()!;
        Label Text(string name) => panel.Transform.Find(name)!.SceneObject.GetComponent<Label>()!;
        Assert.Equal("20 10; 80 0", field.Text);

        // As a user types: a click at the field's end, the shown points taken back, new ones, Enter.
        var rect = field.SceneObject.RectTransform!.ScreenRect;
        // Just inside the right edge, so the caret lands behind the last character and Backspace
        // can reach the whole text.
        _host.Click(new System.Numerics.Vector2(rect.XMax - 4, rect.Center.Y));
        Assert.True(TargetPointsField.HasFocus);
        // One key press to a frame, as the field takes its input when the host steps. The loop
        // ends only once Backspace has emptied the text.
        while (field.Text.Length > 0)
        {
            _host.Input.PressKey(Platform.Input.Key.Backspace);
            _host.Step();
        }

        // One level is written with a decimal comma: 9,5 has to be read as 9.5, and the field
        // shows it with a point once the target is taken.
        _host.Input.Type("16 12; 40 9,5; 63 2; 100 0");
        _host.Step();
        _host.Input.PressKey(Platform.Input.Key.Enter);
        _host.Step();
        Assert.Equal([(16.0, 12.0), (40.0, 9.5), (63.0, 2.0), (100.0, 0.0)], panel.Session!.Target.Points!.Points);
        Assert.Equal("Target: points of your own", Text("Target").Text);
        Assert.Equal("Target set from 4 points", Text("Status").Text);
        Assert.Equal("16 12; 40 9.5; 63 2; 100 0", field.Text);

        // The seat is measured against the typed target, and the history keeps its points.
        MeasureSeat(panel);
        // The same object, not an equal one: the report's deviation is worked out against the very
        // target that was typed.
        Assert.Same(panel.Session.Target, panel.Session.Report().Deviation!.Target);
        var kept = File.ReadAllLines(Path.Combine(_host.DataDirectory, CabinHistory.FileName)).Single();
        // A target made of points has no knee or gain, so both are written as null and the points
        // stand beside them.
        Assert.Contains("\"kneeHz\":null,\"gainDb\":null", kept);
        Assert.Contains("\"points\":[[16,12],[40,9.5],[63,2],[100,0]]", kept);

        // A point that cannot be used is named in the warning colour; the target stays and so does the text.
        var typed = panel.Session.Target;
        _host.Click(new System.Numerics.Vector2(rect.XMax - 4, rect.Center.Y));
        // Typed behind the four points already there, it becomes the fifth; 50 Hz is not above the
        // 100 Hz before it, so the whole text is refused.
        _host.Input.Type("; 50 3");
        _host.Step();
        _host.Input.PressKey(Platform.Input.Key.Enter);
        _host.Step();
        Assert.Equal("Point 5 (“50 3”): its frequency is not above the one before", Text("Status").Text);
        Assert.Equal(SceneUi.Warning.ToHex(), Text("Status").Color.ToHex());
        Assert.Same(typed, panel.Session.Target);
        Assert.Equal("16 12; 40 9.5; 63 2; 100 0; 50 3", field.Text);
        field.Text = "40";
        // The button submits the field's text as Enter does. A lone 40 has no level beside it and
        // cannot make the two points a target needs.
        _host.Click(Find(panel, "UsePoints").SceneObject.RectTransform!.ScreenRect.Center);
        Assert.Equal("Type 2 to 64 points as “Hz dB; Hz dB; …”", Text("Status").Text);

        // The knee's + puts the built-in target back; the field shows it and the complaint goes.
        Find(panel, "KneeUp").Press();
        Assert.True(panel.Session.Target.IsBuiltIn);
        // The knee stands at 90 Hz, ten above the 80 Hz shown at the start, and the gain is still
        // 10 dB. The first point lies at a quarter of the knee: 90 / 4 = 22.5 Hz.
        Assert.Equal("22.5 10; 90 0", field.Text);
        Assert.Equal(SceneUi.Muted.ToHex(), Text("Status").Color.ToHex());
    }

    /// <summary>
    /// Breaks off a take twice, first by closing the window and then by loading the scene anew, and
    /// checks that neither leaves a result, a history file or an unexpected exception.
    /// </summary>
    [Fact]
    public void A_take_cut_short_by_the_window_closing_or_the_scene_ending_keeps_nothing_and_throws_nothing()
    {
        var panel = Open(new SimulatedCarInput { Cabin = new SimulatedCabin { CornerHz = 60 } }, seats: 1);
        Find(panel, "MeasureButton").Press();
        // Half a second in, the sweep is still sounding, so the window closes in the middle of the
        // take.
        _host.RunFor(0.5f);
        _host.Click(Find(panel, "BackButton").SceneObject.RectTransform!.ScreenRect.Center);
        Assert.False(panel.Measurer!.IsRunning);
        Assert.Empty(panel.Session!.Results);

        // Opened again, the seat is measured afresh; the program's end in the middle of a take is no error.
        var registry = SceneObject.FindFirst<WindowAgregator>()!;
        // The panel found at the start is used again below, so the window must come back as the
        // same object, with the message of the broken take still on it.
        registry.SetWindow(MainScene.CabinWindowId);
        _host.Step(2);
        Assert.Equal("The measurement stopped before it was complete", panel.Transform.Find("Status")!.SceneObject.GetComponent<Label>()!.Text);
        Find(panel, "MeasureButton").Press();
        Assert.True(panel.Measurer.IsRunning);
        _host.RunFor(0.5f);
        _host.LoadScene(BuildList.MainIndex);
        // Frames after the reload give anything left over from the old take a chance to throw
        // before the log is read.
        _host.Step(2);
        // (The headless host has no phone plugins: their missing classes are said as exceptions on every load.)
        Assert.DoesNotContain(_log.Texts(Platform.Logging.LogType.Exception), t => !t.StartsWith("JavaException: java.lang.ClassNotFoundException", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_host.DataDirectory, CabinHistory.FileName)));
    }

    [Fact]
    public void The_bass_sweep_result_draws_the_last_cabin_average_level_matched_as_dots_and_a_damaged_one_not_at_all()
    {
        // A flat cabin average, far below the sweep's level: matched, every dot stands at the sweep's median level.
        var history = Path.Combine(_host.DataDirectory, CabinHistory.FileName);
        // One level from 10 to 300 Hz, wide enough to span the sweep's points: a point outside the
        // average would get no dot and the count below would fall short.
        const string flat = "{\"date\":\"2027-01-02T10:00:00Z\",\"microphone\":\"m\",\"report\":{\"average\":[{\"hz\":10,\"db\":-70,\"spreadDb\":0},{\"hz\":300,\"db\":-70,\"spreadDb\":0}]}}";
        // The older line has a report without an average. The test passes only if the last line is
        // the one read.
        File.WriteAllText(history, "{\"date\":\"2027-01-01T10:00:00Z\",\"report\":{\"seats\":[]}}\n" + flat + "\n");
        var (response, panel) = SweepResult();
        var chart = panel.GetComponent<ResponseChart>()!;
        var dots = panel.GetComponentsInChildren<Image>().Where(i => i.Name.StartsWith("Dot", StringComparison.Ordinal) && i.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(response.Points.Count, dots.Count);
        var levels = response.Points.Select(p => p.Db).Order().ToList();
        // The middle level, or the mean of the middle two when the count is even: 1, 2, 4, 9 gives
        // 3. Matching shifts the average by the median difference, and for a flat average that
        // puts it on the curve's own median.
        var median = levels.Count % 2 == 1 ? levels[levels.Count / 2] : (levels[levels.Count / 2 - 1] + levels[levels.Count / 2]) / 2;
        // Turns the level into a fraction of the chart's height, 0 at the bottom of the range and
        // 1 at the top, as the dots' anchors are given.
        var y = (float)((median - chart.Range.Bottom) / (chart.Range.Top - chart.Range.Bottom));
        Assert.All(dots, d => Assert.Equal(y, d.RectTransform!.AnchorMin.Y, 3));
        Assert.EndsWith("\nDots: the cabin measured on 2027-01-02, level-matched", panel.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!.Text);

        // A damaged last measurement draws no dots, says so in the log, and the sweep's own curve stands.
        File.AppendAllText(history, "{\"date\":\"2027-01-03T10:00:00Z\",\"report\":{\"average\":[{\"hz\":1");
        // The appended line breaks off inside a number. It is now the last, and the whole line
        // before it must not be used in its place.
        var (_, again) = SweepResult();
        Assert.DoesNotContain(again.GetComponentsInChildren<Image>(), i => i.Name.StartsWith("Dot", StringComparison.Ordinal) && i.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain("Dots", again.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.True(_log.Has(Platform.Logging.LogType.Warning, "Cabin: the last measurement could not be read"));
    }

    /// <summary>A "Bass Sweep" test on the simulated car (the scene loaded at its first call) and the result window's response panel.</summary>
    private (ResponseCurve Response, SceneObject Panel) SweepResult()
    {
        if (BassTesterController.Instance is null)
        {
            _host.Audio.Microphone.Input = new SimulatedCarInput(9);
            _host.LoadScene(BuildList.MainIndex);
            _host.Step();
        }

        var registry = SceneObject.FindFirst<WindowAgregator>()!;
        // Matches only a result window that was made and is open, as on the second call. It is
        // closed first, so that the result read at the end comes from the new run.
        if (registry.SearchWindowInPool(MainScene.ResultWindowId) is { SceneObject.ActiveSelf: true } shown)
        {
            _host.Click(shown.SceneObject.Transform.Find("BackButton")!.SceneObject.RectTransform!.ScreenRect.Center);
            _host.RunFor(0.6f);
        }

        var controller = BassTesterController.Instance!;
        // The track is chosen before the start; Single fails the test if the sweep is missing from
        // the clips or listed twice.
        controller.ChangeCurrentTrack(controller.clips.Single(c => c.Name == Thumpmeter.Tracks.BuiltIn.TrackGenerator.BassSweep));
        controller.StartTest();
        Assert.True(_host.RunUntil(() => !controller.IsRunning, 45f));
        _host.RunFor(0.6f);
        var result = registry.SearchWindowInPool(MainScene.ResultWindowId)!.SceneObject;
        Assert.True(result.ActiveInHierarchy);
        // The result shows the record as the history keeps it (levels to 0.1 dB).
        return (SplMeter.Instance!.ResultRecord()!.Levels.Response!, result.Transform.Find("Response")!.SceneObject);
    }

    /// <summary>
    /// Pairs the name of a fault with the start of the message it must bring; the test builds the
    /// input from the name.
    /// </summary>
    public static TheoryData<string, string> Spoiled => new()
    {
        { "overload", "The recording reached full scale" },
        { "noise", "The sweep does not stand 10 dB above the noise" },
        { "none", "No microphone to record with" },
    };

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void A_spoiled_take_says_what_to_do_and_keeps_nothing(string kind, string message)
    {
        // The last arm takes every name not listed above it, so a new kind of fault needs an arm
        // of its own or it runs without a microphone.
        MicrophoneInput input = kind switch
        {
            "overload" => new SimulatedCarInput(40) { Cabin = new SimulatedCabin { CornerHz = 60 } },
            "noise" => new SimulatedCarInput { Cabin = new SimulatedCabin { RoadNoiseDb = -15 } },
            _ => new NoMicrophoneInput(),
        };
        var panel = Open(input, seats: 1);
        Find(panel, "MeasureButton").Press();
        // Neither the start nor this wait is asserted, unlike in MeasureSeat, because a take
        // without a microphone may be over at once. The real-time wait after it decides.
        _host.RunUntil(() => panel.Measurer!.Progress >= 0.99 || !panel.Measurer.IsRunning, 60f);
        Assert.True(_host.RunUntilRealtime(() => !panel.Measurer!.IsRunning, 60));

        Assert.Empty(panel.Session!.Results);
        Assert.StartsWith(message, panel.Transform.Find("Status")!.SceneObject.GetComponent<Label>()!.Text);
        // The button is free again, so the user can repeat the same seat after following the
        // advice.
        Assert.True(Find(panel, "MeasureButton").Interactable);
        Assert.False(File.Exists(Path.Combine(_host.DataDirectory, CabinHistory.FileName)));
    }
}
