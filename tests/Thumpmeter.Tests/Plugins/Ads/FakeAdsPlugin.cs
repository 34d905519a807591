/*
 * Keeps the plugin's whole state in static members, so a test must call Reset to start clean. Each
 * Java-named method records its call before doing anything else, and the recording is also where
 * the scripted failure is thrown: a failed call is therefore listed but changes no state. The test
 * reads the calls back and uses Send to play the plugin's side.
 */
using Thumpmeter.Platform.Android;

namespace Thumpmeter.Tests.Plugins.Ads;

/// <summary>A scriptable stand-in for the ads plugin's Java class: records calls, answers what it is told, throws when told to.</summary>
public static class FakeAdsPlugin
{
    /// <summary>
    /// Guarded by its own lock, because calls can arrive from a different thread than the one that
    /// reads them.
    /// </summary>
    private static readonly List<string> CallList = [];

    public static volatile bool Throw;

    public static volatile bool ContentReady;

    /// <summary>Presents since the last dismiss: above 0 the banner is up.</summary>
    public static int BannerUp;

    /// <summary>Runs inside presentStandardBannerWithParameters (tests that widen a race window).</summary>
    public static Action? OnPresent;

    /// <summary>
    /// Null until setDelegateHandler succeeds. Send dereferences it, so a message can be sent only
    /// after that.
    /// </summary>
    public static JavaObject? Handler { get; private set; }

    public static JavaObject? Activity { get; private set; }

    public static JavaObject? Protocol { get; private set; }

    public static IReadOnlyList<string> Calls
    {
        get
        {
            lock (CallList)
            {
                // A copy taken under the lock, so the caller can enumerate it while further calls
                // are recorded.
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
        Activity = null;
        Protocol = null;
        Throw = false;
        ContentReady = false;
        BannerUp = 0;
        OnPresent = null;
    }

    public static void setDelegateHandler(JavaObject handler, JavaObject activity)
    {
        Record($"setDelegateHandler {handler.ClassName} {activity.ClassName}");
        Handler = handler;
        Activity = activity;
    }

    public static void setInternalContent(JavaObject protocol)
    {
        Record("setInternalContent " + protocol.ClassName);
        Protocol = protocol;
    }

    public static void presentStandardBannerWithParameters(string bannerParameters)
    {
        Record("presentStandardBannerWithParameters " + bannerParameters);
        // Runs after the call is recorded but before the banner counts as up, so a dismissal made
        // in here is followed by the increment and leaves BannerUp at 1.
        OnPresent?.Invoke();
        Interlocked.Increment(ref BannerUp);
    }

    public static bool isContentReadyForEventWithName(string eventName, string eventParameters)
    {
        Record($"isContentReadyForEventWithName {eventName} [{eventParameters}]");
        return ContentReady;
    }

    public static void dismissStandardBanner()
    {
        Record("dismissStandardBanner");
        // Sets the count to zero rather than subtracting one: a single dismissal takes down any
        // number of presents.
        Volatile.Write(ref BannerUp, 0);
    }

    public static bool isRewardedVideoReadyToShow()
    {
        Record("isRewardedVideoReadyToShow");
        return true;
    }

    public static void setAdStatus(string activityValue) => Record("setAdStatus " + activityValue);

    public static string getAdStatus()
    {
        Record("getAdStatus");
        return "paused";
    }

    public static void closeInternalContent() => Record("closeInternalContent");

    /// <summary>Sends a message to the app's handler, as the plugin does from its own thread.</summary>
    public static void Send(string name, string data) => Handler!.Call("onMessage", name, data);

    private static void Record(string call)
    {
        lock (CallList)
        {
            CallList.Add(call);
        }

        // Thrown outside the lock and after the entry was added, so failing calls still show up in
        // Calls.
        if (Throw)
        {
            throw new InvalidOperationException("plugin broken");
        }
    }
}
