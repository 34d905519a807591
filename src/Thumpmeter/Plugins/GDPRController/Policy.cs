using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Thumpmeter.App;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Net;
using Thumpmeter.Plugins.Bridge;

namespace GDPRController;

/// <summary>
/// Facade of the consent-policy plugin. The bootstrap creates it; it activates the plugin and turns the plugin's
/// messages into the static events below, raised on the plugin's thread (wrap a listener that touches the scene
/// with <see cref="MainThreadRelay"/>). Whether and when the plugin shows its policy window is its own decision.
/// </summary>
public sealed class Policy : PluginFacade<Policy>
{
    public const string OBJECT_NAME = "GDPRController";
    public const string HANDLER_NAME = "onPolicyHandler";

    public const string POLICY_READY = "policyReady";
    public const string POLICY_SHOWN = "policyShown";
    public const string POLICY_ERROR = "policyError";
    public const string POLICY_ACCEPTED = "policyAccepted";
    public const string POLICY_REVOKED = "policyRevoked";

    static Policy()
    {
        DebugMode = VerdoResourcesManager.gdprControllerEnableDebugMode;
        plixLogger = PlixLogger.GetInstance("GDPRController: ");
    }

    /// <summary>Write the facade's debug lines; copied from the bootstrap's flag when the class is first used.</summary>
    public static bool DebugMode { get; internal set; }

    /// <summary>The plugin's logger, also used by its Android and iOS bridges.</summary>
    public static PlixLogger plixLogger { get; }

    /// <summary>The last document <see cref="GetRequest"/> fetched.</summary>
    public static string jsonString { get; private set; } = string.Empty;

    public static string privacy_url { get; private set; } = string.Empty;

    public static string tos_url { get; private set; } = string.Empty;

    public static string eula_url { get; private set; } = string.Empty;

    /// <summary>"policyReady": the plugin can show its window.</summary>
    public static event Action? Ready;

    /// <summary>"policyShown": the plugin's window is up.</summary>
    public static event Action? Shown;

    /// <summary>"policyError", with the plugin's data.</summary>
    public static event Action<string>? Error;

    /// <summary>"policyAccepted", with the plugin's data (which policy).</summary>
    public static event Action<string>? Accepted;

    /// <summary>"policyRevoked", with the plugin's data (which policy).</summary>
    public static event Action<string>? Revoked;

    protected override string ObjectName => OBJECT_NAME;

    public static void ShowPolicyContent() => NativeBridge.ShowPolicyContent();

    public static void ShowRegisterPolicyContent() => NativeBridge.ShowRegisterPolicyContent();

    public static void AcceptBasePolicy() => NativeBridge.AcceptBasePolicy();

    public static void AcceptRegisterPolicy() => NativeBridge.AcceptRegisterPolicy();

    public static string GetPrivacyUrl() => NativeBridge.GetPrivacyUrl();

    public static string GetEulaUrl() => NativeBridge.GetEulaUrl();

    public static string GetTosUrl() => NativeBridge.GetTosUrl();

    public static string GetBaseText() => NativeBridge.GetBaseText();

    public static string GetRegisterText() => NativeBridge.GetRegisterText();

    public static bool IsReady() => NativeBridge.IsPolicyReady();

    public static bool IsBasePolicyRequired() => NativeBridge.IsBasePolicyRequired();

    public static bool IsRegisterPolicyRequired() => NativeBridge.IsRegisterPolicyRequired();

    public static bool IsBasePolicyAccepted() => NativeBridge.IsBasePolicyAccepted();

    public static bool IsRegisterPolicyAccepted() => NativeBridge.IsRegisterPolicyAccepted();

    /// <summary>A message of the plugin, on the plugin's thread: the message's debug line, then its event.</summary>
    public static void onPolicyHandler(string messageName, string messageData)
    {
        switch (messageName)
        {
            case POLICY_READY:
                Debug("Policy ready event handled");
                Ready?.Invoke();
                break;
            case POLICY_SHOWN:
                Debug("Policy shown event handled");
                Shown?.Invoke();
                break;
            case POLICY_ERROR:
                Debug("Policy error event handled: " + messageData);
                Error?.Invoke(messageData);
                break;
            case POLICY_ACCEPTED:
                Debug("Policy accepted event handled: " + messageData);
                Accepted?.Invoke(messageData);
                break;
            case POLICY_REVOKED:
                Debug("Policy revoked event handled: " + messageData);
                Revoked?.Invoke(messageData);
                break;
        }
    }

    /// <summary>
    /// Frame routine: fetches <paramref name="uri"/> and takes "privacy_url", "eula_url" and "tos_url" from it (a
    /// missing key gives the empty string). A network error keeps the last document; a text that is not a JSON
    /// object leaves the addresses as they were. The request is released however the routine ends.
    /// </summary>
    public IEnumerator GetRequest(string uri)
    {
        using var request = new WebRequest(uri);
        yield return request.Send();
        if (request.IsNetworkError)
        {
            PlatformLog.Info(request.Error ?? "network error");
        }
        else
        {
            jsonString = request.Text;
        }

        JsonObject? document;
        try
        {
            document = JsonNode.Parse(jsonString) as JsonObject;
        }
        catch (JsonException)
        {
            document = null;
        }

        if (document is null)
        {
            yield break;
        }

        privacy_url = StringOf(document, "privacy_url");
        eula_url = StringOf(document, "eula_url");
        tos_url = StringOf(document, "tos_url");
    }

    protected override void Activate() => NativeBridge.Activate(currentObjectName, HANDLER_NAME);

    private static string StringOf(JsonObject document, string key) =>
        document[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : string.Empty;

    private static void Debug(string line)
    {
        if (DebugMode)
        {
            plixLogger.Log(line);
        }
    }

    /// <summary>No facade, no listeners, debug lines off, no stored addresses, a fresh bridge (tests).</summary>
    internal static new void Reset()
    {
        PluginFacade<Policy>.Reset();
        DebugMode = false;
        Ready = null;
        Shown = null;
        Error = null;
        Accepted = null;
        Revoked = null;
        jsonString = string.Empty;
        privacy_url = string.Empty;
        tos_url = string.Empty;
        eula_url = string.Empty;
        NativeBridge.Reset();
    }
}
