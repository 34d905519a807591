/*
 * Runs the bass test scene headlessly and follows it from the start window through a measured test
 * to the result window. Each test builds at least one Run, which sets the microphone input, loads
 * the scene and waits for a track name before the test body begins. The tests then click at screen
 * positions or call the controller, let the host advance time, and read the outcome from labels,
 * meters and the controller's counters. Application.Language is static, so tests that change it
 * set it back to English before they end.
 */
using System.Text.Json;
using Thumpmeter.App;
using Thumpmeter.Host;
using Thumpmeter.Levels;
using Thumpmeter.Levels.Views;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.TestSupport;
using Thumpmeter.Tests.BassTest;
using Thumpmeter.Tracks.BuiltIn;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Settings;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Scenes;

/// <summary>The program's bass test scene, run as the program runs it, with the simulated car as microphone.</summary>
public class MainSceneTests
{
    /// <summary>
    /// Owns one host with the loaded scene and a log capture around it. A test that needs several
    /// cars makes one Run per car, so that no counters or windows carry over from one to the next.
    /// </summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// With no gain given, the host keeps its own initial input, for which the start window
        /// reports that no microphone was chosen.
        /// </summary>
        public Run(float? bassGainDb = null)
        {
            Log = new LogCapture();
            Host = new HeadlessHost(BuildList.ScenesWithoutTutorial);
            if (bassGainDb is { } gain)
            {
                // Set before the scene loads, so that the scene's first look at the microphone
                // already finds the car.
                Host.Audio.Microphone.Input = new SimulatedCarInput(gain);
            }

            Host.LoadScene(BuildList.MainIndex);
            Host.Step();
            // The lookups come after the load and one step because they find objects of the loaded
            // scene; before that there is nothing to find.
            Controller = BassTesterController.Instance!;
            Registry = SceneObject.FindFirst<WindowAgregator>()!;
            // The built-in tracks are made in the background on a process's first scene.
            Host.RunUntilRealtime(() => Text(Start, "TrackPanel/TrackName").Length > 0);
        }

        public HeadlessHost Host { get; }

        public LogCapture Log { get; }

        public BassTesterController Controller { get; }

        public WindowAgregator Registry { get; }

        /// <summary>
        /// Searched anew at each access. The start window has to be in the pool, otherwise the
        /// access throws.
        /// </summary>
        public SceneObject Start => Registry.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;

        /// <summary>
        /// Null as long as the pool holds no result window. A window that is there may still be
        /// hidden, so callers check ActiveSelf as well.
        /// </summary>
        public SceneObject? Result => Registry.SearchWindowInPool(MainScene.ResultWindowId)?.SceneObject;

        /// <summary>
        /// The path names the children from the window downwards, separated by slashes. A missing
        /// part throws here, at the lookup, and not in a later assertion.
        /// </summary>
        public static SceneObject Part(SceneObject window, string path) => window.Transform.Find(path)!.SceneObject;

        public static string Text(SceneObject window, string path) => Part(window, path).GetComponent<Label>()!.Text;

        /// <summary>
        /// Only a position reaches the host, not the button itself, so the part must be laid out on
        /// screen when this is called.
        /// </summary>
        public void Click(SceneObject window, string path) => Host.Click(Part(window, path).RectTransform!.ScreenRect.Center);

        /// <summary>A whole test of <paramref name="track"/>; the good segments' share.</summary>
        public double Test(string track)
        {
            // Single throws when no clip, or more than one, has the name, so a misspelt track
            // cannot pass as a bad result.
            Controller.ChangeCurrentTrack(Controller.clips.Single(c => c.Name == track));
            Controller.StartTest();
            // The screen gives the beat track 32 s, so 45 s leaves room to finish while a test
            // that hangs still fails.
            Assert.True(Host.RunUntil(() => !Controller.IsRunning, 45f));
            // The cast keeps the fraction: 15 of 31 gives 0.48, where integer division would give
            // 0. With no segments at all the result is NaN, which meets none of the expectations
            // below.
            return Controller.goodSegmentsCount / (double)Controller.totalSegmentsCount;
        }

