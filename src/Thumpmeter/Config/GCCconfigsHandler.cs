using System.Text;
using System.Text.Json.Nodes;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Views.Notices;

namespace Thumpmeter.Config;

/// <summary>
/// The remote configuration client: asks the service once per process for the sections named in
/// app_config.json and stores the answer under "default_storage_config"; without an answer it keeps the stored
/// configuration, or stores the shipped default. Blocks the main thread for at most
/// <see cref="GCCStaticData.url_timeOut"/> seconds, with a "Loading configuration…" frame on screen meanwhile. Main thread.
/// </summary>
public static partial class GCCconfigsHandler
{
    public const string ERROR = "error";

    /// <summary>The longest answer of the configuration service taken (a configuration is a few kilobytes); a longer one is refused unread.</summary>
    public const long MaxAnswerBytes = 1 << 20;

    private const double PollSeconds = 0.01;

    // The loading frame is drawn again this often while the request runs.
    private const double NoticeFrameSeconds = 1.0 / 30;

    private static PreferenceStore? _boundStore;
    private static bool _loaded;
    private static bool _loading;
    private static string _mod = string.Empty;
    private static string _uid = string.Empty;

    /// <summary>"live" when the build type is "release", otherwise "test"; fixed on first use.</summary>
    public static string mod
    {
        get
        {
            Bind();
            return _mod;
        }
    }

    /// <summary>The installation id sent with each request; fixed on first use.</summary>
    public static string UID
    {
        get
        {
            Bind();
            return _uid;
        }
    }

    /// <summary>The text the last request returned, or "error".</summary>
    public static string default_storage_config_load { get; private set; } = string.Empty;

    /// <summary>"error" once a request of this process has failed, else empty.</summary>
    public static string balancer_config { get; private set; } = string.Empty;

    /// <summary>The stored configuration parsed at the end of the load; null before it.</summary>
    public static JsonNode? jsonNode { get; private set; }

    internal static bool Loaded
    {
        get
        {
            Bind();
            return _loaded;
        }
    }

    /// <summary>
    /// The one-time load: afterwards "default_storage_config" holds a configuration text. Later calls return at
    /// once, and so does a call made while the load is running. Never throws; the load counts as done in every outcome.
    /// </summary>
    public static void GCCConfigs()
    {
        Bind();
        if (_loaded || _loading)
        {
            return;
        }

        _loading = true;
        try
        {
            if (GCCStaticData.UpdateVersionApp())
            {
                // A configuration stored by another app version is not used.
                Preferences.DeleteKey(ConfigurationText.STORAGE_KEY);
            }

            default_storage_config_load = GetConfigs();
            var chosen = default_storage_config_load;
            if (chosen == ERROR)
            {
                balancer_config = ERROR;
                chosen = FallbackText();
            }

            Store(chosen);
        }
        catch (Exception e)
        {
            PlatformLog.Error("The remote configuration could not be loaded: " + e.Message);
            balancer_config = ERROR;
            KeepSomeConfiguration();
        }
        finally
        {
            jsonNode = ConfigurationText.ReadStored();
            _loaded = true;
            _loading = false;
        }
    }

