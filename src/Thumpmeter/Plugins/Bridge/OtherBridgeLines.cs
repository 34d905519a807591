using Thumpmeter.App;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Plugins.Bridge;

/// <summary>
/// The lines of the bridges that call no native code: the Android bridge's texts with their own "Call ..." word,
/// written to the platform log (mock, macOS) or the facade's logger (iOS), and their static message entry.
/// </summary>
public static class OtherBridgeLines
{
    public const string AndroidWord = "Call Android.";

    /// <summary>Writes <paramref name="androidLine"/> as <paramref name="kind"/>'s line while <paramref name="debugMode"/> is on.</summary>
    public static void Write(OtherBridgeKind kind, PlixLogger facadeLogger, bool debugMode, string androidLine)
    {
        if (!debugMode)
        {
            return;
        }

        var line = Translate(kind, androidLine);
        if (kind == OtherBridgeKind.iOS)
        {
            facadeLogger.Log(line);
        }
        else
        {
            PlatformLog.Info(line);
        }
    }

    /// <summary>The Android text with <paramref name="kind"/>'s word in place of "Call Android.".</summary>
    public static string Translate(OtherBridgeKind kind, string androidLine) =>
        androidLine.StartsWith(AndroidWord, StringComparison.Ordinal) ? Word(kind) + androidLine[AndroidWord.Length..] : androidLine;

    /// <summary>
    /// A message arriving through an iOS or macOS bridge: the facade's handler first, then the message line while
    /// <paramref name="debugMode"/> is on (through the facade's logger on iOS, the platform log on macOS).
    /// </summary>
    public static void Message(OtherBridgeKind kind, Action<string, string> facadeHandler, PlixLogger facadeLogger, bool debugMode,
        string messageLinePrefix, string messageName, string messageData)
    {
        facadeHandler(messageName, messageData);
        if (!debugMode)
        {
            return;
        }

        var line = PluginMessageProxy.MessageLine(messageLinePrefix, messageName, messageData);
        if (kind == OtherBridgeKind.iOS)
        {
            facadeLogger.Log(line);
        }
        else
        {
            PlatformLog.Info(line);
        }
    }

    private static string Word(OtherBridgeKind kind) => kind switch
    {
        OtherBridgeKind.Mock => "Call Mock.",
        OtherBridgeKind.iOS => "Call iOS.",
        OtherBridgeKind.Mac => "Call macOS.",
        _ => "Call UWP.",
    };
}
