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

    // Texts keep their letters: a reader that shows a value's JSON text as written would show "\u00DF" for "ß".
    private static readonly JsonSerializerOptions AnswerFormat = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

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
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, aborted).ConfigureAwait(false);
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var recorded = new RecordedRequest(context.Request.Method, context.Request.Path, buffer.ToArray(), headers);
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

        if (ReadProviders(recorded.Body) is not { } providers)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("the body must be a JSON object with a \"configs\" array of {\"provider\": NAME}\n", aborted).ConfigureAwait(false);
            return;
        }

        // Values from the request are logged JSON-quoted, so that no control character reaches the console.
        _log("request: mode " + Quoted(ReadText(recorded.Body, "mode")) + ", uid " + Quoted(ReadText(recorded.Body, "uid"))
            + ", providers " + Quoted(string.Join(",", providers)));
        var answer = _sections.Answer(providers).ToJsonString(AnswerFormat);
        await WriteJsonAsync(context, fault == ServiceFault.TruncatedJson ? answer[..(answer.Length / 2)] : answer).ConfigureAwait(false);
    }

    private static Task WriteJsonAsync(HttpContext context, string text)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(text, Encoding.UTF8, context.RequestAborted);
    }

    private static string Quoted(string? text) => JsonSerializer.Serialize(text);

    private static string? ReadText(byte[] body, string key) =>
        JsonNode.Parse(body) is JsonObject o && o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>The provider names of a request body, or null when the body is not the expected shape.</summary>
    private static List<string>? ReadProviders(byte[] body)
    {
        try
        {
            if (JsonNode.Parse(body) is not JsonObject request || request["configs"] is not JsonArray configs)
            {
                return null;
            }

            var providers = new List<string>();
            foreach (var option in configs)
            {
                if (option is not JsonObject { } element || element["provider"] is not JsonValue name || name.GetValueKind() != JsonValueKind.String)
                {
                    return null;
                }

                providers.Add(name.GetValue<string>());
            }

            return providers;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
