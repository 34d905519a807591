/*
 * Checks that banner requests behave like a stack: a screen's activation or an explicit call puts
 * a new request in force, and deactivation or a return brings back the one before. The current
 * request is static, so each test sets it and clears the recorded list before creating screens.
 */
using PlixManager;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Tests.Plugins.Ads;

public sealed class BottomBannerManagerTests
{
    private sealed class RecordingScreen : BottomBannerManager
    {
        public static readonly List<bool> Seen = [];

        /// <summary>
        /// Records the static request as it stands at the moment of the notice, so the list shows
        /// each value in turn.
        /// </summary>
        public override void BannerVisible() => Seen.Add(currentActivity);
    }

    [Fact]
    public void Screens_activated_in_turn_and_deactivated_in_reverse_restore_the_request_before_the_first()
    {
        using var host = new HeadlessHost();
        BottomBannerManager.currentActivity = true;
        RecordingScreen.Seen.Clear();
        var hide = new SceneObject("Hide");
        // Inactive while the component is added, so that its activation happens at the SetActive
        // call below, with the option already set.
        hide.SetActive(false);
        hide.AddComponent<RecordingScreen>(s => s.bottomBannerOnActivate = BottomBannerOnActivate.Hide);
        var show = new SceneObject("Show");
        show.SetActive(false);
        show.AddComponent<RecordingScreen>(s => s.bottomBannerOnActivate = BottomBannerOnActivate.Show);

        hide.SetActive(true);
        Assert.False(BottomBannerManager.currentActivity);
        show.SetActive(true);
        Assert.True(BottomBannerManager.currentActivity);
        show.SetActive(false);
        Assert.False(BottomBannerManager.currentActivity);
        hide.SetActive(false);

        Assert.True(BottomBannerManager.currentActivity);
        Assert.Equal([false, true, false, true], RecordingScreen.Seen);
    }

    [Fact]
    public void Finishing_the_ad_only_asks_for_the_banner_again_and_the_return_goes_back_one_request()
    {
        using var host = new HeadlessHost();
        BottomBannerManager.currentActivity = true;
        RecordingScreen.Seen.Clear();
        var screen = new SceneObject("Screen").AddComponent<RecordingScreen>();

        screen.FinishEnableAd(false);
        screen.ActivateBottomBanner(true);
        screen.ReturnBottomBanner();

        // The third entry is the true asked for by ActivateBottomBanner; the fourth is the false
        // it had replaced, back in force after the return.
        Assert.Equal([false, false, true, false], RecordingScreen.Seen);
        Assert.False(BottomBannerManager.currentActivity);
        BottomBannerManager.currentActivity = true;
    }
}
