using Thumpmeter.Platform.Android;

namespace Thumpmeter.Tests.Plugins;

/// <summary>A scriptable stand-in for the reachability plugin's Java class: records calls, throws when told to.</summary>
public static class FakeReachabilityPlugin
{
    private static readonly List<string> CallList = [];

    public static volatile bool Throw;

    public static JavaObject? Handler { get; private set; }

    public static IReadOnlyList<string> Calls
    {
        get
        {
            lock (CallList)
            {
                return CallList.ToArray();
            }
        }
    }

    public static void Reset()
    {
        lock (CallList)
        {
            CallList.Clear();
        }

        Handler = null;
        Throw = false;
    }

    public static void setDelegateHandler(JavaObject handler)
    {
        // Record may throw, and then Handler is left null, as with a plugin that failed before
        // taking the handler.
        Record("setDelegateHandler " + handler.ClassName);
        Handler = handler;
    }

    public static void checkInternetAccess() => Record("checkInternetAccess");

    public static void checkInternetAccess(string url) => Record("checkInternetAccess " + url);

    public static void startInternetChecking(string url, int timeInterval) => Record($"startInternetChecking {url} {timeInterval}");

    public static void stopInternetChecking() => Record("stopInternetChecking");

    /// <summary>Sends a message to the app's handler, as the plugin does from its own thread.</summary>
    public static void Send(string name, string data) => Handler!.Call("onMessage", name, data);

    private static void Record(string call)
    {
        lock (CallList)
        {
            CallList.Add(call);
        }

        // Comes after the call is listed, so failed calls are still counted.
        if (Throw)
        {
            throw new InvalidOperationException("plugin broken");
        }
    }
}
