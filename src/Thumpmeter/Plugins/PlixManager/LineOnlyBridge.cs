using Thumpmeter.Plugins.Bridge;

namespace PlixManager;

/// <summary>
/// The ads bridges that call no native code (mock, iOS, macOS): false for every boolean, the empty string for
/// every string, and the Android bridge's line in their own words while their switch is on.
/// </summary>
public abstract class LineOnlyBridge(OtherBridgeKind kind, Func<bool> debugMode) : LogOnlyBridge(kind, () => Manager.plixLogger, debugMode), INativeBridge
{
    public void Activate(string objectName, string handlerMethodName) => Line(ManagerLines.Activate(objectName, handlerMethodName));

    public void PresentStandardBannerWithParameters(string bannerParameters) => Line(ManagerLines.Present(bannerParameters));

    public bool IsContentReadyForEventWithName(string eventName, string eventParameters) =>
        False(_ => ManagerLines.IsContentReady(eventName, eventParameters));

    public void DismissStandardBanner() => Line(ManagerLines.Dismiss);

    public bool IsRewardedVideoReadyToShow() => False(ManagerLines.IsRewardedVideoReady);

    public void SetAdStatus(string activityValue) => Line(ManagerLines.SetAdStatus(activityValue));

    public string GetAdStatus() => Empty(_ => ManagerLines.GetAdStatus);

    public void CloseInternalContent() => Line(ManagerLines.CloseInternalContent);
}
