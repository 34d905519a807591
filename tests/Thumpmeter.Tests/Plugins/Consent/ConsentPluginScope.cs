using GDPRController;
using Thumpmeter.App;
using Thumpmeter.NativePlugins;
using Thumpmeter.Platform.Android;
using Thumpmeter.Plugins.Connectivity;

namespace Thumpmeter.Tests.Plugins.Consent;

/// <summary>
/// The consent facade's process-wide state for one test: a fresh facade and bridge, debug lines on, and the plugin's
/// Java class replaced by <see cref="FakeConsentPlugin"/>; the desktop plugins are registered again afterwards.
/// </summary>
internal sealed class ConsentPluginScope : IDisposable
{
    public ConsentPluginScope(bool debugMode = true)
    {
        ProcessState.ResetAll();
        FakeConsentPlugin.Reset();
        JavaRegistry.Unregister(AndroidBridge.JAVA_CLASS_NAME);
        JavaRegistry.RegisterInterface(AndroidBridge.HANDLER_INTERFACE, "onMessage");
        JavaRegistry.RegisterClass(AndroidBridge.JAVA_CLASS_NAME, typeof(FakeConsentPlugin));
        SetDebugMode(debugMode);
    }

    public static void SetDebugMode(bool on)
    {
        Policy.DebugMode = on;
        AndroidBridge.DebugMode = on;
        MockBridge.DebugMode = on;
        iOSBridge.DebugMode = on;
        MacBridge.DebugMode = on;
        UWPBridge.DebugMode = on;
    }

    public void Dispose()
    {
        SetDebugMode(false);
        ProcessState.ResetAll();
        FakeConsentPlugin.Reset();
        JavaRegistry.Unregister(AndroidBridge.JAVA_CLASS_NAME);
        DesktopPlugins.Register(new DesktopPluginSettings());
    }
}
