/*
 * Keeps one wording for each ads operation, which LineOnlyBridge passes to OtherBridgeLines.Write
 * with its own kind and debug switch; operations without arguments are constants.
 */
namespace PlixManager;

/// <summary>The debug texts of the ads operations, in the Android bridge's words.</summary>
internal static class ManagerLines
{
    public static string Activate(string objectName, string handlerMethodName) =>
        "Call Android. Activate: " + objectName + "; Handler Method Name: " + handlerMethodName;

    public static string Present(string bannerParameters) => "Call Android. To present standard banner with parameters: " + bannerParameters;

    /// <summary>
    /// Manager.ShowStandardBanner passes empty parameters, so its line ends right after
    /// "parameters: ".
    /// </summary>
    public static string IsContentReady(string eventName, string eventParameters) =>
        "Call Android. Content ready for event with name: " + eventName + "; parameters: " + eventParameters;

    public const string Dismiss = "Call Android. Dismiss standard banner";

    /// <summary>
    /// LineOnlyBridge passes the false it is about to return, so its line ends in "ready to show:
    /// False".
    /// </summary>
    public static string IsRewardedVideoReady(bool result) => "Call Android. Rewarded video ready to show: " + (result ? "True" : "False");

    public static string SetAdStatus(string activityValue) => "Call Android. Set ad status: " + activityValue;

    public const string GetAdStatus = "Call Android. Get ad status";

    public const string CloseInternalContent = "Call Android. Closing internal content";
}
