/*
 * Tests the path between the reachability facade, its platform bridges and the Java plugin, in
 * both directions. Calls on Internet go through AndroidBridge to FakeReachabilityPlugin, and
 * messages sent by the fake come back through the bridge's handler as facade events. Most tests
 * compare the fake's recorded calls and the exact log lines in order, so changing a log text or
 * its place breaks them. ReachabilityPluginScope sets up the static state and the debug mode, and
 * is created before the host so that it is disposed after it.
 */
using PlixNetworkReachability;
using Thumpmeter.App;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Plugins.Bridge;
using Thumpmeter.Tests.App;

namespace Thumpmeter.Tests.Plugins;

public sealed class ReachabilityBridgeTests
{
    private const string Prefix = "PlixNetworkReachability: ";
    private const string MessageLinePrefix = Prefix + "PlixNetwork Reachability. MessageName: ";

    /// <summary>
    /// Keeps the facade logger's lines and all exceptions in logged order, and marks the latter
    /// with "exception " so both fit one list. Other log output is dropped and cannot disturb the
    /// comparison.
    /// </summary>
    private static List<string> Lines(LogCapture log) =>
        log.Entries.Where(e => e.Text.StartsWith(Prefix, StringComparison.Ordinal) || e.Type == LogType.Exception)
            .Select(e => e.Type == LogType.Exception ? "exception " + e.Text : e.Text).ToList();

    [Fact]
    public void The_first_facade_activates_the_plugin_once_and_a_second_destroys_its_own_object()
    {
        using var scope = new ReachabilityPluginScope();
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var first = new SceneObject("Bootstrapped").AddComponent<Internet>();
        var second = new SceneObject("Placed later").AddComponent<Internet>();
        // The frame lets the destruction of the second object take effect before it is checked.
        host.Step();

        Assert.Same(first, Internet.Instance);
        Assert.Equal("PlixNetworkReachability", first.SceneObject.Name);
        Assert.Equal("PlixNetworkReachability", Internet.currentObjectName);
        // The persistent scene keeps the facade alive when other scenes are loaded.
        Assert.Same(host.Loop.Scenes.PersistentScene, first.SceneObject.Scene);
        Assert.False(second.SceneObject.IsAlive);
        // A single entry shows that the second facade did not activate the plugin again.
        Assert.Equal(["setDelegateHandler " + AndroidBridge.HANDLER_INTERFACE], FakeReachabilityPlugin.Calls);
        Assert.Equal([Prefix + "Call Android. Activate: PlixNetworkReachability; Handler Method Name: onInternetHandler"], Lines(log));
    }

