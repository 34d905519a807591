using System.Collections;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Plugins.Connectivity;

/// <summary>
/// Whether the device is online: at once from the operating system's reachability flag, or by fetching the
/// connectivity page over HTTP. Each stored callback runs at most once and is then cleared; a callback not run
/// stays for a later check. At most one HTTP check runs; a new one cancels the old without running either
/// callback for it. Main thread.
/// </summary>
public sealed class InternetChecker : GenericSingletonClass<InternetChecker>
{
    /// <summary>The connectivity page (the shipped setting).</summary>
    public string url = ConnectivitySettings.Url;

    /// <summary>Time-out of the HTTP check, in seconds.</summary>
    public int maxLoadTime = 10;

    public Action? OnSuccess = () => { };

    public Action? OnFail = () => { };

    public FrameRoutine? checkRoutine;

    /// <summary>True when the operating system reports a network (carrier data or a local network); sends nothing.</summary>
    public static bool IsInternetEnabled => NetworkStatus.Reachability != Reachability.NotReachable;

    /// <summary>Answers from the reachability flag on the one instance: see <see cref="InternetRequest"/>.</summary>
    public static void Check(Action? success, Action? fail) => Instance.InternetRequest(success, fail);

    /// <summary>Stores both callbacks and runs the one the reachability flag calls for; the other stays stored.</summary>
    public void InternetRequest(Action? success, Action? fail)
    {
        OnSuccess = success;
        OnFail = fail;
        if (IsInternetEnabled)
        {
            InternetAvailable();
        }
        else
        {
            InternetIsNotAvailable();
        }
    }

    /// <summary>Starts the HTTP check of <see cref="url"/>, stopping one that runs.</summary>
    public void CheckInternetConnection()
    {
        if (checkRoutine is { IsDone: false })
        {
            StopRoutine(checkRoutine);
        }

        checkRoutine = StartRoutine(CheckRoutine());
    }

    public void InternetAvailable()
    {
        var callback = OnSuccess;
        OnSuccess = null;
        callback?.Invoke();
    }

    public void InternetIsNotAvailable()
    {
        var callback = OnFail;
        OnFail = null;
        callback?.Invoke();
    }

    private IEnumerator CheckRoutine()
    {
        // Released when the routine ends, also when it is stopped before the answer.
        using var request = new WebRequest(url) { TimeoutSeconds = maxLoadTime };
        yield return request.Send();
        var failed = request.Error is not null || request.StatusCode is 400 or 502 || request.Text.Length == 0;
        if (failed)
        {
            InternetIsNotAvailable();
        }
        else
        {
            InternetAvailable();
        }
    }
}
