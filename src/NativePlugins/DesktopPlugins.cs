using Thumpmeter.NativePlugins.Ads;
using Thumpmeter.NativePlugins.Analytics;
using Thumpmeter.NativePlugins.Consent;
using Thumpmeter.NativePlugins.Hosting;
using Thumpmeter.NativePlugins.Reachability;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.NativePlugins;

/// <summary>Registers the desktop plugins as Java classes. Call once at start-up, before the plugin bootstrap runs.</summary>
public static class DesktopPlugins
{
    /// <summary>Registers every plugin; calling it again changes only the settings.</summary>
    public static void Register(DesktopPluginSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        JavaRegistry.RegisterClass(ReachabilityPlugin.JavaName, typeof(ReachabilityPlugin));
        JavaRegistry.RegisterInterface(ReachabilityPlugin.HandlerInterface, "onMessage");
        ReachabilityPlugin.DefaultUrl = settings.ReachabilityUrl;
        JavaRegistry.RegisterClass(AnalyticsPlugin.JavaName, typeof(AnalyticsPlugin));
        AnalyticsPlugin.FollowConsent();

        JavaRegistry.RegisterClass(ConsentPlugin.JavaName, typeof(ConsentPlugin));
        JavaRegistry.RegisterInterface(ConsentPlugin.HandlerInterface, "onMessage");
        ConsentPlugin.PrivacyUrl = settings.PrivacyUrl;
        ConsentPlugin.TosUrl = settings.TosUrl;
        ConsentPlugin.EulaUrl = settings.EulaUrl;
        ConsentPlugin.Texts = settings.ConsentTexts;
        ConsentPlugin.AskAtStart = settings.AskConsentAtStart;

        JavaRegistry.RegisterClass(AdsPlugin.JavaName, typeof(AdsPlugin));
        JavaRegistry.RegisterInterface(AdsPlugin.HandlerInterface, "onMessage");
        JavaRegistry.RegisterInterface(AdsPlugin.ProtocolInterface, AdsPlugin.ProtocolMethod);
        AdsPlugin.Events = settings.AdEvents;
        AdsPlugin.Texts = settings.AdsTexts;
    }

    /// <summary>
    /// Puts the plugins' own windows on <paramref name="loop"/> (after its interface runtime is installed): the policy
    /// window and the ads content above everything, with their input. Safe to call twice.
    /// </summary>
    public static void Attach(FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (UiRuntime.Current.Builder is { } builder)
        {
            AddOnce(builder.Overlays, AdsPlugin.Overlay);
            AddOnce(builder.Overlays, ConsentPlugin.Choices);
            // The policy window is drawn last: it stands above the plugins' other content.
            AddOnce(builder.Overlays, ConsentPlugin.Window);
        }

        AddOnce(loop.Modals, ConsentPlugin.Window);
        AddOnce(loop.Modals, AdsPlugin.Overlay);
        ConsentPlugin.Choices.Modals = loop.Modals;
        if (!loop.InputProcessors.Contains(AdsPlugin.Overlay))
        {
            loop.InputProcessors.Insert(0, AdsPlugin.Overlay);
        }

        if (!loop.InputProcessors.Contains(ConsentPlugin.Choices))
        {
            loop.InputProcessors.Insert(0, ConsentPlugin.Choices);
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    /// <summary>
    /// At the program's end, after the quit hooks: the plugins finish what they were given (the analytics events
    /// reach their file). False if that took longer than <paramref name="timeout"/>.
    /// </summary>
    public static bool Flush(TimeSpan timeout)
    {
        // Every plugin first finishes its work (delayed messages included), then the analytics record is written.
        var idle = PluginThread.WaitAllIdle(timeout);
        return AnalyticsPlugin.Flush(timeout) && idle;
    }
}
