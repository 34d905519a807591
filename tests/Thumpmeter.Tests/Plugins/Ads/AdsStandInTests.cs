using Microsoft.Extensions.Time.Testing;
using PlixManager;
using Thumpmeter.App;
using Thumpmeter.Host;
using Thumpmeter.NativePlugins;
using Thumpmeter.NativePlugins.Ads;
using Thumpmeter.NativePlugins.Hosting;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Tests.Plugins.Ads;

/// <summary>The banner flow through the desktop's ads stand-in and its own thread, as --show-banner runs it; the stand-in's load delay on virtual time.</summary>
public sealed class AdsStandInTests : IDisposable
{
    /// <summary>
    /// Initialised before the host, so the scope's reset cannot wipe anything the host sets up;
    /// Dispose goes in the reverse order.
    /// </summary>
    private readonly AdsPluginScope _scope = new(realPlugin: true);
    private readonly HeadlessHost _host = new();
    private readonly FakeTimeProvider _clock = new();

    public AdsStandInTests()
    {
        // The events listed here have content. The test that must find none asks for a name
        // outside this list.
        DesktopPlugins.Register(new DesktopPluginSettings { AdEvents = ["standard_banner", "other"] });
        PluginThread.Clock = _clock;
        DesktopPlugins.Attach(_host.Loop);
    }

    public void Dispose()
    {
        // A load still waiting for its time runs out, so that the host's end does not wait for it.
        _clock.Advance(TimeSpan.FromMinutes(1));
        _host.Dispose();
        _scope.Dispose();
    }

    /// <summary>Advances the plugins' clock a tenth of a second at a time, letting the plugin's thread and the loop run, until <paramref name="condition"/> holds.</summary>
    private void WaitFor(Func<bool> condition, string what)
    {
        // At most 100 ticks, ten seconds of virtual time. The condition is checked once more after
        // the loop, so one met on the last tick still counts.
        for (var step = 0; step < 100 && !condition(); step++)
        {
            Tick(TimeSpan.FromSeconds(0.1));
        }

        Assert.True(condition(), "never: " + what);
    }

