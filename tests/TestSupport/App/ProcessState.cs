using System.Runtime.CompilerServices;
using AnalyticsBridge;
using Thumpmeter.App;
using Thumpmeter.Config;
using Thumpmeter.Levels;
using Thumpmeter.Localization;
using Thumpmeter.PeakSpl;
using Thumpmeter.NativePlugins.Ads;
using Thumpmeter.NativePlugins.Analytics;
using Thumpmeter.NativePlugins.Consent;
using Thumpmeter.NativePlugins.Hosting;
using Thumpmeter.NativePlugins.Reachability;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Plugins.Bridge;
using Thumpmeter.Plugins.Connectivity;
using Thumpmeter.Tracks;
using Thumpmeter.Tutorial;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;
using AnalyticsFacade = AnalyticsManager;
using ConsentFacade = GDPRController;
using AdsFacade = PlixManager;
using ReachabilityFacade = PlixNetworkReachability;

namespace Thumpmeter.TestSupport;

/// <summary>
/// The one place that puts the program's process-wide state back as a fresh process has it. Every headless host
/// runs <see cref="ResetAll"/> when disposed (installed once for the test assembly below), so no test leaves state
/// for the next; a guard test checks that every type with mutable static state is in <see cref="Steps"/> or in
/// its table of exemptions.
/// </summary>
internal static class ProcessState
{
    /// <summary>Each step's reset and the types whose static state it puts back, in the order they run.</summary>
    internal static readonly (Action Reset, Type[] Covers)[] Steps =
    [
        // Plugin facades before their desktop plugins: a facade's bridge hands its messages to the plugin.
        (ReachabilityFacade.Internet.Reset, [typeof(ReachabilityFacade.Internet), typeof(ReachabilityFacade.NativeBridge), typeof(ReachabilityFacade.AndroidBridge),
            typeof(ReachabilityFacade.MockBridge), typeof(ReachabilityFacade.iOSBridge), typeof(ReachabilityFacade.MacBridge), typeof(PluginFacade<>)]),
        (ConsentFacade.Policy.Reset, [typeof(ConsentFacade.Policy), typeof(ConsentFacade.NativeBridge), typeof(ConsentFacade.AndroidBridge), typeof(ConsentFacade.MockBridge),
            typeof(ConsentFacade.iOSBridge), typeof(ConsentFacade.MacBridge), typeof(ConsentFacade.UWPBridge)]),
        (AdsFacade.Manager.Reset, [typeof(AdsFacade.Manager), typeof(AdsFacade.NativeBridge), typeof(AdsFacade.AndroidBridge), typeof(AdsFacade.MockBridge),
            typeof(AdsFacade.iOSBridge), typeof(AdsFacade.MacBridge)]),
        (AnalyticsFacade.EventManager.Reset, [typeof(AnalyticsFacade.EventManager), typeof(AnalyticsFacade.NativeBridge), typeof(AnalyticsFacade.AndroidBridge),
            typeof(AnalyticsFacade.MockBridge), typeof(AnalyticsFacade.iOSBridge), typeof(AnalyticsFacade.MacBridge)]),
        (AdsFacade.BottomBannerManager.Reset, [typeof(AdsFacade.BottomBannerManager)]),
        (AnaliticsBridge.Reset, [typeof(AnaliticsBridge)]),
        (AnalyticsDictionaryExtensions.Reset, [typeof(AnalyticsDictionaryExtensions)]),
        (ReachabilityPlugin.Reset, [typeof(ReachabilityPlugin)]),
        (ConsentPlugin.Reset, [typeof(ConsentPlugin), typeof(ConsentGate)]),
        (AdsPlugin.Reset, [typeof(AdsPlugin)]),
        (AnalyticsPlugin.Reset, [typeof(AnalyticsPlugin)]),
        (PluginThread.Reset, [typeof(PluginThread)]),
        (Notification.Reset, [typeof(Notification)]),
        (AlertView.Reset, [typeof(AlertView)]),
        (InternetChecker.Reset, [typeof(GenericSingletonClass<>)]),
        (ConnectivitySettings.Reset, [typeof(ConnectivitySettings)]),
        (LinkSettings.Reset, [typeof(LinkSettings)]),
        (VerdoResourcesManager.Reset, [typeof(VerdoResourcesManager)]),
        (PlixLoggerConsole.Reset, [typeof(PlixLoggerConsole)]),
        (PlixLogger.Reset, [typeof(PlixLogger)]),
        (ConsoleAccessCode.Reset, [typeof(ConsoleAccessCode)]),
        (AudioDevices.Reset, [typeof(AudioDevices)]),
        (PlixParseJsonConfig.Reset, [typeof(PlixParseJsonConfig), typeof(PlixAppParamsInside)]),
        (GCCconfigsHandler.Reset, [typeof(GCCconfigsHandler), typeof(GCCStaticData)]),
        (Localizator.Reset, [typeof(Localizator)]),
        (CalibrationStore.Reset, [typeof(CalibrationStore)]),
        (TestHistory.Reset, [typeof(TestHistory)]),
        (BurpBoard.Reset, [typeof(BurpBoard)]),
        (FolderOpener.Reset, [typeof(FolderOpener)]),
        (AudioEventListener.Reset, [typeof(AudioEventListener)]),
        (TutorialController.Reset, [typeof(TutorialController)]),
        (GameActivity.Reset, [typeof(GameActivity)]),
        (WindowAgregator.Reset, [typeof(WindowAgregator)]),
        (TrackButton.Reset, [typeof(TrackButton)]),
        (AudioPickerBridge.Reset, [typeof(AudioPickerBridge)]),
        (IsolatedDecode.Reset, [typeof(IsolatedDecode)]),
        // The platform's own, last: the program's resets above may still read the data folder.
        .. PlatformState.Steps,
    ];

    /// <summary>Puts every process-wide static of the program and its platform back to a fresh process's state.</summary>
    public static void ResetAll()
    {
        foreach (var (reset, _) in Steps)
        {
            reset();
        }
    }

#pragma warning disable CA2255 // The test assembly's own start-up: every host of it resets the program's state.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void ResetWithEveryHost() => HeadlessHost.ResetsOnDispose.Add(ResetAll);
}
