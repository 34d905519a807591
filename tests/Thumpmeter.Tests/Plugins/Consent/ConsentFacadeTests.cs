/*
 * Tests the consent facade, its platform bridges and the routine that fetches the policy
 * addresses. Calls go from the static facade through a bridge to a fake Java class, and each
 * writes a log line with its result; messages travel the other way, raise a static event and are
 * logged afterwards. Most checks therefore compare whole log sequences, so wording and order both
 * count. Where a test needs a facade object it creates one inside a headless host, and it starts
 * the log capture before or after that depending on whether the activation lines matter.
 */
using System.Numerics;
using GDPRController;
using Thumpmeter.App;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Tests.Net;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Plugins.Connectivity;
using Thumpmeter.Tests.App;

namespace Thumpmeter.Tests.Plugins.Consent;

public sealed class ConsentFacadeTests
{
    private const string Prefix = "GDPRController: ";

    /// <summary>
    /// Keeps the facade's prefixed lines and all exceptions, and drops other log output. Exceptions
    /// are marked with a word of their own so that one list shows their order among ordinary lines.
    /// </summary>
    private static List<string> Lines(LogCapture log) =>
        log.Entries.Where(e => e.Text.StartsWith(Prefix, StringComparison.Ordinal) || e.Type == LogType.Exception)
            .Select(e => e.Type == LogType.Exception ? "exception " + e.Text : e.Text).ToList();

    /// <summary>
    /// Each row gives the facade's method, the Java method it must call and the full log line
    /// without its prefix. Lines are compared character for character, so changing a text in the
    /// facade means changing it here.
    /// </summary>
    public static TheoryData<string, string, string> Operations => new()
    {
        { "ShowPolicyContent", "showPolicyContent", "Call Android. Policy window shown" },
        { "ShowRegisterPolicyContent", "showRegisterPolicyContent", "Call Android. Policy window shown for register" },
        { "AcceptBasePolicy", "acceptBasePolicy", "Call Android. Base policy accepted" },
        { "AcceptRegisterPolicy", "acceptRegisterPolicy", "Call Android. Register policy accepted" },
        { "GetPrivacyUrl", "getPrivacyUrl", "Call Android. Request for privacy url: https://example.test/policy/privacy" },
        { "GetEulaUrl", "getEulaUrl", "Call Android. Request for EULA url: https://example.test/policy/eula" },
        { "GetTosUrl", "getTosUrl", "Call Android. Request for TOS url: https://example.test/policy/tos" },
        { "GetBaseText", "getBaseText", "Call Android. Request for base text: https://example.test/policy#base" },
        { "GetRegisterText", "getRegisterText", "Call Android. Request for register text: https://example.test/policy#register" },
        { "IsReady", "isPolicyReady", "Call Android. Policy window is ready to show: True" },
        { "IsBasePolicyAccepted", "isBasePolicyAccepted", "Call Android. Base policy is ready for display: True" },
        { "IsRegisterPolicyAccepted", "isRegisterPolicyAccepted", "Call Android. Registrer policy is ready for display: True" },
        { "IsBasePolicyRequired", "isBasePolicyRequired", "Call Android. Request to show base policy: True" },
        { "IsRegisterPolicyRequired", "isRegisterPolicyRequired", "Call Android. Request to show policy for registration: True" },
    };

