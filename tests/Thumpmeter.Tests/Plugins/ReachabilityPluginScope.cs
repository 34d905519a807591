using PlixNetworkReachability;
using Thumpmeter.App;
using Thumpmeter.NativePlugins;
using Thumpmeter.Platform.Android;
using Thumpmeter.Plugins.Connectivity;

namespace Thumpmeter.Tests.Plugins;

/// <summary>
/// The reachability plugin's process-wide state for one test: a fresh facade and bridge, debug lines on, and the
/// plugin's Java class replaced by <see cref="FakeReachabilityPlugin"/> (or left out); the desktop plugins are
/// registered again afterwards.
/// </summary>
internal sealed class ReachabilityPluginScope : IDisposable
{
    public ReachabilityPluginScope(bool registerFake = true, bool debugMode = true)
    {
        ProcessState.ResetAll();
        FakeReachabilityPlugin.Reset();
        JavaRegistry.Unregister(AndroidBridge.JAVA_CLASS_NAME);
        JavaRegistry.RegisterInterface(AndroidBridge.HANDLER_INTERFACE, "onMessage");
        if (registerFake)
        {
            JavaRegistry.RegisterClass(AndroidBridge.JAVA_CLASS_NAME, typeof(FakeReachabilityPlugin));
        }

        SetDebugMode(debugMode);
    }

    public static void SetDebugMode(bool on)
    {
        Internet.DebugMode = on;
        AndroidBridge.DebugMode = on;
        MockBridge.DebugMode = on;
        iOSBridge.DebugMode = on;
        MacBridge.DebugMode = on;
    }

    public void Dispose()
    {
        SetDebugMode(false);
        ProcessState.ResetAll();
        FakeReachabilityPlugin.Reset();
        JavaRegistry.Unregister(AndroidBridge.JAVA_CLASS_NAME);
        DesktopPlugins.Register(new DesktopPluginSettings());
    }
}
