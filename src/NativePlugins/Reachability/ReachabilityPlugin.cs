using System.Net.NetworkInformation;
using Thumpmeter.NativePlugins.Hosting;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Net;

namespace Thumpmeter.NativePlugins.Reachability;

/// <summary>
/// The desktop's network reachability plugin, registered as the Java class <see cref="JavaName"/>. Checks are
/// HTTP GETs of an address (the given one, else <see cref="DefaultUrl"/>) on the plugin's own thread: an answer
/// below 400 with a non-empty body is "connectionSucceeded" (data: the address), anything else
/// "connectionNotEstablished" (data: why). Periodic checking and the operating system's network changes report
/// "connectionStateChanged" with "online" or "offline" whenever the state moves. An address in the reserved
/// ".example" domain (a placeholder such as the shipped one) is never contacted, not even looked up: the system's
/// own network state answers for it. Every message goes to the handler on the plugin's thread. Java methods: any thread.
/// </summary>
public static class ReachabilityPlugin
{
    public const string JavaName = "net.thumpmeter.plugins.reachability.ReachabilityPlugin";

    /// <summary>The message-handler interface of setDelegateHandler.</summary>
    public const string HandlerInterface = "net.thumpmeter.plugins.reachability.ReachabilityHandler";

    public const string ConnectionSucceeded = "connectionSucceeded";
    public const string ConnectionNotEstablished = "connectionNotEstablished";
    public const string ConnectionStateChanged = "connectionStateChanged";
    public const string Online = "online";
    public const string Offline = "offline";

    internal const string LogPrefix = "Reachability plugin: ";

    private static readonly PluginThread Worker = new("Reachability plugin");
    private static readonly MessageHandlerSlot Handler = new(LogPrefix);
    private static readonly object Gate = new();
    private static ITimer? _periodic;
    private static CancellationTokenSource? _periodicStop;
    private static string? _lastState;
    private static bool _followingSystem;

    /// <summary>The address checked when none is given (set at registration).</summary>
    public static string DefaultUrl { get; set; } = string.Empty;

    /// <summary>Longest wait for one check's answer.</summary>
    public static TimeSpan CheckTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The plugin's thread (tests wait on it).</summary>
    internal static PluginThread Thread => Worker;

    /// <summary>Takes the app's handler, follows the system's network changes from now on, and checks the default address once.</summary>
    public static void setDelegateHandler(JavaObject handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Handler.Set(handler);
        PlatformLog.Info(LogPrefix + $"handler set ({handler.ClassName}); following the system's network changes");
        FollowSystem();
        Worker.Post(() => Check(DefaultUrl, Report));
    }

    public static void checkInternetAccess() => checkInternetAccess(DefaultUrl);

    public static void checkInternetAccess(string url)
    {
        var address = string.IsNullOrEmpty(url) ? DefaultUrl : url;
        PlatformLog.Info(LogPrefix + "check of " + Shown(address) + " asked");
        Worker.Post(() => Check(address, Report));
    }

    /// <summary>Checks <paramref name="url"/> every <paramref name="timeInterval"/> seconds (at least 1), reporting state changes.</summary>
    public static void startInternetChecking(string url, int timeInterval)
    {
        var address = string.IsNullOrEmpty(url) ? DefaultUrl : url;
        var seconds = Math.Max(1, timeInterval);
        lock (Gate)
        {
            StopPeriodic();
            var stop = new CancellationTokenSource();
            _periodicStop = stop;
            var queued = 0;
            _periodic = PluginThread.Clock.CreateTimer(_ =>
            {
                // A check slower than the interval (a silent server) lets the ticks pass while it runs: checks
                // never pile up on the thread, where each would report a state ever later than it was seen.
                if (Interlocked.CompareExchange(ref queued, 1, 0) != 0)
                {
                    return;
                }

                Worker.Post(() =>
                {
                    try
                    {
                        if (!stop.IsCancellationRequested)
                        {
                            Check(address, (succeeded, _) => ReportState(succeeded ? Online : Offline), stop.Token);
                        }
                    }
                    finally
                    {
                        Volatile.Write(ref queued, 0);
                    }
                });
            }, null, TimeSpan.Zero, TimeSpan.FromSeconds(seconds));
        }

        PlatformLog.Info(LogPrefix + $"checking {Shown(address)} every {seconds} s");
    }

    public static void stopInternetChecking()
    {
        lock (Gate)
        {
            StopPeriodic();
        }

        PlatformLog.Info(LogPrefix + "periodic checking stopped");
    }

