/*
 * Drives the settings window by clicks and checks that each choice reaches the sound devices, the
 * stored settings and the running scene. xUnit makes a new instance for each test, so the
 * constructor prepares a fresh host: first the simulated car, then the fake devices, then the
 * scene that uses both. The fake records the switches asked of it and changes the host's
 * microphone input, so a test can compare the marked row, the recorded choice and the input in
 * use. Dispose takes the fake out of the static AudioDevices.Current again.
 */
using System.Globalization;
using Thumpmeter.App;
using Thumpmeter.Host;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Tests.BassTest;
using Thumpmeter.Tracks.BuiltIn;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Settings;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Scenes;

/// <summary>The settings window of the bass test scene, over sound devices that a test fakes.</summary>
public sealed class SettingsWindowTests : IDisposable
{
    /// <summary>
    /// Created before the host, as field initialisers run in the order they are written, so the
    /// host's first messages are captured too.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new(BuildList.ScenesWithoutTutorial);
    private readonly FakeDevices _devices;
    private readonly WindowAgregator _registry;

    public SettingsWindowTests()
    {
        // Matches the choice that the fake reports at first, so the marked row and the input in
        // use agree from the start.
        _host.Audio.Microphone.Input = new SimulatedCarInput();
        // The fake gets the host's own microphone service; a choice made in the window therefore
        // changes what the scene hears.
        _devices = new FakeDevices(_host.Audio.Microphone);
        // Has to be in place before the scene loads, so that nothing in the scene meets the
        // devices without the fake.
        AudioDevices.Current = _devices;
        _host.LoadScene(BuildList.MainIndex);
        _host.Step();
        _registry = SceneObject.FindFirst<WindowAgregator>()!;
    }

    public void Dispose()
    {
        // The property is static and would otherwise hand a later test devices that belong to a
        // closed host.
        AudioDevices.Current = null;
        _host.Dispose();
        _log.Dispose();
    }

    private SceneObject Start => _registry.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;

    private SceneObject Settings => _registry.SearchWindowInPool(MainScene.SettingsWindowId)!.SceneObject;

