using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Thumpmeter.ConfigService;

/// <summary>
/// The reference configuration service: answers <c>POST /api/v1/get-config</c> (a JSON body whose "configs" array
/// names the providers) with a JSON object of the requested sections from a <see cref="SectionStore"/>. Tests
/// start it in their own process on a loopback port and make it slow or faulty; it keeps the last request.
/// </summary>
public sealed class ConfigServer : IAsyncDisposable
{
    public const string RequestPath = "/api/v1/get-config";

    /// <summary>The longest request body read: one lists a few providers in a few hundred bytes.</summary>
    public const int MaxRequestBytes = 64 * 1024;

    /// <summary>The most sections one request may ask for.</summary>
    public const int MaxSections = 64;

    /// <summary>The longest answer sent (the client takes no more either).</summary>
    public const int MaxAnswerBytes = 1 << 20;

    private const string RequestShape = "the body must be a JSON object with a \"configs\" array of {\"provider\": NAME}";

    // Texts keep their letters: a reader that shows a value's JSON text as written would show "\u00DF" for "ß".
    private static readonly JsonSerializerOptions AnswerFormat = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // A repeated key is refused, not resolved: which of two "configs" the client meant cannot be known.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false, MaxDepth = 16 };

    private readonly WebApplication _app;
    private readonly SectionStore _sections;
    private readonly object _gate = new();
    private RecordedRequest? _last;
    private Action<string> _log = _ => { };
    private int _requests;

    private ConfigServer(WebApplication app, SectionStore sections)
    {
        _app = app;
        _sections = sections;
    }

    /// <summary>The address clients use, for example http://127.0.0.1:5080 (no trailing slash).</summary>
    public string Address { get; private set; } = string.Empty;

    public string SectionsFolder => _sections.Folder;

    /// <summary>The misbehaviour of the next answers.</summary>
    public ServiceFault Fault { get; set; }

    /// <summary>How long each answer waits before it is sent; a client that gives up meanwhile ends the wait.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Called on the server's thread when a request has been read, before the delay (tests move a clock here).</summary>
    public Action<RecordedRequest>? OnRequest { get; set; }

    /// <summary>The last request of the configuration path, or null before the first.</summary>
    public RecordedRequest? LastRequest
    {
        get
        {
            lock (_gate)
            {
                return _last;
            }
        }
    }

