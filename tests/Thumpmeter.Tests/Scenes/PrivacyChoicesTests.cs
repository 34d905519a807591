/*
 * Runs the settings window's privacy row against the real consent and analytics plugins in a
 * headless host, over a temporary data directory. The constructor clears static state, seeds an
 * accepted record and two journal files, registers the plugins, builds the host and steps it until
 * the resources manager reports that it is initialised. The test then declines and accepts through
 * the plugin's own window, checking the caption, the gate's decision and the files on disk. Plugin
 * work runs through the plugins' own threads, so Settle has to follow an input before its effect
 * is asserted.
 */
using GDPRController;
using Thumpmeter.App;
using Thumpmeter.NativePlugins;
using Thumpmeter.NativePlugins.Analytics;
using Thumpmeter.NativePlugins.Consent;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Tests.BassTest;
using Thumpmeter.Ui.Windows;

namespace Thumpmeter.Tests.Scenes;

/// <summary>The settings window's privacy choice over the real consent and analytics plugins: asked again, answered, and the record forgotten.</summary>
public sealed class PrivacyChoicesTests : IDisposable
{
    private const string Row = "List/Content/PrivacyChoices/Option";

    private readonly string _data = Directory.CreateTempSubdirectory("thumpmeter-privacy-").FullName;
    /// <summary>
    /// Created by a field initialiser, so it already captures while the constructor body starts the
    /// plugins.
    /// </summary>
    private readonly Thumpmeter.Tests.App.PlixLoggerTests.Capture _log = new();
    private readonly HeadlessHost _host;
    private readonly WindowAgregator _registry;

    public PrivacyChoicesTests()
    {
        VerdoResourcesManager.ResetState();
        Policy.ResetForTests();
        ConsentPlugin.Reset();
        AnalyticsPlugin.Reset();
        // An earlier run accepted and left a record, its older part too.
        File.WriteAllText(Path.Combine(_data, ConsentRecord.FileName), "{\"base\": \"accepted\", \"base_time\": \"2026-01-02T03:04:05.0000000+00:00\"}");
        // Both journal files must exist beforehand, or the later checks that they are gone would
        // pass without any deletion.
        File.WriteAllText(Path.Combine(_data, AnalyticsJournal.FileName), "{\"call\":\"logEvent\",\"arguments\":[\"Start_session\"]}\n");
        File.WriteAllText(Path.Combine(_data, AnalyticsJournal.OldFileName), "{\"call\":\"logEvent\",\"arguments\":[\"End_session\"]}\n");

        // The program's start: the plugins registered before the bootstrap looks them up.
        DesktopPlugins.Register(new DesktopPluginSettings { AskConsentAtStart = true });
        _host = new HeadlessHost(BuildList.ScenesWithoutTutorial, dataDirectory: _data);
        _host.Audio.Microphone.Input = new SimulatedCarInput();
        // Attach needs the host's loop, so it can only follow the host's construction, whereas
        // Register has to come before it.
        DesktopPlugins.Attach(_host.Loop);
        // Bounded at 200 rounds, so a start that never completes fails the assertion below instead
        // of hanging.
        for (var i = 0; i < 200 && !VerdoResourcesManager.isInit; i++)
        {
            Settle();
        }

        Assert.True(VerdoResourcesManager.isInit);
        Settle();
        _registry = SceneObject.FindFirst<WindowAgregator>()!;
    }

    /// <summary>
    /// The host goes first and the directory last, once the host and the plugins that were given it
    /// are shut down or reset. Registering default settings replaces the AskConsentAtStart choice
    /// made in the constructor.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        ConsentPlugin.Reset();
        AnalyticsPlugin.Reset();
        Policy.ResetForTests();
        DesktopPlugins.Register(new DesktopPluginSettings());
        VerdoResourcesManager.ResetState();
        _log.Dispose();
        Directory.Delete(_data, true);
    }

    private SceneObject Window(string id) => _registry.SearchWindowInPool(id)!.SceneObject;

    /// <summary>
    /// Waits for both plugin threads and then steps the host, three times over, because a step can
    /// hand the plugins new work whose outcome needs a further step. A thread still busy after ten
    /// seconds fails the test.
    /// </summary>
    private void Settle()
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.True(ConsentPlugin.Thread.WaitIdle(TimeSpan.FromSeconds(10)));
            Assert.True(AnalyticsPlugin.Thread.WaitIdle(TimeSpan.FromSeconds(10)));
            _host.Step(2);
        }
    }

    private string Caption() => Window(MainScene.SettingsWindowId).Transform.Find(Row)!.SceneObject.GetComponentInChildren<Label>()!.Text;

    private void Click(SceneObject window, string path)
    {
        var target = window.Transform.Find(path)!.SceneObject.RectTransform!;
        var list = window.Transform.Find("List")?.SceneObject.RectTransform;
        var scroll = list?.SceneObject.GetComponent<ScrollView>();
        for (var i = 0; list is not null && scroll is not null && i < 40 && !list.ScreenRect.Contains(target.ScreenRect.Center); i++)
        {
            // The target's position is read afresh after each step; 40 moves of 200 allow at most
            // 8000 units of scrolling.
            scroll.Content!.AnchoredPosition += new System.Numerics.Vector2(0, target.ScreenRect.Center.Y > list.ScreenRect.Center.Y ? 200 : -200);
            _host.Step();
        }

        _host.Click(target.ScreenRect.Center);
        Settle();
    }

    [Fact]
    public void The_row_asks_again_through_the_plugins_window_a_decline_forgets_the_record_and_an_accept_allows_it_again()
    {
        // AskConsentAtStart is true, yet no window is open, because the seeded record already
        // holds an answer.
        Assert.False(ConsentPlugin.Window.IsActive);
        Click(Window(MainScene.StartWindowId), "SettingsButton");
        var settings = Window(MainScene.SettingsWindowId);
        Assert.Equal("Privacy choices: Recording allowed", Caption());

        Click(settings, Row);
        Assert.True(ConsentPlugin.Window.IsActive);
        Assert.True(_host.Loop.IsPaused);
        // The plugin's window exposes its buttons as nullable rectangles rather than scene
        // objects, so they are clicked by position and Settle is called by hand.
        _host.Click(ConsentPlugin.Window.DeclineButton!.Value.Center);
        Settle();

        Assert.False(ConsentPlugin.Window.IsActive);
        Assert.Equal("Privacy choices: Not recorded", Caption());
        Assert.Equal(ConsentDecision.Refused, ConsentGate.Decision);
        // The consent record is rewritten with the refusal, not removed; only the journals
        // disappear.
        Assert.Contains("\"base\": \"refused\"", File.ReadAllText(Path.Combine(_data, ConsentRecord.FileName)));
        Assert.False(File.Exists(Path.Combine(_data, AnalyticsJournal.FileName)));
        Assert.False(File.Exists(Path.Combine(_data, AnalyticsJournal.OldFileName)));
        Assert.Contains(_log.Entries, e => e.Text.StartsWith("Analytics plugin: consent withdrawn: recording stopped and the recorded events were deleted (", StringComparison.Ordinal));

        // A change of mind back: recording starts again from nothing.
        Click(settings, Row);
        _host.Click(ConsentPlugin.Window.AcceptButton!.Value.Center);
        Settle();

        Assert.Equal("Privacy choices: Recording allowed", Caption());
        Assert.Equal(ConsentDecision.Accepted, ConsentGate.Decision);
        Assert.DoesNotContain(_log.Entries, e => e.Type == Thumpmeter.Platform.Logging.LogType.Error);
    }
}
