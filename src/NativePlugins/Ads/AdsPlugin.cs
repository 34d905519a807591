using System.Text;
using Thumpmeter.NativePlugins.Hosting;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.NativePlugins.Ads;

/// <summary>The house content's texts, in the device language.</summary>
public sealed record AdsTexts(string Banner, string PanelTitle, string PanelText)
{
    public static AdsTexts English { get; } = new(
        "Thumpmeter: try another track and see how deep your car goes",
        "Thumpmeter",
        "Try another test track and find out how deep the bass in your car really goes.");
}

/// <summary>
/// The desktop's ads plugin, registered as the Java class <see cref="JavaName"/>. There is no ad network on a
/// desktop: this stand-in shows the program's own content. Once its handler is set its content "loads" for the
/// events it is configured with (<see cref="Events"/>) and it reports "contentIsReady" with them as a bracketed
/// list of quoted names, and "rewardedVideoIsReady"; a question about a ready event loads a banner for it, reported
/// with "standardBannerIsReady". Presenting draws a plain banner at the bottom of the window (with a close control)
/// through the platform overlay (<see cref="Overlay"/>); internal content is a full-screen panel of its own, shown
/// only when the app's internal-content protocol allows it. Messages go out on the plugin's thread. Java methods:
/// any thread.
/// </summary>
public static class AdsPlugin
{
    public const string JavaName = "net.thumpmeter.plugins.ads.AdsPlugin";

    /// <summary>The message-handler interface of setDelegateHandler.</summary>
    public const string HandlerInterface = "net.thumpmeter.plugins.ads.AdsHandler";

    /// <summary>The internal-content protocol interface of setInternalContent.</summary>
    public const string ProtocolInterface = "net.thumpmeter.plugins.ads.InternalContentProtocol";

    public const string ProtocolMethod = "shouldShowInternalContentWithID";

    public const string ContentIsReady = "contentIsReady";
    public const string StandardBannerIsReady = "standardBannerIsReady";
    public const string StandardBannerCloseButtonClicked = "standardBannerCloseButtonClicked";
    public const string FullscreenContentWillAppear = "fullscreenContentWillAppear";
    public const string FullscreenContentDidDisappear = "fullscreenContentDidDisappear";
    public const string ContentViewIsFailedToShow = "contentViewIsFailedToShow";
    public const string RewardedVideoIsReady = "rewardedVideoIsReady";

    internal const string LogPrefix = "Ads plugin: ";

    private static readonly PluginThread Worker = new("Ads plugin");
    private static readonly MessageHandlerSlot Handler = new(LogPrefix);
    private static readonly object Gate = new();
    private static JavaObject? _protocol;
    private static bool _contentReady;
    private static readonly HashSet<string> Asked = new(StringComparer.Ordinal);
    private static string _adStatus = "enabled";
    private static volatile string? _banner;
    private static volatile string? _fullscreen;
    private static int _generation;

    /// <summary>The events the stand-in has content for.</summary>
    public static IReadOnlyList<string> Events { get; set; } = [];

    /// <summary>How long content and a banner take to "load".</summary>
    public static TimeSpan LoadDelay { get; set; } = TimeSpan.FromSeconds(0.3);

    /// <summary>The house content's texts in the device language (called on the main thread); null: English.</summary>
    public static Func<AdsTexts>? Texts { get; set; }

    /// <summary>The banner and the full-screen panel; the program's window run adds it to its overlays, modal layers and input.</summary>
    public static AdsOverlay Overlay { get; } = new();

    /// <summary>The plugin's thread (tests wait on it).</summary>
    internal static PluginThread Thread => Worker;

    /// <summary>The text of the banner on screen, or null.</summary>
    public static string? BannerShown => _banner;

    /// <summary>The id of the internal content on screen, or null.</summary>
    public static string? FullscreenShown => _fullscreen;

    /// <summary>The house texts now (main thread).</summary>
    public static AdsTexts CurrentTexts()
    {
        try
        {
            return Texts?.Invoke() ?? AdsTexts.English;
        }
        catch (Exception e)
        {
            PlatformLog.Warning(LogPrefix + "the house texts could not be had, English is shown: " + e.Message);
            return AdsTexts.English;
        }
    }

