/*
 * Checks EventManager, the static entry point to the analytics plugin, together with the bridge it
 * forwards to. An operation first rejects an empty key argument, then hands the call to the
 * bridge, which calls the Java method on the registered entry class and writes a debug line; after
 * that the facade raises its event. FakeAnalyticsPlugin records the Java calls as text, and
 * JavaRegistry.LiveReferences shows whether the maps built for a call were released. Facade,
 * bridge and debug switches are process-wide, so a test that uses them opens an AnalyticsScope
 * first. Where the capture starts matters: opened after activation, it leaves out the activation
 * line.
 */
using System.Globalization;
using AnalyticsManager;
using Thumpmeter.NativePlugins.Analytics;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Tests.App;

namespace Thumpmeter.Tests.Analytics;

public sealed class EventManagerTests
{
    private const string Prefix = "AnalyticsManager: ";

    /// <summary>The plugin logger's lines and every exception line, in order.</summary>
    private static List<string> Lines(LogCapture log) =>
        log.Entries.Where(e => e.Text.StartsWith(Prefix, StringComparison.Ordinal) || e.Type == LogType.Exception)
            .Select(e => e.Type == LogType.Exception ? "exception " + e.Text : e.Text).ToList();

    /// <summary>A facade created as the bootstrap does, with its three events counted in one list.</summary>
    private static (EventManager Facade, List<string> Raised) Activated()
    {
        // Adding the component activates the facade at once: tests call operations straight after
        // this without stepping the host. The handlers add to a plain list, so this helper suits
        // calls from one thread only.
        var facade = new SceneObject("Bootstrapped").AddComponent<EventManager>();
        var raised = new List<string>();
        facade.LogEventEvent += () => raised.Add("LogEventEvent");
        facade.RevenueLogEvent += () => raised.Add("RevenueLogEvent");
        facade.RevenueLogWithDataEvent += () => raised.Add("RevenueLogWithDataEvent");
        return (facade, raised);
    }

    [Fact]
    public void The_bridge_calls_the_desktop_plugin_by_its_registered_name()
    {
        // The two constants are declared separately, and the bridge finds its entry class by name
        // at run time. If they drifted apart, no compiler error would say so; activation would
        // fail with a ClassNotFoundException.
        Assert.Equal(AnalyticsPlugin.JavaName, AndroidBridge.JAVA_CLASS_NAME);
    }

    [Fact]
    public void The_first_facade_activates_once_and_a_second_destroys_its_own_object()
    {
        using var scope = new AnalyticsScope();
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var first = new SceneObject("Bootstrapped").AddComponent<EventManager>();
        var second = new SceneObject("Placed later").AddComponent<EventManager>();
        // The step comes before the checks on the second object, which must be gone by the end of
        // the frame.
        host.Step();

        Assert.Same(first, EventManager.Instance);
        // The object was created as "Bootstrapped", so activation renames it, and
        // currentObjectName holds the same name.
        Assert.Equal("AnalyticsManager", first.SceneObject.Name);
        Assert.Equal("AnalyticsManager", EventManager.currentObjectName);
        Assert.Same(host.Loop.Scenes.PersistentScene, first.SceneObject.Scene);
        Assert.False(second.SceneObject.IsAlive);
        Assert.Equal(AndroidBridge.JAVA_CLASS_NAME, AndroidBridge.eventGenerator!.Name);
        // Activation calls nothing on the plugin: it has no handler to take.
        Assert.Empty(FakeAnalyticsPlugin.Calls);
        // Exactly one activation line, so the second facade never reached the bridge.
        Assert.Equal([Prefix + "Call Android. Activate: AnalyticsManager"], Lines(log));
    }