    /// <summary>
    /// Names the missing path and the window in the exception, because a row's path contains device
    /// names and language tags and is easily wrong.
    /// </summary>
    private static SceneObject Part(SceneObject window, string path) =>
        window.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"no {path} in {window.Name}");

    /// <summary>
    /// Takes the first label found in the part or below it, so a button's path is enough to read
    /// its text.
    /// </summary>
    private static string Caption(SceneObject window, string path) => Part(window, path).GetComponentInChildren<Label>()!.Text;

    /// <summary>
    /// A chosen row is recognised by the accent colour of its image; comparing hex texts avoids
    /// differences in the last digits of the colour's floats.
    /// </summary>
    private static bool Marked(SceneObject window, string path) =>
        Part(window, path).GetComponent<Image>()!.Color.ToHex() == SceneUi.Accent.ToHex();

    private void Click(SceneObject window, string path)
    {
        // Rows far down the list are scrolled into view first, as a user would.
        var target = Part(window, path).RectTransform!;
        var list = window.Transform.Find("List")?.SceneObject.RectTransform;
        var scroll = list?.SceneObject.GetComponent<ScrollView>();
        // Only paths below "List/" scroll; a button such as BackButton is clicked where it stands,
        // and so is everything in a window without a list. The limit of 40 rounds keeps a row that
        // never comes into view from looping forever.
        for (var i = 0; list is not null && scroll is not null && path.StartsWith("List/", StringComparison.Ordinal)
            && i < 40 && !list.ScreenRect.Contains(target.ScreenRect.Center); i++)
        {
            // Screen Y grows downwards and the content's Y upwards, so a row below the middle of
            // the list needs +200 and one above it -200.
            scroll!.Content!.AnchoredPosition += new System.Numerics.Vector2(0, target.ScreenRect.Center.Y > list.ScreenRect.Center.Y ? 200 : -200);
            // The step lets the layout follow, so the loop's condition sees the row's new place.
            _host.Step();
        }

        _host.Click(target.ScreenRect.Center);
    }

    /// <summary>
    /// Expects the start window to be showing. It works during a running test too, which the test
    /// of the device switches relies on.
    /// </summary>
    private void OpenSettings()
    {
        Click(Start, "SettingsButton");
        _host.Step();
        Assert.True(Settings.ActiveInHierarchy);
    }

    [Fact]
    public void The_start_window_opens_the_settings_with_every_section_and_back_returns()
    {
        OpenSettings();
        Assert.False(Start.ActiveSelf);
        Assert.Equal("Settings", Part(Settings, "Title").GetComponent<Label>()!.Text);
        foreach (var (tag, name, _) in SettingsPanel.Languages)
        {
            // Two languages share a row, and the row is named after the index of its first: index
            // 5 gives 5 / 2 * 2 = 4, so it is in "Languages 4".
            Assert.Equal(name, Caption(Settings, $"List/Content/Languages {Array.FindIndex(SettingsPanel.Languages, l => l.Tag == tag) / 2 * 2}/Language {tag}"));
        }

        Assert.True(Marked(Settings, "List/Content/Languages 0/Language en"));
        Assert.Equal("System default", Caption(Settings, "List/Content/Microphone default/Option"));
        Assert.Equal("Cabin mic", Caption(Settings, "List/Content/Microphone Cabin mic/Option"));
        // The marks for microphone and output come from the choices the fake starts with, not from
        // a click.
        Assert.True(Marked(Settings, "List/Content/Microphone simulated-car/Option"));
        Assert.Equal("Bass of the simulated car: 0 dB", Part(Settings, "List/Content/CarBass/Label").GetComponent<Label>()!.Text);
        Assert.True(Marked(Settings, "List/Content/Output null/Option"));
        Assert.Equal("Speakers", Caption(Settings, "List/Content/Output Speakers/Option"));
        Assert.Equal("Repeatable score: Off", Caption(Settings, "List/Content/RepeatableScore/Option"));
        Assert.Equal("Microphone access: Allowed", Caption(Settings, "List/Content/MicrophonePermission/Option"));
        Assert.Equal(GDPRController.Terms.PrivacyPolicy, Part(Settings, "List/Content/Links/Privacy").GetComponent<GDPRController.TermsButton>()!.term);
        Assert.Equal(GDPRController.Terms.TermsOfUse, Part(Settings, "List/Content/Links/Terms").GetComponent<GDPRController.TermsButton>()!.term);

        _host.RunFor(0.5f);
        Click(Settings, "BackButton");
        _host.RunFor(0.5f);
        Assert.True(Start.ActiveSelf);
        Assert.False(Settings.ActiveSelf);
        Assert.Empty(_log.Texts(LogType.Error));
    }

    /// <summary>
    /// Checks one choice in four places: the running program, the stored preference, the open
    /// settings window and the start window behind it.
    /// </summary>
    [Fact]
    public void A_language_is_applied_at_once_stored_and_the_start_window_follows()
    {
        OpenSettings();
        Click(Settings, "List/Content/Languages 8/Language ja");
        _host.Step();
        Assert.Equal("ja", Application.Language.Name);
        Assert.Equal("ja", Preferences.GetString(UserSettings.LANGUAGE_KEY));
        Assert.Equal("設定", Part(Settings, "Title").GetComponent<Label>()!.Text);
        Assert.True(Marked(Settings, "List/Content/Languages 8/Language ja"));
        Assert.Equal("戻る", Caption(Settings, "BackButton"));

        Click(Settings, "BackButton");
        _host.RunFor(0.5f);
        Assert.Equal("テスト開始", Caption(Start, "StartButton"));
        // Static, and the other tests compare English texts.
        Application.Language = CultureInfo.GetCultureInfo("en-US");
    }

    /// <summary>
    /// Follows one session through accepted switches, a refused one and a switch in the middle of a
    /// test.
    /// </summary>
    [Fact]
    public void Devices_switch_while_running_and_a_switch_during_a_test_stops_it_without_a_result()
    {
        OpenSettings();
        Click(Settings, "List/Content/Microphone Cabin mic/Option");
        // The whole list is compared, so a second switch caused by the same click would fail as
        // well.
        Assert.Equal(["Cabin mic"], _devices.MicrophoneSwitches);
        Assert.True(Marked(Settings, "List/Content/Microphone Cabin mic/Option"));
        Click(Settings, "List/Content/Output Speakers/Option");
        Assert.Equal(["Speakers"], _devices.OutputSwitches);
        Assert.True(Marked(Settings, "List/Content/Output Speakers/Option"));

        // A device that cannot be opened leaves the one in use and says why.
        _devices.RefuseOutput = "output 'Headphones' could not be opened (busy)";
        Click(Settings, "List/Content/Output Headphones/Option");
        // The fake refuses before it records the choice, so Speakers remains in use and has to
        // keep its mark.
        Assert.True(Marked(Settings, "List/Content/Output Speakers/Option"));
        Assert.Equal(_devices.RefuseOutput, Part(Settings, "List/Content/OutputProblem/Text").GetComponent<Label>()!.Text);

        // Back to the car, so that the test below starts with the simulated cabin as its
        // microphone.
        Click(Settings, "List/Content/Microphone simulated-car/Option");
        Click(Settings, "BackButton");
        _host.RunFor(0.5f);
        var controller = BassTesterController.Instance!;
        controller.ChangeCurrentTrack(controller.clips.Single(c => c.Name == TrackGenerator.DeepTones));
        Click(Start, "StartButton");
        _host.RunFor(2f);
        Assert.True(controller.IsRunning);

        // The settings stay reachable during a test; a device chosen there stops it, and no result is shown.
        OpenSettings();
        Click(Settings, "List/Content/Microphone default/Option");
        Assert.False(controller.IsRunning);
        Assert.Contains("Settings: the microphone changed during a test; the test was stopped", _log.Texts(LogType.Log));
        // A second for a result window to appear, in case the stopped test still led to one.
        _host.RunFor(1f);
        // Null both when the pool has no result window and when it holds a hidden one; only a
        // visible window gives "shown".
        Assert.Null(_registry.SearchWindowInPool(MainScene.ResultWindowId) is { SceneObject.ActiveSelf: true } ? "shown" : null);

        // Back in the start window, it says why the test ended early, until the next test starts.
        Click(Settings, "BackButton");
        _host.RunFor(0.5f);
        Assert.Equal("Test stopped: the microphone was changed.", Part(Start, "Notice").GetComponent<Label>()!.Text);
        Click(Start, "StartButton");
        _host.RunFor(1f);
        Assert.True(controller.IsRunning);
        Assert.Equal("", Part(Start, "Notice").GetComponent<Label>()!.Text);
        Assert.Empty(_log.Texts(LogType.Error));
    }

    [Fact]
    public void The_simulated_cars_bass_and_the_repeatable_score_change_live()
    {
        OpenSettings();
        var slider = Part(Settings, "List/Content/CarBass/Slider").GetComponent<Slider>()!;
        // Setting the value stands for dragging the handle; the checks below expect the change
        // without a further step.
        slider.Value = 12;
        Assert.Equal("simulated-car:bass=12", _devices.MicrophoneSwitches[^1]);
        // The cast fails if the switch replaced the car with another kind of input.
        Assert.Equal(12f, ((SimulatedCarInput)_host.Audio.Microphone.Input).BassGainDb);
        Assert.Equal("Bass of the simulated car: +12 dB", Part(Settings, "List/Content/CarBass/Label").GetComponent<Label>()!.Text);

        Click(Settings, "List/Content/RepeatableScore/Option");
        Assert.True(UserSettings.RepeatableScore);
        // The setting removes the bonus range from the running controller at once, and the second
        // click below brings it back.
        Assert.Equal(0, BassTesterController.Instance!.randomScoreRange);
        Assert.Equal("Repeatable score: On", Caption(Settings, "List/Content/RepeatableScore/Option"));
        Click(Settings, "List/Content/RepeatableScore/Option");
        Assert.Equal(UserSettings.SceneBonusRange, BassTesterController.Instance!.randomScoreRange);
    }

    [Fact]
    public void The_simulated_cars_bass_slider_keeps_the_cabins_other_options()
    {
        // Has no bass option of its own, so the slider has to add one and leave the rest of the
        // text as it is.
        const string cabin = "simulated-car:cabin=70:seat=passenger:invert=right:delay-right=1.2:noise=-40:eq=50/6/4";
        _devices.SwitchMicrophone(cabin);
        OpenSettings();
        var slider = Part(Settings, "List/Content/CarBass/Slider").GetComponent<Slider>()!;
        slider.Value = -5;
        // A second value shows that the bass option is replaced: the text ends up with bass=8
        // alone, not with bass=-5 beside it.
        slider.Value = 8;

        Assert.Equal("simulated-car:bass=8:cabin=70:seat=passenger:invert=right:delay-right=1.2:noise=-40:eq=50/6/4", _devices.MicrophoneSwitches[^1]);
        var car = (SimulatedCarInput)_host.Audio.Microphone.Input;
        Assert.Equal(8f, car.BassGainDb);
        // The expected cabin is parsed from the same options without the prefix, so the car is
        // compared with the text's meaning and not just with the recorded string.
        Assert.Equal(MicrophoneChoices.ParseCar(cabin[MicrophoneChoices.CarPrefix.Length..], cabin).Cabin, car.Cabin);
    }

    [Fact]
    public void The_microphone_permission_refused_for_good_can_be_asked_for_again_from_the_settings()
    {
        // Turned off so that the answers come from the script below and a refusal is possible.
        Permissions.GrantEveryPermissionForRun = false;
        Permissions.Script = _ => PermissionAnswer.DenyAndDontAskAgain;
        // Asked once before the settings open, so the window meets a permission that is already
        // refused for good.
        Permissions.RequestUserPermission(Permissions.Microphone);
        Assert.Equal(PermissionState.DeniedForGood, Permissions.StateOf(Permissions.Microphone));

        OpenSettings();
        Assert.Equal("Microphone access: Not allowed", Caption(Settings, "List/Content/MicrophonePermission/Option"));
        // The answer changes before the click, so the granted state below can only come from
        // asking again.
        Permissions.Script = _ => PermissionAnswer.Allow;
        Click(Settings, "List/Content/MicrophonePermission/Option");
        Assert.Equal(PermissionState.Granted, Permissions.StateOf(Permissions.Microphone));
        Assert.Equal("Microphone access: Allowed", Caption(Settings, "List/Content/MicrophonePermission/Option"));
    }

    /// <summary>Two capture and three output devices; microphone choices install simple inputs on the host.</summary>
    private sealed class FakeDevices(MicrophoneService microphone) : IAudioDevices
    {
        /// <summary>
        /// Holds each choice in the order asked, so tests look at the last entry when a slider has
        /// caused several.
        /// </summary>
        public List<string> MicrophoneSwitches { get; } = new();

        /// <summary>
        /// Holds accepted choices only; a refused one leaves no entry.
        /// </summary>
        public List<string> OutputSwitches { get; } = new();

        /// <summary>
        /// While this is null, outputs can be switched. Any text makes the next switches fail and
        /// is handed back as the reason.
        /// </summary>
        public string? RefuseOutput { get; set; }

        public IReadOnlyList<string> OutputNames => ["Speakers", "Headphones"];

        public IReadOnlyList<string> MicrophoneNames => ["Cabin mic", "Webcam"];

        /// <summary>
        /// The text "null" is the name of a choice, not a missing value; the window marks the row
        /// "Output null" for it.
        /// </summary>
        public string OutputChoice { get; private set; } = "null";

        public string MicrophoneChoice { get; private set; } = "simulated-car";

        /// <summary>
        /// Nothing to do, as the device names are fixed.
        /// </summary>
        public void Refresh()
        {
        }

        /// <summary>
        /// Returns null on success and otherwise the reason, which the window shows word for word.
        /// A refusal returns before anything is stored.
        /// </summary>
        public string? SwitchOutput(string choice)
        {
            if (RefuseOutput is not null)
            {
                return RefuseOutput;
            }

            OutputSwitches.Add(choice);
            OutputChoice = choice;
            return null;
        }

        public string? SwitchMicrophone(string choice)
        {
            MicrophoneSwitches.Add(choice);
            MicrophoneChoice = choice;
            if (choice.StartsWith(MicrophoneChoices.CarPrefix, StringComparison.Ordinal))
            {
                // A car already in use is kept and only its options change, so moving the slider
                // does not swap the input under the running scene. Another input is replaced by a
                // new car first.
                if (microphone.Input is not SimulatedCarInput car)
                {
                    microphone.Input = car = new SimulatedCarInput();
                }

                // The options are what follows the prefix; the full choice is passed along with
                // them.
                MicrophoneChoices.ApplyCar(car, choice[MicrophoneChoices.CarPrefix.Length..], choice);
            }
            else
            {
                // Any other device becomes a silent input that carries the choice as its name.
                microphone.Input = new SignalInput(_ => 0f, choice);
            }

            return null;
        }
    }
}