    /// <summary>One request to the service: its answer text, or "error" (time-out, no connection, an error status, an answer that is no configuration).</summary>
    public static string GetConfigs()
    {
        // Read first: the first use binds the client to the store, which clears the service settings read below.
        var (mode, uid) = (mod, UID);
        GCCStaticData.parse_app_config();
        var start = GCCStaticData.RealTime();
        var body = "{\"mode\": \"" + mode + "\",\"uid\": \"" + uid + "\", \"configs\":" + GCCStaticData.options_acs + "}";
        if (!PlixParseJsonConfig.IsWebAddress(GCCStaticData.main_acs_domain))
        {
            // Never a path: the request would read a local file and take it for the answer.
            PlatformLog.Error($"The configuration service address \"{GCCStaticData.main_acs_domain}\" in {PlixAppParamsInside.APP_CONFIG_FILE} is not an http or https address; no request is made");
            return ERROR;
        }

        var url = GCCStaticData.main_acs_domain + GCCStaticData.url_acs;
        // The installation id goes to the named service only, and its answer is read up to the limit, no further.
        using var request = new WebRequest(url, "POST")
        {
            Body = Encoding.ASCII.GetBytes(body),
            ContentType = "application/json",
            MaxResponseBytes = MaxAnswerBytes,
            FollowRedirectsToOtherHosts = false,
        };
        request.SetRequestHeader("Content%20Type", "application/json");
        ConfigLoadingNotice.Show(0);
        request.Send();
        var drawn = start;
        while (!request.Wait(PollSeconds))
        {
            var now = GCCStaticData.RealTime();
            if (now - start > GCCStaticData.url_timeOut)
            {
                PlatformLog.Info("timeOut превышен");
                request.Abort();
                return ERROR;
            }

            if (now - drawn >= NoticeFrameSeconds)
            {
                drawn = now;
                ConfigLoadingNotice.Show(now - start);
            }
        }

        if (request.Error is { } error)
        {
            PlatformLog.Warning($"The configuration service at {url} gave no configuration: {error}");
            return ERROR;
        }

        if (ConfigurationText.FindProblem(request.Text) is { } problem)
        {
            // Stored, such an answer would replace a good configuration with one that every reader fails on.
            PlatformLog.Error($"The configuration service at {url} answered with no configuration ({problem}); the answer is refused");
            return ERROR;
        }

        return request.Text;
    }

    /// <summary>Forgets the load and the per-process values, so that the next use starts afresh (tests).</summary>
    internal static void Reset()
    {
        _boundStore = null;
        Unbind();
    }

    /// <summary>The stored configuration when it is one, else the shipped default.</summary>
    private static string FallbackText()
    {
        if (Preferences.HasKey(ConfigurationText.STORAGE_KEY))
        {
            var stored = Preferences.GetString(ConfigurationText.STORAGE_KEY);
            if (ConfigurationText.FindProblem(stored) is not { } problem)
            {
                return stored;
            }

            PlatformLog.Error($"The stored configuration is damaged ({problem}); the shipped default replaces it");
        }

        return ShippedText();
    }

    private static string ShippedText()
    {
        try
        {
            return ShippedSettings.ReadText(PlixAppParamsInside.DEFAULT_STORAGE_CONFIG_FILE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"The shipped {PlixAppParamsInside.DEFAULT_STORAGE_CONFIG_FILE} cannot be read ({e.Message}); an empty configuration is used");
            return "{}";
        }
    }

    private static void Store(string text)
    {
        Preferences.SetString(ConfigurationText.STORAGE_KEY, text);
        Preferences.Save();
    }

    /// <summary>After a failed step: the stored configuration stays when it is one, otherwise the shipped one is stored.</summary>
    private static void KeepSomeConfiguration()
    {
        try
        {
            if (ConfigurationText.FindProblem(Preferences.GetString(ConfigurationText.STORAGE_KEY)) is not null)
            {
                Store(ShippedText());
            }
        }
        catch (Exception e)
        {
            PlatformLog.Error("No configuration could be stored: " + e.Message);
        }
    }

    /// <summary>The values are per preference store: one per process in the program, one per host in tests.</summary>
    private static void Bind()
    {
        var store = Preferences.Store;
        if (ReferenceEquals(store, _boundStore))
        {
            return;
        }

        _boundStore = store;
        Unbind();
        if (!PlixParseJsonConfig.isInit)
        {
            // A scene built without the start-up (tests, tools) reads the build type now.
            PlixParseJsonConfig.ParseShippedFilesNow();
        }

        _mod = GCCStaticData.GetMod();
        _uid = GCCStaticData.GetUniqueID();
    }

    private static void Unbind()
    {
        _loaded = false;
        _loading = false;
        _mod = string.Empty;
        _uid = string.Empty;
        default_storage_config_load = string.Empty;
        balancer_config = string.Empty;
        jsonNode = null;
        GCCStaticData.Reset();
    }
}