    /// <summary>
    /// Each row holds the operation's name for the failure message, the call, the Java call as the
    /// fake records it, the debug line without its prefix, and the event raised. Numbers are
    /// recorded with their Java type, such as "float 2.5 | int 3", so a change of argument type
    /// fails as well. The user property operations share LogEventEvent, and an empty last column,
    /// as for SetCustomData, means that no event is raised.
    /// </summary>
    public static TheoryData<string, Action, string, string, string> Operations() => new()
    {
        { "LogEvent", () => EventManager.LogEvent("Start_session"), "logEvent Start_session",
            "Call Android. Log Event, Log Event Name: Start_session", "LogEventEvent" },
        { "LogEventWithData", () => EventManager.LogEventWithData("Result", new Dictionary<string, string> { ["score"] = "7", ["track"] = "Bass beat" }),
            "logEventWithData Result | {score=7, track=Bass beat}",
            "Call Android. Log Event With Data, Log Event Name: Result, Data: data: {\"score\":\"7\",\"track\":\"Bass beat\"}", "LogEventEvent" },
        { "LogRevenue", () => EventManager.LogRevenue("pro", 2.5f, 3), "logRevenue pro | float 2.5 | int 3",
            "Call Android. Log Revenue, ProductID: pro, Price: 2.5, Quantity: 3", "RevenueLogEvent" },
        { "LogRevenueWithData", () => EventManager.LogRevenueWithData("pro", 0.99f, 1, "inapp", "r-1", new Dictionary<string, string> { ["a"] = "б" }),
            "logRevenueWithData pro | float 0.99 | int 1 | inapp | r-1 | {a=б}",
            "Call Android. Log Revenue With Data, ProductID: pro, Price: 0.99, Quantity: 1, Type: inapp, Receipt: r-1, Data: data: {\"a\":\"б\"}",
            "RevenueLogWithDataEvent" },
        { "SetUserProperty", () => EventManager.SetUserProperty("p", "v"), "setUserProperty p | v",
            "Call Android. Set User Property, Property: p, Value: v", "LogEventEvent" },
        { "SetOnceUserProperty", () => EventManager.SetOnceUserProperty("p", "v"), "setOnceUserProperty p | v",
            "Call Android. Set Once User Property, Property: p, Value: v", "LogEventEvent" },
        { "UnsetUserProperty", () => EventManager.UnsetUserProperty("p"), "unsetUserProperty p",
            "Call Android. Unset User Property, Property: p", "LogEventEvent" },
        { "AddUserProperty", () => EventManager.AddUserProperty("p", -4), "addUserProperty p | int -4",
            "Call Android. Add User Property, Property: p, Amount: -4", "LogEventEvent" },
        { "AppendUserProperty", () => EventManager.AppendUserProperty("p", "v"), "appendUserProperty p | v",
            "Call Android. Append User Property, Property: p, Value: v", "LogEventEvent" },
        { "PrependUserProperty", () => EventManager.PrependUserProperty("p", "v"), "prependUserProperty p | v",
            "Call Android. Prepend User Property, Property: p, Value: v", "LogEventEvent" },
        { "SetUserProperties", () => EventManager.SetUserProperties("{\"p\":1}"), "setUserProperties {\"p\":1}",
            "Call Android. Set User Properties, Properties: {\"p\":1}", "LogEventEvent" },
        { "ApplyUserProperties", EventManager.ApplyUserProperties, "applyUserProperties", "Call Android. Apply User Properties", "LogEventEvent" },
        { "ClearUserProperties", EventManager.ClearUserProperties, "clearUserProperties", "Call Android. Clear User Properties", "LogEventEvent" },
        { "SetCustomData", () => EventManager.SetCustomData(new Dictionary<string, string> { ["level"] = "3" }), "setCustomData {level=3}",
            "Call Android. Set Custom Data, Data: {\"level\":\"3\"}", "" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_calls_its_java_method_with_its_arguments_in_order_then_logs_and_raises_its_event(
        string operation, Action call, string javaCall, string debugLine, string raisedEvent)
    {
        using var scope = new AnalyticsScope();
        using var host = new HeadlessHost();
        var (_, raised) = Activated();
        using var log = new LogCapture();
        // Counted after activation, so the reference the bridge keeps to its entry class belongs
        // to the baseline and only what the call itself leaves behind shows up as a difference.
        var references = JavaRegistry.LiveReferences;
        // A comma language: prices and amounts still read the invariant way.
        var culture = CultureInfo.CurrentCulture;
        // German writes 2.5 as "2,5", so formatting a price with the current culture would break
        // the expected debug line. The old culture is put back in finally because the thread goes
        // on to run other code.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            call();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal([javaCall], FakeAnalyticsPlugin.Calls);
        // Compared as a whole list, so an exception line, or a second debug line, would fail the
        // test too.
        Assert.Equal([Prefix + debugLine], Lines(log));
        Assert.Equal(raisedEvent.Length == 0 ? [] : [raisedEvent], raised);
        // The map, its keys and values were released after the call.
        Assert.True(JavaRegistry.LiveReferences == references, operation + " left Java references behind");
    }

    /// <summary>
    /// Null and empty are treated alike. LogEventWithData reports its empty name under "Log Event",
    /// the title of the plain operation, so the message alone does not tell the two apart. Where
    /// two arguments are empty, only the first one checked is named.
    /// </summary>
    public static TheoryData<Action, string> Rejections() => new()
    {
        { () => EventManager.LogEvent(""), "ERROR! Empty 'logEventName' at Log Event" },
        { () => EventManager.LogEvent(null!), "ERROR! Empty 'logEventName' at Log Event" },
        { () => EventManager.LogEventWithData("", new Dictionary<string, string> { ["a"] = "1" }), "ERROR! Empty 'logEventName' at Log Event" },
        { () => EventManager.LogRevenue("", 1f, 1), "ERROR! Empty 'productID' at Log Revenue" },
        // With no product id the type is not looked at.
        { () => EventManager.LogRevenueWithData("", 1f, 1, "", "r", null), "ERROR! Empty 'productID' at Log Revenue With Data" },
        { () => EventManager.LogRevenueWithData("pro", 1f, 1, "", "r", null), "ERROR! Empty 'type' at Log Revenue With Data" },
        { () => EventManager.SetUserProperty("", "v"), "ERROR! Empty 'property' at Set User Property" },
        { () => EventManager.SetOnceUserProperty(null!, "v"), "ERROR! Empty 'property' at Set Once User Property" },
        { () => EventManager.UnsetUserProperty(""), "ERROR! Empty 'property' at Unset User Property" },
        { () => EventManager.AddUserProperty("", 1), "ERROR! Empty 'property' at Add User Property" },
        { () => EventManager.AppendUserProperty("", "v"), "ERROR! Empty 'property' at Append User Property" },
        { () => EventManager.PrependUserProperty("", "v"), "ERROR! Empty 'property' at Prepend User Property" },
        { () => EventManager.SetUserProperties(""), "ERROR! Empty 'properties' at Set User Properties" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void An_empty_key_argument_drops_the_call_without_an_event_and_says_so_only_in_debug_mode(Action call, string errorLine)
    {
        // A fresh scope per pass sets the debug switches and clears the facade and the recorded
        // calls, so the second pass starts from the same state as the first.
        foreach (var debugMode in new[] { true, false })
        {
            using var scope = new AnalyticsScope(debugMode: debugMode);
            using var host = new HeadlessHost();
            var (_, raised) = Activated();
            using var log = new LogCapture();
            call();

            Assert.Empty(FakeAnalyticsPlugin.Calls);
            Assert.Empty(raised);
            // With debug mode off, the caller gets no sign at all that the call was dropped. The
            // entries are compared with their type because the line must be an error, which Lines
            // would not show.
            Assert.Equal(debugMode ? [(Prefix + errorLine, LogType.Error)] : [], log.Entries.Where(e => e.Text.StartsWith(Prefix, StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// The limit is eight entries. With ten, 10 - 8 = 2 are removed from the front, so k1 and k2 go
    /// and k3 to k10 are sent.
    /// </summary>
    [Fact]
    public void Custom_data_of_ten_entries_loses_the_first_two_from_the_callers_map_with_a_warning_each_in_order()
    {
        using var scope = new AnalyticsScope();
        using var host = new HeadlessHost();
        var (_, raised) = Activated();
        using var log = new LogCapture();
        var data = new Dictionary<string, string>();
        for (var i = 1; i <= 10; i++)
        {
            data.Add("k" + i, "v" + i);
        }

        EventManager.SetCustomData(data);

        // These warnings carry no plugin prefix, so they are picked out by type. They appear
        // whatever the map's later fate, one for each removed entry.
        Assert.Equal([("Был удален эвент: k1", LogType.Warning), ("Был удален эвент: k2", LogType.Warning)],
            log.Entries.Where(e => e.Type == LogType.Warning));
        Assert.Equal(["setCustomData {k3=v3, k4=v4, k5=v5, k6=v6, k7=v7, k8=v8, k9=v9, k10=v10}"], FakeAnalyticsPlugin.Calls);
        // The entries are removed from the caller's own dictionary, not from a copy: a caller that
        // keeps the map finds it shortened.
        Assert.Equal(Enumerable.Range(3, 8).Select(i => "k" + i), data.Keys);
        Assert.Empty(raised);
    }

    [Fact]
    public void Custom_data_keeps_the_last_eight_in_the_order_of_an_ordered_map_too()
    {
        using var scope = new AnalyticsScope();
        using var host = new HeadlessHost();
        Activated();
        using var log = new LogCapture();
        // Keys whose hash order differs from the order they were added in.
        var data = new OrderedDictionary<string, string>();
        // Nine keys, so one must go, and it is "z", the first added. Trimming in sorted order
        // would have dropped "a" instead, and the Java map must keep the order too, with m before
        // b.
        foreach (var key in new[] { "z", "a", "m", "b", "y", "c", "x", "d", "w" })
        {
            data.Add(key, key.ToUpperInvariant());
        }

        EventManager.SetCustomData(data);

        Assert.Equal(["Был удален эвент: z"], log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Text));
        Assert.Equal(["setCustomData {a=A, m=M, b=B, y=Y, c=C, x=X, d=D, w=W}"], FakeAnalyticsPlugin.Calls);
    }

    /// <summary>
    /// The boundary case: exactly eight entries are sent untrimmed and without a warning.
    /// </summary>
    [Fact]
    public void Custom_data_of_eight_entries_goes_whole_and_none_or_no_map_sends_nothing()
    {
        using var scope = new AnalyticsScope();
        using var host = new HeadlessHost();
        Activated();
        using var log = new LogCapture();
        var eight = Enumerable.Range(1, 8).ToDictionary(i => "k" + i, i => "v" + i);

        EventManager.SetCustomData(null);
        EventManager.SetCustomData(new Dictionary<string, string>());
        EventManager.SetCustomData(eight);

        Assert.Equal(["setCustomData {k1=v1, k2=v2, k3=v3, k4=v4, k5=v5, k6=v6, k7=v7, k8=v8}"], FakeAnalyticsPlugin.Calls);
        Assert.Equal(8, eight.Count);
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Warning);
        // The capture began after activation, so the single line belongs to the map of eight. Null
        // and empty maps return before the bridge is called and leave no debug line either.
        Assert.Single(Lines(log));
    }

    /// <summary>
    /// There is no facade yet, so the bridge has no Java object to call. The operation neither
    /// throws nor queues: the early events are absent from the plugin's calls even after the facade
    /// appears. The debug line is written all the same, so it is no proof that a call arrived.
    /// </summary>
    [Fact]
    public void Before_the_facade_exists_a_call_skips_java_but_keeps_its_line_and_raises_nothing()
    {
        using var scope = new AnalyticsScope();
        using var log = new LogCapture();
        EventManager.LogEvent("Early");
        EventManager.LogEventWithData("Early", new Dictionary<string, string> { ["a"] = "1" });

        Assert.Null(EventManager.Instance);
        Assert.Null(AndroidBridge.eventGenerator);
        Assert.Empty(FakeAnalyticsPlugin.Calls);
        Assert.Equal([Prefix + "Call Android. Log Event, Log Event Name: Early",
            Prefix + "Call Android. Log Event With Data, Log Event Name: Early, Data: data: {\"a\":\"1\"}"], Lines(log));

        // Once the facade is there the same calls reach the plugin and raise the event, each time.
        using var host = new HeadlessHost();
        var (_, raised) = Activated();
        EventManager.LogEvent("Later");
        EventManager.ApplyUserProperties();
        EventManager.ApplyUserProperties();
        // ApplyUserProperties is sent twice for two calls: repeats are not merged, and each raises
        // its own event.
        Assert.Equal(["logEvent Later", "applyUserProperties", "applyUserProperties"], FakeAnalyticsPlugin.Calls);
        Assert.Equal(["LogEventEvent", "LogEventEvent", "LogEventEvent"], raised);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_entry_class_fails_activation_with_one_exception_line_and_later_calls_are_dropped_silently(bool debugMode)
    {
        using var scope = new AnalyticsScope(AnalyticsScope.EntryClass.Missing, debugMode);
        // Opened before the facade is created, unlike in most tests here, because the failure
        // under test happens during activation.
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var (facade, raised) = Activated();
        EventManager.LogEvent("Lost");

        // A failed activation does not undo the facade: it stays the instance and goes on
        // accepting calls, with no Java object behind it.
        Assert.Same(facade, EventManager.Instance);
        Assert.Null(AndroidBridge.eventGenerator);
        const string missing = "exception JavaException: java.lang.ClassNotFoundException: " + AndroidBridge.JAVA_CLASS_NAME;
        // The exception is logged in both modes, the other lines only in debug mode. It comes
        // before the "Activate" line because that line is written after the attempt. The later
        // LogEvent adds no second exception, since without a Java object the call is not tried.
        Assert.Equal(debugMode
            ? [missing, Prefix + "Call Android. Activate: AnalyticsManager", Prefix + "Call Android. Log Event, Log Event Name: Lost"]
            : [missing], Lines(log));
        // The facade forwarded the call; that the bridge dropped it is not the facade's business.
        Assert.Equal(["LogEventEvent"], raised);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throwing_java_method_is_one_exception_line_then_the_debug_line_the_event_and_no_leaked_map(bool debugMode)
    {
        using var scope = new AnalyticsScope(debugMode: debugMode);
        using var host = new HeadlessHost();
        var (_, raised) = Activated();
        using var log = new LogCapture();
        var references = JavaRegistry.LiveReferences;
        // Set after activation, so it is the two operations below that fail and not the set-up.
        FakeAnalyticsPlugin.Throw = true;

        EventManager.LogEventWithData("E", new Dictionary<string, string> { ["a"] = "1" });
        EventManager.LogRevenue("pro", 1f, 1);

        const string thrown = "exception JavaException: java.lang.IllegalStateException: plugin broken";
        // Each failing call gives one exception line of its own, and the debug line follows it, so
        // that line is written whether or not the Java call succeeded.
        Assert.Equal(debugMode
            ? [thrown, Prefix + "Call Android. Log Event With Data, Log Event Name: E, Data: data: {\"a\":\"1\"}",
               thrown, Prefix + "Call Android. Log Revenue, ProductID: pro, Price: 1, Quantity: 1"]
            : [thrown, thrown], Lines(log));
        // The exception stops at the bridge, so the facade still raises its events: a subscriber
        // learns that the call was forwarded, not that it was delivered.
        Assert.Equal(["LogEventEvent", "RevenueLogEvent"], raised);
        // The map built for LogEventWithData must be released on the failing path as well;
        // otherwise each failed event would leave references behind.
        Assert.Equal(references, JavaRegistry.LiveReferences);
    }

    [Fact]
    public void A_null_value_in_a_data_map_cannot_become_a_java_string_and_loses_only_that_call()
    {
        using var scope = new AnalyticsScope();
        using var host = new HeadlessHost();
        Activated();
        using var log = new LogCapture();
        var references = JavaRegistry.LiveReferences;

        // The failure comes while the Java map is being filled, before the plugin method is
        // called, so the plugin records nothing for "E". The exception is logged and does not
        // reach the caller, and the next event goes through as usual.
        EventManager.LogEventWithData("E", new Dictionary<string, string> { ["a"] = null! });
        EventManager.LogEvent("Next");

        Assert.Equal(["logEvent Next"], FakeAnalyticsPlugin.Calls);
        Assert.Single(log.Entries, e => e.Type == LogType.Exception);
        // The partly built map is released too.
        Assert.Equal(references, JavaRegistry.LiveReferences);
    }

    /// <summary>
    /// The iOS line carries the plugin prefix while the mock and macOS lines do not, so the rows
    /// spell out the full text. The bridges come as factories, so each is created inside its test,
    /// under that test's scope.
    /// </summary>
    public static TheoryData<string, Func<INativeBridge>, string, LogType> OtherBridges() => new()
    {
        { "mock", () => new MockBridge(), "Call Mock. Log Revenue, ProductID: p, Price: 1.25, Quantity: 2", LogType.Log },
        { "macOS", () => new MacBridge(), "Call macOS. Log Revenue, ProductID: p, Price: 1.25, Quantity: 2", LogType.Log },
        { "iOS", () => new iOSBridge(), Prefix + "Call iOS. Log Revenue, ProductID: p, Price: 1.25, Quantity: 2", LogType.Log },
    };

    [Theory]
    [MemberData(nameof(OtherBridges))]
    public void The_other_bridges_call_nothing_and_write_the_android_text_with_their_word(string name, Func<INativeBridge> make, string line, LogType type)
    {
        using var scope = new AnalyticsScope();
        using var host = new HeadlessHost();
        Activated();
        using var log = new LogCapture();
        var bridge = make();
        // Replaces the bridge behind the facade, which stays active, so the same EventManager
        // calls now end in the bridge under test.
        NativeBridge.UseForTests(bridge);

        EventManager.LogRevenue("p", 1.25f, 2);
        // The same call is repeated with debug mode off and must add nothing. The check below
        // compares the entire log, so it expects just the line from the first call.
        AnalyticsScope.SetDebugMode(false);
        EventManager.LogRevenue("p", 1.25f, 2);

        Assert.Empty(FakeAnalyticsPlugin.Calls);
        Assert.True(log.Entries.SequenceEqual([(line, type)]), name + ": " + string.Join(" / ", log.Entries));
    }

    /// <summary>
    /// An event handler runs on the thread that made the call and is not moved to the main thread,
    /// so a subscriber that touches shared state has to do its own locking.
    /// </summary>
    [Fact]
    public void Calls_from_eight_threads_all_reach_the_plugin_and_raise_their_events_on_their_own_threads()
    {
        using var scope = new AnalyticsScope(debugMode: false);
        using var host = new HeadlessHost();
        // The facade is created directly rather than through Activated, whose handlers add to a
        // List that is not made for several threads at once. The concurrent dictionary counts
        // events per thread id instead.
        var facade = new SceneObject("Bootstrapped").AddComponent<EventManager>();
        var threads = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        facade.LogEventEvent += () => threads.AddOrUpdate(Environment.CurrentManagedThreadId, 1, (_, n) => n + 1);
        const int perThread = 200;
        var workers = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                EventManager.LogEventWithData("E" + t, new Dictionary<string, string> { ["i"] = i.ToString(CultureInfo.InvariantCulture) });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Joining the workers first means that no call is still running when the counts are read.
        workers.ForEach(w => w.Join());

        // Eight threads with 200 calls each make 1600; a call lost in a race would leave the count
        // short. The thread ids and the 200 per thread then show that the events were raised by
        // the workers themselves, none of them missing or raised elsewhere.
        Assert.Equal(8 * perThread, FakeAnalyticsPlugin.Calls.Count);
        Assert.Equal(workers.Select(w => w.ManagedThreadId).Order(), threads.Keys.Order());
        Assert.All(threads.Values, n => Assert.Equal(perThread, n));
    }
}
