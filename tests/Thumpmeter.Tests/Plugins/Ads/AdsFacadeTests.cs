/*
 * Exercises the static ads facade against a fake Java plugin, from activation and single calls to
 * the flow that shows a standard banner. A test opens an AdsPluginScope first, because it resets
 * the shared state and registers the fake, then activates a Manager when it needs messages back.
 * Calls go out through Manager and are recorded in FakeAdsPlugin.Calls; FakeAdsPlugin.Send plays
 * the plugin's side and ends in Manager's events. The banner tests follow two separate waits, one
 * for content, which logs the analytics event, and one for the banner, which presents it.
 */
using PlixManager;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Tests.App;

namespace Thumpmeter.Tests.Plugins.Ads;

public sealed class AdsFacadeTests
{
    private const string Prefix = "PlixManager: ";
    private const string Ready = "standardBannerIsReady";

    /// <summary>
    /// Keeps the facade's own lines and exceptions in one list, so tests can check their relative
    /// order. Exceptions get a prefix to tell them apart, and other log output is ignored.
    /// </summary>
    private static List<string> Lines(LogCapture log) =>
        log.Entries.Where(e => e.Text.StartsWith(Prefix, StringComparison.Ordinal) || e.Type == LogType.Exception)
            .Select(e => e.Type == LogType.Exception ? "exception " + e.Text : e.Text).ToList();

    /// <summary>
    /// The step lets the component start and register its handler; messages sent before that would
    /// have no receiver.
    /// </summary>
    private static void Activate(HeadlessHost host)
    {
        new SceneObject("Bootstrapped").AddComponent<Manager>();
        host.Step();
    }

    /// <summary>
    /// Reduces the recorded calls to those that put a banner up or take it down, in order, so
    /// readiness queries and activation calls don't disturb the comparisons.
    /// </summary>
    private static List<string> Presents() => FakeAdsPlugin.Calls.Where(c => c.StartsWith("present", StringComparison.Ordinal) || c == "dismissStandardBanner").ToList();

    [Fact]
    public void Activation_hands_the_plugin_the_handler_with_the_current_activity_and_then_the_internal_content_protocol()
    {
        using var scope = new AdsPluginScope();
        using var log = new LogCapture();
        using var host = new HeadlessHost();

        Activate(host);

        // The object was created as "Bootstrapped", so this name comes from the manager itself and
        // not from the scene object.
        Assert.Equal("PlixManager", Manager.currentObjectName);
        Assert.Equal([
            "setDelegateHandler net.thumpmeter.plugins.ads.AdsHandler net.thumpmeter.platform.Activity",
            "setInternalContent net.thumpmeter.plugins.ads.InternalContentProtocol",
        ], FakeAdsPlugin.Calls);
        Assert.Equal([Prefix + "Call Android. Activate: PlixManager; Handler Method Name: onManagerHandler"], Lines(log));
    }

    [Fact]
    public void Each_operation_passes_its_arguments_in_order_and_writes_its_line()
    {
        using var scope = new AdsPluginScope();
        using var log = new LogCapture();
        // Makes the fake answer yes to readiness queries, which is why the expected lines end in
        // True.
        FakeAdsPlugin.ContentReady = true;

        Manager.PresentStandardBannerWithParameters("position=bottom");
        Assert.True(Manager.IsContentReadyForEventWithName("level_end", "{\"n\":1}"));
        Assert.True(Manager.IsRewardedVideoReadyToShow());
        Manager.SetAdStatus("paused");
        Assert.Equal("paused", Manager.GetAdStatus());
        Manager.CloseInternalContent();

        Assert.Equal([
            "presentStandardBannerWithParameters position=bottom", "isContentReadyForEventWithName level_end [{\"n\":1}]",
            "isRewardedVideoReadyToShow", "setAdStatus paused", "getAdStatus", "closeInternalContent",
        ], FakeAdsPlugin.Calls);
        Assert.Equal([
            Prefix + "Call Android. To present standard banner with parameters: position=bottom",
            Prefix + "Call Android. Content ready for event with name: level_end; parameters: {\"n\":1}",
            Prefix + "Call Android. Rewarded video ready to show: True",
            Prefix + "Call Android. Set ad status: paused",
            Prefix + "Call Android. Get ad status",
            Prefix + "Call Android. Closing internal content",
        ], Lines(log));
    }