    /// <summary>
    /// Calls a static method without parameters by name. A method that returns nothing gives null,
    /// and an exception would arrive wrapped in a TargetInvocationException.
    /// </summary>
    private static object? Invoke(string operation) => typeof(Policy).GetMethod(operation)!.Invoke(null, null);

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_calls_its_java_method_without_arguments_and_writes_its_line_with_the_result(string operation, string javaMethod, string line)
    {
        using var scope = new ConsentPluginScope();
        using var log = new LogCapture();

        var result = Invoke(operation);

        // Exactly one Java call is allowed; a helper call made on the way to the result would fail
        // here.
        Assert.Equal([javaMethod], FakeConsentPlugin.Calls);
        Assert.Equal([Prefix + line], Lines(log));
        // Results are tied to the line: a text must be what the line ends with, and a flag must be
        // true as the line says. Operations without a result give null and skip both branches.
        if (result is string text)
        {
            Assert.EndsWith(": " + text, line);
        }
        else if (result is bool flag)
        {
            Assert.True(flag);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_java_call_is_one_exception_line_and_false_or_empty_with_the_line_showing_that(bool debugMode)
    {
        using var scope = new ConsentPluginScope(debugMode);
        using var log = new LogCapture();
        FakeConsentPlugin.Throw = true;

        // The exception does not reach the caller. A failed text request gives an empty string and
        // a failed question gives false.
        Assert.Equal(string.Empty, Policy.GetTosUrl());
        Assert.False(Policy.IsBasePolicyAccepted());

        const string thrown = "exception JavaException: java.lang.IllegalStateException: plugin broken";
        // In debug mode each failure is followed by its ordinary line, which makes four entries
        // for two calls. Without it those lines are silent, but the two exceptions are still
        // logged.
        Assert.Equal(debugMode
            ? [thrown, Prefix + "Call Android. Request for TOS url: ", thrown, Prefix + "Call Android. Base policy is ready for display: False"]
            : [thrown, thrown], Lines(log));
    }

    [Fact]
    public void A_missing_plugin_class_is_logged_at_activation_and_the_facade_still_stands()
    {
        using var scope = new ConsentPluginScope();
        // Removed after the scope is set up and before the component is added, because adding it
        // is what activates the bridge.
        Thumpmeter.Platform.Android.JavaRegistry.Unregister(AndroidBridge.JAVA_CLASS_NAME);
        using var log = new LogCapture();
        using var host = new HeadlessHost();

        var facade = new SceneObject("Bootstrapped").AddComponent<Policy>();

        Assert.Same(facade, Policy.Instance);
        // The object was created as "Bootstrapped", but the facade reports its own fixed name, the
        // same one that is passed on activation.
        Assert.Equal("GDPRController", Policy.currentObjectName);
        // The activation line follows the exception, so the line shows that activation was
        // attempted, not that it worked.
        Assert.Equal(["exception JavaException: java.lang.ClassNotFoundException: " + AndroidBridge.JAVA_CLASS_NAME,
            Prefix + "Call Android. Activate: GDPRController; Handler Method Name: onPolicyHandler"], Lines(log));
    }

    [Fact]
    public void Messages_raise_their_events_with_the_data_unchanged_and_unknown_ones_only_write_the_message_line()
    {
        using var scope = new ConsentPluginScope();
        using var host = new HeadlessHost();
        new SceneObject("Facade").AddComponent<Policy>();
        // Started after the facade exists, so its activation lines stay out of the comparison
        // below.
        using var log = new LogCapture();
        var seen = new List<string>();
        // Ready and Shown carry no data: what the plugin sends with them, such as "whatever",
        // appears only in the message line.
        Policy.Ready += () => seen.Add("ready");
        Policy.Shown += () => seen.Add("shown");
        Policy.Error += d => seen.Add("error " + d);
        Policy.Accepted += d => seen.Add("accepted " + d);
        Policy.Revoked += d => seen.Add("revoked " + d);

        // Sent from a separate thread, as a plugin would. No frame runs before the results are
        // read, so the events must be raised on the sending thread, and Join guarantees that all
        // of them are in the list.
        var plugin = new Thread(() =>
        {
            FakeConsentPlugin.Send("policyReady", "whatever");
            FakeConsentPlugin.Send("policyShown", "base");
            // Spaces at both ends and a semicolon inside show that the data is neither trimmed nor
            // split.
            FakeConsentPlugin.Send("policyAccepted", " base; at 12:00 ");
            FakeConsentPlugin.Send("policyRevoked", "register");
            FakeConsentPlugin.Send("policyError", "disk full");
            // Names are matched with case, so this one raises no event and leaves only its message
            // line.
            FakeConsentPlugin.Send("PolicyReady", "wrong case");
        });
        plugin.Start();
        plugin.Join();

        Assert.Equal(["ready", "shown", "accepted  base; at 12:00 ", "revoked register", "error disk full"], seen);
        const string message = Prefix + "GDPRController. MessageName: ";
        // For each known message the event's line comes first and the message line second, so the
        // second is written after the event has been dealt with.
        Assert.Equal([
            Prefix + "Policy ready event handled", message + "policyReady; MessageData: whatever",
            Prefix + "Policy shown event handled", message + "policyShown; MessageData: base",
            Prefix + "Policy accepted event handled:  base; at 12:00 ", message + "policyAccepted; MessageData:  base; at 12:00 ",
            Prefix + "Policy revoked event handled: register", message + "policyRevoked; MessageData: register",
            Prefix + "Policy error event handled: disk full", message + "policyError; MessageData: disk full",
            message + "PolicyReady; MessageData: wrong case",
        ], Lines(log));
    }

    [Fact]
    public void The_other_bridges_call_nothing_and_answer_false_or_empty_in_their_own_words()
    {
        using var scope = new ConsentPluginScope();
        using var log = new LogCapture();
        var lines = new List<string>();
        foreach (INativeBridge bridge in new INativeBridge[] { new MockBridge(), new iOSBridge(), new MacBridge() })
        {
            bridge.Activate("GDPRController", "onPolicyHandler");
            Assert.Equal(string.Empty, bridge.GetTosUrl());
            Assert.False(bridge.IsRegisterPolicyAccepted());
        }

        // Activation and two questions on three bridges have left the Java class untouched.
        Assert.Empty(FakeConsentPlugin.Calls);
        // The iOS bridge's lines carry the facade's prefix, while those of the mock and macOS
        // bridges are bare; the filter therefore looks for "Call " instead of using Lines.
        Assert.Equal([
            "Call Mock. Activate: GDPRController; Handler Method Name: onPolicyHandler", "Call Mock. Request for TOS url: ",
            "Call Mock. Registrer policy is ready for display: False",
            Prefix + "Call iOS. Activate: GDPRController; Handler Method Name: onPolicyHandler", Prefix + "Call iOS. Request for TOS url: ",
            Prefix + "Call iOS. Registrer policy is ready for display: False",
            "Call macOS. Activate: GDPRController; Handler Method Name: onPolicyHandler", "Call macOS. Request for TOS url: ",
            "Call macOS. Registrer policy is ready for display: False",
        ], log.Entries.Select(e => e.Text).Where(t => t.Contains("Call ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Messages_through_the_ios_and_macos_bridges_reach_the_facade_first_then_their_line()
    {
        using var scope = new ConsentPluginScope();
        using var log = new LogCapture();
        var seen = new List<string>();
        // No facade object is created in this test: the event is static, and the bridges' static
        // OnMessage reaches it without an instance.
        Policy.Accepted += d => seen.Add(d);

        iOSBridge.OnMessage("policyAccepted", "base");
        MacBridge.OnMessage("policyAccepted", "register");

        Assert.Equal(["base", "register"], seen);
        // The event line is prefixed in both cases because the facade writes it. The message line
        // after it comes from the bridge and is prefixed for iOS only.
        Assert.Equal([
            Prefix + "Policy accepted event handled: base", Prefix + "GDPRController. MessageName: policyAccepted; MessageData: base",
            Prefix + "Policy accepted event handled: register", "GDPRController. MessageName: policyAccepted; MessageData: register",
        ], log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void The_store_bridge_answers_the_addresses_of_the_fetched_document_and_nothing_else()
    {
        using var scope = new ConsentPluginScope();
        // One address is given as a number to show that only a text value is taken: the EULA
        // address below comes out empty although its key is present.
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK",
            """{"privacy_url": "https://s.example/p", "tos_url": "https://s.example/t", "eula_url": 7}""", "application/json"));
        using var host = new HeadlessHost();
        var facade = new SceneObject("Facade").AddComponent<Policy>();
        // The document must be fetched before the bridge is asked, because the bridge answers from
        // the addresses that the routine stored on the facade.
        RunToEnd(host, facade.StartRoutine(facade.GetRequest(server.Url + "/links.json")));
        // Started after the fetch, so the comparison below sees the bridge's lines alone.
        using var log = new LogCapture();
        var bridge = new UWPBridge();

        Assert.Equal("https://s.example/p", bridge.GetPrivacyUrl());
        Assert.Equal("https://s.example/t", bridge.GetTosUrl());
        Assert.Equal(string.Empty, bridge.GetEulaUrl());
        // This question and the two calls after it share one "Not Supported" line each and give
        // false, an empty string or nothing.
        Assert.False(bridge.IsPolicyReady());
        Assert.Equal(string.Empty, bridge.GetBaseText());
        bridge.ShowPolicyContent();
        bridge.Activate("GDPRController", "onPolicyHandler");

        Assert.Equal([
            "Call UWP. Request for Privacy url: https://s.example/p", "Call UWP. Request for Tos url: https://s.example/t",
            "Call UWP. Request for Eula url: ", "Call UWP. Not Supported", "Call UWP. Not Supported", "Call UWP. Not Supported",
            "Call UWP. Activate: GDPRController; Handler Method Name: onPolicyHandler",
        ], log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void The_document_routine_keeps_what_it_had_on_a_network_error_or_a_text_that_is_no_json_object()
    {
        using var scope = new ConsentPluginScope();
        // One reply for each of the three requests that reach the server: a good document, valid
        // JSON that is an array, and text that is no JSON at all. A fourth request here would find
        // the queue empty and throw.
        var replies = new Queue<string>(["""{"privacy_url": "https://a.example/p", "tos_url": "https://a.example/t"}""", "[1, 2]", "<html>down</html>"]);
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", replies.Dequeue()));
        using var host = new HeadlessHost();
        var facade = new SceneObject("Facade").AddComponent<Policy>();

        RunToEnd(host, facade.StartRoutine(facade.GetRequest(server.Url + "/1")));
        // A key that is missing from the document leaves its address empty rather than null.
        Assert.Equal(("https://a.example/p", "https://a.example/t", ""), (Policy.privacy_url, Policy.tos_url, Policy.eula_url));

        foreach (var path in new[] { "/array", "/html" })
        {
            RunToEnd(host, facade.StartRoutine(facade.GetRequest(server.Url + path)));
            // Both bad documents arrive with status 200, so it is their content that keeps the
            // addresses from being replaced.
            Assert.Equal(("https://a.example/p", "https://a.example/t"), (Policy.privacy_url, Policy.tos_url));
        }

        // The raw text is stored even when it can't be used, so after this request it no longer
        // matches the addresses, which still come from the first document.
        Assert.Equal("<html>down</html>", Policy.jsonString);
        // Nothing listens there: a network error keeps the last document and the addresses.
        RunToEnd(host, facade.StartRoutine(facade.GetRequest("http://127.0.0.1:1/none")));
        Assert.Equal("<html>down</html>", Policy.jsonString);
        Assert.Equal("https://a.example/p", Policy.privacy_url);
    }

    // The host's context runs continuations only in its frames: wait in real time, stepping, without awaiting.
    private static void RunToEnd(HeadlessHost host, Thumpmeter.Platform.Timing.FrameRoutine routine)
    {
        // The limit turns a routine that hangs into a failed assertion. Each pass runs one frame
        // and then sleeps briefly, so that network work outside the loop gets time to finish.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!routine.IsDone && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(5);
        }

        Assert.True(routine.IsDone, "the routine did not finish");
    }
}
