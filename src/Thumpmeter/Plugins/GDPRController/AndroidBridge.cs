using Thumpmeter.App;
using Thumpmeter.Plugins.Bridge;

namespace GDPRController;

/// <summary>
/// The consent operations as static calls of the plugin's Java entry class, all without arguments. The class
/// reference is made on first use inside the guard, so a missing class is logged like any failed call. Each call's
/// debug line follows while <see cref="DebugMode"/> is on, showing the value actually returned. Any thread.
/// </summary>
public sealed class AndroidBridge : INativeBridge
{
    public const string ACTIVATE = "setDelegateHandler";
    public const string SHOW_POLICY_CONTENT = "showPolicyContent";
    public const string SHOW_REGISTER_POLICY_CONTENT = "showRegisterPolicyContent";
    public const string ACCEPT_BASE_POLICY = "acceptBasePolicy";
    public const string ACCEPT_REGISTER_POLICY = "acceptRegisterPolicy";
    public const string GET_PRIVACY_URL = "getPrivacyUrl";
    public const string GET_EULA_URL = "getEulaUrl";
    public const string GET_TOS_URL = "getTosUrl";
    public const string GET_BASE_TEXT = "getBaseText";
    public const string GET_REGISTER_TEXT = "getRegisterText";
    public const string IS_POLICY_READY = "isPolicyReady";
    public const string IS_BASE_POLICY_REQUIRED = "isBasePolicyRequired";
    public const string IS_REGISTER_POLICY_REQUIRED = "isRegisterPolicyRequired";
    public const string IS_BASE_POLICY_ACCEPTED = "isBasePolicyAccepted";
    public const string IS_REGISTER_POLICY_ACCEPTED = "isRegisterPolicyAccepted";

    /// <summary>The plugin's entry class.</summary>
    public const string JAVA_CLASS_NAME = "net.thumpmeter.plugins.consent.ConsentPlugin";

    /// <summary>The plugin's message-handler interface.</summary>
    public const string HANDLER_INTERFACE = "net.thumpmeter.plugins.consent.ConsentHandler";

    /// <summary>Prefix of the line written after each message.</summary>
    public const string MESSAGE_LINE_PREFIX = "GDPRController. ";

    private readonly JavaEntryClass playerActivityContext = new(JAVA_CLASS_NAME);

    static AndroidBridge()
    {
        DebugMode = VerdoResourcesManager.gdprControllerEnableDebugMode;
    }

    /// <summary>Write the debug and message lines; copied from the bootstrap's flag when the class is first used.</summary>
    public static bool DebugMode { get; internal set; }

    private static PlixLogger Logger => Policy.plixLogger;

    public void Activate(string objectName, string handlerMethodName)
    {
        GuardedCall.Run(Logger, () => playerActivityContext.Require().CallStatic(ACTIVATE, new JavaMessageHandler()));
        Debug(PolicyLines.Activate(objectName, handlerMethodName));
    }

    public void ShowPolicyContent() => Call(SHOW_POLICY_CONTENT, PolicyLines.ShowPolicyContent);

    public void ShowRegisterPolicyContent() => Call(SHOW_REGISTER_POLICY_CONTENT, PolicyLines.ShowRegisterPolicyContent);

    public void AcceptBasePolicy() => Call(ACCEPT_BASE_POLICY, PolicyLines.AcceptBasePolicy);

    public void AcceptRegisterPolicy() => Call(ACCEPT_REGISTER_POLICY, PolicyLines.AcceptRegisterPolicy);

    public string GetPrivacyUrl() => CallString(GET_PRIVACY_URL, PolicyLines.GetPrivacyUrl);

    public string GetEulaUrl() => CallString(GET_EULA_URL, PolicyLines.GetEulaUrl);

    public string GetTosUrl() => CallString(GET_TOS_URL, PolicyLines.GetTosUrl);

    public string GetBaseText() => CallString(GET_BASE_TEXT, PolicyLines.GetBaseText);

    public string GetRegisterText() => CallString(GET_REGISTER_TEXT, PolicyLines.GetRegisterText);

    public bool IsPolicyReady() => CallBool(IS_POLICY_READY, PolicyLines.IsPolicyReady);

    public bool IsBasePolicyRequired() => CallBool(IS_BASE_POLICY_REQUIRED, PolicyLines.IsBasePolicyRequired);

    public bool IsRegisterPolicyRequired() => CallBool(IS_REGISTER_POLICY_REQUIRED, PolicyLines.IsRegisterPolicyRequired);

    public bool IsBasePolicyAccepted() => CallBool(IS_BASE_POLICY_ACCEPTED, PolicyLines.IsBasePolicyAccepted);

    public bool IsRegisterPolicyAccepted() => CallBool(IS_REGISTER_POLICY_ACCEPTED, PolicyLines.IsRegisterPolicyAccepted);

    private void Call(string method, string debugLine)
    {
        GuardedCall.Run(Logger, () => playerActivityContext.Require().CallStatic(method));
        Debug(debugLine);
    }

    private string CallString(string method, Func<string, string> debugLine)
    {
        var result = GuardedCall.RunString(Logger, () => playerActivityContext.Require().CallStatic<string>(method));
        Debug(debugLine(result));
        return result;
    }

    private bool CallBool(string method, Func<bool, string> debugLine)
    {
        var result = GuardedCall.RunBool(Logger, () => playerActivityContext.Require().CallStatic<bool>(method));
        Debug(debugLine(result));
        return result;
    }

    private static void Debug(string line)
    {
        if (DebugMode)
        {
            Logger.Log(line);
        }
    }

    /// <summary>The app's side of the plugin's message-handler interface: messages go to <see cref="Policy"/>.</summary>
    public sealed class JavaMessageHandler()
        : PluginMessageProxy(HANDLER_INTERFACE, Policy.onPolicyHandler, Logger, MESSAGE_LINE_PREFIX, () => DebugMode);
}