    [Fact]
    public void Operations_before_activation_reach_the_plugin_with_their_arguments_and_lines()
    {
        using var scope = new ReachabilityPluginScope();
        using var log = new LogCapture();
        Internet.CheckInternetAccess();
        Internet.CheckInternetAccess("https://a.example/x");
        Internet.StartInternetChecking("https://b.example/y", 30);
        Internet.StopInternetChecking();

        // No facade was ever added: the static operations reach the bridge without an instance.
        Assert.Null(Internet.Instance);
        Assert.Equal(["checkInternetAccess", "checkInternetAccess https://a.example/x", "startInternetChecking https://b.example/y 30", "stopInternetChecking"],
            FakeReachabilityPlugin.Calls);
        Assert.Equal([
            Prefix + "Call Android. Internet access check",
            Prefix + "Call Android. Internet access check: https://a.example/x",
            Prefix + "Call Android. Start periodic checking Internet access using a specific link: https://b.example/y at intervals: 30",
            Prefix + "Call Android. Stop periodically checking Internet access",
        ], Lines(log));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throwing_java_method_is_one_exception_line_then_the_debug_line_and_never_reaches_the_caller(bool debugMode)
    {
        using var scope = new ReachabilityPluginScope(debugMode: debugMode);
        using var log = new LogCapture();
        // Set before both calls, so the access check and the activation each fail once.
        FakeReachabilityPlugin.Throw = true;

        Internet.CheckInternetAccess("https://a.example/x");
        using (var host = new HeadlessHost())
        {
            new SceneObject("Facade").AddComponent<Internet>();
            // The plugin failed before it took the handler; a message still goes through a handler of the bridge.
            new AndroidBridge.JavaMessageHandler().onMessage("connectionSucceeded", "d");
        }

        // The fake throws an InvalidOperationException, which arrives here as a JavaException
        // carrying a Java class name.
        const string thrown = "exception JavaException: java.lang.IllegalStateException: plugin broken";
        // Debug mode decides only about the extra lines; both exceptions are logged either way.
        // The debug line follows the exception because the bridge writes it after the guarded call
        // has returned.
        Assert.Equal(debugMode
            ? [thrown, Prefix + "Call Android. Internet access check: https://a.example/x",
               thrown, Prefix + "Call Android. Activate: PlixNetworkReachability; Handler Method Name: onInternetHandler",
               Prefix + "Ready to connect event successfully processed", MessageLinePrefix + "connectionSucceeded; MessageData: d"]
            : [thrown, thrown], Lines(log));
    }

    [Fact]
    public void The_guard_turns_a_failed_call_into_false_or_empty_after_logging_it()
    {
        using var log = new LogCapture();
        var logger = PlixLogger.GetInstance("Test: ");
        Assert.False(GuardedCall.RunBool(logger, () => throw new InvalidOperationException("a")));
        Assert.Equal(string.Empty, GuardedCall.RunString(logger, () => throw new InvalidOperationException("b")));
        // A null result also becomes empty text but is no failure, so just two exceptions are
        // expected below.
        Assert.Equal(string.Empty, GuardedCall.RunString(logger, () => null));
        Assert.True(GuardedCall.RunBool(logger, () => true));
        Assert.Equal(["InvalidOperationException: a", "InvalidOperationException: b"], log.Entries.Where(e => e.Type == LogType.Exception).Select(e => e.Text));
    }

    [Fact]
    public void Messages_raise_their_events_on_the_plugin_thread_before_the_message_line_and_unknown_ones_only_log()
    {
        using var scope = new ReachabilityPluginScope();
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        new SceneObject("Facade").AddComponent<Internet>();
        var seen = new List<string>();
        // Starts at -1, so the last assert cannot pass by accident if the event never runs.
        int eventThread = 0, linesAtEvent = -1;
        Action succeeded = () =>
        {
            eventThread = Environment.CurrentManagedThreadId;
            linesAtEvent = Lines(log).Count;
            seen.Add("succeeded");
        };
        Action<string> changed = data => seen.Add("changed " + data);
        Action<string> notEstablished = data => seen.Add("not established " + data);
        Internet.ConnectionSucceeded += succeeded;
        Internet.ConnectionStateChanged += changed;
        Internet.ConnectionNotEstablished += notEstablished;
        var linesBefore = Lines(log).Count;

        // Sending from a separate thread shows on which thread the events run. Join ends it before
        // the asserts, so the lists need no lock.
        var plugin = new Thread(() =>
        {
            FakeReachabilityPlugin.Send("connectionSucceeded", "ignored data");
            FakeReachabilityPlugin.Send("connectionStateChanged", "offline; since 12:00");
            FakeReachabilityPlugin.Send("connectionNotEstablished", "HTTP 502");
            // Message names are compared with their case: this one raises no event and leaves only
            // the message line.
            FakeReachabilityPlugin.Send("ConnectionSucceeded", "wrong case");
        });
        plugin.Start();
        plugin.Join();

        Assert.Equal(["succeeded", "changed offline; since 12:00", "not established HTTP 502"], seen);
        Assert.Equal(plugin.ManagedThreadId, eventThread);
        var lines = Lines(log).Skip(linesBefore).ToList();
        Assert.Equal([
            Prefix + "Ready to connect event successfully processed",
            MessageLinePrefix + "connectionSucceeded; MessageData: ignored data",
            Prefix + "The state of the Internet connection has changed to: offline; since 12:00",
            MessageLinePrefix + "connectionStateChanged; MessageData: offline; since 12:00",
            Prefix + "Not ready to connect event successfully processed: HTTP 502",
            MessageLinePrefix + "connectionNotEstablished; MessageData: HTTP 502",
            MessageLinePrefix + "ConnectionSucceeded; MessageData: wrong case",
        ], lines);
        // The event ran after the facade's own line and before the bridge's message line.
        Assert.Equal(linesBefore + 1, linesAtEvent);
        // The events are static and would otherwise keep these listeners after the test.
        Internet.ConnectionSucceeded -= succeeded;
        Internet.ConnectionStateChanged -= changed;
        Internet.ConnectionNotEstablished -= notEstablished;
    }

    [Fact]
    public void Listeners_added_and_removed_on_eight_threads_while_messages_arrive_lose_nothing_and_are_not_called_after_removal()
    {
        using var scope = new ReachabilityPluginScope(debugMode: false);
        using var host = new HeadlessHost();
        new SceneObject("Facade").AddComponent<Internet>();
        const int threads = 8, messages = 3000;
        var started = 0;
        var sendingDone = false;
        var lateCalls = 0;
        var permanentCounts = new int[threads];
        using var allAdded = new CountdownEvent(threads);

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Stays subscribed for the whole run. If an add or remove on another thread overwrote
            // this one, its count would end below 3000.
            Internet.ConnectionStateChanged += _ => Interlocked.Increment(ref permanentCounts[t]);
            // Signalled only after subscribing, so the sender starts when all eight permanent
            // listeners are in place and each must see every message.
            allAdded.Signal();
            while (!Volatile.Read(ref sendingDone))
            {
                // Declared inside the loop, so each temporary listener captures its own variable.
                // Until the removal is noted the maximum value keeps any message from counting as
                // late.
                var removedAt = int.MaxValue;
                Action<string> temporary = data =>
                {
                    // With removedAt at 41, message 41 may still be on its way to a listener just
                    // removed and is allowed, while 42 was started after the removal and counts as
                    // late.
                    if (int.Parse(data) > Volatile.Read(ref removedAt))
                    {
                        Interlocked.Increment(ref lateCalls);
                    }
                };
                Internet.ConnectionStateChanged += temporary;
                Thread.Yield();
                Internet.ConnectionStateChanged -= temporary;
                // Read after the removal, so every message with a higher number began when the
                // listener was already gone. Reading it before would report messages sent in
                // between as late.
                Volatile.Write(ref removedAt, Volatile.Read(ref started));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        allAdded.Wait();

        var sender = new Thread(() =>
        {
            for (var i = 0; i < messages; i++)
            {
                // Counted before sending, so started is never behind a message that listeners can
                // already see.
                var seq = Interlocked.Increment(ref started);
                FakeReachabilityPlugin.Send("connectionStateChanged", seq.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        });
        sender.Start();
        sender.Join();
        // The workers keep adding and removing until this is set, so the churn lasts as long as
        // the sending.
        Volatile.Write(ref sendingDone, true);
        workers.ForEach(w => w.Join());

        Assert.All(permanentCounts, count => Assert.Equal(messages, count));
        Assert.Equal(0, lateCalls);
    }

    [Fact]
    public void A_listener_made_for_the_main_thread_runs_there_in_the_next_frame()
    {
        using var scope = new ReachabilityPluginScope(debugMode: false);
        using var host = new HeadlessHost();
        new SceneObject("Facade").AddComponent<Internet>();
        // The test's own thread steps the host, so it is the main thread here.
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<(int Thread, string Data)>();
        var listener = MainThreadRelay.Wrap<string>(data => ranOn.Add((Environment.CurrentManagedThreadId, data)));
        Internet.ConnectionStateChanged += listener;

        var plugin = new Thread(() => FakeReachabilityPlugin.Send("connectionStateChanged", "online"));
        plugin.Start();
        plugin.Join();
        // The message has been delivered, yet nothing ran: the wrapped listener only queues its
        // work on the plugin thread and waits for the next frame.
        Assert.Empty(ranOn);
        host.Step();

        Assert.Equal([(mainThread, "online")], ranOn);
        Internet.ConnectionStateChanged -= listener;
    }

    /// <summary>
    /// The text is the start of the bridge's own lines, and the flag says whether those lines carry
    /// the facade logger's prefix, as only the iOS bridge's do.
    /// </summary>
    public static TheoryData<OtherBridgeKind, INativeBridge, string, bool> OtherBridges => new()
    {
        { OtherBridgeKind.Mock, new MockBridge(), "Call Mock.", false },
        { OtherBridgeKind.iOS, new iOSBridge(), "Call iOS.", true },
        { OtherBridgeKind.Mac, new MacBridge(), "Call macOS.", false },
    };

    [Theory]
    [MemberData(nameof(OtherBridges))]
    public void The_other_bridges_call_nothing_and_write_their_own_lines_only_in_debug_mode(OtherBridgeKind kind, INativeBridge bridge, string word, bool throughFacadeLogger)
    {
        // Each mode gets its own scope and log, both disposed at the end of the pass, so no line
        // or setting carries over.
        foreach (var debug in new[] { true, false })
        {
            using var scope = new ReachabilityPluginScope(debugMode: debug);
            using var log = new LogCapture();
            bridge.Activate("PlixNetworkReachability", "onInternetHandler");
            bridge.CheckInternetAccess();
            bridge.CheckInternetAccess("https://a.example");
            bridge.StartInternetChecking("https://a.example", 5);
            bridge.StopInternetChecking();
            var heard = new List<string>();
            Action<string> changed = heard.Add;
            Internet.ConnectionStateChanged += changed;
            // The mock bridge gets no message, so it is expected to have neither message lines nor
            // events.
            if (kind == OtherBridgeKind.iOS)
            {
                iOSBridge.OnMessage("connectionStateChanged", "online");
            }
            else if (kind == OtherBridgeKind.Mac)
            {
                MacBridge.OnMessage("connectionStateChanged", "online");
            }

            Internet.ConnectionStateChanged -= changed;
            Assert.Empty(FakeReachabilityPlugin.Calls);
            var prefix = throughFacadeLogger ? Prefix : string.Empty;
            // The line about the changed state carries Prefix for the Mac bridge too, because the
            // facade writes it, while the bridge's own lines around it have none.
            string[] expected = !debug ? [] :
            [
                prefix + word + " Activate: PlixNetworkReachability; Handler Method Name: onInternetHandler",
                prefix + word + " Internet access check",
                prefix + word + " Internet access check: https://a.example",
                prefix + word + " Start periodic checking Internet access using a specific link: https://a.example at intervals: 5",
                prefix + word + " Stop periodically checking Internet access",
                .. kind == OtherBridgeKind.Mock ? Array.Empty<string>() :
                [
                    Prefix + "The state of the Internet connection has changed to: online",
                    prefix + "PlixNetwork Reachability. MessageName: connectionStateChanged; MessageData: online",
                ],
            ];
            Assert.Equal(expected, log.Entries.Where(e => e.Type == LogType.Log).Select(e => e.Text));
            // Rules out warnings and exceptions, which the filter above would hide.
            Assert.All(log.Entries, e => Assert.Equal(LogType.Log, e.Type));
            // Checked in both modes: turning debug off silences the lines but not the event.
            Assert.Equal(kind == OtherBridgeKind.Mock ? [] : ["online"], heard);
        }
    }
}
