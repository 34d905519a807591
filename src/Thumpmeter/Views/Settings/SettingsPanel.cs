using GDPRController;
using System.Globalization;
using System.Numerics;
using Thumpmeter.App;
using Thumpmeter.Levels.Views;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.Settings;

/// <summary>
/// The settings window's list, rebuilt whenever the window becomes active and after every choice (so its texts
/// follow a new language at once): the language, the microphone and the output with live switching, the
/// simulated car's bass, the repeatable score, the microphone permission and the privacy and terms pages. Each
/// section is one method; a later section adds its rows the same way. Main thread.
/// </summary>
public sealed partial class SettingsPanel : Component
{
    /// <summary>The languages offered, by tag, with their names in themselves.</summary>
    public static readonly (string Tag, string Name, SystemLanguage Language)[] Languages =
        [.. InterfaceLanguages.All.Select(l => (l.Tag, l.Name, l.Language))];

    private const float RowHeight = 110f;
    private const float Width = 960f;

    /// <summary>The list the rows go into.</summary>
    public RectTransform? content;

    /// <summary>The window title, localised again with the rows.</summary>
    public Label? title;

    /// <summary>The back button's caption.</summary>
    public Label? backCaption;

    /// <summary>The last device switch that failed, shown under its section until the next rebuild of the window.</summary>
    public string? LastProblem { get; private set; }

    private string? _problemSection;

    protected override void OnEnable()
    {
        LastProblem = null;
        AudioDevices.Current?.Refresh();
        Permissions.Changed += OnPermissionChanged;
        Rebuild();
    }

    protected override void OnDisable() => Permissions.Changed -= OnPermissionChanged;

    // The permission dialog answers after the click, in a later frame.
    private void OnPermissionChanged(string permission)
    {
        if (permission == Permissions.Microphone)
        {
            Rebuild();
        }
    }

    /// <summary>Builds the rows anew from the current settings.</summary>
    public void Rebuild()
    {
        if (content is null)
        {
            return;
        }

        foreach (var child in content.Children.ToList())
        {
            child.SceneObject.SetActive(false);
            child.SceneObject.Destroy();
        }

        if (title is not null)
        {
            title.Text = Text("settings_title");
        }

        if (backCaption is not null)
        {
            backCaption.Text = Text("back");
        }

        BuildLanguage();
        BuildMicrophone();
        BuildCalibration();
        BuildOutput();
        BuildScore();
        BuildLevelSettings();
        BuildPermission();
        BuildLinks();
    }

    private void BuildLanguage()
    {
        Caption("LanguageCaption", "settings_language");
        var current = Localizator.CheckLang(Localizator.Safe(DeviceLanguage.Current));
        for (var i = 0; i < Languages.Length; i += 2)
        {
            var row = Row("Languages " + i);
            for (var j = 0; j < 2 && i + j < Languages.Length; j++)
            {
                var (tag, name, language) = Languages[i + j];
                var button = Option(row, "Language " + tag, name, language == current);
                button.SceneObject.RectTransform!.SetAnchors(new Vector2(j * 0.5f, 0), new Vector2(j * 0.5f + 0.5f, 1));
                button.SceneObject.RectTransform!.SizeDelta = new Vector2(-16, 0);
                button.OnClick.AddListener(() => Choose(() => UserSettings.ChooseLanguage(tag)));
            }
        }
    }