    [Fact]
    public void A_failing_call_is_logged_and_answers_false_or_empty_with_the_line_still_written()
    {
        using var scope = new AdsPluginScope();
        using var log = new LogCapture();
        // Each call into the plugin now throws. The facade logs the exception, falls back to the
        // default answer and only then writes its usual line, hence the alternating order below.
        FakeAdsPlugin.Throw = true;

        Assert.False(Manager.IsRewardedVideoReadyToShow());
        Assert.Equal(string.Empty, Manager.GetAdStatus());

        const string thrown = "exception JavaException: java.lang.IllegalStateException: plugin broken";
        Assert.Equal([thrown, Prefix + "Call Android. Rewarded video ready to show: False", thrown, Prefix + "Call Android. Get ad status"], Lines(log));
    }

    [Fact]
    public void The_internal_content_question_is_logged_even_with_debug_lines_off_and_allowed_for_any_id()
    {
        using var scope = new AdsPluginScope(debugMode: false);
        using var host = new HeadlessHost();
        Activate(host);
        // Opened after activation so that only the two questions are captured. Their lines appear
        // although debug lines are off.
        using var log = new LogCapture();

        Assert.True(FakeAdsPlugin.Protocol!.Call<bool>("shouldShowInternalContentWithID", "promo-7", "{\"x\":1}"));
        Assert.True(FakeAdsPlugin.Protocol!.Call<bool>("shouldShowInternalContentWithID", "", ""));

        Assert.Equal([Prefix + "ContentID: promo-7; Options: {\"x\":1}", Prefix + "ContentID: ; Options: "], Lines(log));
    }

    [Fact]
    public void Messages_raise_their_events_with_their_data_and_unknown_ones_only_write_the_message_line()
    {
        using var scope = new AdsPluginScope();
        using var host = new HeadlessHost();
        Activate(host);
        using var log = new LogCapture();
        var seen = new List<string>();
        Manager.ContentIsReady += d => seen.Add("content " + d);
        Manager.StandardBannerIsReady += () => seen.Add("banner");
        Manager.StandardBannerCloseButtonClicked += () => seen.Add("close");
        Manager.FullscreenContentWillAppear += d => seen.Add("appear " + d);
        Manager.FullscreenContentDidDisappear += d => seen.Add("disappear " + d);
        Manager.ContentViewIsFailedToShow += d => seen.Add("failed " + d);
        Manager.RewardedVideoIsReady += () => seen.Add("video");
        Manager.RewardedVideoWillAppear += () => seen.Add("video appear");
        Manager.RewardedVideoDidDisappear += d => seen.Add("video disappear " + d);
        Manager.RewardedVideoIsFailedToShow += d => seen.Add("video failed " + d);
        // Each row holds the message name, its data and the line expected for it. The null row
        // differs from the first only in letter case, which shows that names are matched
        // case-sensitively.
        string[][] messages =
        [
            ["contentIsReady", "[\"a\"]", "Content ready to be displayed"],
            ["standardBannerIsReady", "x", "Standard banner ready to be displayed"],
            ["standardBannerCloseButtonClicked", "x", "Close button pressed on standard banner"],
            ["fullscreenContentWillAppear", "f1", "Fullscreen content appeared"],
            ["fullscreenContentDidDisappear", "f2", "Fullscreen content closed"],
            ["contentViewIsFailedToShow", "f3", "Content view is failed to show"],
            ["rewardedVideoIsReady", "x", "Rewarded video is ready to show"],
            ["rewardedVideoWillAppear", "x", "Rewarded video appeared"],
            ["rewardedVideoDidDisappear", "v1", "Rewarded video closed"],
            ["rewardedVideoIsFailedToShow", "v2", "Rewarded video is failed to show"],
            ["contentIsready", "wrong case", null!],
        ];

        // Messages arrive on a plugin thread, not the main one. No host step follows, so the
        // events must be raised during Send itself; Join makes the unlocked list readable
        // afterwards.
        var plugin = new Thread(() =>
        {
            foreach (var m in messages)
            {
                FakeAdsPlugin.Send(m[0], m[1]);
            }
        });
        plugin.Start();
        plugin.Join();

        Assert.Equal(["content [\"a\"]", "banner", "close", "appear f1", "disappear f2", "failed f3", "video", "video appear",
            "video disappear v1", "video failed v2"], seen);
        // The event's own line precedes the general message line; an unknown message yields just
        // the general one.
        Assert.Equal(messages.SelectMany(m => (m[2] is null ? [] : new[] { Prefix + m[2] })
            .Append(Prefix + "PlixManager. MessageName: " + m[0] + "; MessageData: " + m[1])), Lines(log));
    }