    /// <summary>Back to the state before any call (tests): no handler, no periodic check, no system subscription.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            StopPeriodic();
            if (_followingSystem)
            {
                NetworkChange.NetworkAddressChanged -= OnSystemChange;
                NetworkChange.NetworkAvailabilityChanged -= OnSystemAvailability;
                _followingSystem = false;
            }

            _lastState = null;
        }

        Worker.WaitIdle(TimeSpan.FromSeconds(5));
        Handler.Clear();
        DefaultUrl = string.Empty;
        CheckTimeout = TimeSpan.FromSeconds(10);
    }

    private static void Report(bool succeeded, string data) =>
        Handler.Send(succeeded ? ConnectionSucceeded : ConnectionNotEstablished, data);

    private static void ReportState(string state)
    {
        lock (Gate)
        {
            if (_lastState == state)
            {
                return;
            }

            _lastState = state;
        }

        PlatformLog.Info(LogPrefix + "connection state " + state);
        Handler.Send(ConnectionStateChanged, state);
    }

    /// <summary>One GET on the plugin's thread; <paramref name="done"/> gets the outcome and the message data.</summary>
    private static void Check(string url, Action<bool, string> done, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            PlatformLog.Warning(LogPrefix + $"'{url}' is not an http or https address; not checked");
            done(false, "no valid address");
            return;
        }

        if (IsPlaceholder(uri))
        {
            // Reserved for examples, it names no server: asking the network about it would only send the name out.
            var online = NetworkStatus.Reachability != Platform.Net.Reachability.NotReachable;
            PlatformLog.Info(LogPrefix + $"{Shown(url)} is a placeholder address, not contacted; the system's network is {(online ? Online : Offline)}");
            done(online, online ? url : "the system has no network");
            return;
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(CheckTimeout);
        string outcome;
        var succeeded = false;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = Http.Send(request, HttpCompletionOption.ResponseContentRead, timeout.Token);
            var body = response.Content.ReadAsStringAsync(timeout.Token).GetAwaiter().GetResult();
            var status = (int)response.StatusCode;
            succeeded = status < 400 && body.Length > 0;
            outcome = succeeded ? url : body.Length == 0 && status < 400 ? "empty answer" : $"HTTP {status}";
            PlatformLog.Info(LogPrefix + $"GET {Shown(url)} answered {status} ({body.Length} characters)");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            PlatformLog.Info(LogPrefix + $"GET {Shown(url)} cancelled");
            return;
        }
        catch (OperationCanceledException)
        {
            outcome = "timeout";
            PlatformLog.Info(LogPrefix + $"GET {Shown(url)} timed out after {CheckTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            outcome = e.Message;
            PlatformLog.Info(LogPrefix + $"GET {Shown(url)} failed: {e.Message}");
        }

        done(succeeded, outcome);
    }

    private static void FollowSystem()
    {
        lock (Gate)
        {
            if (_followingSystem)
            {
                return;
            }

            try
            {
                NetworkChange.NetworkAddressChanged += OnSystemChange;
                NetworkChange.NetworkAvailabilityChanged += OnSystemAvailability;
                _followingSystem = true;
            }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
            {
                PlatformLog.Warning(LogPrefix + "the system's network changes cannot be followed: " + e.Message);
            }
        }
    }

    private static void OnSystemAvailability(object? sender, NetworkAvailabilityEventArgs e) => OnSystemChange(sender, e);

    private static void OnSystemChange(object? sender, EventArgs e) => Worker.Post(() =>
        ReportState(NetworkStatus.Reachability == Platform.Net.Reachability.NotReachable ? Offline : Online));

    private static void StopPeriodic()
    {
        _periodicStop?.Cancel();
        _periodicStop = null;
        _periodic?.Dispose();
        _periodic = null;
    }

    /// <summary>Whether <paramref name="uri"/> lies in the ".example" top-level domain, which names no real host.</summary>
    internal static bool IsPlaceholder(Uri uri)
    {
        var host = uri.IdnHost.TrimEnd('.');
        return host.Equals("example", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".example", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>An address without its query, which may carry keys.</summary>
    private static string Shown(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : url;

    /// <summary>Largest answer a check reads: a connectivity page is a few bytes, and a bigger answer is not one.</summary>
    internal const int MaxAnswerBytes = 1 << 20;

    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxAnswerBytes };
}