    private void BuildMicrophone()
    {
        Caption("MicrophoneCaption", "settings_microphone");
        if (AudioDevices.Current is not { } devices)
        {
            return;
        }

        var chosen = devices.MicrophoneChoice;
        var options = new List<(string Choice, string Text)> { ("default", Text("settings_default_device")) };
        options.AddRange(devices.MicrophoneNames.Select(n => (n, n)));
        var isCar = chosen.StartsWith(MicrophoneChoices.CarPrefix, StringComparison.OrdinalIgnoreCase);
        options.Add((isCar ? chosen : MicrophoneChoices.CarPrefix, Text("settings_simulated_car")));
        if (chosen.StartsWith(MicrophoneChoices.FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            options.Add((chosen, Path.GetFileName(chosen[MicrophoneChoices.FilePrefix.Length..])));
        }

        options.Add(("none", Text("settings_none")));
        foreach (var (choice, text) in options)
        {
            var selected = string.Equals(choice, chosen, StringComparison.OrdinalIgnoreCase)
                || (isCar && choice == chosen);
            var button = Option(Row("Microphone " + choice), "Option", text, selected);
            button.OnClick.AddListener(() => Switch("Microphone", () => devices.SwitchMicrophone(choice), microphone: true));
            if (selected && isCar)
            {
                BuildCarBass(devices, chosen);
            }
        }

        ShowProblem("Microphone");
        var refresh = Option(Row("RefreshDevices"), "Option", Text("settings_refresh"), false);
        refresh.OnClick.AddListener(() =>
        {
            devices.Refresh();
            Rebuild();
        });
    }

    private void BuildCarBass(IAudioDevices devices, string chosen)
    {
        var bass = MicrophoneChoices.ParseBass(chosen[MicrophoneChoices.CarPrefix.Length..], chosen);
        var row = Row("CarBass", RowHeight * 1.4f);
        var label = SceneUi.Text(row, "Label", LocalText.Format("settings_car_bass", Signed(bass)), new(0, 35), new(Width, 60), 36, SceneUi.Muted);
        var track = SceneUi.Box(row, "Slider", new(0, -35), new(Width - 80, 50), SceneUi.Track, 25);
        var area = SceneUi.Stretched(track.Transform, "Handle Slide Area");
        // A knob as large as the volume slider's, to be taken with the pointer.
        var handle = SceneUi.Box(area.Transform, "Handle", Vector2.Zero, new(70, 30), SceneUi.TextColor, 35);
        handle.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = -20;
        slider.MaxValue = 20;
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(Math.Clamp(bass, -20, 20));
        slider.OnValueChanged.AddListener(db =>
        {
            label.Text = LocalText.Format("settings_car_bass", Signed(db));
            // The car's bass changes what a running test measures: that test is stopped like on a device change.
            DeviceSwitch.StopRunningTest("the simulated car's bass", "test_stopped_car_bass");
            // The cabin's options (seat, modes, delays, noise, band) stay as they were chosen.
            devices.SwitchMicrophone(MicrophoneChoices.WithBass(devices.MicrophoneChoice, db));
        });
    }

    private void BuildOutput()
    {
        Caption("OutputCaption", "settings_output");
        if (AudioDevices.Current is not { } devices)
        {
            return;
        }

        var chosen = devices.OutputChoice;
        var options = new List<(string Choice, string Text)> { ("default", Text("settings_default_device")) };
        options.AddRange(devices.OutputNames.Select(n => (n, n)));
        options.Add(("null", Text("settings_none")));
        foreach (var (choice, text) in options)
        {
            var selected = string.Equals(choice, chosen, StringComparison.OrdinalIgnoreCase) || (choice == "default" && chosen.Length == 0);
            var button = Option(Row("Output " + choice), "Option", text, selected);
            button.OnClick.AddListener(() => Switch("Output", () => devices.SwitchOutput(choice), microphone: false));
        }

        ShowProblem("Output");
    }

    private void BuildScore()
    {
        Caption("ScoreCaption", "settings_repeatable");
        var on = UserSettings.RepeatableScore;
        var toggle = Option(Row("RepeatableScore"), "Option", Text("settings_repeatable") + ": " + Text(on ? "settings_on" : "settings_off"), on);
        toggle.OnClick.AddListener(() => Choose(() => UserSettings.RepeatableScore = !UserSettings.RepeatableScore));
        SceneUi.Text(Row("RepeatableHint", 96), "Hint", Text("settings_repeatable_hint"), Vector2.Zero, new(Width, 96), 32, SceneUi.Muted, TextAlignment.MiddleLeft);
    }

    private void BuildPermission()
    {
        Caption("PermissionCaption", "settings_permission");
        var granted = MicrophoneAccess.IsGranted;
        var button = Option(Row("MicrophonePermission"), "Option",
            Text("settings_permission") + ": " + Text(granted ? "settings_permission_granted" : "settings_permission_denied"), granted);
        button.OnClick.AddListener(() => Choose(MicrophoneAccess.Regrant));
    }

    private void BuildLinks()
    {
        var row = Row("Links");
        var privacy = Option(row, "Privacy", Text("settings_privacy"), false);
        privacy.SceneObject.RectTransform!.SetAnchors(Vector2.Zero, new Vector2(0.5f, 1));
        privacy.SceneObject.RectTransform!.SizeDelta = new Vector2(-16, 0);
        privacy.SceneObject.AddComponent<TermsButton>(b => b.term = Terms.PrivacyPolicy);
        var terms = Option(row, "Terms", Text("settings_terms"), false);
        terms.SceneObject.RectTransform!.SetAnchors(new Vector2(0.5f, 0), Vector2.One);
        terms.SceneObject.RectTransform!.SizeDelta = new Vector2(-16, 0);
        terms.SceneObject.AddComponent<TermsButton>(b => b.term = Terms.TermsOfUse);
    }

    private void Choose(Action change)
    {
        change();
        Rebuild();
    }

    private void Switch(string section, Func<string?> change, bool microphone)
    {
        LastProblem = DeviceSwitch.Apply(change, microphone);
        _problemSection = LastProblem is null ? null : section;
        Rebuild();
    }

    private void ShowProblem(string section)
    {
        if (LastProblem is not null && _problemSection == section)
        {
            SceneUi.Text(Row(section + "Problem", 90), "Text", LastProblem, Vector2.Zero, new(Width, 90), 30, SceneUi.Warning, TextAlignment.MiddleLeft);
        }
    }

    private void Caption(string name, string key) =>
        SceneUi.Text(Row(name, 70), "Text", Text(key), Vector2.Zero, new(Width, 70), 40, SceneUi.Muted, TextAlignment.MiddleLeft);

    /// <summary>A row of the list, as wide as the list; its children place themselves by anchors.</summary>
    private Transform Row(string name, float height = RowHeight)
    {
        var row = new SceneObject(name, content!, ui: true).RectTransform!;
        row.SizeDelta = new Vector2(Width, height);
        return row;
    }

    /// <summary>A button filling its row, marked in the accent colour when it is the current choice.</summary>
    private static Button Option(Transform row, string name, string text, bool selected)
    {
        var button = SceneUi.Button(row, name, text, Vector2.Zero, new(Width, RowHeight), selected ? SceneUi.Accent : SceneUi.Track,
            selected ? SceneUi.Background : SceneUi.TextColor, 40);
        button.SceneObject.RectTransform!.StretchToParent();
        var caption = button.GetComponentInChildren<Label>()!;
        caption.RectTransform!.StretchToParent();
        caption.RectTransform.SizeDelta = new Vector2(-40, 0);
        // Half-width buttons (privacy, terms) hold long single words in some languages.
        caption.SceneObject.AddComponent<FitLabelHeight>();
        return button;
    }

    private static string Text(string key) => Localizator.GetString(key);

    private static string Signed(float db) => db.ToString("+0;−0;0", CultureInfo.InvariantCulture);
}

/// <summary>A change of sound device: a running test is stopped first (it measured through the old one).</summary>
public static class DeviceSwitch
{
    /// <summary>Stops a running test; returns what <paramref name="change"/> returns (null, or why it failed).</summary>
    public static string? Apply(Func<string?> change, bool microphone)
    {
        StopRunningTest(microphone ? "the microphone" : "the output", microphone ? "test_stopped_microphone" : "test_stopped_output");
        // The start window's monitor holds a recording only while its window is shown; it is stopped with it.
        foreach (var monitor in SceneObject.FindAll<MicrophoneMonitor>())
        {
            if (microphone)
            {
                monitor.Stop();
            }
        }

        return change();
    }

    /// <summary>Stops a running test because <paramref name="what"/> changed; the start window then says why (<paramref name="noticeKey"/>).</summary>
    public static void StopRunningTest(string what, string noticeKey)
    {
        if (BassTesterController.Instance is { IsRunning: true } controller)
        {
            PlatformLog.Info($"Settings: {what} changed during a test; the test was stopped");
            controller.StopTest();
            // The start window is closed while the settings are shown.
            foreach (var notice in SceneObject.FindAll<MeasurementNotice>(includeInactive: true))
            {
                notice.TestStopped(noticeKey);
            }
        }
    }
}

/// <summary>
/// The microphone permission as the settings window shows it, and asking for it again: a refusal, even "Don't
/// ask again", is forgotten and the permission dialog asks anew (the desktop has no system settings page for it).
/// </summary>
public static class MicrophoneAccess
{
    public static bool IsGranted => Permissions.HasUserAuthorizedPermission(Permissions.Microphone);

    public static void Regrant()
    {
        if (IsGranted)
        {
            return;
        }

        Permissions.ResetDecision(Permissions.Microphone);
        Permissions.RequestUserPermission(Permissions.Microphone);
    }
}
