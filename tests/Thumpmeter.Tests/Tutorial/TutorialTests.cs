/*
 * Tests the first-run tutorial at three levels: the whole walk in the main scene, the controller
 * alone, and the fit of its texts. TutorialRun starts the main scene on a given data folder and
 * clicks real screen positions, so two runs on one folder act as a restart.
 * TutorialControllerTests builds a small window scene with its own stages and records the
 * controller's events in order. TutorialTextsTests shows all panels at once and measures their
 * labels in each language. Permissions, preferences, language, font and controller events are
 * static, so they are set before the scene takes its first step.
 */
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Tests.BassTest;
using Thumpmeter.Tests.Views;
using Thumpmeter.Tutorial;
using Thumpmeter.Tutorial.UI;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Tutorial;

/// <summary>The tutorial in the program's main scene, on a data folder of the test's (a second run is a restart).</summary>
internal sealed class TutorialRun : IDisposable
{
    public TutorialRun(string dataDirectory, bool grantEverything = false)
    {
        // Capture begins before the host exists, so messages from building the scene are recorded
        // too.
        Log = new LogCapture();
        // The main scene alone: the start-up scene would load it once more a few frames later.
        Host = new HeadlessHost([MainScene.Definition], dataDirectory);
        // Has to be set before the first step, because the microphone stage asks for its
        // permission as soon as it is shown.
        Permissions.GrantEveryPermissionForRun = grantEverything;
        Host.Step();
        Registry = SceneObject.FindFirst<WindowAgregator>()!;
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public WindowAgregator Registry { get; }

    public Window? Window => Registry.SearchWindowInPool(MainScene.TutorialWindowId);

    /// <summary>
    /// The pattern is also false when the pool has no tutorial window, so callers need no null
    /// check of their own.
    /// </summary>
    public bool IsOpen => Window is { SceneObject.ActiveInHierarchy: true };

    /// <summary>The name of the stage whose sub-panel is shown, or null.</summary>
    public string? Shown => IsOpen
        ? Window!.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && o.Name.StartsWith("Stage ", StringComparison.Ordinal))
            .Select(o => o.Name["Stage ".Length..]).SingleOrDefault()
        : null;

    /// <summary>
    /// Needs a tutorial window in the pool. The panel need not be shown, but its object name must
    /// be "Stage " plus the stage name.
    /// </summary>
    public SceneObject Stage(string name) => Window!.Transform.Find("Stage " + name)!.SceneObject;

    public string Status => Stage("MicrophoneAccess").Transform.Find("Status")!.SceneObject.GetComponent<Label>()!.Text;

    /// <summary>Clicks a button of the shown stage, as the user does.</summary>
    public void Press(string button = "NextButton")
    {
        // Works on the shown stage, so it fails if the tutorial is closed.
        var target = Stage(Shown!).Transform.Find(button)!.SceneObject;
        Assert.True(target.ActiveInHierarchy, button + " is not shown");
        // Clicks the screen position instead of calling the button, so anything covering the
        // button would take the click, as it would for a user.
        Host.Click(target.RectTransform!.ScreenRect.Center);
    }

    /// <summary>Clicks a button of the permission dialog.</summary>
    public void Answer(Func<PermissionDialog, Platform.Rendering.Rect?> button)
    {
        Assert.True(Permissions.Dialog.IsActive, "no permission dialog is up");
        // The rectangle is read from the dialog at the moment of the click; a null one, for a
        // button that is not there, throws.
        Host.Click(button(Permissions.Dialog)!.Value.Center);
    }

    public void Dispose()
    {
        // The host goes first, so that messages from its shutdown still reach the log.
        Host.Dispose();
        Log.Dispose();
    }
}

