using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Plugins.Connectivity;
using Thumpmeter.Scenes;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Plugins;

/// <summary>The no-connection notice as the program's bass test scene has it.</summary>
public sealed class NoConnectionSceneTests
{
    private readonly List<string> _opened = [];

    public NoConnectionSceneTests()
    {
        UrlOpener.Handler = uri =>
        {
            _opened.Add(uri.OriginalString);
            return true;
        };
    }

    [Fact]
    public void An_offline_click_on_a_start_window_link_shows_the_localised_notice_for_two_seconds_of_real_time()
    {
        using var host = new HeadlessHost(BuildList.ScenesWithoutTutorial);
        // The scene itself, not through the start-up scene, whose bootstrap is once per process.
        host.LoadScene(BuildList.MainIndex);
        host.Step(2);
        var start = SceneObject.FindFirst<WindowAgregator>()!.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;
        var link = start.Transform.Find("PrivacyLink")!.SceneObject;
        var window = AlertView.instance!.WindowNoConnection!;
        Assert.False(window.ActiveSelf);
        host.Click(link.RectTransform!.ScreenRect.Center);
        Assert.False(window.ActiveSelf);

        host.Reachability = Reachability.NotReachable;
        host.Click(link.RectTransform!.ScreenRect.Center);
        Assert.True(window.ActiveSelf);
        Assert.Equal("No internet connection", window.Transform.Find("Card/Title")!.SceneObject.GetComponent<Label>()!.Text);
        host.RunFor(1.9f);
        Assert.True(window.ActiveSelf);
        host.RunFor(0.2f);
        Assert.False(window.ActiveSelf);
        // The link opened its page both times: the notice comes on top of the button's own work.
        Assert.Equal(2, _opened.Count);
    }
}
