/*
 * Builds the strings that iOSBridge passes to its Line method, one per bridge operation; it keeps
 * no state and writes nothing itself.
 */
using System.Globalization;

namespace PlixNetworkReachability;

/// <summary>The debug texts of the reachability operations, in the Android bridge's words.</summary>
internal static class ReachabilityLines
{
    public static string Activate(string objectName, string handlerMethodName) =>
        "Call Android. Activate: " + objectName + "; Handler Method Name: " + handlerMethodName;

    public static string Check() => "Call Android. Internet access check";

    public static string Check(string url) => "Call Android. Internet access check: " + url;

    /// <summary>
    /// The invariant culture keeps the number's form independent of the user's locale: 5 ends the
    /// text with "at intervals: 5".
    /// </summary>
    public static string Start(string url, int timeInterval) =>
        "Call Android. Start periodic checking Internet access using a specific link: " + url + " at intervals: "
        + timeInterval.ToString(CultureInfo.InvariantCulture);

    public static string Stop() => "Call Android. Stop periodically checking Internet access";
}
