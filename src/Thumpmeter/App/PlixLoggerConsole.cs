using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.ImmediateGui;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.App;

/// <summary>
/// The on-screen developer console: captures the platform log and shows it in a movable window. One per
/// process, on a persistent object; opened by the hidden <see cref="ButtonLogger"/> and the access code,
/// and reopened at start while the preference "PlixLogger" says it was left open. Main thread.
/// </summary>
public sealed partial class PlixLoggerConsole : Component
{
    /// <summary>Preference key holding "true" while the console has been opened with the access code.</summary>
    public const string PreferenceKey = "PlixLogger";

    /// <summary>Name of the console's scene object.</summary>
    public const string ObjectName = "PlixLogger";

    private const string windowTitle = "PlixLoggerConsole";
    private const int windowId = 123456;
    private const int margin = 20;
    private const int fontSize = 25;

    // Shown in the device language, made when the console is first drawn.
    private GuiContent? _clearLabel;
    private GuiContent? _stackTraceLabel;
    private GuiContent? _collapseLabel;
    private GuiContent? _closeLabel;
    private string? _title;

    private GuiContent clearLabel => _clearLabel ??= Texts("console_clear");
    private GuiContent stackTraceLabel => _stackTraceLabel ??= Texts("console_stack");
    private GuiContent collapseLabel => _collapseLabel ??= Texts("console_collapse");
    private GuiContent closeLabel => _closeLabel ??= Texts("console_close");

    /// <summary>The console window's visible title.</summary>
    private string VisibleTitle => _title ??= Localization.LocalText.Get("console_title");

    private static GuiContent Texts(string key) => new(Localization.LocalText.Get(key), Localization.LocalText.Get(key + "_tip"));

    /// <summary>A pending request to toggle the console, set by the hidden tap target and taken by the next GUI pass.</summary>
    public static bool plixLoggerEnable;

    internal static LogList? logs;
    internal static LogList? collapsedLogs;

    internal Vector2 scrollPosition;
    internal bool visible;
    internal bool password;
    internal bool isCollapsed;
    internal bool showStackTrace;
    internal WindowSize windowSize = WindowSize.FullScreen;
    internal string passwordForConsole = string.Empty;
    internal Rect titleBarRect;
    internal Rect windowRect;
    internal float bannerSpace;

    /// <summary>The registered console, or null.</summary>
    public static PlixLoggerConsole? Instance { get; private set; }

    /// <summary>The captured messages, oldest first (at most 300).</summary>
    public static IReadOnlyList<Log> Logs => logs ?? (IReadOnlyList<Log>)[];

    /// <summary>One entry per distinct message and stack trace, with its count, in order of first appearance.</summary>
    public static IReadOnlyList<Log> CollapsedLogs => collapsedLogs ?? (IReadOnlyList<Log>)[];

    /// <summary>True while the console window is shown.</summary>
    public bool Visible => visible;

    /// <summary>True while the access-code prompt is shown.</summary>
    public bool PromptShown => password;

    /// <summary>Creates the console on a persistent object named "PlixLogger", unless one exists.</summary>
    public static PlixLoggerConsole Create()
    {
        if (Instance is { } existing && Alive(existing))
        {
            return existing;
        }

        return new SceneObject(ObjectName).AddComponent<PlixLoggerConsole>();
    }

    /// <summary>Empties both lists.</summary>
    public static void ClearLogs()
    {
        logs?.Clear();
        collapsedLogs?.Clear();
    }

    protected override void Awake()
    {
        if (Instance is { } other && Alive(other) && other != this)
        {
            SceneObject.Destroy();
            return;
        }

        Instance = this;
        PlixLogger.ConsoleRegistered = true;
        SceneObject.MarkPersistent();
        titleBarRect = new Rect(0, 0, 10000, Screen.Width / 20);
        if (Preferences.HasKey(PreferenceKey))
        {
            visible = true;
            password = false;
            ConnectCapture();
        }
        else
        {
            visible = false;
            password = false;
        }
    }

    protected override void Update() => PlixLogger.TakePending();

    protected override void OnDestroy()
    {
        if (Instance != this)
        {
            return;
        }

        DisconnectCapture();
        Instance = null;
        PlixLogger.ConsoleRegistered = false;
    }

    private static void ConnectCapture()
    {
        // The first capture starts with what was logged before it, from the program's start.
        PlixLogger.TakeStartupLog();
        // Never twice: each message would be captured twice.
        PlatformLog.MessageLogged -= PlixLogger.Logger.HandleLog;
        PlatformLog.MessageLogged += PlixLogger.Logger.HandleLog;
    }

    private static void DisconnectCapture() => PlatformLog.MessageLogged -= PlixLogger.Logger.HandleLog;

    /// <summary>The console's state between processes' tests: no console, no lists, no request.</summary>
    internal static void Reset()
    {
        DisconnectCapture();
        PlixLogger.DropPending();
        logs = null;
        collapsedLogs = null;
        plixLoggerEnable = false;
        Instance = null;
        PlixLogger.ConsoleRegistered = false;
    }
}