public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each starts from an empty folder that only its
    /// own runs share.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("thumpmeter-tutorial-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void A_first_run_walks_every_stage_then_closes_and_the_next_start_opens_at_the_connect_stage()
    {
        // The block ends the first run before the second one opens the same data folder.
        using (var run = new TutorialRun(_data))
        {
            // Shown uses SingleOrDefault, so reading it also throws if two stage panels are active
            // together.
            Assert.Equal("MicrophoneAccess", run.Shown);
            Assert.True(run.Window!.Focus);
            // The stage asked as soon as it was shown.
            Assert.Equal(Permissions.Microphone, Permissions.OpenRequest?.Permission);
            // The renderer holds the dialog's text in separate pieces, so they are joined and runs
            // of white space are reduced to one space before the search.
            Assert.Contains("Allow Thumpmeter to use the microphone?", System.Text.RegularExpressions.Regex.Replace(string.Join(" ", run.Host.Renderer.List.Texts), @"\s+", " "));

            run.Answer(d => d.AllowButton);
            // The answer alone does not move the tutorial on; the stage changes during the next
            // step.
            Assert.Equal("MicrophoneAccess", run.Shown);
            run.Host.Step();
            Assert.Equal("ConnectDeviceToAudio", run.Shown);
            Assert.Equal("It's connected", run.Stage("ConnectDeviceToAudio").Transform.Find("NextButton/Caption")!.SceneObject.GetComponent<Label>()!.Text);

            // The start window cannot be used while the tutorial is open: its start button is covered.
            var start = run.Registry.SearchWindowInPool(MainScene.StartWindowId)!.Transform.Find("StartButton")!.SceneObject;
            run.Host.Click(start.RectTransform!.ScreenRect.Center);
            Assert.False(BassTesterController.Instance!.IsRunning);
            Assert.Equal("ConnectDeviceToAudio", run.Shown);

            run.Press();
            Assert.Equal("MicrophoneIsTuned", run.Shown);
            // Opens a second store on the folder and so reads what is on disk, not what the
            // running program holds in memory. Reaching the last stage must not count as
            // completing it.
            Assert.False(PreferenceStore.Open(_data).HasKey(TutorialDataMicrophoneIsTuned.TUTORIAL_COMPLETED_PREFS_KEY));
            run.Press();

            // Flushed at once, before the run ends.
            Assert.Equal(1, PreferenceStore.Open(_data).GetInt(TutorialDataMicrophoneIsTuned.TUTORIAL_COMPLETED_PREFS_KEY));
            run.Host.Step();
            Assert.False(run.IsOpen);
            Assert.Equal([MainScene.StartWindowId], run.Registry.History);
            Assert.True(run.Registry.SearchWindowInPool(MainScene.StartWindowId)!.Focus);
            Assert.Empty(run.Log.Texts(LogType.Error));
        }

        // The restart keeps the granted permission and the completed key, so the access stage is
        // passed over without a dialog and the tuned stage is not shown. Connecting has no stored
        // result and is asked again, so one press closes the tutorial.
        using var again = new TutorialRun(_data);
        Assert.Equal("ConnectDeviceToAudio", again.Shown);
        Assert.False(Permissions.Dialog.IsActive);
        again.Press();
        again.Host.Step();
        Assert.False(again.IsOpen);
    }

    [Fact]
    public void A_refusal_keeps_the_access_stage_its_button_asks_again_and_after_dont_ask_again_the_stage_offers_to_ask_anew()
    {
        using var run = new TutorialRun(_data);
        run.Answer(d => d.DenyButton);
        // Several frames pass, to show that a refused stage does not open the dialog again by
        // itself.
        run.Host.Step(3);
        Assert.Equal("MicrophoneAccess", run.Shown);
        Assert.StartsWith("Access was refused.", run.Status);
        Assert.False(Permissions.Dialog.IsActive);

        run.Press();
        // The second request knows of the first refusal, and it is in this dialog that the box is
        // ticked before denying.
        Assert.True(Permissions.OpenRequest!.RefusedBefore);
        run.Answer(d => d.DontAskAgainBox);
        run.Answer(d => d.DenyButton);
        run.Host.Step(3);
        Assert.Equal("MicrophoneAccess", run.Shown);
        Assert.StartsWith("You chose not to be asked again.", run.Status);
        // After "don't ask again" the usual button is hidden and AskAgainButton takes over.
        Assert.False(run.Stage("MicrophoneAccess").Transform.Find("NextButton")!.SceneObject.ActiveSelf);

        // Clears the stored refusal back to NotAsked and opens a new request in the same click,
        // which is why the dialog can be answered without a step in between.
        run.Press("AskAgainButton");
        Assert.Equal(PermissionState.NotAsked, Permissions.StateOf(Permissions.Microphone));
        run.Answer(d => d.AllowButton);
        run.Host.Step();
        Assert.Equal("ConnectDeviceToAudio", run.Shown);
    }

    [Fact]
    public void Automation_and_tests_can_build_the_scene_without_the_tutorial()
    {
        using var host = new HeadlessHost([BuildList.ScenesWithoutTutorial[BuildList.MainIndex]], _data);
        // With permissions granted for the run no dialog could appear anyway, and its absence
        // below would prove nothing.
        Permissions.GrantEveryPermissionForRun = false;
        host.Step(3);
        Assert.Null(SceneObject.FindFirst<TutorialController>());
        Assert.False(Permissions.Dialog.IsActive);
        Assert.Equal([MainScene.StartWindowId], SceneObject.FindFirst<WindowAgregator>()!.History);
    }
}