    /// <summary>Requests of the configuration path so far.</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>Starts listening on <paramref name="address"/>:<paramref name="port"/> (0: a free port), sections from <paramref name="sectionsFolder"/>.</summary>
    public static async Task<ConfigServer> StartAsync(string sectionsFolder, int port = 0, IPAddress? address = null, Action<string>? log = null)
    {
        log ??= _ => { };
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(ConfigServer).Assembly.GetName().Name });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address ?? IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new ConfigServer(app, new SectionStore(sectionsFolder, log)) { _log = log };
        app.MapPost(RequestPath, server.HandleAsync);
        app.MapFallback(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return context.Response.WriteAsync($"only POST {RequestPath} is served\n");
        });
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Address = bound.Replace("[::]", "localhost", StringComparison.Ordinal).TrimEnd('/');
        return server;
    }

    /// <summary>Completes when the host stops (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task HandleAsync(HttpContext context)
    {
        var aborted = context.RequestAborted;
        if (context.Request.ContentLength > MaxRequestBytes)
        {
            await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, $"the body is {context.Request.ContentLength} bytes, more than the {MaxRequestBytes} a request may be").ConfigureAwait(false);
            return;
        }

        if (await ReadBoundedAsync(context.Request.Body, aborted).ConfigureAwait(false) is not { } body)
        {
            await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, $"the body is more than the {MaxRequestBytes} bytes a request may be").ConfigureAwait(false);
            return;
        }

        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var recorded = new RecordedRequest(context.Request.Method, context.Request.Path, body, headers);
        lock (_gate)
        {
            _last = recorded;
        }

        Interlocked.Increment(ref _requests);
        OnRequest?.Invoke(recorded);
        if (Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(Delay, aborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        var fault = Fault;
        if (fault == ServiceFault.CloseConnection)
        {
            context.Abort();
            return;
        }

        if (fault == ServiceFault.ServerError)
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await context.Response.WriteAsync("the configuration service failed\n", aborted).ConfigureAwait(false);
            return;
        }

        if (fault == ServiceFault.HtmlPage)
        {
            context.Response.ContentType = "text/html; charset=utf-8";
            await context.Response.WriteAsync("<!DOCTYPE html><html><body><h1>Service unavailable</h1></body></html>", aborted).ConfigureAwait(false);
            return;
        }

        if (fault == ServiceFault.JsonArray)
        {
            await WriteJsonAsync(context, "[{\"offers\": {\"version\": 1, \"config\": {}}}]").ConfigureAwait(false);
            return;
        }

        var (request, problem) = ReadRequest(recorded.Body);
        if (request is null)
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, problem!).ConfigureAwait(false);
            return;
        }

        // Values from the request are logged JSON-quoted, so that no control character reaches the console.
        _log("request: mode " + Quoted(request.Mode) + ", uid " + Quoted(request.Uid) + ", providers " + Quoted(string.Join(",", request.Providers)));
        var answer = Encoding.UTF8.GetBytes(_sections.Answer(request.Providers).ToJsonString(AnswerFormat));
        if (answer.Length > MaxAnswerBytes)
        {
            _log($"warning: the sections asked for make {answer.Length} bytes, more than the {MaxAnswerBytes} an answer may be; refused");
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await context.Response.WriteAsync($"the sections asked for make more than the {MaxAnswerBytes} bytes an answer may be\n", aborted).ConfigureAwait(false);
            return;
        }

        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.Body.WriteAsync(fault == ServiceFault.TruncatedJson ? answer.AsMemory(0, answer.Length / 2) : answer, aborted).ConfigureAwait(false);
    }

    private static Task RefuseAsync(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(reason + "\n", context.RequestAborted);
    }

    /// <summary>The body, read up to <see cref="MaxRequestBytes"/>; null when it is longer (the rest is not read).</summary>
    private static async Task<byte[]?> ReadBoundedAsync(Stream body, CancellationToken aborted)
    {
        var buffer = new byte[MaxRequestBytes + 1];
        var filled = 0;
        int read;
        while (filled < buffer.Length && (read = await body.ReadAsync(buffer.AsMemory(filled), aborted).ConfigureAwait(false)) > 0)
        {
            filled += read;
        }

        return filled > MaxRequestBytes ? null : buffer[..filled];
    }

    private static Task WriteJsonAsync(HttpContext context, string text)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(text, Encoding.UTF8, context.RequestAborted);
    }

    private static string Quoted(string? text) => JsonSerializer.Serialize(text);

    /// <summary>What a request asks for, in its order.</summary>
    private sealed record ConfigRequest(string? Mode, string? Uid, List<string> Providers);

    /// <summary>The request of a body, or why the body is not one (each reason answers 400).</summary>
    private static (ConfigRequest? Request, string? Problem) ReadRequest(byte[] body)
    {
        if (!System.Text.Unicode.Utf8.IsValid(body))
        {
            return (null, "the body is not valid UTF-8");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, Strict);
        }
        catch (JsonException e)
        {
            return (null, "the body is not JSON without repeated keys: " + e.Message);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("configs", out var configs) || configs.ValueKind != JsonValueKind.Array)
            {
                return (null, RequestShape);
            }

            if (configs.GetArrayLength() > MaxSections)
            {
                return (null, $"the request asks for {configs.GetArrayLength()} sections, more than the {MaxSections} one request may");
            }

            var providers = new List<string>();
            foreach (var option in configs.EnumerateArray())
            {
                if (option.ValueKind != JsonValueKind.Object || !option.TryGetProperty("provider", out var name) || name.ValueKind != JsonValueKind.String)
                {
                    return (null, RequestShape);
                }

                providers.Add(name.GetString()!);
            }

            return (new ConfigRequest(Text(root, "mode"), Text(root, "uid"), providers), null);
        }
    }

    private static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
