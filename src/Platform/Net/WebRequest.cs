using System.Text;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Net;

/// <summary>
/// One HTTP request (http, https; file addresses are read from disk) sent on the shared HTTP client. Set it up,
/// <see cref="Send"/> it, then either yield it from a frame routine (it waits until <see cref="IsDone"/>) or
/// poll <see cref="IsDone"/> / call <see cref="Wait"/> on any thread: completion never needs the main thread.
/// A request never throws to its caller: every failure ends it with <see cref="Error"/> set. Set-up and
/// <see cref="Send"/> on one thread; the results may be read from any thread once <see cref="IsDone"/> is true.
/// Dispose (or <see cref="Abort"/>) releases a request that is no longer wanted.
/// </summary>
public sealed partial class WebRequest : CustomWait, IDisposable
{
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly ManualResetEventSlim _finished = new(false);
    private volatile bool _done;
    private int _sent;
    private int _finishing;

    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? string.Empty;
        Method = string.IsNullOrWhiteSpace(method) ? "GET" : method.Trim().ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url);

    /// <summary>A POST of <paramref name="body"/> encoded as UTF-8.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new(url, "POST") { Body = Encoding.UTF8.GetBytes(body ?? string.Empty), ContentType = contentType };

    public string Url { get; }

    public string Method { get; }

    /// <summary>The bytes sent as the request body; null sends none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>Content type of <see cref="Body"/>; null leaves it unset.</summary>
    public string? ContentType { get; set; }

    /// <summary>Longest time in real seconds from <see cref="Send"/> to the end of the body; 0 or less waits without limit.</summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>
    /// The most bytes of answer body taken (after decompression); 0 or less takes any. A longer answer, by its
    /// declared length or by what arrives, ends the request with an error having read no more than this.
    /// </summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>
    /// Whether a redirect may lead to another host (scheme, host and port); when false such a redirect ends the
    /// request with an error and nothing is sent there (the body and headers stay with the host asked).
    /// </summary>
    public bool FollowRedirectsToOtherHosts { get; set; } = true;

    /// <summary>Adds a header sent with the request (names are taken as given, e.g. "Content%20Type").</summary>
    public void SetRequestHeader(string name, string value) => _headers[name ?? string.Empty] = value ?? string.Empty;

    /// <summary>True once the request has ended, successfully or not. Any thread.</summary>
    public bool IsDone => _done;

    /// <summary>Keeps a frame routine that yielded this request waiting until it is done.</summary>
    public override bool KeepWaiting => !_done;

    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when there was none (no connection, time-out, a file address).</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the request failed ("Request timeout", "HTTP/1.1 404 Not Found", ...); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body of the answer as text (its charset, else UTF-8); empty when there was none.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The body of the answer as bytes; empty when there was none.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>Headers of the answer (content headers included), names compared without case.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>True when the request ended without an answer (see <see cref="WebRequestResult.ConnectionError"/>).</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>True when the server answered with a status of 400 or more.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>Starts the request and returns it, so that a routine can write <c>yield return request.Send();</c>. A second call does nothing.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) == 0)
        {
            StartTransport();
        }

        return this;
    }

    /// <summary>
    /// Blocks until the request is done or <paramref name="timeoutSeconds"/> of real time have passed (less than
    /// 0 waits without limit); true when it is done. Sends it first if it was not sent.
    /// </summary>
    public bool Wait(double timeoutSeconds = -1)
    {
        Send();
        return timeoutSeconds < 0 ? _finished.Wait(Timeout.Infinite) : _finished.Wait(TimeSpan.FromSeconds(timeoutSeconds));
    }

    /// <summary>Ends a running request with the error "Request aborted"; does nothing once it is done.</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref _sent, 1) == 0)
        {
            Finish(WebRequestResult.ConnectionError, 0, "Request aborted", [], string.Empty, null);
            return;
        }

        CancelTransport();
    }

    public void Dispose() => Abort();

    public override string ToString() => $"{Method} {Url}";

    private void Finish(WebRequestResult result, int status, string? error, byte[] data, string text, Dictionary<string, string>? headers)
    {
        if (Interlocked.Exchange(ref _finishing, 1) != 0)
        {
            return;
        }

        Result = result;
        StatusCode = status;
        Error = error;
        Data = data;
        Text = text;
        if (headers is not null)
        {
            ResponseHeaders = headers;
        }

        // Volatile write after the results: a thread that sees IsDone sees them too.
        _done = true;
        _finished.Set();
    }
}