/// <summary>The controller's walk over stage lists of a test's choosing, with a tutorial window of one sub-panel per stage.</summary>
public sealed class TutorialControllerTests : IDisposable
{
    /// <summary>
    /// Holds "start", "complete" and the names of changed stages in the order they were raised, so
    /// one comparison checks both content and order.
    /// </summary>
    private readonly List<string> _events = new();
    private WindowScene? _scene;

    /// <summary>
    /// Subscribes before Walk builds a scene, because the first events are raised during its first
    /// step.
    /// </summary>
    public TutorialControllerTests()
    {
        TutorialController.OnTutorialStart += Started;
        TutorialController.OnTutorialComplete += Completed;
        TutorialController.OnTutorialStageChange += Changed;
    }

    /// <summary>
    /// The events are static: a handler left behind would keep this instance alive and go on
    /// recording other tests' walks. Handlers are removed before the scene is torn down, so nothing
    /// raised then is recorded.
    /// </summary>
    public void Dispose()
    {
        TutorialController.OnTutorialStart -= Started;
        TutorialController.OnTutorialComplete -= Completed;
        TutorialController.OnTutorialStageChange -= Changed;
        _scene?.Dispose();
    }

    private void Started() => _events.Add("start");

    private void Completed() => _events.Add("complete");

    private void Changed(TutorialData stage) => _events.Add(stage.Name);

    private TutorialController Walk(params TutorialData[] stages) => Walk(null, stages);

    /// <summary>
    /// Builds the scene, runs beforeStart, then adds the handler and the controller and takes one
    /// step. Preferences set in beforeStart are therefore in place when the controller first looks
    /// at its stages.
    /// </summary>
    private TutorialController Walk(Action? beforeStart, params TutorialData[] stages)
    {
        _scene = new WindowScene(["Start", "Tutorial"], build: (id, root, _) =>
        {
            if (id != "Tutorial")
            {
                return;
            }

            // ToList builds the panels once. Left lazy, the query would create new scene objects
            // each time subPanels was read.
            var panels = stages.Select(s =>
            {
                var panel = new SceneObject("Stage " + s.Name, root.Transform, ui: true);
                var button = new SceneObject("Next", panel.Transform, ui: true).AddComponent<Button>();
                return new SubPanel { tutorialData = s, panel = panel, nextButton = button };
            }).ToList();
            root.AddComponent<TutorialPanel>(p => p.subPanels = panels);
        });
        beforeStart?.Invoke();
        new SceneObject("Handler").AddComponent<TutorialPanelHandler>(h => h.tutorialWindowAsset = _scene.Assets["Tutorial"]);
        // The controller gets its own list, from which it can drop a stage it cannot show without
        // touching the caller's array.
        var controller = new SceneObject("Tutorial").AddComponent<TutorialController>(c => c.tutorialStages = [.. stages]);
        _scene.Host.Step();
        return controller;
    }

