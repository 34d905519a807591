using Thumpmeter.App;
using Thumpmeter.Plugins.Bridge;

namespace PlixManager;

/// <summary>
/// Facade of the ads plugin. The bootstrap creates it; it activates the plugin and turns the plugin's messages into
/// the static events below, raised on the plugin's thread. On top it runs the standard banner flow: wait until the
/// plugin reports content and a banner ready for the banner's event, log that event, present the banner; dismissing
/// takes it down and ends the wait. No screen starts the flow. Any thread.
/// </summary>
public sealed class Manager : PluginFacade<Manager>
{
    public const string OBJECT_NAME = "PlixManager";
    public const string HANDLER_NAME = "onManagerHandler";

    public const string CONTENT_IS_READY = "contentIsReady";
    public const string STANDARD_BANNER_IS_READY = "standardBannerIsReady";
    public const string STANDARD_BANNER_CLOSE_BUTTON_CLICKED = "standardBannerCloseButtonClicked";
    public const string FULLSCREEN_CONTENT_WILL_APPEAR = "fullscreenContentWillAppear";
    public const string FULLSCREEN_CONTENT_DID_DISAPPEAR = "fullscreenContentDidDisappear";
    public const string CONTENT_VIEW_IS_FAILED_TO_SHOW = "contentViewIsFailedToShow";
    public const string REWARDED_VIDEO_IS_READY = "rewardedVideoIsReady";
    public const string REWARDED_VIDEO_WILL_APPEAR = "rewardedVideoWillAppear";
    public const string REWARDED_VIDEO_DID_DISAPPEAR = "rewardedVideoDidDisappear";
    public const string REWARDED_VIDEO_IS_FAILED_TO_SHOW = "rewardedVideoIsFailedToShow";

    // The flow's check-and-act steps run under this lock: a dismiss on the main thread could otherwise land between
    // a banner-ready listener's check and its present on the plugin's thread and leave the banner up, unsubscribed.
    private static readonly object flowGate = new();

    static Manager()
    {
        DebugMode = VerdoResourcesManager.plixManagerEnableDebugMode;
        plixLogger = PlixLogger.GetInstance("PlixManager: ");
    }

    /// <summary>Write the facade's debug lines; copied from the bootstrap's flag when the class is first used.</summary>
    public static bool DebugMode { get; internal set; }

    /// <summary>The plugin's logger, also used by its Android and iOS bridges.</summary>
    public static PlixLogger plixLogger { get; }

    /// <summary>Event name of the banner flow.</summary>
    public static string? eventStandardBanner { get; private set; }

    /// <summary>Parameters handed to the plugin when the banner is presented.</summary>
    public static string? bannerParameters { get; private set; }

    /// <summary>The banner flow is waiting or running (its listeners are attached).</summary>
    public static bool subscription { get; private set; }

    /// <summary>The banner has been presented and not dismissed.</summary>
    public static bool presented { get; private set; }

    public static event Action<string>? ContentIsReady;

    public static event Action? StandardBannerIsReady;

    public static event Action? StandardBannerCloseButtonClicked;

    public static event Action<string>? FullscreenContentWillAppear;

    public static event Action<string>? FullscreenContentDidDisappear;

    public static event Action<string>? ContentViewIsFailedToShow;

    public static event Action? RewardedVideoIsReady;

    public static event Action? RewardedVideoWillAppear;

    public static event Action<string>? RewardedVideoDidDisappear;

    public static event Action<string>? RewardedVideoIsFailedToShow;

    /// <summary>Logs an analytics event of the given name (the analytics manager's; tests put a recorder in its place).</summary>
    internal static Action<string> LogAnalyticsEvent { get; set; } = DefaultAnalyticsEvent;

    protected override string ObjectName => OBJECT_NAME;

    public static void PresentStandardBannerWithParameters(string bannerParameters) => NativeBridge.PresentStandardBannerWithParameters(bannerParameters);

    public static bool IsContentReadyForEventWithName(string eventName, string eventParameters) =>
        NativeBridge.IsContentReadyForEventWithName(eventName, eventParameters);

    public static bool IsRewardedVideoReadyToShow() => NativeBridge.IsRewardedVideoReadyToShow();

    public static void SetAdStatus(string activityValue) => NativeBridge.SetAdStatus(activityValue);

    public static string GetAdStatus() => NativeBridge.GetAdStatus();

    public static void CloseInternalContent() => NativeBridge.CloseInternalContent();

    /// <summary>
    /// Starts the banner flow for the event <paramref name="standardBanner"/>: its analytics event is logged once the
    /// plugin has content for it, and each "standardBannerIsReady" then presents the banner with
    /// <paramref name="parameters"/>. A second call while the flow runs only replaces the event and parameters.
    /// </summary>
    public static void ShowStandardBanner(string standardBanner, string parameters)
    {
        lock (flowGate)
        {
            eventStandardBanner = standardBanner;
            bannerParameters = parameters;
            if (subscription)
            {
                plixLogger.Log("Standard banner is already displayed");
                return;
            }

            if (IsContentReadyForEventWithName(standardBanner, string.Empty))
            {
                LogAnalyticsEvent(standardBanner);
            }
            else
            {
                ContentIsReady += ContentReady;
            }

            StandardBannerIsReady += StandardBannerReady;
            subscription = true;
        }
    }