        /// <summary>
        /// Reverse order of creation: the capture outlives the host, so messages logged while the
        /// host closes still land in it.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Log.Dispose();
        }
    }

    /// <summary>
    /// Checks the references between the scene's components. A wrong link here would let the scene
    /// load without an error and yet measure the wrong sound.
    /// </summary>
    [Fact]
    public void The_program_starts_in_the_bass_test_scene_wired_for_the_test()
    {
        Assert.Equal(MainScene.SceneName, BuildList.Scenes[BuildList.MainIndex].Name);
        using var run = new Run();
        var c = run.Controller;

        Assert.Empty(run.Log.Texts(LogType.Error));
        Assert.Equal([MainScene.StartWindowId], run.Registry.History);
        Assert.Equal(TrackGenerator.BassBeat, Run.Text(run.Start, "TrackPanel/TrackName"));
        Assert.Equal(TrackGenerator.Names, c.clips.Select(clip => clip.Name));
        // Music and microphone playback must go to different mixer groups; Same compares
        // references, so a group that merely looks alike fails.
        Assert.Same(run.Host.Audio.MusicGroup, c.musicSource!.Source.OutputAudioMixerGroup);
        var playback = c.audioRecorder!.audioSourceS!.Source;
        Assert.Same(run.Host.Audio.MicrophoneGroup, playback.OutputAudioMixerGroup);
        var tracker = SceneObject.FindFirst<AudioEventListener>()!;
        Assert.Equal(FrequencyRange.Bass, tracker.frequencyRange);
        // The listener holds an index, not a source. Following it through the sampler shows that
        // the bass is taken from the recorder's playback and not from the music.
        Assert.Same(playback, AudioSampler.instance!.audioSources[tracker.audioSource]);
        var bass = SceneObject.FindFirst<AudioBassDataListener>()!;
        // Controller and listener have to share one data object, since values put into a separate
        // copy would not reach the other side.
        Assert.Same(c.bassAudioData, bass.audioData);
        Assert.Equal((MainScene.Calibration.BassMinimum, MainScene.Calibration.BassMaximum), (bass.minimumValue, bass.maximumValue));
        Assert.Same(c.volumeAudioData, SceneObject.FindFirst<AudioVolumeDataListener>()!.audioData);
        Assert.True(Run.Part(run.Start, "StartButton").GetComponent<Button>()!.IsInteractable());
        Assert.False(Run.Part(run.Start, "StopButton").GetComponent<Button>()!.IsInteractable());
    }

    [Fact]
    public void A_test_through_the_screens_a_strong_car_scores_ten_and_back_returns_to_the_start()
    {
        using var run = new Run(bassGainDb: 12);
        run.Click(run.Start, "StartButton");
        Assert.True(run.Controller.IsRunning);
        Assert.True(Run.Part(run.Start, "RunningStatus").ActiveSelf);
        Assert.False(Run.Part(run.Start, "IdleHint").ActiveSelf);
        Assert.False(Run.Part(run.Start, "TrackPanel/ChooseTrack").GetComponent<Button>()!.IsInteractable());
        // The odd 0.2 s keeps the time away from a full second, so a frame more or less cannot
        // turn the text into 2 s or 4 s.
        run.Host.RunFor(3.2f);
        Assert.Equal("3 s of 32 s", Run.Text(run.Start, "RunningStatus/Progress"));
        Assert.True(Run.Part(run.Start, "BassMeter").GetComponent<Slider>()!.Value > 0.3f);

        // About 29 s of the test remain. The pattern covers both a result window that is not in
        // the pool yet and one that is still hidden.
        Assert.True(run.Host.RunUntil(() => run.Result is { ActiveSelf: true }, 40f));
        var result = run.Result!;
        // All 31 segments are good, so the base is 10 * 31 / 31 = 10 already, and the random bonus
        // must not lift the score above ten.
        Assert.Equal("10", Run.Text(result, "Score"));
        Assert.Equal(SceneUi.Good.ToHex(), Run.Part(result, "Score").GetComponent<Label>()!.Color.ToHex());
        Assert.Equal("31 of 31 seconds had strong bass.", Run.Text(result, "Details"));

        // Time for the change of windows to settle before the click, and again after it before the
        // windows' states are read.
        run.Host.RunFor(0.5f);
        run.Click(result, "BackButton");
        run.Host.RunFor(0.5f);
        Assert.False(result.ActiveSelf);
        Assert.Equal([MainScene.StartWindowId], run.Registry.History);
        Assert.True(run.Registry.SearchWindowInPool(MainScene.StartWindowId)!.Focus);
        Assert.True(Run.Part(run.Start, "IdleHint").ActiveSelf);
        Assert.True(Run.Part(run.Start, "StartButton").GetComponent<Button>()!.IsInteractable());
        Assert.Empty(run.Log.Texts(LogType.Error));
    }

    /// <summary>
    /// Goes through the notice's states in one run: no microphone, an unreadable file, a working
    /// input, and music that is silent for two different reasons.
    /// </summary>
    [Fact]
    public void The_start_window_says_when_there_is_no_microphone_and_when_a_running_test_hears_muted_music()
    {
        using var run = new Run();
        Assert.Equal("No microphone: No microphone was chosen.", Run.Text(run.Start, "Notice"));
        // The problem carries the full path, but the notice names just the file: /cars/cabin.wav
        // appears as cabin.wav.
        run.Host.Audio.Microphone.Input = new NoMicrophoneInput(new(MicrophoneProblemKind.FileUnreadable, "/cars/cabin.wav"));
        run.Host.RunFor(0.3f);
        Assert.Equal("No microphone: The file cabin.wav could not be read.", Run.Text(run.Start, "Notice"));
        // Each language joins the two with its own colon.
        foreach (var (tag, start) in new[] { ("fr", "Pas de micro : "), ("ja", "マイクがありません："), ("de", "Kein Mikrofon: ") })
        {
            Application.Language = System.Globalization.CultureInfo.GetCultureInfo(tag);
            Assert.StartsWith(start, MeasurementNotice.Compose(new(MicrophoneProblemKind.NotChosen), false));
        }

        // The language is static and the texts checked below are English.
        Application.Language = System.Globalization.CultureInfo.GetCultureInfo("en-US");

        run.Host.Audio.Microphone.Input = new SimulatedCarInput(0);
        run.Host.RunFor(0.3f);
        Assert.Equal("", Run.Text(run.Start, "Notice"));
        run.Click(run.Start, "StartButton");
        // Losing the focus mutes the music source itself; the mixer's volume, tried further down,
        // is a separate way to silence that leaves the source's Mute flag alone.
        run.Host.Input.Focus(false);
        run.Host.RunFor(0.3f);
        Assert.True(run.Controller.musicSource!.Source.Mute);
        Assert.Equal("The music is muted: the test hears silence.", Run.Text(run.Start, "Notice"));
        run.Host.Input.Focus(true);
        run.Host.RunFor(0.3f);
        Assert.Equal("", Run.Text(run.Start, "Notice"));

        // The volume at its centre is silence too.
        run.Host.Audio.MusicMixer.SetFloat(AudioSystem.VolumeParameter, float.NegativeInfinity);
        run.Host.RunFor(0.3f);
        Assert.Equal("The music is muted: the test hears silence.", Run.Text(run.Start, "Notice"));
        // The mixer is still silent at this point. The notice goes away all the same, because
        // muted music matters just while a test listens to it.
        run.Controller.StopTest();
        run.Host.RunFor(0.3f);
        Assert.Equal("", Run.Text(run.Start, "Notice"));
    }

    /// <summary>
    /// Monitor and test both need the microphone. The monitor drives the meters while idle, gives
    /// way when the test starts and resumes once it is stopped.
    /// </summary>
    [Fact]
    public void The_meters_follow_a_loud_microphone_file_before_start_and_the_test_takes_the_recording_over()
    {
        using var run = new Run();
        var wav = Path.Combine(run.Host.DataDirectory, "loud cabin.wav");
        // A 100 Hz tone at 0.9 of full scale: low enough for the bass meter and loud enough to
        // bring both meters past the half.
        TestWav.Write(wav, 2, t => 0.9 * Math.Sin(2 * Math.PI * 100 * t));
        var monitor = run.Start.GetComponent<MicrophoneMonitor>()!;
        var bass = Run.Part(run.Start, "BassMeter").GetComponent<Slider>()!;
        var microphone = Run.Part(run.Start, "MicrophoneMeter").GetComponent<Slider>()!;
        Assert.Equal(0f, bass.Value);

        run.Host.Audio.Microphone.Input = new FileInput(wav);
        run.Host.RunFor(1f);
        Assert.False(run.Controller.IsRunning);
        Assert.True(monitor.IsMonitoring);
        Assert.True(bass.Value > 0.5f, $"bass meter {bass.Value}");
        Assert.True(microphone.Value > 0.5f, $"microphone meter {microphone.Value}");

        run.Click(run.Start, "StartButton");
        // Read right after the click, before time runs on: the monitor has to let go as part of
        // the start, not some frames later.
        Assert.False(monitor.IsMonitoring);
        run.Host.RunFor(1f);
        Assert.True(run.Controller.IsRunning);
        Assert.True(run.Controller.audioRecorder!.IsRecording);
        run.Click(run.Start, "StopButton");
        run.Host.RunFor(1f);
        Assert.True(monitor.IsMonitoring);
        Assert.True(bass.Value > 0.5f, $"bass meter after the test {bass.Value}");
        Assert.Empty(run.Log.Texts(LogType.Error));
        // Catches a warning that begins with "Can't" and mentions recording in any letter case, as
        // a clash over the microphone would log. Other warnings are let through.
        Assert.DoesNotContain(run.Log.Texts(LogType.Warning), w => w.Contains("recording", StringComparison.OrdinalIgnoreCase) && w.StartsWith("Can't", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compares three views of one test: the controller's counters, the JSON of the autotest and
    /// what the result window shows.
    /// </summary>
    [Fact]
    public void The_result_explains_the_score_with_a_chart_that_matches_the_autotest_segments_in_every_language()
    {
        using var run = new Run(bassGainDb: 0);
        run.Test(TrackGenerator.BassBeat);
        Assert.True(run.Host.RunUntil(() => run.Result is { ActiveSelf: true }, 5f));
        var c = run.Controller;
        // The test needs good and weak seconds side by side; with one kind alone, a chart that
        // gave all bars the same colour would pass.
        Assert.InRange(c.goodSegmentsCount, 1, c.totalSegmentsCount - 1);

        var json = JsonDocument.Parse(Autotest.Format(TrackGenerator.BassBeat, c)).RootElement;
        var segments = json.GetProperty("segments").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        var threshold = json.GetProperty("threshold").GetDouble();
        var chart = run.Result!.GetComponentInChildren<SegmentChart>()!;
        // The JSON holds the peaks with four decimals, so the bars' values are rounded alike
        // before the comparison.
        Assert.Equal(segments, chart.Bars.Select(b => Math.Round((double)b.Peak, 4)));
        Assert.Equal(segments.Select(s => s > threshold), chart.Bars.Select(b => b.Good));
        Assert.Equal(json.GetProperty("good").GetInt32(), chart.Bars.Count(b => b.Good));
        // Each bar is the meter's second: its bass LCFmax (C, the default weighting) on the dB axis, coloured by the test's segment.
        var seconds = json.GetProperty("levels").GetProperty("meter").GetProperty("secondsCFmax").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.Equal(seconds, chart.Decibels.Select(d => Math.Round(d, 1)));
        var (bottom, top) = chart.DecibelRange;
        // The axis ends on full tens and encloses all levels, so no bar can run out of the plot.
        Assert.True(top >= seconds.Max() && bottom <= seconds.Min() && top % 10 == 0 && bottom % 10 == 0, $"axis {bottom}…{top}");
        for (var i = 0; i < seconds.Length; i++)
        {
            var bar = chart.BarImages[i];
            // The bar's height is the level's share of the axis: on an axis from -60 to -20, a
            // level of -30 gives (-30 + 60) / 40 = 0.75.
            Assert.Equal((float)((chart.Decibels[i] - bottom) / (top - bottom)), bar.RectTransform!.AnchorMax.Y, 4);
            // The meter may count more seconds than the test has segments. The index check comes
            // first, and a bar without a segment takes the warning colour.
            Assert.Equal((i < segments.Length && chart.Bars[i].Good ? SceneUi.Good : SceneUi.Warning).ToHex(), bar.Color.ToHex());
        }

        // The test's threshold is on its own scale, not in dB: the colours carry it.
        Assert.False(run.Result!.Transform.Find("Chart/Plot/Threshold")?.SceneObject.ActiveSelf ?? false);
        Assert.Equal(LevelFormat.Number(top, "0") + " dBFS C", Run.Text(run.Result!, "Chart/Plot/Level 2"));
        Assert.Equal(LevelFormat.Number(bottom, "0"), Run.Text(run.Result!, "Chart/Plot/Level 0"));
        Assert.Equal("0 s", Run.Text(run.Result!, "Chart/Plot/Tick 0"));
        Assert.Equal($"{seconds.Length} s", Run.Text(run.Result!, "Chart/Plot/Tick 2"));

        var score = json.GetProperty("score").GetInt32();
        // Integer division drops the remainder: 15 of 31 gives 150 / 31 = 4. What the score has
        // beyond that is shown as the bonus.
        var basePart = 10 * c.goodSegmentsCount / c.totalSegmentsCount;
        Assert.Equal($"{c.goodSegmentsCount} of {c.totalSegmentsCount} seconds had strong bass.", Run.Text(run.Result!, "Details"));
        Assert.Equal($"{basePart} for the good seconds + {score - basePart} random bonus · Settings → Repeatable score", Run.Text(run.Result!, "Breakdown"));
        // Only the beginning is compared, since the date after it changes from run to run.
        Assert.StartsWith("Bass Beat  ·  ", Run.Text(run.Result!, "TrackAndDate"));

        // Every language shows the same numbers as the score and the chart.
        foreach (var tag in new[] { "de", "es", "fr", "it", "pt", "ru", "zh", "ja", "ko" })
        {
            Application.Language = System.Globalization.CultureInfo.GetCultureInfo(tag);
            // Hiding and showing the window makes it compose its texts again, now in the new
            // language.
            run.Result!.SetActive(false);
            run.Result.SetActive(true);
            var details = Run.Text(run.Result, "Details");
            Assert.Contains(c.goodSegmentsCount.ToString(), details);
            Assert.Contains(c.totalSegmentsCount.ToString(), details);
            var breakdown = Run.Text(run.Result, "Breakdown");
            Assert.Contains(basePart.ToString(), breakdown);
            Assert.Contains((score - basePart).ToString(), breakdown);
            // A brace left in a text would be a placeholder that the translation's format did not
            // fill.
            Assert.DoesNotContain("{", details + breakdown + Run.Text(run.Result, "Chart/Plot/Tick 2"));
        }

        Application.Language = System.Globalization.CultureInfo.GetCultureInfo("en-US");
    }

    [Fact]
    public void A_repeatable_score_has_no_bonus_and_says_so()
    {
        using var run = new Run(bassGainDb: 0);
        Assert.False(UserSettings.RepeatableScore);
        Assert.Equal(UserSettings.SceneBonusRange, run.Controller.randomScoreRange);
        UserSettings.RepeatableScore = true;
        // Read without a step in between: the controller follows the setting at once.
        Assert.Equal(0, run.Controller.randomScoreRange);
        var scores = new List<int>();
        for (var i = 0; i < 2; i++)
        {
            run.Test(TrackGenerator.DeepTones);
            Assert.True(run.Host.RunUntil(() => run.Result is { ActiveSelf: true }, 5f));
            var c = run.Controller;
            // With no bonus the score is the rounded-down base alone, for example 10 * 20 / 31 =
            // 6.
            Assert.Equal(10 * c.goodSegmentsCount / c.totalSegmentsCount, c.TotalScore);
            Assert.Equal($"{c.TotalScore} for the good seconds (repeatable score: no bonus)", Run.Text(run.Result!, "Breakdown"));
            scores.Add(c.TotalScore);
            // Closes the result so that the second test starts from the start window and its
            // result is shown anew.
            run.Result!.GetComponent<Window>()!.OnClose();
            run.Host.RunFor(0.5f);
        }

        Assert.Equal(scores[0], scores[1]);
    }

    [Fact]
    public void The_good_share_of_the_beat_grows_with_the_cars_bass_from_none_to_all()
    {
        // Must stay in ascending order, because the loop below compares each share with the one
        // before it.
        float[] gains = [-40, -12, -8, -4, 0, 4, 8, 12];
        var shares = new List<double>();
        foreach (var gain in gains)
        {
            using var run = new Run(gain);
            shares.Add(run.Test(TrackGenerator.BassBeat));
        }

        // The format has a part each for positive, negative and zero, as in "+4 dB", "-4 dB" and
        // "0 dB". Each failure shows the whole table, so the curve can be judged and not just one
        // point.
        var table = string.Join(", ", gains.Zip(shares, (g, s) => $"{g:+0;-0;0} dB: {s:0.00}"));
        for (var i = 1; i < shares.Count; i++)
        {
            // Equal neighbours are allowed, since the share stays flat once no second, or every
            // second, is good.
            Assert.True(shares[i] >= shares[i - 1], table);
        }

        Assert.True(shares[0] == 0, table);
        // The unchanged car has to land near the middle, which leaves room for better and worse
        // cars on both sides.
        Assert.InRange(shares[Array.IndexOf(gains, 0f)], 0.35, 0.65);
        Assert.True(shares[^1] == 1, table);
    }

    [Fact]
    public void Music_without_bass_has_no_good_second_in_a_strong_car()
    {
        using var run = new Run(bassGainDb: 12);
        Assert.Equal(0, run.Test(TrackGenerator.NoBass));
        // With no good second the base is 0, so whatever the score holds here is the random bonus.
        Assert.InRange(run.Controller.TotalScore, 0, 4);
    }

    [Fact]
    public void The_track_list_offers_every_built_in_track_and_choosing_one_returns_to_the_start_with_its_name()
    {
        using var run = new Run();
        run.Click(run.Start, "TrackPanel/ChooseTrack");
        run.Host.Step();
        var list = run.Registry.SearchWindowInPool(MainScene.TrackListWindowId)!.SceneObject;
        Assert.True(list.ActiveSelf);
        Assert.Equal(TrackGenerator.Names, list.GetComponentsInChildren<Thumpmeter.Tracks.SongButton>().Select(s => s.audioClip!.Name));

        // Two choices in a row, with the list still open: each takes effect on its click, and the
        // last one is the name that the start window shows afterwards.
        foreach (var track in new[] { TrackGenerator.NoBass, TrackGenerator.DeepTones })
        {
            run.Click(list, "List/Content/Song " + track);
            Assert.Equal(track, run.Controller.CurrentTrack!.Name);
        }

        run.Click(list, "BackButton");
        run.Host.Step();
        Assert.Equal([MainScene.StartWindowId], run.Registry.History);
        Assert.Equal(TrackGenerator.DeepTones, Run.Text(run.Start, "TrackPanel/TrackName"));
        // Choosing a track must not leave it playing once the list is closed.
        Assert.False(run.Controller.musicSource!.Source.IsPlaying);
        Assert.Empty(run.Log.Texts(LogType.Error));
    }
}
