/*
 * Plays the Java side in the consent tests: ConsentPluginScope registers this type under the
 * bridge's class name, so the bridge's calls arrive at the static methods here. Each of them goes
 * through Record, which notes the call and then throws if told to, and the getters answer from Url
 * and Answer. Send goes the other way and needs the handler that setDelegateHandler stored. The
 * state is static, so Reset has to run between tests.
 */
using Thumpmeter.Platform.Android;

namespace Thumpmeter.Tests.Plugins.Consent;

/// <summary>A scriptable stand-in for the consent plugin's Java class: records calls, answers what it is told, throws when told to.</summary>
public static class FakeConsentPlugin
{
    private static readonly List<string> CallList = [];

    public static volatile bool Throw;

    public static string Url = "https://example.test/policy";

    public static bool Answer = true;

    public static JavaObject? Handler { get; private set; }

    public static IReadOnlyList<string> Calls
    {
        get
        {
            lock (CallList)
            {
                // A copy made under the lock, so a test can enumerate it while another thread
                // records.
                return CallList.ToArray();
            }
        }
    }

    public static void Reset()
    {
        lock (CallList)
        {
            CallList.Clear();
        }

        Handler = null;
        Throw = false;
        Url = "https://example.test/policy";
        Answer = true;
    }

    public static void setDelegateHandler(JavaObject handler)
    {
        // Recording first means that with Throw set the call is listed but Handler stays null.
        Record("setDelegateHandler " + handler.ClassName);
        Handler = handler;
    }

    public static void showPolicyContent() => Record("showPolicyContent");

    public static void showRegisterPolicyContent() => Record("showRegisterPolicyContent");

    public static void acceptBasePolicy() => Record("acceptBasePolicy");

    public static void acceptRegisterPolicy() => Record("acceptRegisterPolicy");

    public static string getPrivacyUrl() => Text("getPrivacyUrl", "/privacy");

    public static string getEulaUrl() => Text("getEulaUrl", "/eula");

    public static string getTosUrl() => Text("getTosUrl", "/tos");

    public static string getBaseText() => Text("getBaseText", "#base");

    public static string getRegisterText() => Text("getRegisterText", "#register");

    public static bool isPolicyReady() => Flag("isPolicyReady");

    public static bool isBasePolicyRequired() => Flag("isBasePolicyRequired");

    public static bool isRegisterPolicyRequired() => Flag("isRegisterPolicyRequired");

    public static bool isBasePolicyAccepted() => Flag("isBasePolicyAccepted");

    public static bool isRegisterPolicyAccepted() => Flag("isRegisterPolicyAccepted");

    /// <summary>Sends a message to the app's handler, as the plugin does from its own thread.</summary>
    public static void Send(string name, string data) => Handler!.Call("onMessage", name, data);

    private static string Text(string call, string suffix)
    {
        Record(call);
        return Url.Length == 0 || Url.Trim().Length == 0 || !Url.StartsWith("https://example.test/", StringComparison.Ordinal) ? Url : Url + suffix;
    }

    private static bool Flag(string call)
    {
        Record(call);
        return Answer;
    }

    private static void Record(string call)
    {
        lock (CallList)
        {
            CallList.Add(call);
        }

        // Throws after the call is listed and outside the lock, so a failed call still shows in
        // Calls.
        if (Throw)
        {
            throw new InvalidOperationException("plugin broken");
        }
    }
}
