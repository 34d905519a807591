/*
 * Checks what the analytics loggers, senders and buttons report and when they do so. Events arrive
 * by two routes: as console lines caught by LogCapture and read through Sent, or as EventManager
 * calls recorded by FakeAnalyticsPlugin. The words that events carry live in a static dictionary
 * in AnalyticsDictionaryExtensions, so it is reset before and after each test. HeadlessHost runs
 * the frames, and its time scale lets the tests tell real time from game time.
 */
using AnalyticsBridge;
using AnalyticsManager;
using Thumpmeter.Analytics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Tests.App;

namespace Thumpmeter.Tests.Analytics;

public sealed class AnalyticsSendersTests : IDisposable
{
    /// <summary>
    /// Sent matches this prefix and cuts it off, so most expected lists hold only the event text.
    /// The console test spells the prefix out in full and thereby checks it.
    /// </summary>
    private const string Tag = "[<color=green>Analytics</color>]:";

    private readonly LogCapture _log = new();
    private readonly AnalyticsScope _scope = new(debugMode: false);

    public AnalyticsSendersTests() => AnalyticsDictionaryExtensions.Reset();

    public void Dispose()
    {
        AnalyticsDictionaryExtensions.Reset();
        _scope.Dispose();
        _log.Dispose();
    }

    /// <summary>The events that reached the console logger, in order.</summary>
    private List<string> Sent() => _log.Entries.Where(e => e.Type == LogType.Log && e.Text.StartsWith(Tag, StringComparison.Ordinal))
        .Select(e => e.Text[Tag.Length..]).ToList();

    /// <summary>
    /// The holder's active state is set before the component is added, so a sender made with active
    /// false is not enabled even for a moment during setup.
    /// </summary>
    private static T Sender<T>(Action<T> configure, bool active = true) where T : CustomAnalyticsSender, new()
    {
        var holder = new SceneObject("Sender");
        holder.SetActive(active);
        return holder.AddComponent(configure);
    }

