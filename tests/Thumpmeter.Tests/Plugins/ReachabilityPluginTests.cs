/*
 * Drives the desktop reachability plugin by Java method name through JavaClass and reads its
 * answers from a handler proxy that queues every message. Setting the handler starts a check of
 * DefaultUrl by itself, so a test sets DefaultUrl or CheckTimeout beforehand and takes that first
 * message before it compares later ones. Requests go to a loopback server and take real time,
 * while the periodic checks wait for the fake clock, which moves only when a test advances it.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Thumpmeter.NativePlugins;
using Thumpmeter.NativePlugins.Hosting;
using Thumpmeter.NativePlugins.Reachability;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Tests.Net;

namespace Thumpmeter.Tests.Plugins;

/// <summary>The desktop reachability plugin through the Java access layer, against a loopback server; its periodic checks on virtual time.</summary>
public sealed class ReachabilityPluginTests : IDisposable
{
    private readonly FakeTimeProvider _clock = new();
    private readonly Handler _handler;
    private readonly JavaClass _plugin;

    public ReachabilityPluginTests()
    {
        // The reset comes first, or it would put back the clock set on the next line. Registration
        // then precedes the JavaClass, which finds the plugin by its registered name.
        ProcessState.ResetAll();
        PluginThread.Clock = _clock;
        DesktopPlugins.Register(new DesktopPluginSettings());
        _plugin = new JavaClass(ReachabilityPlugin.JavaName);
        _handler = new Handler();
    }

    public void Dispose()
    {
        // Periodic checking is stopped before the reset, while the plugin still has its state; the
        // JavaClass goes last because this call needs it.
        _plugin.CallStatic("stopInternetChecking");
        ProcessState.ResetAll();
        _plugin.Dispose();
    }

    private sealed class Handler() : JavaProxy(ReachabilityPlugin.HandlerInterface)
    {
        /// <summary>
        /// Filled on the plugin's thread and emptied on the test's, hence a blocking collection;
        /// messages come out in the order they arrived.
        /// </summary>
        public readonly BlockingCollection<(string Name, string Data, int Thread)> Messages = new();

        /// <summary>
        /// The Java layer calls this by name, so the lower-case spelling is part of the contract.
        /// The thread id is taken here, during the call, because the test's own thread reads the
        /// message later.
        /// </summary>
        public void onMessage(string name, string data) => Messages.Add((name, data, Environment.CurrentManagedThreadId));

        /// <summary>
        /// Waits up to ten real seconds for the oldest unread message, so a plugin that stays
        /// silent fails the test instead of hanging it.
        /// </summary>
        public (string Name, string Data, int Thread) Next()
        {
            Assert.True(Messages.TryTake(out var message, TimeSpan.FromSeconds(10)), "no message from the plugin");
            return message;
        }
    }

    [Fact]
    public void Checks_report_on_the_plugin_thread_with_the_address_or_the_reason()
    {
        using var server = new LoopbackServer(r => r.Path switch
        {
            "/ok" => new ServerReply(200, "OK", "fine"),
            "/empty" => new ServerReply(200, "OK", ""),
            "/huge" => new ServerReply(200, "OK", new string('x', ReachabilityPlugin.MaxAnswerBytes + 1)),
            _ => new ServerReply(502, "Bad Gateway", "upstream down"),
        });
        ReachabilityPlugin.DefaultUrl = server.Url + "/ok";

        _plugin.CallStatic("setDelegateHandler", _handler);
        var first = _handler.Next();
        Assert.Equal(("connectionSucceeded", server.Url + "/ok"), (first.Name, first.Data));
        Assert.Equal(ReachabilityPlugin.Thread.ThreadId, first.Thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, first.Thread);

        // No case of the server's switch names this path, so it gets the 502, whose status code
        // becomes the reason.
        _plugin.CallStatic("checkInternetAccess", server.Url + "/down");
        Assert.Equal(("connectionNotEstablished", "HTTP 502"), (_handler.Next() is var down ? (down.Name, down.Data) : default));
        _plugin.CallStatic("checkInternetAccess", server.Url + "/empty");
        Assert.Equal(("connectionNotEstablished", "empty answer"), (_handler.Next() is var empty ? (empty.Name, empty.Data) : default));
        // The body is one byte over MaxAnswerBytes, the smallest answer that must be refused
        // despite its status 200. Only the message's name is compared here, not the reason.
        _plugin.CallStatic("checkInternetAccess", server.Url + "/huge");
        Assert.Equal("connectionNotEstablished", _handler.Next().Name);
        // Without an argument the check goes to DefaultUrl, which explains the second "/ok" in the
        // list of received paths below.
        _plugin.CallStatic("checkInternetAccess");
        Assert.Equal("connectionSucceeded", _handler.Next().Name);
        _plugin.CallStatic("checkInternetAccess", "ftp://example.com/file");
        Assert.Equal(("connectionNotEstablished", "no valid address"), (_handler.Next() is var bad ? (bad.Name, bad.Data) : default));
        Assert.Equal(["/ok", "/down", "/empty", "/huge", "/ok"], server.Received.Select(r => r.Path));
    }

    /// <summary>
    /// The hosts cover three spellings of the reserved top-level name "example": plain, in upper
    /// case with a port, and with the root dot at the end.
    /// </summary>
    [Theory]
    [InlineData("https://thumpmeter.example/admin/files/check_connection.html")]
    [InlineData("http://a.b.EXAMPLE:8080/x")]
    [InlineData("https://example./")]
    public void A_placeholder_address_is_never_contacted_the_systems_network_state_answers(string address)
    {
        try
        {
            Thumpmeter.Platform.Net.NetworkStatus.Override = Thumpmeter.Platform.Net.Reachability.LocalAreaNetwork;
            _plugin.CallStatic("setDelegateHandler", _handler);
            // Takes the answer to the check that setting the handler started; left in the queue,
            // it would be compared in place of the next one.
            _handler.Next();
            _plugin.CallStatic("checkInternetAccess", address);
            Assert.Equal(("connectionSucceeded", address), (_handler.Next() is var online ? (online.Name, online.Data) : default));

            Thumpmeter.Platform.Net.NetworkStatus.Override = Thumpmeter.Platform.Net.Reachability.NotReachable;
            _plugin.CallStatic("checkInternetAccess", address);
            Assert.Equal(("connectionNotEstablished", "the system has no network"), (_handler.Next() is var offline ? (offline.Name, offline.Data) : default));
        }
        finally
        {
            // The override is static, so it is cleared even when an assertion above fails.
            Thumpmeter.Platform.Net.NetworkStatus.Override = null;
        }
    }

    [Fact]
    public void A_silent_server_is_a_time_out()
    {
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "late") { Delay = TimeSpan.FromSeconds(5) });
        // This limit runs on real time, since nobody advances the fake clock here. The late answer
        // at 5 s still falls within Next's ten seconds, so a limit that did not work would show as
        // a wrong message.
        ReachabilityPlugin.CheckTimeout = TimeSpan.FromMilliseconds(300);
        ReachabilityPlugin.DefaultUrl = server.Url + "/slow";
        _plugin.CallStatic("setDelegateHandler", _handler);
        Assert.Equal(("connectionNotEstablished", "timeout"), (_handler.Next() is var m ? (m.Name, m.Data) : default));
    }

    [Fact]
    public void Periodic_checking_reports_each_change_of_state_once_until_stopped()
    {
        var up = true;
        using var server = new LoopbackServer(_ => Volatile.Read(ref up) ? new ServerReply(200, "OK", "fine") : new ServerReply(503, "Unavailable", ""));
        // An invalid address answers the handler's first check without a request, so the server
        // counts periodic checks only.
        ReachabilityPlugin.DefaultUrl = "not an address";
        _plugin.CallStatic("setDelegateHandler", _handler);
        Assert.Equal("connectionNotEstablished", _handler.Next().Name);

        // The first check runs at once, without a tick, and its result counts as a change:
        // "online" is reported although no state came before it.
        _plugin.CallStatic("startInternetChecking", server.Url + "/state", 1);
        Assert.Equal(("connectionStateChanged", "online"), (_handler.Next() is var a ? (a.Name, a.Data) : default));
        Volatile.Write(ref up, false);
        Tick();
        Assert.Equal(("connectionStateChanged", "offline"), (_handler.Next() is var b ? (b.Name, b.Data) : default));
        var requestsBefore = server.Received.Count;
        Tick();
        // The extra request proves that the second offline check really ran, so the empty queue
        // below means an unchanged state and not a missed tick.
        Assert.Equal(requestsBefore + 1, server.Received.Count);
        // The same state again is not a change.
        Assert.Empty(_handler.Messages);

        _plugin.CallStatic("stopInternetChecking");
        // Lets any check already under way finish before the count is taken; otherwise its request
        // could arrive later and look like one made after the stop.
        Assert.True(ReachabilityPlugin.Thread.WaitIdle(TimeSpan.FromSeconds(10)));
        var requestsAtStop = server.Received.Count;
        Tick();
        Tick();
        Assert.Equal(requestsAtStop, server.Received.Count);
    }

    [Fact]
    public void Periodic_checks_slower_than_their_interval_do_not_pile_up()
    {
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "late") { Delay = TimeSpan.FromSeconds(3) });
        _plugin.CallStatic("startInternetChecking", server.Url + "/slow", 1);
        // Waits in real time until the first request has arrived, so that the ticks below fall
        // within its three-second delay.
        Assert.True(SpinWait.SpinUntil(() => server.Received.Count == 1, TimeSpan.FromSeconds(2)));

        // Two more ticks pass while the first check waits for its answer.
        _clock.Advance(TimeSpan.FromSeconds(1));
        _clock.Advance(TimeSpan.FromSeconds(1));
        // If every tick queued a check of its own, at least two would be pending here.
        Assert.Equal(1, ReachabilityPlugin.Thread.Pending);
        Assert.Single(server.Received);
    }

    [Fact]
    public void Messages_without_a_handler_are_dropped_and_calls_before_one_still_check()
    {
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "fine"));
        _plugin.CallStatic("checkInternetAccess", server.Url + "/early");
        // With no handler set there is no message to wait for, so the idle thread marks the end of
        // the check.
        Assert.True(ReachabilityPlugin.Thread.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal("/early", Assert.Single(server.Received).Path);
        Assert.Empty(_handler.Messages);
    }

    /// <summary>One second of the plugins' clock, and the check it starts run to its end.</summary>
    private void Tick()
    {
        // The fake clock fires due timers inside Advance, so waiting for the idle thread only
        // makes sense after it.
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(ReachabilityPlugin.Thread.WaitIdle(TimeSpan.FromSeconds(10)));
    }
}
