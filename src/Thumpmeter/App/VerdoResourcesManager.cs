using Thumpmeter.Config;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.App;

/// <summary>
/// The start-up object of the first scene: sets the plugins' debug flags, starts the shipped-configuration parser,
/// and once it has parsed creates one persistent object per plugin named in the resource folder "CustomCode",
/// logs them, loads the next scene and announces the end of start-up. One per process, persistent. Main thread.
/// </summary>
public sealed partial class VerdoResourcesManager : Component
{
    /// <summary>Resource folder whose text resources name the plugins to start; their contents are not read.</summary>
    public const string CUSTOM_ITEM_PATH = "CustomCode";

    public const string CUSTOM_CODE_SCENE_NAME = "SceneCustomCode";

    /// <summary>Name of the scene object that holds the configuration parser.</summary>
    public const string ParserObjectName = "PlixConfigsParser";

    /// <summary>Resource name of the developer console, which is always created last.</summary>
    public const string ConsoleResourceName = "PlixLoggerConsole";

    public static readonly PlixLogger plixLogger = PlixLogger.GetInstance("VerdoResourceManager: ");

    public string customCodeSceneName = CUSTOM_CODE_SCENE_NAME;
    public string pluginsNames = string.Empty;
    public bool shouldLoadNextScene = true;
    public List<string>? classes;
    public bool enableGDPRController = true;
    public bool enablePlixManager = true;
    public bool enablePlixLogger = true;
    public bool enableAnalyticsManager = true;
    public bool enableInternetChecking = true;
    public bool debugMenu;
    public bool analyticsManagerDebugMode = true;
    public bool gdprControllerDebugMode = true;
    public bool plixManagerDebugMode = true;
    public bool plixNetworkReachabilityDebugMode = true;

    public static VerdoResourcesManager? Instance { get; private set; }

    public static bool isLoading { get; private set; }

    public static bool isLoadScript { get; private set; }

    /// <summary>True once start-up is complete (after the end-of-start-up callbacks have run).</summary>
    public static bool isInit { get; private set; }

    public static bool enableDebugMenu { get; private set; }

    public static bool analyticsManagerEnableDebugMode { get; private set; }

    public static bool gdprControllerEnableDebugMode { get; private set; }

    public static bool plixManagerEnableDebugMode { get; private set; }

    public static bool plixNetworkReachabilityEnableDebugMode { get; private set; }

    /// <summary>The end-of-start-up event, raised once.</summary>
    public static event Action? EndInit;

    /// <summary>Runs <paramref name="callback"/> at once when start-up is complete, otherwise once at its end.</summary>
    public static void isInitPlugin(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (isInit)
        {
            callback();
        }
        else
        {
            EndInit += callback;
        }
    }

    protected override void Awake()
    {
        // Before any plugin class is used: each reads its flag once.
        if (debugMenu)
        {
            PlixParseJsonConfig.DebugMode = true;
            enableDebugMenu = true;
            analyticsManagerEnableDebugMode |= analyticsManagerDebugMode;
            gdprControllerEnableDebugMode |= gdprControllerDebugMode;
            plixManagerEnableDebugMode |= plixManagerDebugMode;
            plixNetworkReachabilityEnableDebugMode |= plixNetworkReachabilityDebugMode;
        }

        new SceneObject(ParserObjectName).AddComponent<PlixParseJsonConfig>();
        PlixParseJsonConfig.isParseEnd(Init);
        pluginsNames += "    Plix Configs Parser\n";
    }

    protected override void OnDestroy()
    {
        // The parse-end event fires once; a bootstrap gone before it must not be called.
        PlixParseJsonConfig.Init -= Init;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void Init()
    {
        if (!IsAlive)
        {
            return;
        }

        if (Alive(Instance) && Instance != this)
        {
            SceneObject.Destroy();
            return;
        }

        Instance = this;
        SceneObject.MarkPersistent();
        LoadPlugin();
    }

    private void LoadPlugin()
    {
        if (isLoading)
        {
            return;
        }

        isLoading = true;
        LoadClassesByResources();
        MakeItems();
        if (isLoadScript)
        {
            return;
        }

        isLoadScript = true;
        StartApp();
        isLoading = false;
    }

    private void StartApp()
    {
        if (shouldLoadNextScene)
        {
            try
            {
                LoadNextScene();
            }
            catch (Exception e)
            {
                PlatformLog.Error("Error Parse Start App");
                PlatformLog.Exception(e);
            }
        }

        EndInit?.Invoke();
        EndInit = null;
        isInit = true;
    }

    private void LoadNextScene()
    {
        if (SceneLoader.ActiveSceneName == customCodeSceneName)
        {
            SceneLoader.LoadScene(1);
        }
    }

    private void LoadClassesByResources()
    {
        classes = TextResources.LoadAll(CUSTOM_ITEM_PATH).Select(r => r.Name).ToList();
        var console = classes.IndexOf(ConsoleResourceName);
        if (console >= 0)
        {
            classes.RemoveAt(console);
            classes.Add(ConsoleResourceName);
        }
    }
}
