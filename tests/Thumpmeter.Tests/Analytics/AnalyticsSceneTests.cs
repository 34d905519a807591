/*
 * Runs the program headless from its start-up scene to its quit, with the desktop analytics plugin
 * registered as the entry class, and checks two records of one session: the console lines and the
 * plugin's journal file. The session clicks the start button, lets simulated microphone input
 * carry the test to the result window, and then quits. The plugins keep process-wide state, so it
 * is reset before the run and again in a finally block, even when an assertion fails. The journal
 * is read only after the quit and a successful flush.
 */
using System.Text.Json;
using AnalyticsManager;
using Thumpmeter.NativePlugins;
using Thumpmeter.NativePlugins.Analytics;
using Thumpmeter.NativePlugins.Ads;
using Thumpmeter.NativePlugins.Consent;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Scenes;
using Thumpmeter.Tests.App;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Analytics;

/// <summary>The program's scenes from start-up, with the desktop analytics plugin: what the screens report.</summary>
public sealed class AnalyticsSceneTests
{
    private const string Tag = "[<color=green>Analytics</color>]:";

    /// <summary>The other plugins the start-up scene starts, back to a fresh process.</summary>
    private static void ResetOtherPlugins()
    {
        // These are static, so whatever an earlier test in the same process left in them would
        // otherwise still be there when the scenes load. The analytics plugin is missing here
        // because AnalyticsScope resets it.
        GDPRController.Policy.Reset();
        PlixManager.Manager.Reset();
        ConsentPlugin.Reset();
        AdsPlugin.Reset();
    }

    [Fact]
    public void A_session_with_a_test_reports_its_start_the_start_button_the_score_and_its_end()
    {
        ResetOtherPlugins();
        try
        {
            RunSession();
        }
        finally
        {
            ResetOtherPlugins();
        }
    }

    private static void RunSession()
    {
        // Debug lines stay off, so the console holds the loggers' lines without the bridge's "Call
        // Android" lines.
        using var scope = new AnalyticsScope(AnalyticsScope.EntryClass.Desktop, debugMode: false);
        using var log = new LogCapture();
        var data = Directory.CreateTempSubdirectory("thumpmeter-analytics-scene-");
        // The user accepted in an earlier run; the consent plugin reads that at start-up.
        File.WriteAllText(Path.Combine(data.FullName, "consent.json"), "{\"base\": \"accepted\", \"register\": \"pending\"}");
        // Using variables are disposed in reverse order: the host goes first and the folder it
        // works in is deleted after it.
        using var cleanup = new Cleanup(data);
        using var host = new HeadlessHost(BuildList.ScenesWithoutTutorial, data.FullName);
        host.Audio.Microphone.Input = new SimulatedCarInput(12);
        AnalyticsPlugin.Journal.Folder = () => host.DataDirectory;
        host.LoadScene(BuildList.StartIndex);
        Assert.True(host.RunUntil(() => host.Loop.Scenes.ActiveScene.Name == MainScene.SceneName, 5f));
        host.Step(2);
        Assert.NotNull(EventManager.Instance);

        var registry = SceneObject.FindFirst<WindowAgregator>()!;
        var start = registry.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;
        host.Click(start.Transform.Find("StartButton")!.SceneObject.RectTransform!.ScreenRect.Center);
        Assert.True(host.RunUntil(() => registry.SearchWindowInPool(MainScene.ResultWindowId)?.SceneObject.ActiveSelf == true, 45f));
        // A sender's default delay is 0.15, so this extra half second leaves room for a delayed
        // result event before the quit.
        host.RunFor(0.5f);
        // The score is read before the quit and put into the expected text below, so the test
        // depends on no particular result of the simulated input.
        var score = BassTesterController.Instance!.TotalScore;
        host.Loop.Quit();
        Assert.True(DesktopPlugins.Flush(TimeSpan.FromSeconds(10)));

        var sent = log.Entries.Where(e => e.Text.StartsWith(Tag, StringComparison.Ordinal)).Select(e => e.Text[Tag.Length..]).ToList();
        // The console gets five lines but the journal only two: the start button and the result go
        // to the console logger alone, while the session's start and end also travel through
        // EventManager to the plugin.
        Assert.Equal(["InitBalance", "StartSession", "Start_test", $"eventName : Result_shown;\ndata : score - {score}\n;", "EndSession"], sent);
        var file = Path.Combine(host.DataDirectory, AnalyticsJournal.FileName);
        Assert.True(File.Exists(file), string.Join("\n", log.Entries.Where(e => e.Text.Contains("plugin", StringComparison.Ordinal)).Select(e => e.Text)));
        // The journal holds one JSON object per line. Call name and first argument are joined, so
        // an entry for logEvent with Start_session reads "logEvent Start_session".
        var events = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement)
            .Select(r => r.GetProperty("call").GetString() + " " + r.GetProperty("arguments")[0].GetString()).ToList();
        Assert.Equal(["logEvent Start_session", "logEvent End_session"], events);
        Assert.True(!log.Entries.Any(e => e.Type is LogType.Error or LogType.Exception), string.Join("\n", log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception)));
    }

    private sealed class Cleanup(DirectoryInfo folder) : IDisposable
    {
        public void Dispose() => folder.Delete(true);
    }
}
