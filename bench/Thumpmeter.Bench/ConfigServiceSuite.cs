using System.Diagnostics;
using System.Text;
using Thumpmeter.ConfigService;

namespace Thumpmeter.Bench;

/// <summary>
/// The reference configuration service on a loopback port under hostile load: rounds of three requests at once,
/// each a 22 MB body listing a million sections, beside ones with repeated keys, invalid UTF-8 and 65 sections,
/// then good ones. "config-service-rss-growth" is the process's resident memory after the last round less after
/// the first (flat: a few MB), "config-service-rss-peak" the most seen while it ran (it reached 2.76 GB when such
/// bodies were read whole); "config-service-refused" counts the hostile requests refused with 400 or 413.
/// </summary>
public sealed class ConfigServiceSuite : IBenchSuite
{
    private const int Rounds = 20;

    public string Name => "config-service";

    public void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        var sections = Directory.CreateTempSubdirectory("thumpmeter-bench-sections-");
        File.WriteAllText(Path.Combine(sections.FullName, "offers.json"), """{"version": 1, "config": {"start_window": {"hint_source": "shipped"}}}""");
        var server = await Task.Run(() => ConfigServer.StartAsync(sections.FullName));
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        var url = server.Address + ConfigServer.RequestPath;
        var million = Encoding.UTF8.GetBytes("{\"mode\": \"live\", \"uid\": \"u\", \"configs\": [" + string.Join(",", Enumerable.Repeat("{\"provider\": \"offers\"}", 1_000_000)) + "]}");
        byte[][] others =
        [
            """{"configs": [], "configs": [{"provider": "offers"}]}"""u8.ToArray(),
            [.. "{\"mode\": \""u8, 0xC3, 0x28, .. "\", \"configs\": []}"u8],
            Encoding.UTF8.GetBytes("{\"configs\": [" + string.Join(",", Enumerable.Repeat("{\"provider\": \"offers\"}", 65)) + "]}"),
        ];
        var good = """{"mode": "live", "uid": "u", "configs": [{"provider": "offers"}]}"""u8.ToArray();
        var refused = 0;
        var answered = 0;
        long peak = 0;
        double first = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, Rss());
                await Task.Delay(5);
            }
        });

        for (var round = 0; round < Rounds; round++)
        {
            var statuses = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Post(client, url, million)).Concat(others.Select(b => Post(client, url, b))));
            refused += statuses.Count(s => s is 400 or 413);
            answered += (await Post(client, url, good)) == 200 ? 1 : 0;
            if (round == 0)
            {
                first = Settled();
            }
        }

        var last = Settled();
        await sampling.CancelAsync();
        await sampler;
        await server.DisposeAsync();
        sections.Delete(true);
        Figures.Add("config-service-rss-first", first, "MB");
        Figures.Add("config-service-rss-last", last, "MB");
        Figures.Add("config-service-rss-growth", last - first, "MB");
        Figures.Add("config-service-rss-peak", peak / 1048576.0, "MB");
        Figures.Add("config-service-refused", refused, "count");
        Figures.Add("config-service-answered", answered, "count");
    }

    private static async Task<int> Post(HttpClient client, string url, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        try
        {
            using var response = await client.PostAsync(url, content);
            return (int)response.StatusCode;
        }
        catch (HttpRequestException)
        {
            // The service may close the connection on a refused body before it is all sent.
            return 413;
        }
    }

    private static double Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return Rss() / 1048576.0;
    }

    private static long Rss()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }
}
