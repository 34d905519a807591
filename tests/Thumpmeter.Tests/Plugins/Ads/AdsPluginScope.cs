using PlixManager;
using Thumpmeter.App;
using Thumpmeter.NativePlugins;
using Thumpmeter.NativePlugins.Ads;
using Thumpmeter.Platform.Android;

namespace Thumpmeter.Tests.Plugins.Ads;

/// <summary>
/// The ads facade's process-wide state for one test: a fresh facade, flow and bridge, debug lines on, the analytics
/// events recorded, and the plugin's Java class replaced by <see cref="FakeAdsPlugin"/> (or the real stand-in).
/// </summary>
internal sealed class AdsPluginScope : IDisposable
{
    private readonly List<string> _events = [];

    public AdsPluginScope(bool debugMode = true, bool realPlugin = false)
    {
        ProcessState.ResetAll();
        FakeAdsPlugin.Reset();
        JavaRegistry.Unregister(AndroidBridge.JAVA_CLASS_NAME);
        JavaRegistry.RegisterInterface(AndroidBridge.HANDLER_INTERFACE, "onMessage");
        JavaRegistry.RegisterInterface(AndroidBridge.INTERNAL_CONTENT_INTERFACE, AndroidBridge.InternalContentProtocol.METHOD);
        JavaRegistry.RegisterClass(AndroidBridge.JAVA_CLASS_NAME, realPlugin ? typeof(AdsPlugin) : typeof(FakeAdsPlugin));
        Manager.LogAnalyticsEvent = name =>
        {
            lock (_events)
            {
                _events.Add(name);
            }
        };
        SetDebugMode(debugMode);
    }

    /// <summary>The analytics events the flow logged, in order.</summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            lock (_events)
            {
                return _events.ToArray();
            }
        }
    }

    public static void SetDebugMode(bool on)
    {
        Manager.DebugMode = on;
        AndroidBridge.DebugMode = on;
        MockBridge.DebugMode = on;
        iOSBridge.DebugMode = on;
        MacBridge.DebugMode = on;
    }

    public void Dispose()
    {
        SetDebugMode(false);
        ProcessState.ResetAll();
        FakeAdsPlugin.Reset();
        JavaRegistry.Unregister(AndroidBridge.JAVA_CLASS_NAME);
        DesktopPlugins.Register(new DesktopPluginSettings());
    }
}
