/*
 * Lets NativeBridge change the implementation behind Manager's static calls; only the two
 * readiness checks and GetAdStatus return a value, which LineOnlyBridge answers with false or an
 * empty string.
 */
namespace PlixManager;

/// <summary>The ads plugin's operations, whichever platform bridge serves them.</summary>
public interface INativeBridge
{
    void Activate(string objectName, string handlerMethodName);

    void PresentStandardBannerWithParameters(string bannerParameters);

    bool IsContentReadyForEventWithName(string eventName, string eventParameters);

    void DismissStandardBanner();

    bool IsRewardedVideoReadyToShow();

    void SetAdStatus(string activityValue);

    string GetAdStatus();

    void CloseInternalContent();
}
