using Thumpmeter.Config;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Tests.Config;

/// <summary>
/// A program folder of its own with the given shipped configuration files (null: the file is left out), a fresh
/// parser state and the error lines logged meanwhile. Restores the program folder when disposed.
/// </summary>
internal sealed class ShippedFilesFolder : IDisposable
{
    public const string ValidAppConfig = """
        {
          "acs": {
            "main_acs_domain": "https://acs.test.example",
            "reserve_acs_domain": "https://acs-reserve.test.example",
            "options": [{ "provider": "gondo_behaviour" }]
          },
          "build_params": {
            "build_type": "release",
            "inner_id": "build-42",
            "available_languages": ["EN", 5, "RU"]
          },
          "links": { "privacy_url": "https://x.example/p", "tos_url": "https://x.example/t" }
        }
        """;

    public const string ValidStorageConfig = """{"gondo_behaviour": {"version": 1, "config": {}}}""";

    private readonly string _previousProgramDirectory = AppPaths.ProgramDirectory;
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("thumpmeter-config-");
    private readonly LogCapture _log = new();

    public ShippedFilesFolder(string? appConfig = ValidAppConfig, string? storageConfig = ValidStorageConfig)
    {
        PlixParseJsonConfig.Reset();
        var shipped = Directory.CreateDirectory(Path.Combine(_root.FullName, "ShippedFiles")).FullName;
        if (appConfig is not null)
        {
            File.WriteAllText(Path.Combine(shipped, PlixAppParamsInside.APP_CONFIG_FILE), appConfig);
        }

        if (storageConfig is not null)
        {
            File.WriteAllText(Path.Combine(shipped, PlixAppParamsInside.DEFAULT_STORAGE_CONFIG_FILE), storageConfig);
        }

        AppPaths.ProgramDirectory = _root.FullName;
    }

    public string ProgramDirectory => _root.FullName;

    /// <summary>The lines logged so far, a copy: threads of the program under test may log while a test reads.</summary>
    public List<(LogType Type, string Text)> Lines
    {
        get => [.. _log.Entries.Select(e => (e.Type, e.Text))];
    }

    public List<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList();

    public void Dispose()
    {
        _log.Dispose();
        AppPaths.ProgramDirectory = _previousProgramDirectory;
        PlixParseJsonConfig.Reset();
        _root.Delete(true);
    }
}
