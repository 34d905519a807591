using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Views.Windows;

/// <summary>
/// The scene's window registry: creates the start window, creates other windows on first request by id, keeps
/// every window it made and the history of opened ids that gives back navigation. Nobody holds a reference to
/// it: requests go through the static facade, whose notifications the registry listens to while it is enabled.
/// Main thread.
/// </summary>
public partial class WindowAgregator : Component
{
    public TypeLoad StateLoad { get; set; } = TypeLoad.InspectorLoad;

    public TypeWindow StateWindow { get; set; } = TypeWindow.RectTransform;

    /// <summary>The template of the shared canvas that windows are placed under when <see cref="StateWindow"/> is RectTransform.</summary>
    public ObjectTemplate? Canvas { get; set; }

    /// <summary>The instance of <see cref="Canvas"/> made at start, or null.</summary>
    public SceneObject? CanvasInstance { get; private set; }

    public WindowAsset? StartWindow { get; set; }

    /// <summary>Windows made closed at start beside the start window, so that what they hold is there before they first open.</summary>
    public IReadOnlyList<WindowAsset> PreparedWindows { get; set; } = [];

    private readonly List<string> idWindowsInHistory = new();
    private readonly List<Window> windowsPool = new();
    private ILoadableWindow? _loadManager;

    public static event Action<string>? onSetWindowHandler;

    public static event Action<string, bool>? onSetWindowHandlerWithParam;

    public static event Action<Window>? onAddWindowHandler;

    public static event Action<Window>? onRemoveWindowHandler;

    public static event Action? onDisableAllPrevWindowsHandler;

    /// <summary>The ids of opened windows in opening order; the last one is the current window.</summary>
    public IReadOnlyList<string> History => idWindowsInHistory;

    /// <summary>The windows made so far, at most one per id.</summary>
    public IReadOnlyList<Window> Pool => windowsPool;

    public static void SetWindow(WindowAsset targetWindow)
    {
        MainThreadCheck.AssertLoopThread();
        onSetWindowHandler?.Invoke(targetWindow.Id);
    }

    public static void SetWindowWithParam(WindowAsset targetWindow, bool needClosePrev)
    {
        MainThreadCheck.AssertLoopThread();
        onSetWindowHandlerWithParam?.Invoke(targetWindow.Id, needClosePrev);
    }

    public static void AddWindow(Window inputWindow)
    {
        MainThreadCheck.AssertLoopThread();
        onAddWindowHandler?.Invoke(inputWindow);
    }

    public static void RemoveWindow(Window inputWindow)
    {
        MainThreadCheck.AssertLoopThread();
        onRemoveWindowHandler?.Invoke(inputWindow);
    }

    public static void DisableAllPrevWindows()
    {
        MainThreadCheck.AssertLoopThread();
        onDisableAllPrevWindowsHandler?.Invoke();
    }

    protected override void Awake()
    {
        CreateInterface();
        SelectLoadType();
    }

    protected override void OnEnable()
    {
        onSetWindowHandler += SetWindowHandler;
        onAddWindowHandler += AddWindowHandler;
        onRemoveWindowHandler += RemovingWindowHandler;
        onDisableAllPrevWindowsHandler += OnDisableAllPrevWindows;
        onSetWindowHandlerWithParam += SetWindowHandlerWithParam;
    }

    protected override void OnDisable() => Detach();

    private void Detach()
    {
        onSetWindowHandler -= SetWindowHandler;
        onAddWindowHandler -= AddWindowHandler;
        onRemoveWindowHandler -= RemovingWindowHandler;
        onDisableAllPrevWindowsHandler -= OnDisableAllPrevWindows;
        onSetWindowHandlerWithParam -= SetWindowHandlerWithParam;
    }

    private void SetWindowHandler(string idWindow)
    {
        SetWindow(idWindow);
    }

    /// <summary>Editor-time check of the settings: inspector loading needs a <see cref="LoadWindowInspector"/> beside the registry.</summary>
    public void OnValidate()
    {
        if (StateLoad == TypeLoad.InspectorLoad && GetComponent<LoadWindowInspector>() is null)
        {
            AddComponent<LoadWindowInspector>();
        }
    }

    private void CreateInterface()
    {
        if (StateWindow == TypeWindow.RectTransform)
        {
            if (Canvas is null)
            {
                PlatformLog.Error($"WindowAgregator '{Name}' has no canvas template; windows are placed under the registry itself");
            }
            else
            {
                CanvasInstance = Canvas.Instantiate(Transform);
            }
        }

        try
        {
            var asset = StartWindow ?? throw new InvalidOperationException("StartWindow is not set");
            var window = Instantiate(asset);
            window.SceneObject.SetActive(true);
            if (!windowsPool.Contains(window))
            {
                windowsPool.Add(window);
            }

            idWindowsInHistory.Add(window.IdWindow);
        }
        catch (Exception e)
        {
            PlatformLog.Error("Not found start asset window.");
            PlatformLog.Error(e.Message);
        }

        foreach (var asset in PreparedWindows)
        {
            try
            {
                // Closed, in the pool: opening it later is the same as opening a window that was closed.
                ReturnToPool(Instantiate(asset));
            }
            catch (InvalidOperationException e)
            {
                PlatformLog.Error(e.Message);
            }
        }
    }

    private void SelectLoadType()
    {
        if (StateLoad == TypeLoad.InspectorLoad)
        {
            _loadManager = GetComponent<LoadWindowInspector>();
            if (_loadManager is null)
            {
                PlatformLog.Error("Add component LoadWindowInspector or sets your assets windows for this scene!");
            }
        }
        else
        {
            _loadManager = AddComponent<LoadWindowResource>();
        }
    }

    /// <summary>No listeners (tests).</summary>
    internal static void Reset()
    {
        onSetWindowHandler = null;
        onSetWindowHandlerWithParam = null;
        onAddWindowHandler = null;
        onRemoveWindowHandler = null;
        onDisableAllPrevWindowsHandler = null;
    }
}
