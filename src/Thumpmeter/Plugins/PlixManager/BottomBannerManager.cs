using Thumpmeter.Platform.Core;

namespace PlixManager;

/// <summary>What a screen asks for the bottom banner when it becomes active.</summary>
public enum BottomBannerOnActivate
{
    Show = 0,
    Hide = 1,
}

/// <summary>
/// Records whether a screen wants the bottom banner: active, the screen's request is in force; inactive, the
/// request before it comes back. Reaches no plugin; a derived screen component shows or hides a banner in
/// <see cref="BannerVisible"/>. Main thread.
/// </summary>
public class BottomBannerManager : Component
{
    public BottomBannerOnActivate bottomBannerOnActivate = BottomBannerOnActivate.Hide;

    /// <summary>The request in force before this screen's last request.</summary>
    public bool previousActivity = true;

    /// <summary>The request in force, shared by all screens: true shows the banner.</summary>
    public static bool currentActivity { get; set; } = true;

    public void ActivateBottomBanner(bool status)
    {
        previousActivity = currentActivity;
        currentActivity = status;
        BannerVisible();
    }

    public void ReturnBottomBanner() => ActivateBottomBanner(previousActivity);

    /// <summary>The ad side finished enabling; the outcome is not used.</summary>
    public void FinishEnableAd(bool success) => BannerVisible();

    /// <summary>Shows or hides the banner for <see cref="currentActivity"/>; nothing here.</summary>
    public virtual void BannerVisible()
    {
    }

    protected override void OnEnable() => ActivateBottomBanner(bottomBannerOnActivate == BottomBannerOnActivate.Show);

    protected override void OnDisable() => ReturnBottomBanner();

    /// <summary>Back to an active screen (tests).</summary>
    internal static void Reset() => currentActivity = true;
}
