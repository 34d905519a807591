/*
 * Tests the internet check, the no-connection window and the button that warns while offline. HTTP
 * checks go to a loopback server and are waited for in real time, because the answer arrives
 * outside the host's frames, while the window's timing is tested by running the host for set
 * spans. The checker, the alert view and the notification delegates are static, so the constructor
 * resets them before each test. Callbacks append a name to one list, which lets a test check both
 * which callback ran and how often.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Tests.Net;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Plugins.Connectivity;

namespace Thumpmeter.Tests.Plugins;

public sealed class ConnectivityTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _calls = [];

    public ConnectivityTests()
    {
        InternetChecker.Reset();
        AlertView.Reset();
        Notification.Reset();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private Action Record(string name) => () => _calls.Add(name);

    /// <summary>
    /// Configures the shared instance rather than a new one and replaces both callbacks. The load
    /// time is in seconds.
    /// </summary>
    private InternetChecker CheckerFor(LoopbackServer server, int maxLoadTime = 10)
    {
        var checker = InternetChecker.Instance;
        checker.url = server.Url + ConnectivitySettings.PAGE_PATH;
        checker.maxLoadTime = maxLoadTime;
        checker.OnSuccess = Record("success");
        checker.OnFail = Record("fail");
        return checker;
    }

    /// <summary>
    /// Success needs both a status below 400 and a body that isn't empty: 200 with no text and 204
    /// fail, and 400 is the first status that fails despite its text.
    /// </summary>
    [Theory]
    [InlineData(200, "ok", "success")]
    [InlineData(200, "", "fail")]
    [InlineData(404, "a page that says ok", "fail")]
    [InlineData(502, "a page that says ok", "fail")]
    [InlineData(400, "a page that says ok", "fail")]
    [InlineData(204, "", "fail")]
    public void The_http_check_succeeds_only_on_an_answer_with_text_below_400(int status, string body, string expected)
    {
        using var server = new LoopbackServer(_ => new ServerReply(status, "Reason", body));
        var checker = CheckerFor(server);
        checker.CheckInternetConnection();

        Assert.True(_host.RunUntilRealtime(() => _calls.Count > 0));
        // Extra frames give a second, unwanted callback the chance to show up before the list is
        // compared.
        _host.Step(3);
        Assert.Equal([expected], _calls);
        Assert.Equal(ConnectivitySettings.PAGE_PATH, Assert.Single(server.Received).Path);
        Assert.Equal("GET", server.Received[0].Method);
    }

    [Fact]
    public void A_check_that_outlasts_its_time_out_fails()
    {
        // The answer takes five seconds, the check allows one and the wait below ends after four,
        // so the failure can only come from the time-out and not from the reply.
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "late") { Delay = TimeSpan.FromSeconds(5) });
        var checker = CheckerFor(server, maxLoadTime: 1);
        checker.CheckInternetConnection();

        Assert.True(_host.RunUntilRealtime(() => _calls.Count > 0, maxRealSeconds: 4));
        Assert.Equal(["fail"], _calls);
    }

    [Fact]
    public void A_second_check_in_a_row_cancels_the_first_and_only_its_result_runs_a_callback()
    {
        var answered = 0;
        // The counter is atomic because replies may be produced on server threads. The first
        // request gets a late 502, the next one an immediate 200.
        using var server = new LoopbackServer(_ => Interlocked.Increment(ref answered) == 1
            ? new ServerReply(502, "Bad Gateway", "") { Delay = TimeSpan.FromMilliseconds(300) }
            : new ServerReply(200, "OK", "ok"));
        var checker = CheckerFor(server);
        checker.CheckInternetConnection();
        // Kept now, because the second check puts its own routine in this field.
        var first = checker.checkRoutine!;
        // The first request must have reached the server before the second check starts; otherwise
        // the second could take the slow 502 meant for the first.
        Assert.True(_host.RunUntilRealtime(() => server.Received.Count == 1));
        checker.CheckInternetConnection();

        Assert.True(first.IsDone);
        Assert.True(_host.RunUntilRealtime(() => _calls.Count > 0));
        // Longer than the 300 ms delay of the first reply, so a cancelled check that still reacted
        // would add its "fail" during the five frames below.
        Thread.Sleep(500);
        _host.Step(5);
        Assert.Equal(["success"], _calls);
    }

    [Fact]
    public void Check_offline_fails_at_once_and_keeps_the_success_callback_for_a_later_http_check()
    {
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "ok"));
        _host.Reachability = Reachability.NotReachable;
        Assert.False(InternetChecker.IsInternetEnabled);
        InternetChecker.Check(Record("success"), Record("fail"));
        // No frame has run since the call, so the failure callback is invoked synchronously.
        Assert.Equal(["fail"], _calls);

        var checker = InternetChecker.Instance;
        // A callback is cleared once it has run. The success callback did not run and stays in
        // place for the next check.
        Assert.Null(checker.OnFail);
        checker.url = server.Url + ConnectivitySettings.PAGE_PATH;
        // Reachability is still NotReachable here: only Check looks at it, while this call goes
        // straight to the server.
        checker.CheckInternetConnection();
        Assert.True(_host.RunUntilRealtime(() => _calls.Count > 1));
        Assert.Equal(["fail", "success"], _calls);
        // Each callback ran once: a further success has nothing left to run.
        checker.InternetAvailable();
        checker.InternetIsNotAvailable();
        Assert.Equal(["fail", "success"], _calls);

        _host.Reachability = Reachability.LocalAreaNetwork;
        Assert.True(InternetChecker.IsInternetEnabled);
        _host.Reachability = Reachability.CarrierData;
        // With a network reported, Check calls success at once, without a frame or a request being
        // waited for.
        InternetChecker.Check(Record("success"), Record("fail"));
        Assert.Equal(["fail", "success", "success"], _calls);
    }

    [Fact]
    public void The_instance_is_made_once_on_first_use_and_a_later_one_destroys_its_own_object()
    {
        var made = InternetChecker.Instance;
        Assert.Same(made, InternetChecker.Instance);
        Assert.Equal(nameof(InternetChecker), made.SceneObject.Name);
        Assert.Same(_host.Loop.Scenes.PersistentScene, made.SceneObject.Scene);

        var placed = new SceneObject("Later scene's checker").AddComponent<InternetChecker>();
        // The surplus object is gone after one frame, and the static instance still points to the
        // first.
        _host.Step();
        Assert.False(placed.SceneObject.IsAlive);
        Assert.Same(made, InternetChecker.Instance);
        Assert.Single(SceneObject.FindAll<InternetChecker>());
    }

    [Fact]
    public void An_instance_placed_in_the_scene_is_the_one_found()
    {
        InternetChecker.Reset();
        // Placed before anything has asked for the instance, so the lookup finds this component
        // instead of creating an object.
        var placed = new SceneObject("Placed").AddComponent<InternetChecker>();
        Assert.Same(placed, InternetChecker.Instance);
        Assert.Equal("Placed", InternetChecker.Instance.SceneObject.Name);
    }

    /// <summary>
    /// The window starts hidden and is handed over while the component is being added, so the view
    /// has it from the start.
    /// </summary>
    private (AlertView View, SceneObject Window) MakeAlertView()
    {
        var window = new SceneObject("WindowNoConnection");
        window.SetActive(false);
        var view = new SceneObject("AlertView").AddComponent<AlertView>(a => a.WindowNoConnection = window);
        return (view, window);
    }

    [Fact]
    public void Two_notices_a_second_and_a_half_apart_keep_the_window_until_two_seconds_after_the_second()
    {
        var (_, window) = MakeAlertView();
        // At this scale two seconds of scaled time last eight unscaled ones, so the test tells the
        // two clocks apart.
        Time.TimeScale = 0.25f;
        AlertView.callAlertView();
        _host.Step();
        Assert.True(window.ActiveSelf);

        _host.RunFor(1.5f);
        Notification.ShowNotification(NotificationType.NoInternet);
        // With the first notice at 0 s and the second at 1.5 s, this reaches 3.4 s, past the 2 s
        // at which the first alone would have closed the window. The next run reaches 3.6 s, just
        // past the new end at 3.5 s.
        _host.RunFor(1.9f);
        Assert.True(window.ActiveSelf);
        _host.RunFor(0.2f);
        Assert.False(window.ActiveSelf);
    }

    [Fact]
    public void Hide_closes_at_once_a_load_notice_leaves_the_view_alone_and_a_second_view_destroys_itself()
    {
        var (view, window) = MakeAlertView();
        Notification.ShowNotification(NotificationType.Load);
        _host.Step();
        Assert.False(window.ActiveSelf);
        // No closing routine means that the load notice did not even start the countdown.
        Assert.Null(view.closeRoutine);

        Notification.ShowNotification(NotificationType.NoInternet);
        _host.Step();
        Notification.HideNotification(NotificationType.Load);
        Assert.True(window.ActiveSelf);
        Notification.HideNotification(NotificationType.NoInternet);
        // Checked without a frame in between: hiding takes effect within the call, and only for
        // the no-internet type, as the line for Load above shows.
        Assert.False(window.ActiveSelf);

        var (second, secondWindow) = MakeAlertView();
        _host.Step();
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(view, AlertView.instance);
        // The destroyed view no longer listens.
        Notification.ShowNotification(NotificationType.NoInternet);
        _host.Step();
        Assert.False(secondWindow.ActiveSelf);
        Assert.True(window.ActiveSelf);
    }

    [Fact]
    public void A_checked_button_raises_the_no_internet_notice_only_while_offline_and_its_other_components_act_anyway()
    {
        var shown = new List<NotificationType>();
        // ShowNotification is a delegate that is both called and subscribed to, so the recorder
        // joins whatever is already listening.
        Notification.ShowNotification += shown.Add;
        var clicks = 0;
        var root = new SceneObject("Canvas", ui: true);
        root.AddComponent<Canvas>();
        root.RectTransform!.StretchToParent();
        var buttonObject = new SceneObject("Link", root.Transform, ui: true);
        // Button and canvas are both stretched, so the click position used below falls on the
        // button.
        buttonObject.RectTransform!.StretchToParent();
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        buttonObject.AddComponent<ButtonInternetCheck>();
        _host.Step();

        _host.Reachability = Reachability.LocalAreaNetwork;
        _host.Click(new Vector2(270, 480));
        _host.Reachability = Reachability.NotReachable;
        _host.Click(new Vector2(270, 480));

        // Both clicks reach the ordinary listener, so the check does not swallow the click made
        // offline; only that one adds a notice.
        Assert.Equal(2, clicks);
        Assert.Equal([NotificationType.NoInternet], shown);
    }
}
