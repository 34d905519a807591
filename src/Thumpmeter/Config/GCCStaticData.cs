using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Storage;
using static Thumpmeter.Config.PlixAppParamsInside;

namespace Thumpmeter.Config;

/// <summary>
/// The remote configuration client's settings and stored identity: the service address and requested sections
/// (read again from app_config.json for every request), the installation id and the app-version check. Main thread.
/// </summary>
public static class GCCStaticData
{
    public const string UNIQUE_ID_KEY = "uniqueID";
    public const string VERSION_APP_KEY = "vers_app";

    /// <summary>Longest real time in seconds that a request may take.</summary>
    public static float url_timeOut { get; internal set; } = 10f;

    /// <summary>True once the load has completed for the current preference store.</summary>
    public static bool one_call => GCCconfigsHandler.Loaded;

    /// <summary>The remembered answer of the version check, "true" or "false"; empty before the first check.</summary>
    public static string update_version { get; private set; } = string.Empty;

    /// <summary>Compact JSON text of acs.options ("null" when absent); sent as the request's "configs".</summary>
    public static string options_acs { get; private set; } = string.Empty;

    public static string main_acs_domain { get; private set; } = string.Empty;

    /// <summary>Read and kept; requests go to the main address only.</summary>
    public static string reserve_acs_domain { get; private set; } = string.Empty;

    public static string url_acs { get; } = "/api/v1/get-config";

    /// <summary>The app version compared with the stored one.</summary>
    public static string version_app { get; internal set; } = Application.Version;

    /// <summary>Real seconds from an arbitrary start; replaceable so that tests can move time.</summary>
    internal static Func<double> RealTime { get; set; } = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>"live" for the build type "release" exactly, otherwise "test".</summary>
    public static string GetMod() => build_type == "release" ? "live" : "test";

    /// <summary>
    /// The installation id: the stored one, or a new random GUID that is stored and saved. A stored value that is
    /// not a lower-case hyphenated GUID is replaced, so that nothing but a GUID goes into a request.
    /// </summary>
    public static string GetUniqueID()
    {
        if (Preferences.HasKey(UNIQUE_ID_KEY))
        {
            var stored = Preferences.GetString(UNIQUE_ID_KEY);
            if (IsGuidText(stored))
            {
                return stored;
            }

            PlatformLog.Warning($"The stored installation id '{UNIQUE_ID_KEY}' is not a GUID; a new one replaces it");
        }

        var id = Guid.NewGuid().ToString("D");
        Preferences.SetString(UNIQUE_ID_KEY, id);
        Preferences.Save();
        return id;
    }

    /// <summary>True on the first run and on the first run of a new app version (then stores the version); remembered per process.</summary>
    public static bool UpdateVersionApp()
    {
        if (update_version.Length == 0)
        {
            var same = Preferences.HasKey(VERSION_APP_KEY) && Preferences.GetString(VERSION_APP_KEY) == version_app;
            if (!same)
            {
                Preferences.SetString(VERSION_APP_KEY, version_app);
                Preferences.Save();
            }

            update_version = same ? "false" : "true";
        }

        return update_version == "true";
    }

    /// <summary>Reads the service settings from app_config.json again; a missing address is logged and becomes "error".</summary>
    public static void parse_app_config()
    {
        var root = JsonNode.Parse(ShippedSettings.ReadText(APP_CONFIG_FILE));
        var acs = (root as JsonObject)?[ACS_KEY] as JsonObject;
        options_acs = ConfigurationText.JsonText(acs?[OPTIONS_KEY]);
        reserve_acs_domain = Address(acs, RESERVE_ACS_DOMAIN_KEY);
        main_acs_domain = Address(acs, MAIN_ACS_DOMAIN_KEY);
    }

    /// <summary>Forgets the per-process answers (a new preference store, as each test host has).</summary>
    internal static void Reset()
    {
        update_version = string.Empty;
        options_acs = string.Empty;
        main_acs_domain = string.Empty;
        reserve_acs_domain = string.Empty;
    }

    private static bool IsGuidText(string text) =>
        text.Length == 36 && Guid.TryParseExact(text, "D", out var guid) && guid.ToString("D") == text;

    private static string Address(JsonObject? acs, string key)
    {
        if (acs?[key] is JsonValue value)
        {
            return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
        }

        PlatformLog.Error(key + " не найден");
        return "error";
    }
}
