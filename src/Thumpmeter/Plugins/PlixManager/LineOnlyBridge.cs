using Thumpmeter.Plugins.Bridge;

namespace PlixManager;

/// <summary>
/// The ads bridges that call no native code (mock, iOS, macOS): false for every boolean, the empty string for
/// every string, and the Android bridge's line in their own words while their switch is on.
/// </summary>
public abstract class LineOnlyBridge(OtherBridgeKind kind, Func<bool> debugMode) : INativeBridge
{
    public void Activate(string objectName, string handlerMethodName) => Line(ManagerLines.Activate(objectName, handlerMethodName));

    public void PresentStandardBannerWithParameters(string bannerParameters) => Line(ManagerLines.Present(bannerParameters));

    public bool IsContentReadyForEventWithName(string eventName, string eventParameters)
    {
        Line(ManagerLines.IsContentReady(eventName, eventParameters));
        return false;
    }

    public void DismissStandardBanner() => Line(ManagerLines.Dismiss);

    public bool IsRewardedVideoReadyToShow()
    {
        Line(ManagerLines.IsRewardedVideoReady(false));
        return false;
    }

    public void SetAdStatus(string activityValue) => Line(ManagerLines.SetAdStatus(activityValue));

    public string GetAdStatus()
    {
        Line(ManagerLines.GetAdStatus);
        return string.Empty;
    }

    public void CloseInternalContent() => Line(ManagerLines.CloseInternalContent);

    private void Line(string androidLine) => OtherBridgeLines.Write(kind, Manager.plixLogger, debugMode(), androidLine);
}