    /// <summary>Takes the app's handler (and the activity it runs in); the content starts loading.</summary>
    public static void setDelegateHandler(JavaObject handler, JavaObject activity)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Handler.Set(handler);
        PlatformLog.Info(LogPrefix + $"handler set ({handler.ClassName}, activity {activity?.ClassName ?? "none"}); loading content for {Quoted(Events)}");
        var generation = Interlocked.Increment(ref _generation);
        Later(() => ContentLoaded(generation));
    }

    /// <summary>Takes the app's internal-content protocol, asked before any internal content is shown.</summary>
    public static void setInternalContent(JavaObject protocol)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        lock (Gate)
        {
            _protocol?.Dispose();
            _protocol = protocol;
        }

        PlatformLog.Info(LogPrefix + $"internal-content protocol set ({protocol.ClassName})");
    }

    public static bool isContentReadyForEventWithName(string eventName, string eventParameters)
    {
        bool ready;
        lock (Gate)
        {
            var known = Events.Contains(eventName);
            if (known)
            {
                Asked.Add(eventName);
            }

            ready = known && _contentReady;
        }

        PlatformLog.Info(LogPrefix + $"content for '{eventName}' {(ready ? "ready" : "not ready")}; a banner loads for it");
        if (ready)
        {
            Later(() => Handler.Send(StandardBannerIsReady, eventName));
        }

        return ready;
    }

    /// <summary>Draws the banner at the bottom of the window; <paramref name="bannerParameters"/> is its text (empty: the house text).</summary>
    public static void presentStandardBannerWithParameters(string bannerParameters)
    {
        _banner = string.IsNullOrWhiteSpace(bannerParameters) ? string.Empty : bannerParameters.Trim();
        PlatformLog.Info(LogPrefix + "standard banner presented" + (bannerParameters.Length > 0 ? $" ({bannerParameters})" : string.Empty));
    }

    public static void dismissStandardBanner()
    {
        var was = _banner;
        _banner = null;
        PlatformLog.Info(LogPrefix + (was is null ? "dismiss asked with no banner up" : "standard banner dismissed"));
    }

    public static bool isRewardedVideoReadyToShow()
    {
        lock (Gate)
        {
            return _contentReady;
        }
    }

    public static void setAdStatus(string activityValue)
    {
        lock (Gate)
        {
            _adStatus = activityValue ?? string.Empty;
        }

        PlatformLog.Info(LogPrefix + "ad status set to " + activityValue);
    }

    public static string getAdStatus()
    {
        lock (Gate)
        {
            return _adStatus;
        }
    }

    public static void closeInternalContent()
    {
        if (_fullscreen is { } id)
        {
            _fullscreen = null;
            PlatformLog.Info(LogPrefix + $"internal content '{id}' closed by the program");
            Worker.Post(() => Handler.Send(FullscreenContentDidDisappear, id));
        }
    }

    /// <summary>Shows the internal content <paramref name="contentId"/> full screen if the app's protocol allows it.</summary>
    public static void showInternalContent(string contentId, string options) => Worker.Post(() =>
    {
        JavaObject? protocol;
        lock (Gate)
        {
            protocol = _protocol;
        }

        bool allowed;
        try
        {
            allowed = protocol is not null && protocol.Call<bool>(ProtocolMethod, contentId, options);
        }
        catch (Exception e)
        {
            PlatformLog.Error(LogPrefix + $"the internal-content protocol failed on '{contentId}': {e.Message}");
            allowed = false;
        }

        if (!allowed)
        {
            PlatformLog.Info(LogPrefix + $"internal content '{contentId}' not shown: {(protocol is null ? "no protocol" : "the program said no")}");
            Handler.Send(ContentViewIsFailedToShow, contentId);
            return;
        }

        _fullscreen = contentId;
        PlatformLog.Info(LogPrefix + $"internal content '{contentId}' shown");
        Handler.Send(FullscreenContentWillAppear, contentId);
    });

    /// <summary>The banner's close control (main thread): the banner goes and the app is told.</summary>
    internal static void CloseBannerByUser()
    {
        if (_banner is null)
        {
            return;
        }

        _banner = null;
        PlatformLog.Info(LogPrefix + "standard banner closed by the user");
        Worker.Post(() => Handler.Send(StandardBannerCloseButtonClicked, string.Empty));
    }

    /// <summary>The full-screen panel's close control (main thread).</summary>
    internal static void CloseFullscreenByUser()
    {
        if (_fullscreen is not { } id)
        {
            return;
        }

        _fullscreen = null;
        PlatformLog.Info(LogPrefix + $"internal content '{id}' closed by the user");
        Worker.Post(() => Handler.Send(FullscreenContentDidDisappear, id));
    }

    /// <summary>Back to the state before any call (tests).</summary>
    internal static void Reset()
    {
        Interlocked.Increment(ref _generation);
        Worker.WaitIdle(TimeSpan.FromSeconds(5));
        Handler.Clear();
        lock (Gate)
        {
            _protocol?.Dispose();
            _protocol = null;
            _contentReady = false;
            Asked.Clear();
            _adStatus = "enabled";
        }

        _banner = null;
        _fullscreen = null;
        Events = [];
        Texts = null;
        LoadDelay = TimeSpan.FromSeconds(0.3);
    }

    private static void ContentLoaded(int generation)
    {
        string[] asked;
        lock (Gate)
        {
            if (generation != Volatile.Read(ref _generation))
            {
                return;
            }

            _contentReady = true;
            asked = Asked.Where(Events.Contains).ToArray();
        }

        if (Events.Count == 0)
        {
            PlatformLog.Info(LogPrefix + "no content events configured; nothing to show");
            return;
        }

        PlatformLog.Info(LogPrefix + "content ready for " + Quoted(Events));
        Handler.Send(ContentIsReady, Quoted(Events));
        Handler.Send(RewardedVideoIsReady, string.Empty);
        foreach (var name in asked)
        {
            Handler.Send(StandardBannerIsReady, name);
        }
    }

    /// <summary>Runs <paramref name="work"/> on the plugin's thread once <see cref="LoadDelay"/> has passed.</summary>
    private static void Later(Action work)
    {
        Worker.PostAfter(LoadDelay, work);
    }

    /// <summary>["a", "b"]: the names quoted, so none stands at the very start of the text.</summary>
    internal static string Quoted(IEnumerable<string> names)
    {
        var text = new StringBuilder("[");
        foreach (var name in names)
        {
            if (text.Length > 1)
            {
                text.Append(", ");
            }

            text.Append('"').Append(name.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"');
        }

        return text.Append(']').ToString();
    }
}
