using AnalyticsManager;
using Thumpmeter.App;
using Thumpmeter.NativePlugins;
using Thumpmeter.NativePlugins.Analytics;
using Thumpmeter.NativePlugins.Consent;
using Thumpmeter.NativePlugins.Reachability;

using Thumpmeter.Platform.Android;

namespace Thumpmeter.Tests.Analytics;

/// <summary>
/// The analytics plugin's process-wide state for one test: a fresh facade and bridge, debug lines on or off, the
/// entry class replaced by <see cref="FakeAnalyticsPlugin"/> (or the real desktop plugin, or none), no consent
/// decision; the desktop plugins are registered again afterwards.
/// </summary>
internal sealed class AnalyticsScope : IDisposable
{
    public enum EntryClass
    {
        Fake,
        Desktop,
        Missing,
    }

    public AnalyticsScope(EntryClass entry = EntryClass.Fake, bool debugMode = true)
    {
        ProcessState.ResetAll();
        FakeAnalyticsPlugin.Reset();
        DesktopPlugins.Register(new DesktopPluginSettings());
        JavaRegistry.Unregister(AndroidBridge.JAVA_CLASS_NAME);
        switch (entry)
        {
            case EntryClass.Fake:
                JavaRegistry.RegisterClass(AndroidBridge.JAVA_CLASS_NAME, typeof(FakeAnalyticsPlugin));
                break;
            case EntryClass.Desktop:
                JavaRegistry.RegisterClass(AndroidBridge.JAVA_CLASS_NAME, typeof(AnalyticsPlugin));
                break;
        }

        SetDebugMode(debugMode);
    }

    public static void SetDebugMode(bool on)
    {
        EventManager.DebugMode = on;
        AndroidBridge.DebugMode = on;
        MockBridge.DebugMode = on;
        iOSBridge.DebugMode = on;
        MacBridge.DebugMode = on;
    }

    public void Dispose()
    {
        SetDebugMode(false);
        // Also the real reachability plugin, which a run from start-up activated.
        ProcessState.ResetAll();
        FakeAnalyticsPlugin.Reset();
        JavaRegistry.Unregister(AndroidBridge.JAVA_CLASS_NAME);
        DesktopPlugins.Register(new DesktopPluginSettings());
    }
}
