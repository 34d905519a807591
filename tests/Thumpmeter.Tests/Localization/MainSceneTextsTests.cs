/*
 * Starts the main scene headless once per device culture and reads captions from the live labels.
 * The localizer is static, so each case resets it and sets the culture before the host loads the
 * scene. It then opens the other two windows and scans label texts for signs of a failed lookup.
 */
using System.Globalization;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Localization;

public sealed class MainSceneTextsTests
{
    /// <summary>
    /// The zh-TW case expects the same simplified text as plain Chinese, and pl-PL, which has no
    /// texts of its own, expects English.
    /// </summary>
    [Theory]
    [InlineData("en-US", "Start test", "Music volume")]
    [InlineData("ru-RU", "Начать тест", "Громкость музыки")]
    [InlineData("ja-JP", "テスト開始", "音楽の音量")]
    [InlineData("zh-TW", "开始测试", "音乐音量")]
    [InlineData("pl-PL", "Start test", "Music volume")]
    public void The_start_window_speaks_the_device_language(string device, string start, string volume)
    {
        Localizator.Reset();
        Application.Language = CultureInfo.GetCultureInfo(device);
        using var host = new HeadlessHost(BuildList.ScenesWithoutTutorial);
        host.LoadScene(BuildList.MainIndex);
        host.Step();
        var registry = SceneObject.FindFirst<WindowAgregator>()!;
        var window = registry.SearchWindowInPool(MainScene.StartWindowId)!.Transform;

        Assert.Equal(start, window.Find("StartButton/Caption")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(volume, window.Find("VolumeCaption")!.SceneObject.GetComponent<Label>()!.Text);
        registry.SetWindow(MainScene.TrackListWindowId);
        registry.SetWindow(MainScene.ResultWindowId);
        host.Step();
        Assert.Equal(3, SceneObject.FindAll<Window>(includeInactive: true).Count);
        var labels = SceneObject.FindAll<Window>().SelectMany(w => w.SceneObject.GetComponentsInChildren<Label>(includeInactive: true));
        // A missing key leaves a "not found" message in the label, and an unprocessed one still
        // starts with its bracket.
        Assert.DoesNotContain(labels, l => l.Text.Contains("not found", StringComparison.Ordinal) || l.Text.StartsWith('['));
    }
}