    [Fact]
    public void Content_ready_at_once_logs_the_event_at_once_and_the_banner_waits_for_its_ready_message()
    {
        using var scope = new AdsPluginScope();
        using var host = new HeadlessHost();
        Activate(host);
        FakeAdsPlugin.ContentReady = true;

        // Content is ready, so the analytics event is logged inside this call, but presenting
        // still depends on the banner's own message.
        Manager.ShowStandardBanner("E", "P");

        Assert.Equal(["E"], scope.Events);
        Assert.Empty(Presents());
        // The first value tells that a show is in progress, the second that the banner has been
        // presented. They go from (true, false) to (true, true), and a dismiss clears both.
        Assert.Equal((true, false), Manager.FlowState());
        FakeAdsPlugin.Send(Ready, "");
        Assert.Equal(["presentStandardBannerWithParameters P"], Presents());
        Assert.Equal((true, true), Manager.FlowState());
        // Two ready messages present twice.
        FakeAdsPlugin.Send(Ready, "");
        Assert.Equal(["presentStandardBannerWithParameters P", "presentStandardBannerWithParameters P"], Presents());

        Manager.DismissStandardBanner();
        Assert.Equal("dismissStandardBanner", Presents()[^1]);
        Assert.Equal((false, false), Manager.FlowState());
        FakeAdsPlugin.Send(Ready, "");
        // Two presents and one dismiss make three; the ready message after the dismiss adds
        // nothing, as the flow no longer listens.
        Assert.Equal(3, Presents().Count);
    }

    /// <summary>
    /// The name's first occurrence must lie beyond index 0. "E" and "EVENT_E" both match at 0 and
    /// are refused, while in ["E"] the name sits at index 2. The lower-case e in "other" doesn't
    /// count, so the search is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("E", false)]
    [InlineData("EVENT_E", false)]
    [InlineData("[\"E\"]", true)]
    [InlineData("[\"other\", \"E\"]", true)]
    [InlineData("[\"other\"]", false)]
    public void Content_that_comes_later_logs_the_event_only_when_the_name_stands_after_the_first_character(string data, bool logs)
    {
        using var scope = new AdsPluginScope();
        using var host = new HeadlessHost();
        Activate(host);

        Manager.ShowStandardBanner("E", "P");
        FakeAdsPlugin.Send("contentIsReady", data);

        Assert.Equal(logs ? ["E"] : [], scope.Events);
        // Once logged the listener is gone; while not, it keeps waiting.
        FakeAdsPlugin.Send("contentIsReady", "[\"E\"]");
        Assert.Equal(["E"], scope.Events);
    }

    [Fact]
    public void A_failed_readiness_query_waits_for_content_like_a_not_ready_answer()
    {
        using var scope = new AdsPluginScope();
        using var host = new HeadlessHost();
        Activate(host);
        // The plugin would answer yes, but the throw keeps that answer from arriving, so the flow
        // takes the waiting path.
        FakeAdsPlugin.ContentReady = true;
        FakeAdsPlugin.Throw = true;
        using (new LogCapture())
        {
            Manager.ShowStandardBanner("E", "P");
        }

        FakeAdsPlugin.Throw = false;
        Assert.Empty(scope.Events);
        FakeAdsPlugin.Send("contentIsReady", "[\"E\"]");
        Assert.Equal(["E"], scope.Events);
    }

