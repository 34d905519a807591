namespace Thumpmeter.Config;

/// <summary>
/// The process-wide values of the shipped app_config.json: where the remote configuration service lives, the
/// build parameters and the languages the build offers. Empty (the language list null) until the parser has
/// read the file; trust them only once <see cref="_loaded"/> is true. Main thread.
/// </summary>
public static class PlixAppParamsInside
{
    public const string APP_CONFIG_FILE = ShippedSettings.AppConfigFile;
    public const string DEFAULT_STORAGE_CONFIG_FILE = ShippedSettings.DefaultStorageConfigFile;

    public const string ACS_KEY = "acs";
    public const string MAIN_ACS_DOMAIN_KEY = "main_acs_domain";
    public const string RESERVE_ACS_DOMAIN_KEY = "reserve_acs_domain";
    public const string OPTIONS_KEY = "options";
    public const string PROVIDER_KEY = "provider";
    public const string BUILD_PARAMS_KEY = "build_params";
    public const string BUILD_TYPE_KEY = "build_type";
    public const string INNER_ID_KEY = "inner_id";
    public const string AVAILABLE_LANGUAGES_KEY = "available_languages";
    public const string GONDO_BEHAVIOUR_KEY = "gondo_behaviour";

    /// <summary>Base address of the remote configuration service, scheme included.</summary>
    public static string main_acs_domain { get; internal set; } = string.Empty;

    /// <summary>Second address of the service (checked and kept; requests go to the main one).</summary>
    public static string reserve_acs_domain { get; internal set; } = string.Empty;

    /// <summary>The build type; "release" selects the service's live mode.</summary>
    public static string build_type { get; internal set; } = string.Empty;

    /// <summary>The build's identifier.</summary>
    public static string inner_id { get; internal set; } = string.Empty;

    /// <summary>The language tokens the build offers, in file order; null until parsed.</summary>
    public static string[]? availableLanguages { get; internal set; }

    /// <summary>True once every check of app_config.json has passed.</summary>
    public static bool _loaded { get; internal set; }

    /// <summary>Forgets the parsed values (a new run of the parser in the same process, as tests do).</summary>
    internal static void Reset()
    {
        main_acs_domain = string.Empty;
        reserve_acs_domain = string.Empty;
        build_type = string.Empty;
        inner_id = string.Empty;
        availableLanguages = null;
        _loaded = false;
    }
}
