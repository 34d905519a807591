using Thumpmeter.App;
using Thumpmeter.Platform.Android;
using Thumpmeter.Plugins.Bridge;

namespace PlixManager;

/// <summary>
/// The ads operations as static calls of the plugin's Java entry class. The class reference is made on first use
/// outside the guard (a missing class throws to the caller), except for the two boolean queries, which make it
/// inside. Activation first reads the current activity from the engine's player class and hands it to the plugin
/// with the message handler, then gives the plugin the internal-content protocol. Any thread.
/// </summary>
public sealed class AndroidBridge : INativeBridge
{
    public const string ACTIVATE = "setDelegateHandler";
    public const string SET_INTERNAL_CONTENT = "setInternalContent";
    public const string PRESENT_STANDART_BANNER_WITH_PARAMETERS = "presentStandardBannerWithParameters";
    public const string IS_CONTENT_READY_FOR_EVENT_WITH_NAME = "isContentReadyForEventWithName";
    public const string DISMISS_STANDART_BANNER = "dismissStandardBanner";
    public const string IS_REWARDED_VIDEO_READY_TO_SHOW = "isRewardedVideoReadyToShow";
    public const string SET_AD_STATUS = "setAdStatus";
    public const string GET_AD_STATUS = "getAdStatus";
    public const string CLOSE_INTERNAL_CONTENT = "closeInternalContent";

    /// <summary>The plugin's entry class.</summary>
    public const string JAVA_CLASS_NAME = "net.thumpmeter.plugins.ads.AdsPlugin";

    /// <summary>The plugin's message-handler interface.</summary>
    public const string HANDLER_INTERFACE = "net.thumpmeter.plugins.ads.AdsHandler";

    /// <summary>The plugin's internal-content protocol interface.</summary>
    public const string INTERNAL_CONTENT_INTERFACE = "net.thumpmeter.plugins.ads.InternalContentProtocol";

    /// <summary>The engine's Java player class and its static field with the current activity.</summary>
    public const string PLAYER_JAVA_CLASS = "net.thumpmeter.platform.Player";
    public const string CURRENT_ACTIVITY = "currentActivity";

    /// <summary>Prefix of the line written after each message.</summary>
    public const string MESSAGE_LINE_PREFIX = "PlixManager. ";

    private readonly JavaEntryClass playerActivityContext = new(JAVA_CLASS_NAME);

    static AndroidBridge()
    {
        DebugMode = VerdoResourcesManager.plixManagerEnableDebugMode;
    }

    /// <summary>Write the debug and message lines; copied from the bootstrap's flag when the class is first used.</summary>
    public static bool DebugMode { get; internal set; }

    /// <summary>The engine's player class, once activation looked it up.</summary>
    public JavaClass? playerJavaClass { get; private set; }

    /// <summary>The current activity, read from <see cref="playerJavaClass"/> at activation.</summary>
    public JavaObject? playerJavaObject { get; private set; }

    private static PlixLogger Logger => Manager.plixLogger;

    public void Activate(string objectName, string handlerMethodName)
    {
        // Outside the guard: without the player class there is no activity to give, and the caller is told.
        playerJavaClass ??= new JavaClass(PLAYER_JAVA_CLASS);
        playerJavaObject = playerJavaClass.GetStatic<JavaObject>(CURRENT_ACTIVITY);
        var entry = playerActivityContext.Require();
        GuardedCall.Run(Logger, () =>
        {
            entry.CallStatic(ACTIVATE, new JavaMessageHandler(), playerJavaObject);
            entry.CallStatic(SET_INTERNAL_CONTENT, new InternalContentProtocol());
        });
        Debug(ManagerLines.Activate(objectName, handlerMethodName));
    }

    public void PresentStandardBannerWithParameters(string bannerParameters) =>
        Call(PRESENT_STANDART_BANNER_WITH_PARAMETERS, ManagerLines.Present(bannerParameters), bannerParameters);

    public bool IsContentReadyForEventWithName(string eventName, string eventParameters)
    {
        var result = GuardedCall.RunBool(Logger, () =>
            playerActivityContext.Require().CallStatic<bool>(IS_CONTENT_READY_FOR_EVENT_WITH_NAME, eventName, eventParameters));
        Debug(ManagerLines.IsContentReady(eventName, eventParameters));
        return result;
    }

    public void DismissStandardBanner() => Call(DISMISS_STANDART_BANNER, ManagerLines.Dismiss);

    public bool IsRewardedVideoReadyToShow()
    {
        var result = GuardedCall.RunBool(Logger, () => playerActivityContext.Require().CallStatic<bool>(IS_REWARDED_VIDEO_READY_TO_SHOW));
        Debug(ManagerLines.IsRewardedVideoReady(result));
        return result;
    }

    public void SetAdStatus(string activityValue) => Call(SET_AD_STATUS, ManagerLines.SetAdStatus(activityValue), activityValue);

    public string GetAdStatus()
    {
        var entry = playerActivityContext.Require();
        var result = GuardedCall.RunString(Logger, () => entry.CallStatic<string>(GET_AD_STATUS));
        Debug(ManagerLines.GetAdStatus);
        return result;
    }

    public void CloseInternalContent() => Call(CLOSE_INTERNAL_CONTENT, ManagerLines.CloseInternalContent);

    private void Call(string method, string debugLine, params object?[] arguments)
    {
        var entry = playerActivityContext.Require();
        GuardedCall.Run(Logger, () => entry.CallStatic(method, arguments));
        Debug(debugLine);
    }

    private static void Debug(string line)
    {
        if (DebugMode)
        {
            Logger.Log(line);
        }
    }

    /// <summary>The app's side of the plugin's message-handler interface: messages go to <see cref="Manager"/>.</summary>
    public sealed class JavaMessageHandler()
        : PluginMessageProxy(HANDLER_INTERFACE, Manager.onManagerHandler, Logger, MESSAGE_LINE_PREFIX, () => DebugMode);

    /// <summary>The plugin asks it before it shows internal content; the app allows every piece and logs the question.</summary>
    public sealed class InternalContentProtocol() : JavaProxy(INTERNAL_CONTENT_INTERFACE)
    {
        public const string METHOD = "shouldShowInternalContentWithID";

        public bool shouldShowInternalContentWithID(string contentID, string options)
        {
            Logger.Log("ContentID: " + contentID + "; Options: " + options);
            return true;
        }
    }
}