    /// <summary>
    /// The thread is waited for on both sides of the step: first so that the loop sees what the
    /// advanced clock set off, then so that work queued by the step is done before the caller
    /// looks.
    /// </summary>
    private void Tick(TimeSpan time)
    {
        _clock.Advance(time);
        Assert.True(AdsPlugin.Thread.WaitQueued(TimeSpan.FromSeconds(10)));
        _host.Step();
        Assert.True(AdsPlugin.Thread.WaitQueued(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void The_banner_is_presented_once_the_content_has_loaded_and_its_close_control_takes_it_down()
    {
        // A set of thread ids, so the comparison below shows that every ContentIsReady call came
        // on the plugin's thread.
        var messageThreads = new HashSet<int>();
        Manager.ContentIsReady += _ => messageThreads.Add(Environment.CurrentManagedThreadId);
        new SceneObject("Bootstrapped").AddComponent<Manager>();
        VerdoResourcesManager.MarkStartedForTests();

        // Asked before the content has loaded: the flow waits for "contentIsReady".
        AdsDemo.Start("standard_banner");
        WaitFor(() => AdsPlugin.BannerShown is not null, "the banner presented");

        Assert.Equal(["standard_banner"], _scope.Events);
        // The first value is true from the request until the dismissal, the second once the banner
        // is presented; a flow still waiting for content gives (true, false).
        Assert.Equal((true, true), Manager.FlowState());
        Assert.Equal([AdsPlugin.Thread.ThreadId], messageThreads);
        // The banner may have been presented after the last frame was drawn, so one more frame is
        // needed for its text and close control.
        _host.Step();
        // Presented without parameters: the house text.
        Assert.Equal("", AdsPlugin.BannerShown);
        // Long texts are drawn in several lines, so a drawn piece is matched against the start of
        // the full text. The minimum length keeps out short pieces, as an empty string would match
        // any text.
        Assert.Contains(((Thumpmeter.Platform.Rendering.RenderListBuilder)_host.Loop.Renderer).List.Texts, t => AdsTexts.English.Banner.StartsWith(t, StringComparison.Ordinal) && t.Length > 10);
        var close = AdsPlugin.Overlay.BannerCloseButton!.Value;

        _host.Click(close.Center);
        WaitFor(() => Manager.FlowState() == (false, false), "the flow dismissed");

        Assert.Null(AdsPlugin.BannerShown);
        Assert.Null(AdsPlugin.Overlay.BannerCloseButton);
    }

    [Fact]
    public void The_house_texts_are_the_programs_in_its_language_and_english_when_they_cannot_be_had()
    {
        var texts = new AdsTexts("Probier einen anderen Titel", "Thumpmeter", "Finde heraus, wie tief der Bass reicht");
        DesktopPlugins.Register(new DesktopPluginSettings { AdEvents = ["standard_banner"], AdsTexts = () => texts });
        // Taken once and read after several steps: the renderer refills the same list for each
        // frame.
        var drawn = ((Thumpmeter.Platform.Rendering.RenderListBuilder)_host.Loop.Renderer).List;

        AdsPlugin.presentStandardBannerWithParameters("");
        _host.Step();
        Assert.Contains(drawn.Texts, t => t.Length > 5 && texts.Banner.StartsWith(t, StringComparison.Ordinal));
        AdsPlugin.dismissStandardBanner();

        new SceneObject("Bootstrapped").AddComponent<Manager>();
        AdsPlugin.showInternalContent("house-1", "{}");
        WaitFor(() => AdsPlugin.FullscreenShown is not null, "the panel shown");
        _host.Step();
        Assert.Contains(drawn.Texts, t => t.Length > 5 && texts.PanelText.StartsWith(t, StringComparison.Ordinal));

        // A failing source of texts shows the English ones rather than nothing.
        AdsPlugin.Texts = () => throw new InvalidOperationException("no language");
        // The panel is still open and asks for its text again when drawn, so one step is enough to
        // show the change.
        _host.Step();
        Assert.Contains(drawn.Texts, t => t.Length > 5 && AdsTexts.English.PanelText.StartsWith(t, StringComparison.Ordinal));
        AdsPlugin.closeInternalContent();
    }

    [Fact]
    public void A_banner_text_longer_than_two_lines_makes_the_banner_taller_and_keeps_its_close_control_inside()
    {
        AdsPlugin.presentStandardBannerWithParameters("Short");
        _host.Step();
        var plain = AdsPlugin.Overlay.BannerRect!.Value;

        // About 270 characters, far more than two lines hold.
        AdsPlugin.presentStandardBannerWithParameters(string.Join(' ', Enumerable.Repeat("Essayez une autre piste de test et découvrez", 6)));
        _host.Step();
        var tall = AdsPlugin.Overlay.BannerRect!.Value;
        var close = AdsPlugin.Overlay.BannerCloseButton!.Value;

        Assert.Equal(64, plain.Height);
        Assert.True(tall.Height > 100, $"{tall.Height}");
        // The YMax edge stays where it was, so the extra height goes to the other side.
        Assert.Equal(plain.YMax, tall.YMax);
        Assert.True(close.Y >= tall.Y && close.YMax <= tall.YMax);
        AdsPlugin.dismissStandardBanner();
    }

    [Fact]
    public void An_event_without_content_keeps_the_flow_waiting_and_presents_nothing()
    {
        new SceneObject("Bootstrapped").AddComponent<Manager>();
        Manager.ShowStandardBanner("nothing_for_this", "");
        // No banner will appear to wait for, so the rewarded video's readiness serves as the sign
        // that loading has finished.
        WaitFor(() => Manager.IsRewardedVideoReadyToShow(), "the content loaded");
        _host.RunFor(0.2f);
        // Another second of plugin time gives a wrongly presented banner the chance to show up
        // before its absence is checked.
        Tick(TimeSpan.FromSeconds(1));

        Assert.Null(AdsPlugin.BannerShown);
        Assert.Empty(_scope.Events);
        Assert.Equal((true, false), Manager.FlowState());
    }

    [Fact]
    public void Internal_content_is_shown_full_screen_when_the_protocol_allows_it_and_closes_by_its_control()
    {
        var seen = new List<string>();
        Manager.FullscreenContentWillAppear += id => seen.Add("appear " + id);
        Manager.FullscreenContentDidDisappear += id => seen.Add("gone " + id);
        new SceneObject("Bootstrapped").AddComponent<Manager>();

        AdsPlugin.showInternalContent("house-1", "{}");
        WaitFor(() => AdsPlugin.FullscreenShown is not null, "the panel shown");
        _host.Step();
        // The loop pauses under the panel, yet the click and the steps below must still be handled
        // for it to close.
        Assert.True(_host.Loop.IsPaused);
        _host.Click(AdsPlugin.Overlay.FullscreenCloseButton!.Value.Center);
        WaitFor(() => seen.Count == 2, "the panel closed");

        Assert.Equal(["appear house-1", "gone house-1"], seen);
        Assert.False(_host.Loop.IsPaused);
    }
}