    private bool WindowOpen => _scene!["Tutorial"] is { SceneObject.ActiveInHierarchy: true };

    /// <summary>
    /// Needs the tutorial window to have been built; the tests where it never opens check for null
    /// instead.
    /// </summary>
    private string[] ShownPanels => _scene!["Tutorial"]!.GetComponent<TutorialPanel>()!.subPanels
        .Where(s => s.panel!.ActiveSelf).Select(s => s.tutorialData!.Name).ToArray();

    [Fact]
    public void Granted_and_already_completed_opens_no_window_and_completes_at_start()
    {
        // Both stages count as complete before the start, so the walk finds nothing to show:
        // "complete" is raised without "start", and the window is not even created.
        Walk(() => Preferences.SetInt(TutorialDataMicrophoneIsTuned.TUTORIAL_COMPLETED_PREFS_KEY, 1), new TutorialDataMicrophoneAccess { Name = "access" }, new TutorialDataMicrophoneIsTuned { Name = "tuned" });

        Assert.Equal(["complete"], _events);
        Assert.Null(_scene!["Tutorial"]);
        Assert.Null(TutorialController.CurrentStage);
    }

    [Fact]
    public void An_empty_list_completes_at_once_without_starting()
    {
        var controller = Walk();
        Assert.Equal(["complete"], _events);
        Assert.Null(_scene!["Tutorial"]);
        Assert.False(controller.isTutorialStarted);
    }

    [Fact]
    public void A_stage_completed_twice_skips_nothing()
    {
        var first = new TutorialDataConnectDeviceToAudio { Name = "first" };
        var second = new TutorialDataConnectDeviceToAudio { Name = "second" };
        var last = new TutorialDataConnectDeviceToAudio { Name = "last" };
        var controller = Walk(first, second, last);
        Assert.Equal(["start", "first"], _events);
        Assert.True(WindowOpen);
        Assert.Equal(["first"], ShownPanels);

        first.OnButtonClick();
        first.OnButtonClick();
        // The second click comes from a stage that is no longer current and must be ignored. Were
        // it counted, the index would be 2 and "second" would be skipped.
        Assert.Same(second, TutorialController.CurrentStage);
        Assert.Equal(1, controller.currentTutorialIndex);
        Assert.Equal(["second"], ShownPanels);

        // The sub-panel's own button drives its stage.
        _scene!["Tutorial"]!.GetComponent<TutorialPanel>()!.subPanels[1].nextButton!.Press();
        Assert.Same(last, TutorialController.CurrentStage);
        last.OnButtonClick();
        _scene.Host.Step();
        Assert.Equal(["start", "first", "second", "last", "complete"], _events);
        Assert.False(WindowOpen);
        // CurrentStage keeps the last stage after a finished walk, so it cannot be used to tell
        // whether the tutorial is still open; it is null above because that walk never showed a
        // stage.
        Assert.Same(last, TutorialController.CurrentStage);
    }

    [Fact]
    public void The_unbuilt_tuning_stage_is_refused_when_the_scene_is_built()
    {
        var tune = new TutorialDataMicrophoneTune { Name = "tune" };
        // Both members of this stage throw, so a walk that reached it could neither test nor
        // complete it.
        Assert.Throws<NotImplementedException>(() => tune.IsStageComplete());
        Assert.Throws<NotImplementedException>(tune.OnButtonClick);

        var controller = Walk(tune, new TutorialDataConnectDeviceToAudio { Name = "connect" });
        Assert.Contains("Tutorial: the stage 'tune' cannot be shown (TutorialDataMicrophoneTune); it was left out of the list", _scene!.Errors);
        // The refused stage raises no event, and the walk begins with the next one in the list.
        Assert.Equal(["start", "connect"], _events);
        Assert.Equal(["connect"], ShownPanels);
        Assert.Single(controller.tutorialStages);
    }
}