    /// <summary>Takes a presented banner down and ends the flow's wait; without a presented banner only logs.</summary>
    public static void DismissStandardBanner()
    {
        lock (flowGate)
        {
            if (presented)
            {
                NativeBridge.DismissStandardBanner();
                presented = false;
            }
            else
            {
                plixLogger.Log("There was no display of the standard banner");
            }

            if (subscription)
            {
                StandardBannerIsReady -= StandardBannerReady;
                ContentIsReady -= ContentReady;
                subscription = false;
            }
        }
    }

    /// <summary>"contentIsReady" while the flow waits for content: the banner's event after the data's first character logs it.</summary>
    public static void ContentReady(string messageData)
    {
        lock (flowGate)
        {
            // A listener call already under way when the flow was dismissed finds it over.
            if (!subscription || eventStandardBanner is not { Length: > 0 } name)
            {
                return;
            }

            if (messageData.IndexOf(name, StringComparison.Ordinal) > 0)
            {
                LogAnalyticsEvent(name);
                ContentIsReady -= ContentReady;
            }
        }
    }

    /// <summary>"standardBannerIsReady" while the flow runs: presents the banner (again) with the stored parameters.</summary>
    public static void StandardBannerReady()
    {
        lock (flowGate)
        {
            if (subscription)
            {
                PresentStandardBannerWithParameters(bannerParameters ?? string.Empty);
                presented = true;
            }
        }
    }

    /// <summary>The flow's two flags read together, as one state.</summary>
    internal static (bool Subscription, bool Presented) FlowState()
    {
        lock (flowGate)
        {
            return (subscription, presented);
        }
    }

    /// <summary>A message of the plugin, on the plugin's thread: the message's debug line, then its event.</summary>
    public static void onManagerHandler(string messageName, string messageData)
    {
        switch (messageName)
        {
            case CONTENT_IS_READY:
                Debug("Content ready to be displayed");
                ContentIsReady?.Invoke(messageData);
                break;
            case STANDARD_BANNER_IS_READY:
                Debug("Standard banner ready to be displayed");
                StandardBannerIsReady?.Invoke();
                break;
            case STANDARD_BANNER_CLOSE_BUTTON_CLICKED:
                Debug("Close button pressed on standard banner");
                StandardBannerCloseButtonClicked?.Invoke();
                break;
            case FULLSCREEN_CONTENT_WILL_APPEAR:
                Debug("Fullscreen content appeared");
                FullscreenContentWillAppear?.Invoke(messageData);
                break;
            case FULLSCREEN_CONTENT_DID_DISAPPEAR:
                Debug("Fullscreen content closed");
                FullscreenContentDidDisappear?.Invoke(messageData);
                break;
            case CONTENT_VIEW_IS_FAILED_TO_SHOW:
                Debug("Content view is failed to show");
                ContentViewIsFailedToShow?.Invoke(messageData);
                break;
            case REWARDED_VIDEO_IS_READY:
                Debug("Rewarded video is ready to show");
                RewardedVideoIsReady?.Invoke();
                break;
            case REWARDED_VIDEO_WILL_APPEAR:
                Debug("Rewarded video appeared");
                RewardedVideoWillAppear?.Invoke();
                break;
            case REWARDED_VIDEO_DID_DISAPPEAR:
                Debug("Rewarded video closed");
                RewardedVideoDidDisappear?.Invoke(messageData);
                break;
            case REWARDED_VIDEO_IS_FAILED_TO_SHOW:
                Debug("Rewarded video is failed to show");
                RewardedVideoIsFailedToShow?.Invoke(messageData);
                break;
        }
    }

    protected override void Activate() => NativeBridge.Activate(currentObjectName, HANDLER_NAME);

    private static void DefaultAnalyticsEvent(string name) => AnalyticsManager.EventManager.LogEvent(name);

    private static void Debug(string line)
    {
        if (DebugMode)
        {
            plixLogger.Log(line);
        }
    }

    /// <summary>No facade, no listeners, debug lines off, an idle flow, a fresh bridge (tests).</summary>
    internal static new void Reset()
    {
        PluginFacade<Manager>.Reset();
        DebugMode = false;
        lock (flowGate)
        {
            eventStandardBanner = null;
            bannerParameters = null;
            subscription = false;
            presented = false;
        }

        ContentIsReady = null;
        StandardBannerIsReady = null;
        StandardBannerCloseButtonClicked = null;
        FullscreenContentWillAppear = null;
        FullscreenContentDidDisappear = null;
        ContentViewIsFailedToShow = null;
        RewardedVideoIsReady = null;
        RewardedVideoWillAppear = null;
        RewardedVideoDidDisappear = null;
        RewardedVideoIsFailedToShow = null;
        LogAnalyticsEvent = DefaultAnalyticsEvent;
        NativeBridge.Reset();
    }
}
