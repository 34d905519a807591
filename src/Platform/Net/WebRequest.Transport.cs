/*
 * Runs one request in the background: StartTransport arms the time limit and queues RunAsync,
 * which branches on the URL's scheme to an HTTP exchange, a file read or a refusal. Each outcome
 * goes through Finish, which keeps only the first one. The time limit and CancelTransport share
 * one cancellation source, and _aborted tells them apart. Nothing awaits the queued task, so
 * RunAsync has to turn exceptions into ConnectionError results itself; otherwise waiting callers
 * would never be released.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Thumpmeter.Platform.Net;

public sealed partial class WebRequest
{
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _aborted;

    /// <summary>The one HTTP client every request uses (connection pooling, DNS refresh every few minutes).</summary>
    internal static HttpClient Client => SharedClient.Value;

    private static HttpClient CreateClient()
    {
        // Runs once, on first use. With automatic decompression, Data and Text hold the unpacked
        // body, not the bytes as transferred.
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 10,
        };
        // Time limits are per request (TimeoutSeconds); the client's own limit would cut long downloads.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Thumpmeter", Core.Application.Version));
        return client;
    }

    private void StartTransport()
    {
        if (TimeoutSeconds > 0)
        {
            // The clock starts here, before the pool picks up the work. The cap is 2,147,483.647
            // seconds, about 24.8 days; without it a huge or infinite limit would throw out of
            // Send.
            _cancel.CancelAfter(TimeSpan.FromSeconds(Math.Min(TimeoutSeconds, int.MaxValue / 1000.0)));
        }

        // On the pool, never on the caller's context: a caller that polls on the main thread must not wait on itself.
        _ = Task.Run(RunAsync);
    }

    private void CancelTransport()
    {
        // Set before cancelling, because RunAsync reads it as soon as the cancellation surfaces;
        // in the reverse order an abort could be reported as a time-out.
        _aborted = true;
        try
        {
            // RunAsync disposes the source when it ends, so aborting a finished request throws
            // here and is ignored.
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url.Trim(), UriKind.Absolute, out var uri))
            {
                Finish(WebRequestResult.ConnectionError, 0, $"Invalid URL '{Url}'", [], string.Empty, null);
            }
            else if (uri.IsFile)
            {
                await ReadFileAsync(uri).ConfigureAwait(false);
            }
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                await SendHttpAsync(uri).ConfigureAwait(false);
            }
            else
            {
                Finish(WebRequestResult.ConnectionError, 0, $"Unsupported protocol '{uri.Scheme}' in '{Url}'", [], string.Empty, null);
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            // Reached only through this request's own source. Body bytes received so far are
            // dropped.
            Finish(WebRequestResult.ConnectionError, 0, _aborted ? "Request aborted" : "Request timeout", [], string.Empty, null);
        }
        catch (Exception e)
        {
            // Also takes a cancellation that did not come from this source, and a method name that
            // HttpMethod rejects.
            Finish(WebRequestResult.ConnectionError, 0, Describe(e), [], string.Empty, null);
        }
        finally
        {
            _cancel.Dispose();
        }
    }

    private async Task SendHttpAsync(Uri uri)
    {
        using var request = new HttpRequestMessage(new HttpMethod(Method), uri);
        // A content type alone still creates an empty body to carry it. This precedes the header
        // loop so that a Content-Type set with SetRequestHeader replaces the property's value.
        if (Body is not null || ContentType is not null)
        {
            request.Content = new ByteArrayContent(Body ?? []);
            if (ContentType is not null)
            {
                request.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
            }
        }

        foreach (var (name, value) in _headers)
        {
            if (!AddHeader(request, name, value))
            {
                Finish(WebRequestResult.ConnectionError, 0, $"Invalid request header '{name}'", [], string.Empty, null);
                return;
            }
        }

        var token = _cancel.Token;
        // Returns once the headers are in; the body is read below with the same token, so the time
        // limit covers both.
        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var data = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            // Repeated values are joined: "Accept" and "Origin" under Vary become "Accept,
            // Origin".
            headers[name] = string.Join(", ", values);
        }

        var status = (int)response.StatusCode;
        var text = Decode(data, response.Content.Headers.ContentType?.CharSet);
        // An error answer keeps its body and headers, so callers can read the server's
        // explanation.
        if (status >= 400)
        {
            // With an empty phrase the enum name steps in: 404 gives "HTTP/1.1 404 NotFound".
            var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
            Finish(WebRequestResult.ProtocolError, status, $"HTTP/{response.Version.ToString(2)} {status} {reason}", data, text, headers);
            return;
        }

        Finish(WebRequestResult.Success, status, null, data, text, headers);
    }

    private static bool AddHeader(HttpRequestMessage request, string name, string value)
    {
        // The values are added without validation below, so line breaks are checked here; false
        // ends the request unsent.
        if (name.Length == 0 || value.AsSpan().ContainsAny('\r', '\n'))
        {
            return false;
        }

        // Refuses content header names as well as malformed ones; only the former succeed on the
        // body's headers below.
        if (request.Headers.TryAddWithoutValidation(name, value))
        {
            return true;
        }

        // Content-* names belong to the body; a request without one gets an empty body to carry them.
        request.Content ??= new ByteArrayContent([]);
        if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            // Adding without removing would keep both values.
            request.Content.Headers.Remove("Content-Type");
        }

        return request.Content.Headers.TryAddWithoutValidation(name, value);
    }

    private async Task ReadFileAsync(Uri uri)
    {
        byte[] data;
        try
        {
            data = await File.ReadAllBytesAsync(uri.LocalPath, _cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(WebRequestResult.ConnectionError, 0, $"Cannot read file '{uri.LocalPath}': {e.Message}", [], string.Empty, null);
            return;
        }

        // A file has no HTTP status, so success comes with 0; null headers leave ResponseHeaders
        // empty.
        Finish(WebRequestResult.Success, 0, null, data, Decode(data, null), null);
    }

    private static string Decode(byte[] data, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                // The charset may arrive quoted, and GetEncoding would not know the name with its
                // quotes.
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown charset: UTF-8 is the best guess for text on the web.
            }
        }

        // A byte order mark overrides the declared charset and is left out of the text.
        using var reader = new StreamReader(new MemoryStream(data), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string Describe(Exception e)
    {
        // HttpClient wraps the socket or TLS failure, so the chain is searched from the outside in
        // and the first known cause names the error.
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData }:
                    return "Cannot resolve destination host";
                case SocketException { SocketErrorCode: SocketError.ConnectionRefused or SocketError.NetworkUnreachable or SocketError.HostUnreachable }:
                    return "Cannot connect to destination host";
                case AuthenticationException:
                    return "Unable to complete SSL connection";
            }
        }

        // No known cause was found, so the outermost exception supplies the text.
        return e switch
        {
            HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => "Connection closed before the answer was complete",
            HttpRequestException http => http.Message,
            _ => $"{e.GetType().Name}: {e.Message}",
        };
    }
}
