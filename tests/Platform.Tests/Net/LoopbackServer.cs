using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Thumpmeter.Platform.Tests.Net;

/// <summary>A request as the loopback server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, Dictionary<string, string> Headers, string Body);

/// <summary>What the loopback server answers; <see cref="Delay"/> holds the answer back (a silent server).</summary>
public sealed record ServerReply(int Status, string Reason, string Body, string ContentType = "text/plain; charset=utf-8")
{
    public TimeSpan Delay { get; init; }

    /// <summary>More headers of the answer (a redirect's Location).</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>When set, the body is this many spaces after <see cref="Body"/>, written as it goes (a huge answer without the server holding it).</summary>
    public long? Padding { get; init; }

    /// <summary>Leaves out Content-Length: the body ends when the connection closes.</summary>
    public bool NoLength { get; init; }
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with a free port, one connection per request (Connection: close),
/// answering with what <c>reply</c> returns for each request. Test-only: no keep-alive, no chunking.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port, so Url has the real number only after Start has run.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, ServerReply> _reply;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<ReceivedRequest> _received = new();

    public LoopbackServer(Func<ReceivedRequest, ServerReply> reply)
    {
        _reply = reply;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<ReceivedRequest> Received
    {
        get
        {
            lock (_received)
            {
                return _received.ToArray();
            }
        }
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept and also replies still held back by their delay.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            // Not awaited, so a reply that is held back doesn't keep the next connection waiting.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            lock (_received)
            {
                _received.Add(request);
            }

            var reply = _reply(request);
            if (reply.Delay > TimeSpan.Zero)
            {
                await Task.Delay(reply.Delay, _stop.Token);
            }

            var body = Encoding.UTF8.GetBytes(reply.Body);
            var length = reply.NoLength ? "" : $"Content-Length: {body.Length + (reply.Padding ?? 0)}\r\n";
            var extra = string.Concat(reply.Headers.Select(h => $"{h.Key}: {h.Value}\r\n"));
            var head = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: {reply.ContentType}\r\n{length}{extra}X-Test: yes\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
            if (reply.Padding is { } padding)
            {
                var spaces = new byte[64 * 1024];
                Array.Fill(spaces, (byte)' ');
                for (var left = padding; left > 0; left -= spaces.Length)
                {
                    await stream.WriteAsync(spaces.AsMemory(0, (int)Math.Min(spaces.Length, left)), _stop.Token);
                }
            }
        }
        catch (Exception)
        {
            // The client went away or the server is stopping.
        }
    }

    private static async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reading single bytes stops exactly at the blank line, which leaves the body in the
        // stream for the read by length below.
        while (!EndsWithBlankLine(buffer) && await stream.ReadAsync(one) == 1)
        {
            buffer.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }

        // Without a Content-Length the body counts as empty and nothing more is read.
        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text) : 0;
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read));
            // Zero bytes means the client closed early; the body is then cut to what has arrived.
            if (n == 0) break;
            read += n;
        }

        return new ReceivedRequest(first[0], first[1], headers, Encoding.UTF8.GetString(body, 0, read));
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
