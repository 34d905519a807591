/*
 * Carries a started request to its end in the background and reports the outcome through Finish.
 * StartTransport arms the time limit and queues RunAsync, which picks file or HTTP handling by the
 * address's scheme and turns whatever is thrown into an error result. HTTP requests are built anew
 * for each hop, sent, checked against the size limit, then decoded to text. The time limit and
 * aborting share one cancellation source, and a flag tells them apart. Finish keeps only its first
 * outcome, so a path that has called it just returns.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Thumpmeter.Platform.Net;

public sealed partial class WebRequest
{
    private const int MaxRedirects = 10;

    /// <summary>
    /// Following redirects is a setting of the handler, not of a single request, so the two
    /// behaviours need two clients; each is created on first use and keeps its own connection pool.
    /// </summary>
    private static readonly Lazy<HttpClient> SharedClient = new(() => CreateClient(followRedirects: true));

    // Redirects followed here, one by one, so that each target's host can be checked before anything is sent to it.
    private static readonly Lazy<HttpClient> CheckedRedirectClient = new(() => CreateClient(followRedirects: false));
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// Tells an abort from a time-out once the shared source is cancelled; volatile because the
    /// aborting thread and the pool thread both touch it.
    /// </summary>
    private volatile bool _aborted;

    /// <summary>The one HTTP client every request uses (connection pooling, DNS refresh every few minutes).</summary>
    internal static HttpClient Client => SharedClient.Value;

    private static HttpClient CreateClient(bool followRedirects)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = followRedirects,
            MaxAutomaticRedirections = MaxRedirects,
        };
        // Time limits are per request (TimeoutSeconds); the client's own limit would cut long downloads.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Thumpmeter", Core.Application.Version));
        return client;
    }

    private void StartTransport()
    {
        // The timer starts before the work is queued, so time spent waiting for a pool thread
        // counts too. Zero or less arms no timer.
        if (TimeoutSeconds > 0)
        {
            // CancelAfter rejects spans that are too long, so the limit is capped at 2147483.647
            // seconds, nearly 25 days.
            _cancel.CancelAfter(TimeSpan.FromSeconds(Math.Min(TimeoutSeconds, int.MaxValue / 1000.0)));
        }

        // On the pool, never on the caller's context: a caller that polls on the main thread must not wait on itself.
        _ = Task.Run(RunAsync);
    }

    private void CancelTransport()
    {
        // Set before cancelling: the cancelled task may reach its catch block at once, and would
        // report a time-out if the flag were still false.
        _aborted = true;
        try
        {
            // Throws once RunAsync has disposed the source; by then the outcome is already
            // recorded, so the exception is ignored.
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
            // Reached only when this request's own source was cancelled. Other cancellations, such
            // as the handler's connect limit, fall through to the general catch and are described
            // there.
            Finish(WebRequestResult.ConnectionError, 0, _aborted ? "Request aborted" : "Request timeout", [], string.Empty, null);
        }
        catch (Exception e)
        {
            Finish(WebRequestResult.ConnectionError, 0, Describe(e), [], string.Empty, null);
        }
        finally
        {
            _cancel.Dispose();
        }
    }

    /// <summary>
    /// Returns null after having finished the request with an error, so the caller must stop
    /// without calling Finish. A message cannot be sent twice, hence a new one for each hop.
    /// </summary>
    private HttpRequestMessage? BuildRequest(HttpMethod method, Uri uri, bool withBody)
    {
        var request = new HttpRequestMessage(method, uri);
        // A content type without a body still gets an empty content object, since the header has
        // nowhere else to live.
        if (withBody && (Body is not null || ContentType is not null))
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
                request.Dispose();
                Finish(WebRequestResult.ConnectionError, 0, $"Invalid request header '{name}'", [], string.Empty, null);
                return null;
            }
        }

        return request;
    }

    /// <summary>
    /// Loops until an answer is not a followed redirect, then reads that answer. The loop runs once
    /// when the client follows redirects by itself.
    /// </summary>
    private async Task SendHttpAsync(Uri uri)
    {
        var token = _cancel.Token;
        var method = new HttpMethod(Method);
        var withBody = true;
        HttpResponseMessage response;
        for (var redirects = 0; ; redirects++)
        {
            using var request = BuildRequest(method, uri, withBody);
            if (request is null)
            {
                return;
            }

            if (FollowRedirectsToOtherHosts)
            {
                // Returning at the headers leaves the body unread, so the size limit below can act
                // before the body is held in memory.
                response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                break;
            }

            response = await CheckedRedirectClient.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // A redirect status without a Location header is taken as the final answer, and being
            // below 400 it ends as a success.
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            {
                break;
            }

            response.Dispose();
            var target = location.IsAbsoluteUri ? location : new Uri(uri, location);
            // Scheme and port count as well as the name, so going from http to https on the same
            // host is also refused.
            if (Uri.Compare(target, uri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            {
                Finish(WebRequestResult.ConnectionError, status, $"The answer redirects to another host ({target.GetLeftPart(UriPartial.Authority)}); the redirect is not followed", [], string.Empty, null);
                return;
            }

            // The counter starts at 0, so ten redirects are followed and an eleventh ends the
            // request.
            if (redirects == MaxRedirects)
            {
                Finish(WebRequestResult.ConnectionError, status, $"More than {MaxRedirects} redirects", [], string.Empty, null);
                return;
            }

            // As browsers do: 303, and 301/302 after a POST, ask again with GET and no body; 307 and 308 repeat the request.
            if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
            {
                method = HttpMethod.Get;
                withBody = false;
            }

            uri = target;
        }

        using (response)
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            {
                // Repeated values are joined into one string: two values "a" and "b" are stored as
                // "a, b".
                headers[name] = string.Join(", ", values);
            }

            var status = (int)response.StatusCode;
            var limit = MaxResponseBytes;
            // Refuses early on the declared length. An answer may declare none, which is why the
            // bounded read counts the bytes as well.
            if (limit > 0 && response.Content.Headers.ContentLength is { } declared && declared > limit)
            {
                Finish(WebRequestResult.ConnectionError, status, TooLarge(declared, limit), [], string.Empty, headers);
                return;
            }

            var data = limit > 0 ? await ReadBoundedAsync(response.Content, limit, token).ConfigureAwait(false) : await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            if (data is null)
            {
                Finish(WebRequestResult.ConnectionError, status, TooLarge(null, limit), [], string.Empty, headers);
                return;
            }

            var text = Decode(data, response.Content.Headers.ContentType?.CharSet);
            if (status >= 400)
            {
                // An empty reason phrase is replaced by the status's enum name, giving for example
                // "HTTP/1.1 404 NotFound". The body is kept, so callers can read the server's
                // error details.
                var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                Finish(WebRequestResult.ProtocolError, status, $"HTTP/{response.Version.ToString(2)} {status} {reason}", data, text, headers);
                return;
            }

            Finish(WebRequestResult.Success, status, null, data, text, headers);
        }
    }

    private static string TooLarge(long? declared, long limit) =>
        declared is { } size
            ? $"The answer is {Storage.FileChecks.FormatSize(size)}, more than the {Storage.FileChecks.FormatSize(limit)} taken; it was not read"
            : $"The answer is longer than the {Storage.FileChecks.FormatSize(limit)} taken; reading stopped there";

    /// <summary>The body read as a stream, at most <paramref name="limit"/> bytes; null when it is longer.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, long limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var data = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            // Checked before storing, so the buffer never exceeds the limit. With a limit of
            // 100000, chunks of 65536 and 34464 bytes are accepted; one byte more gives null.
            if (data.Length + read > limit)
            {
                return null;
            }

            data.Write(buffer, 0, read);
        }

        return data.ToArray();
    }

    private static bool AddHeader(HttpRequestMessage request, string name, string value)
    {
        // A line break in a value would end the header early and let the rest pass as another
        // header.
        if (name.Length == 0 || value.AsSpan().ContainsAny('\r', '\n'))
        {
            return false;
        }

        // False for names that belong to the content headers; those are tried on the body next.
        if (request.Headers.TryAddWithoutValidation(name, value))
        {
            return true;
        }

        // Content-* names belong to the body; a request without one gets an empty body to carry them.
        request.Content ??= new ByteArrayContent([]);
        if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            // BuildRequest may already have set this from ContentType; removing it lets the
            // explicitly set header win instead of adding a second value.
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

        // Status 0 marks an answer without HTTP; null headers leave the empty dictionary in place.
        Finish(WebRequestResult.Success, 0, null, data, Decode(data, null), null);
    }

    private static string Decode(byte[] data, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                // Servers may quote the name, and the quotes would make the lookup fail.
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown charset: UTF-8 is the best guess for text on the web.
            }
        }

        // A byte order mark in the data overrides the chosen encoding and is left out of the text.
        using var reader = new StreamReader(new MemoryStream(data), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string Describe(Exception e)
    {
        // The client wraps the socket or TLS failure in its own exception, so the chain is
        // searched from the outside in for a cause with a plain message.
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

        // No known cause was found in the chain, so the outermost exception supplies the text.
        return e switch
        {
            HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => "Connection closed before the answer was complete",
            HttpRequestException http => http.Message,
            _ => $"{e.GetType().Name}: {e.Message}",
        };
    }
}
