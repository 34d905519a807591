using Thumpmeter.Config;
using Thumpmeter.ConfigService;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Tests.Config;

/// <summary>
/// The configuration client against the reference service in this process on a loopback port (or against a
/// closed port), with shipped files of its own, a headless host (a fresh preference store) and a fresh client.
/// </summary>
internal sealed class RemoteConfigRig : IDisposable
{
    /// <summary>A closed loopback port: connections are refused at once.</summary>
    public const string DeadAddress = "http://127.0.0.1:1";

    public const string Shipped = """{"gondo_behaviour": {"version": 1, "config": {}}, "offers": {"version": 1, "config": {"start_window": {"hint_source": "shipped"}}}}""";

    public const string Stored = """{"gondo_behaviour": {"version": 3, "config": {}}, "offers": {"version": 3, "config": {"start_window": {"hint_source": "stored"}}}}""";

    public const string Offers = """{"version": 5, "config": {"start_window": {"hint_source": "served", "hint": {"EN": "Served hint"}}, "count": 12, "ratio": 0.5, "on": true, "list": [1, 2], "name": "Grüße"}}""";

    private readonly DirectoryInfo _sections = Directory.CreateTempSubdirectory("thumpmeter-sections-");
    private readonly float _timeOut = GCCStaticData.url_timeOut;
    private readonly Func<double> _clock = GCCStaticData.RealTime;

    public RemoteConfigRig(bool serve = true, string buildType = "release", string options = """[{"provider": "gondo_behaviour"}, {"provider": "offers"}]""", string? address = null)
    {
        File.WriteAllText(Path.Combine(_sections.FullName, "offers.json"), Offers);
        File.WriteAllText(Path.Combine(_sections.FullName, "gondo_behaviour.json"), """{"version": 5, "config": {}}""");
        if (serve)
        {
            // Started off the host's context: the server's start must not wait on the test thread.
            Server = Task.Run(() => ConfigServer.StartAsync(_sections.FullName)).GetAwaiter().GetResult();
        }

        Files = new ShippedFilesFolder(AppConfig(address ?? Server?.Address ?? DeadAddress, buildType, options), Shipped);
        Host = new HeadlessHost();
        GCCconfigsHandler.Reset();
    }

    public ConfigServer? Server { get; }

    public ShippedFilesFolder Files { get; }

    public HeadlessHost Host { get; }

    public string StoredConfiguration => Preferences.GetString(ConfigurationText.STORAGE_KEY);

    public static string AppConfig(string address, string buildType = "release", string options = """[{"provider": "offers"}]""") => $$"""
        {
          "acs": { "main_acs_domain": "{{address}}", "reserve_acs_domain": "http://127.0.0.1:2", "options": {{options}} },
          "build_params": { "build_type": "{{buildType}}", "inner_id": "test", "available_languages": ["EN", "DE", "RU", "JA"] }
        }
        """;

    /// <summary>What an earlier run left: a stored configuration (null: none) and the version that stored it.</summary>
    public RemoteConfigRig Before(string? configuration, string? version = null, string? uniqueId = null)
    {
        if (configuration is not null)
        {
            Preferences.SetString(ConfigurationText.STORAGE_KEY, configuration);
        }

        Preferences.SetString(GCCStaticData.VERSION_APP_KEY, version ?? Application.Version);
        if (uniqueId is not null)
        {
            Preferences.SetString(GCCStaticData.UNIQUE_ID_KEY, uniqueId);
        }

        Preferences.Save();
        GCCconfigsHandler.Reset();
        return this;
    }

    public IEnumerable<string> Logged(LogType type) => Files.Lines.Where(l => l.Type == type).Select(l => l.Text);

    public void Dispose()
    {
        GCCconfigsHandler.Reset();
        GCCStaticData.url_timeOut = _timeOut;
        GCCStaticData.RealTime = _clock;
        Host.Dispose();
        Files.Dispose();
        if (Server is not null)
        {
            Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        _sections.Delete(true);
    }
}