    /// <summary>
    /// Null data is written as an empty data part. Each pair ends with its own line break, and the
    /// closing semicolon follows the last one. Braces in a name or a value come out unchanged, so
    /// the text must not be treated as a format string.
    /// </summary>
    [Fact]
    public void Console_analytics_writes_the_event_or_the_event_with_its_data_as_one_info_line()
    {
        var console = new ConsoleAnalytics();
        console.LogEvent("Start_session");
        console.LogEventWithData("E", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        console.LogEventWithData("Empty", null);
        console.LogEventWithData("{0} braces", new Dictionary<string, string> { ["k"] = "{1}" });

        Assert.Equal([
            ("[<color=green>Analytics</color>]:Start_session", LogType.Log),
            ("[<color=green>Analytics</color>]:eventName : E;\ndata : a - 1\nb - 2\n;", LogType.Log),
            ("[<color=green>Analytics</color>]:eventName : Empty;\ndata : ;", LogType.Log),
            ("[<color=green>Analytics</color>]:eventName : {0} braces;\ndata : k - {1}\n;", LogType.Log),
        ], _log.Entries);
    }

    [Fact]
    public void The_bridge_hands_events_to_its_logger_and_a_bridge_component_reports_the_session_once()
    {
        Assert.IsType<ConsoleAnalytics>(AnaliticsBridge.analyticsLogger);
        using var host = new HeadlessHost();
        var bridge = new SceneObject("Bridge").AddComponent<AnaliticsBridge>();
        host.Step();
        Assert.True(bridge.isInited);
        Assert.Same(host.Loop.Scenes.PersistentScene, bridge.SceneObject.Scene);
        // A bridge that comes inited (a copy of one) reports nothing.
        new SceneObject("Copy").AddComponent<AnaliticsBridge>(b => b.isInited = true);
        // InitBalance and StartSession are expected once although two bridges were made, since the
        // second came already inited. EndSession is expected twice once the loop has quit.
        host.Loop.Quit();

        Assert.Equal(["InitBalance", "StartSession", "EndSession", "EndSession"], Sent());
    }

    /// <summary>
    /// The two forwarding loggers each pass both calls to the event manager, which gives four
    /// recorded calls. The two silent ones leave nothing there, and none of the four writes to the
    /// console.
    /// </summary>
    [Fact]
    public void The_other_loggers_go_to_the_event_manager_or_nowhere()
    {
        using var host = new HeadlessHost();
        new SceneObject("Facade").AddComponent<EventManager>();
        var data = new Dictionary<string, string> { ["a"] = "1" };
        IAnalyticsLogger[] forwarding = [new AmplitudeAnalytics("key"), new MacAnalytics()];
        IAnalyticsLogger[] silent = [new IOSCustomCodeAnalytics(), new IOSVerdoCodeAnalytics("api")];
        foreach (var logger in forwarding.Concat(silent))
        {
            logger.LogEvent("E");
            logger.LogEventWithData("D", data);
        }

        Assert.Equal(["logEvent E", "logEventWithData D | {a=1}", "logEvent E", "logEventWithData D | {a=1}"], FakeAnalyticsPlugin.Calls);
        Assert.Empty(Sent());
    }

    /// <summary>
    /// Reading changes the dictionary: asking for an unknown key stores it with an empty word, as
    /// the last check shows.
    /// </summary>
    [Fact]
    public void Words_are_stored_replaced_read_and_an_unknown_one_becomes_an_empty_word()
    {
        AnalyticsDictionaryExtensions.SetAnalyticsWord("k", "one");
        AnalyticsDictionaryExtensions.SetAnalyticsWord("k", "two");

        Assert.Equal("two", AnalyticsDictionaryExtensions.GetAnalyticsWord("k"));
        Assert.Equal(string.Empty, AnalyticsDictionaryExtensions.GetAnalyticsWord("unknown"));
        Assert.True(AnalyticsDictionaryExtensions.analyticsKeys.TryGetValue("unknown", out var word) && word.Length == 0);
    }

    /// <summary>
    /// The order follows the list of keys and not the order of storing: k2 was stored before k0 but
    /// comes after it. The key k1 was never stored, and the words of blank and empty count as
    /// blank, so those three are left out.
    /// </summary>
    [Fact]
    public void Only_stored_words_that_are_not_blank_go_into_the_data_in_key_order()
    {
        AnalyticsDictionaryExtensions.SetAnalyticsWord("k2", "w");
        AnalyticsDictionaryExtensions.SetAnalyticsWord("blank", " \t");
        AnalyticsDictionaryExtensions.SetAnalyticsWord("empty", "");
        AnalyticsDictionaryExtensions.SetAnalyticsWord("k0", "first");
        var map = new Dictionary<string, string>();

        var returned = map.TryAddWords(["k0", "k1", "blank", "empty", "k2"]);

        Assert.Same(map, returned);
        Assert.Equal([new("k0", "first"), new KeyValuePair<string, string>("k2", "w")], map);
    }

    /// <summary>
    /// With the word w, the first k is added and the second meets a key that is already there. The
    /// whole event is dropped, including the pair for other, and one error names the key and the
    /// event. With an empty word k is never added, so the event goes out with other alone.
    /// </summary>
    [Theory]
    [InlineData("w", false)]
    [InlineData("", true)]
    public void A_key_listed_twice_with_a_stored_word_is_refused_and_the_event_is_not_sent(string word, bool sent)
    {
        using var host = new HeadlessHost();
        AnalyticsDictionaryExtensions.SetAnalyticsWord("k", word);
        AnalyticsDictionaryExtensions.SetAnalyticsWord("other", "o");
        var sender = Sender<CustomAnalyticsSender>(s =>
        {
            s.eventName = "Twice";
            s.paramKeys = ["k", "other", "k"];
            s.delay = 0;
        });

        sender.CustomSend();

        // A blank word is never added, so listing its key twice refuses nothing.
        Assert.Equal(sent ? ["eventName : Twice;\ndata : other - o\n;"] : [], Sent());
        Assert.Equal(sent ? 0 : 1, _log.Entries.Count(e => e.Type == LogType.Error && e.Text.Contains("'k'", StringComparison.Ordinal) && e.Text.Contains("Twice", StringComparison.Ordinal)));
        // Called directly, adding a word over an existing key throws; in the sender above the same
        // clash ends as an error line in the log.
        Assert.Throws<ArgumentException>(() => new Dictionary<string, string> { ["other"] = "x" }.TryAddWord("other"));
    }

    [Fact]
    public void Parameters_store_add_only_missing_keys_and_unset_their_words_for_later_events()
    {
        using var host = new HeadlessHost();
        var parameters = new Parameters { pairs = [new("screen", "result"), new("mode", "test")] };
        var sender = Sender<CustomAnalyticsSender>(s =>
        {
            s.eventName = "Shown";
            s.paramKeys = ["screen", "mode"];
            s.delay = 0;
        });

        parameters.SetParameters();
        sender.CustomSend();
        // The map already has screen, so its value stays kept and only mode is added.
        var map = parameters.AddParams(new Dictionary<string, string> { ["screen"] = "kept" });
        // Unsetting stores empty words and leaves the keys in the dictionary. Empty words are
        // skipped when data is built, so the second event has an empty data part.
        parameters.UnsetParameters();
        sender.CustomSend();

        Assert.Equal([new("screen", "kept"), new KeyValuePair<string, string>("mode", "test")], map);
        Assert.Equal(["eventName : Shown;\ndata : screen - result\nmode - test\n;", "eventName : Shown;\ndata : ;"], Sent());
        Assert.Equal(string.Empty, AnalyticsDictionaryExtensions.analyticsKeys["screen"]);
    }

    /// <summary>
    /// Without keys the line is just the event name, with no data part. Sent is read without
    /// running a frame, which proves that the event went out inside the call.
    /// </summary>
    [Fact]
    public void A_sender_without_keys_sends_the_plain_event_and_with_delay_zero_in_the_same_call()
    {
        using var host = new HeadlessHost();
        var sender = Sender<CustomAnalyticsSender>(s =>
        {
            s.eventName = "Now";
            s.delay = 0;
        });
        sender.CustomSend();
        Assert.Equal(["Now"], Sent());

        // Negative is in effect zero; the smallest positive float is too.
        sender.delay = -1;
        sender.CustomSend();
        sender.delay = float.Epsilon;
        sender.CustomSend();
        Assert.Equal(["Now", "Now", "Now"], Sent());
    }

    /// <summary>
    /// The default delay is 0.15 s. With the time scale at 0, nothing is sent after 0.1 s and the
    /// event is there after 0.2 s, while game time has not moved.
    /// </summary>
    [Fact]
    public void An_active_sender_waits_its_delay_in_real_time_whatever_the_time_scale()
    {
        using var host = new HeadlessHost();
        var sender = Sender<CustomAnalyticsSender>(s => s.eventName = "Later");
        Assert.Equal(0.15f, sender.delay);
        host.Loop.Time.TimeScale = 0;

        sender.CustomSend();
        host.RunFor(0.1f);
        Assert.Empty(Sent());
        host.RunFor(0.1f);

        Assert.Equal(["Later"], Sent());
        Assert.Equal(0, host.Loop.Time.Time, 3);
    }

    /// <summary>
    /// The opposite of the active case: a full second at time scale 0 does not count towards the
    /// 0.5 s delay. Only the 0.6 s run at normal scale completes it.
    /// </summary>
    [Fact]
    public void An_inactive_sender_waits_its_delay_in_game_time_and_still_sends_while_inactive()
    {
        using var host = new HeadlessHost();
        var sender = Sender<CustomAnalyticsSender>(s =>
        {
            s.eventName = "Game time";
            s.delay = 0.5f;
        }, active: false);
        host.Loop.Time.TimeScale = 0;

        sender.CustomSend();
        host.RunFor(1f);
        Assert.Empty(Sent());
        host.Loop.Time.TimeScale = 1;
        host.RunFor(0.6f);

        Assert.Equal(["Game time"], Sent());
        Assert.False(sender.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The words are stored as soon as the object is switched off, but the event waits 0.3 s:
    /// nothing is sent after 0.2 s, and it is there after 0.4 s although the object is still
    /// inactive.
    /// </summary>
    [Fact]
    public void A_disable_sender_stores_its_words_at_once_and_sends_them_after_its_delay_in_game_time()
    {
        using var host = new HeadlessHost();
        var parameters = new Parameters { pairs = [new("closed_by", "back")] };
        var sender = Sender<CustomDisableAnalyticsSender>(s =>
        {
            s.eventName = "Closed";
            s.paramKeys = ["closed_by"];
            s.parameters = parameters;
            s.delay = 0.3f;
        });
        host.Step();

        sender.SceneObject.SetActive(false);
        Assert.Equal("back", AnalyticsDictionaryExtensions.analyticsKeys["closed_by"]);
        Assert.Empty(Sent());
        host.RunFor(0.2f);
        Assert.Empty(Sent());
        host.RunFor(0.2f);

        Assert.Equal(["eventName : Closed;\ndata : closed_by - back\n;"], Sent());
    }

    [Fact]
    public void An_enable_sender_sends_each_time_it_becomes_active_with_its_words_stored_first()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("Window");
        // Inactive while the sender is added, so the first event comes from SetActive below and
        // not from the setup.
        holder.SetActive(false);
        holder.AddComponent<CustomEnableAnalyticsSender>(s =>
        {
            s.eventName = "Opened";
            s.paramKeys = ["window"];
            s.parameters = new Parameters { pairs = [new("window", "result")] };
            s.delay = 0;
        });
        Assert.Empty(Sent());

        holder.SetActive(true);
        holder.SetActive(false);
        holder.SetActive(true);

        // Two activations give two events. The data part is filled in the first one already, which
        // needs the words to be stored before the event is built.
        Assert.Equal(["eventName : Opened;\ndata : window - result\n;", "eventName : Opened;\ndata : window - result\n;"], Sent());
    }

    [Fact]
    public void Buttons_send_their_event_or_set_their_word_on_click_and_the_cross_key_only_when_called()
    {
        using var host = new HeadlessHost();
        var send = new SceneObject("Send", ui: true);
        var button = send.AddComponent<Button>();
        var sender = send.AddComponent<SendAnalyticsButton>();
        Assert.Equal("Start_session", sender.eventName);
        var set = new SceneObject("Set", ui: true);
        var setButton = set.AddComponent<Button>();
        set.AddComponent<ButtonSetAnalyticsKey>(b =>
        {
            b.key = "choice";
            b.value = "yes";
        });
        var cross = new SceneObject("Cross").AddComponent<CrossClickedAnalyticsKey>(c =>
        {
            c.key = "closed";
            c.value = "cross";
        });
        host.Step();

        button.Press();
        setButton.Press();
        Assert.Equal(["Start_session"], Sent());
        Assert.Equal("yes", AnalyticsDictionaryExtensions.analyticsKeys["choice"]);
        // Looks for the key directly, because GetAnalyticsWord would store an empty word for a
        // missing key and so change what is being checked.
        Assert.False(AnalyticsDictionaryExtensions.analyticsKeys.ContainsKey("closed"));
        cross.CrossButtonClicked();
        Assert.Equal("cross", AnalyticsDictionaryExtensions.analyticsKeys["closed"]);
    }

    /// <summary>
    /// Adding the component reports nothing yet; the start event comes with the first step and the
    /// end event with the quit. Both go through the event manager, so they show up in the fake
    /// plugin and the console stays empty.
    /// </summary>
    [Fact]
    public void The_session_sender_reports_start_when_it_starts_and_end_when_the_application_quits_to_the_event_manager()
    {
        using var host = new HeadlessHost();
        new SceneObject("Facade").AddComponent<EventManager>();
        var session = new SceneObject("Session").AddComponent<SendAnalyticsOnStart>();
        Assert.Empty(FakeAnalyticsPlugin.Calls);
        host.Step();
        Assert.Equal(["logEvent Start_session"], FakeAnalyticsPlugin.Calls);

        host.Loop.Quit();

        Assert.Equal(["logEvent Start_session", "logEvent End_session"], FakeAnalyticsPlugin.Calls);
        Assert.Equal(("Start_session", "End_session"), (session.startSessionName, session.endSessionName));
        Assert.Empty(Sent());
    }
}
