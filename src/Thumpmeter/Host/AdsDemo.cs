using PlixManager;
using Thumpmeter.App;

namespace Thumpmeter.Host;

/// <summary>
/// The developer's way to see the ads stand-in, which no screen of the program uses: --show-banner EVENT starts the
/// standard banner flow once start-up has completed, and the banner's close control dismisses it again.
/// </summary>
public static class AdsDemo
{
    /// <summary>The events the stand-in has house content for.</summary>
    public static IReadOnlyList<string> ContentEvents { get; } = ["standard_banner", "result_fullscreen"];

    /// <summary>Starts the flow for <paramref name="eventName"/> at the end of start-up (at once when that has passed). Main thread.</summary>
    public static void Start(string eventName) => VerdoResourcesManager.isInitPlugin(() =>
    {
        Manager.StandardBannerCloseButtonClicked -= OnCloseClicked;
        Manager.StandardBannerCloseButtonClicked += OnCloseClicked;
        Manager.ShowStandardBanner(eventName, string.Empty);
    });

    // On the plugin's thread; the flow's steps are safe there.
    private static void OnCloseClicked() => Manager.DismissStandardBanner();
}
