using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Gui;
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

    private static readonly GuiContent clearLabel = new("Clear", "Clear the contents of the console.");
    private static readonly GuiContent stackTraceLabel = new("StackTrace", "Show log stack traces.");
    private static readonly GuiContent collapseLabel = new("Collapse", "Hide repeated messages.");
    private static readonly GuiContent closeLabel = new("Close", "Close console window.");

    /// <summary>A pending request to toggle the console, set by the hidden tap target and taken by the next GUI pass.</summary>
    public static bool plixLoggerEnable;

    internal static List<Log>? logs;
    internal static List<Log>? collapsedLogs;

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
        // Never twice: each message would be captured twice.
        PlatformLog.MessageLogged -= PlixLogger.Logger.HandleLog;
        PlatformLog.MessageLogged += PlixLogger.Logger.HandleLog;
    }

    private static void DisconnectCapture() => PlatformLog.MessageLogged -= PlixLogger.Logger.HandleLog;

    /// <summary>The console's state between processes' tests: no console, no lists, no request.</summary>
    internal static void ResetForTests()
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