/// <summary>Every text of the tutorial window fits its box in every interface language, measured with the window's own font.</summary>
public sealed class TutorialTextsTests
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("es-ES")]
    [InlineData("fr-FR")]
    [InlineData("it-IT")]
    [InlineData("pt-PT")]
    [InlineData("ru-RU")]
    [InlineData("zh-CN")]
    [InlineData("ja-JP")]
    [InlineData("ko-KR")]
    public void Every_stage_text_fits_its_box(string device)
    {
        // Language and font are set before the scene is built, so that the window's labels are
        // filled and measured with them. The font is declared before the run and is therefore
        // disposed after it.
        Thumpmeter.Localization.Localizator.Reset();
        Application.Language = System.Globalization.CultureInfo.GetCultureInfo(device);
        using var font = Thumpmeter.Platform.Desktop.DesktopInfo.LoadFont(AppContext.BaseDirectory);
        Thumpmeter.Platform.Text.Fonts.Default = font;
        var data = Directory.CreateTempSubdirectory("thumpmeter-tutorial-texts-").FullName;
        using var run = new TutorialRun(data);
        var window = run.Window!;
        foreach (var stage in window.GetComponent<TutorialPanel>()!.subPanels)
        {
            // Shows every panel so that the step below lays them all out. From here on run.Shown
            // would throw, since more than one stage is active.
            stage.panel!.SetActive(true);
            stage.panel.Transform.Find("AskAgainButton")?.SceneObject.SetActive(true);
        }

        run.Host.Step();
        var status = run.Stage("MicrophoneAccess").Transform.Find("Status")!.SceneObject.GetComponent<Label>()!;
        // These two texts appear only after a refusal, so they are put into the status label by
        // hand; the label is then left out of the general loop.
        foreach (var key in new[] { MicrophoneAccessOffer.REFUSED_LOC_KEY, MicrophoneAccessOffer.BLOCKED_LOC_KEY })
        {
            status.Text = Thumpmeter.Localization.Localizator.GetString(key);
            Check(key, status);
        }

        var labels = window.SceneObject.GetComponentsInChildren<Label>(includeInactive: true).Where(l => l != status).ToList();
        // Guards against a search that finds too few labels, which would let the loop pass with
        // little or nothing checked.
        Assert.True(labels.Count >= 14, "the stages' texts were not found");
        foreach (var label in labels)
        {
            Assert.False(string.IsNullOrEmpty(label.Text), $"{label.Name} has no text in {device}");
            Assert.DoesNotContain("not found", label.Text, StringComparison.Ordinal);
            Check(label.SceneObject.Transform.Parent!.Name + "/" + label.Name, label);
        }

        // The dialog's texts exist in the language (its layout grows with them).
        var dialog = PermissionTexts.For(new PermissionRequest(Permissions.Microphone, true));
        Assert.DoesNotContain(new[] { dialog.Question, dialog.Explanation, dialog.Allow, dialog.Deny, dialog.DontAskAgain }, t => t.Contains("not found", StringComparison.Ordinal));
        Directory.Delete(data, true);

        // Takes the box width as fixed and asks how high the wrapped text becomes. A text exactly
        // as high as its box still fits; in a box of 40 units, one that needs 41 fails.
        void Check(string what, Label label)
        {
            var size = label.RectTransform!.Rect.Size;
            var height = label.PreferredHeightFor(size.X);
            Assert.True(height <= size.Y, $"{what} in {device}: \"{label.Text}\" needs {height:0} of {size.Y:0} units");
        }
    }
}
