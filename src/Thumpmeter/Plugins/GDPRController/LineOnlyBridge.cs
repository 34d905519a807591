using Thumpmeter.Plugins.Bridge;

namespace GDPRController;

/// <summary>
/// The consent bridges that call no native code (mock, iOS, macOS): false for every boolean, the empty string for
/// every string, and the Android bridge's line in their own words while their switch is on.
/// </summary>
public abstract class LineOnlyBridge(OtherBridgeKind kind, Func<bool> debugMode) : LogOnlyBridge(kind, () => Policy.plixLogger, debugMode), INativeBridge
{
    public void Activate(string objectName, string handlerMethodName) => Line(PolicyLines.Activate(objectName, handlerMethodName));

    public void ShowPolicyContent() => Line(PolicyLines.ShowPolicyContent);

    public void ShowRegisterPolicyContent() => Line(PolicyLines.ShowRegisterPolicyContent);

    public void AcceptBasePolicy() => Line(PolicyLines.AcceptBasePolicy);

    public void AcceptRegisterPolicy() => Line(PolicyLines.AcceptRegisterPolicy);

    public string GetPrivacyUrl() => Empty(PolicyLines.GetPrivacyUrl);

    public string GetEulaUrl() => Empty(PolicyLines.GetEulaUrl);

    public string GetTosUrl() => Empty(PolicyLines.GetTosUrl);

    public string GetBaseText() => Empty(PolicyLines.GetBaseText);

    public string GetRegisterText() => Empty(PolicyLines.GetRegisterText);

    public bool IsPolicyReady() => False(PolicyLines.IsPolicyReady);

    public bool IsBasePolicyRequired() => False(PolicyLines.IsBasePolicyRequired);

    public bool IsRegisterPolicyRequired() => False(PolicyLines.IsRegisterPolicyRequired);

    public bool IsBasePolicyAccepted() => False(PolicyLines.IsBasePolicyAccepted);

    public bool IsRegisterPolicyAccepted() => False(PolicyLines.IsRegisterPolicyAccepted);
}
