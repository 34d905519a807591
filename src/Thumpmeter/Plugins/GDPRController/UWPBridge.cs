using Thumpmeter.App;
using Thumpmeter.Platform.Logging;

namespace GDPRController;

/// <summary>
/// The consent bridge of a Windows store build: the three addresses come from the facade's stored document
/// (<see cref="Policy.GetRequest"/>); every other operation is not supported there and answers false or empty.
/// Lines go to the platform log while <see cref="DebugMode"/> is on.
/// </summary>
public sealed class UWPBridge : INativeBridge
{
    public const string NOT_SUPPORTED = "Call UWP. Not Supported";

    static UWPBridge()
    {
        DebugMode = VerdoResourcesManager.gdprControllerEnableDebugMode;
    }

    public static bool DebugMode { get; internal set; }

    public void Activate(string objectName, string handlerMethodName) =>
        Line("Call UWP. Activate: " + objectName + "; Handler Method Name: " + handlerMethodName);

    public string GetPrivacyUrl() => Address("Call UWP. Request for Privacy url: ", Policy.privacy_url);

    public string GetEulaUrl() => Address("Call UWP. Request for Eula url: ", Policy.eula_url);

    public string GetTosUrl() => Address("Call UWP. Request for Tos url: ", Policy.tos_url);

    public void ShowPolicyContent() => Line(NOT_SUPPORTED);

    public void ShowRegisterPolicyContent() => Line(NOT_SUPPORTED);

    public void AcceptBasePolicy() => Line(NOT_SUPPORTED);

    public void AcceptRegisterPolicy() => Line(NOT_SUPPORTED);

    public string GetBaseText() => NotSupported(string.Empty);

    public string GetRegisterText() => NotSupported(string.Empty);

    public bool IsPolicyReady() => NotSupported(false);

    public bool IsBasePolicyRequired() => NotSupported(false);

    public bool IsRegisterPolicyRequired() => NotSupported(false);

    public bool IsBasePolicyAccepted() => NotSupported(false);

    public bool IsRegisterPolicyAccepted() => NotSupported(false);

    private static string Address(string line, string address)
    {
        Line(line + address);
        return address;
    }

    private static T NotSupported<T>(T result)
    {
        Line(NOT_SUPPORTED);
        return result;
    }

    private static void Line(string line)
    {
        if (DebugMode)
        {
            PlatformLog.Info(line);
        }
    }
}