    [Fact]
    public void Dismiss_while_waiting_sends_nothing_logs_it_and_a_later_ready_message_presents_nothing()
    {
        using var scope = new AdsPluginScope();
        using var host = new HeadlessHost();
        Activate(host);
        Manager.ShowStandardBanner("E", "P");
        using var log = new LogCapture();

        // Nothing was presented yet, so the plugin gets no dismiss call, just a log line. Both
        // waits end here, which is why neither message below has an effect.
        Manager.DismissStandardBanner();
        FakeAdsPlugin.Send(Ready, "");
        FakeAdsPlugin.Send("contentIsReady", "[\"E\"]");

        Assert.Empty(Presents());
        Assert.Empty(scope.Events);
        Assert.Contains(Prefix + "There was no display of the standard banner", Lines(log));
        Assert.Equal((false, false), Manager.FlowState());
    }

    [Fact]
    public void A_second_show_while_waiting_replaces_the_event_and_parameters_the_banner_then_uses()
    {
        using var scope = new AdsPluginScope();
        using var host = new HeadlessHost();
        Activate(host);
        Manager.ShowStandardBanner("E", "P");
        using var log = new LogCapture();

        // The second call doesn't query readiness again; it only swaps the stored event and
        // parameters. The wait begun by the first call then completes with F and Q, and E is never
        // logged.
        Manager.ShowStandardBanner("F", "Q");
        FakeAdsPlugin.Send("contentIsReady", "[\"F\"]");
        FakeAdsPlugin.Send(Ready, "");

        Assert.Equal(Prefix + "Standard banner is already displayed", Lines(log)[0]);
        Assert.Equal(1, FakeAdsPlugin.Calls.Count(c => c.StartsWith("isContentReady", StringComparison.Ordinal)));
        Assert.Equal(["F"], scope.Events);
        Assert.Equal(["presentStandardBannerWithParameters Q"], Presents());
    }

    /// <summary>
    /// Seven threads flood the flow with ready messages while the test thread shows and dismisses,
    /// which makes eight. The check and the present have to be one step with respect to a dismiss;
    /// otherwise a listener that passed its check could present after the banner was taken down.
    /// </summary>
    [Fact]
    public void A_dismiss_racing_banner_ready_messages_on_eight_threads_never_leaves_a_banner_up_after_it()
    {
        using var scope = new AdsPluginScope(debugMode: false);
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Activate(host);
        FakeAdsPlugin.ContentReady = true;
        // A present that takes a moment widens the window between a listener's check and its present.
        FakeAdsPlugin.OnPresent = () => Thread.SpinWait(2000);
        // Used as a stop flag: one Signal sets it and ends the loops.
        var stop = new CountdownEvent(1);
        var broken = new List<string>();
        var plugins = Enumerable.Range(0, 7).Select(_ => new Thread(() =>
        {
            while (!stop.IsSet)
            {
                FakeAdsPlugin.Send(Ready, "");
                Thread.SpinWait(300);
            }
        })).ToList();
        plugins.ForEach(t => t.Start());

        for (var cycle = 0; cycle < 150; cycle++)
        {
            Manager.ShowStandardBanner("E", "P" + cycle);
            // The wait runs from 500 to 2300 spins in steps of 300, so the dismiss falls at
            // different points of the message traffic.
            Thread.SpinWait(500 + cycle % 7 * 300);
            Manager.DismissStandardBanner();
            // Nothing may present between this dismiss and the next show.
            Thread.SpinWait(3000);
            var up = Volatile.Read(ref FakeAdsPlugin.BannerUp);
            var state = Manager.FlowState();
            // Failures are collected instead of asserted here, since an exception inside the loop
            // would skip the signal and leave the threads running.
            if (up != 0 || state != (false, false))
            {
                broken.Add($"cycle {cycle}: banner up {up}, flow {state}");
            }
        }

        stop.Signal();
        plugins.ForEach(t => t.Join());
        Assert.Empty(broken);
        // Content is ready throughout, so each of the 150 shows logs exactly one event at once.
        Assert.Equal(150, scope.Events.Count);
        // Guards against an empty success: had no banner been presented, the race would not have
        // been tested.
        Assert.Contains(FakeAdsPlugin.Calls, c => c.StartsWith("present", StringComparison.Ordinal));
    }
}
