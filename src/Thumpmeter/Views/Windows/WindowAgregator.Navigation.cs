using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Views.Windows;

public partial class WindowAgregator
{
    /// <summary>Opens the window with the id: reuses its instance or makes one from the loader's asset, and pushes the id.</summary>
    public void SetWindow(string idWindow) => Open(idWindow);

    /// <summary>False when the window could not be found or made (logged); history and pool are then unchanged.</summary>
    private bool Open(string idWindow)
    {
        var w = SearchWindowInPool(idWindow);
        if (w is not null)
        {
            windowsPool.Remove(w);
        }
        else
        {
            var asset = _loadManager?.GetWindowAsset(idWindow);
            if (asset is null)
            {
                PlatformLog.Error("Не найден ассет окна с  id = " + idWindow);
                return false;
            }

            try
            {
                w = Instantiate(asset);
            }
            catch (InvalidOperationException e)
            {
                PlatformLog.Error(e.Message);
                return false;
            }
        }

        if (w.SceneObject.ActiveInHierarchy)
        {
            // Activating an active window runs no activation hook, and the hook is what puts the window back
            // into the pool and focuses it; without this its id would be in the history but not in the pool.
            w.OnOpen();
        }
        else
        {
            w.SceneObject.SetActive(true);
        }

        if (!windowsPool.Contains(w))
        {
            // Activation did not reach the window's hook (its object sits under an inactive parent).
            windowsPool.Add(w);
        }

        idWindowsInHistory.Add(w.Name);
        return true;
    }

    private void SetWindowHandlerWithParam(string idWindow, bool closeCurWindow)
    {
        if (idWindowsInHistory.Count == 0)
        {
            PlatformLog.Error($"Window \"{idWindow}\" cannot be opened in place of the current window: no window is open");
            return;
        }

        var cur = SearchWindowInPool(idWindowsInHistory[^1]);
        if (closeCurWindow)
        {
            cur?.OnDisableWindow();
        }

        if (!Open(idWindow) && closeCurWindow && cur is not null)
        {
            // Nothing opened in its place: the current window comes back rather than leaving an empty screen.
            cur.SceneObject.SetActive(true);
            cur.Focus = true;
        }
    }

    private void AddWindowHandler(Window window) => ReturnToPool(window);

    /// <summary>Puts a window into the pool unless its id is there already (or it is, under another name).</summary>
    private void ReturnToPool(Window window)
    {
        if (SearchWindowInPool(window.IdWindow) is null && !windowsPool.Contains(window))
        {
            windowsPool.Add(window);
        }
    }

    /// <summary>Closes the current window (the one the history names last) and shows the one below it.</summary>
    public void RemovingWindowHandler()
    {
        if (idWindowsInHistory.Count > 1 && SearchWindowInPool(idWindowsInHistory[^1]) is { } current)
        {
            RemovingWindowHandler(current);
        }
    }

    private void RemovingWindowHandler(Window window)
    {
        if (idWindowsInHistory.Count < 2)
        {
            return;
        }

        window.SceneObject.SetActive(false);
        // Normally the closing window is the current one and its entry is the last. A window whose fade-out
        // was overtaken by another open is no longer on top: it gives up its own latest entry, so the window
        // opened meanwhile stays current instead of being dropped from the history while still shown. The
        // first entry is never given up: such a window is only hidden, as the windows below the top can be.
        var index = idWindowsInHistory.LastIndexOf(window.Name);
        if (index > 0)
        {
            idWindowsInHistory.RemoveAt(index);
        }

        ReturnToPool(window);
        OpenLastWindow();
    }

    public void OpenLastWindow()
    {
        if (idWindowsInHistory.Count == 0)
        {
            return;
        }

        var w = SearchWindowInPool(idWindowsInHistory[^1]);
        if (w is null)
        {
            PlatformLog.Error($"Window \"{idWindowsInHistory[^1]}\" of the history is not among the created windows");
            return;
        }

        w.SceneObject.SetActive(true);
        w.Focus = true;
    }

    private void OnDisableAllPrevWindows()
    {
        for (var i = 0; i < idWindowsInHistory.Count - 1; i++)
        {
            SearchWindowInPool(idWindowsInHistory[i])?.OnDisableWindow();
        }
    }

    /// <summary>The created window whose object name is <paramref name="idWindow"/> (ordinal), or null.</summary>
    public Window? SearchWindowInPool(string idWindow)
    {
        foreach (var window in windowsPool)
        {
            if (Component.Alive(window) && string.Equals(window.Name, idWindow, StringComparison.Ordinal))
            {
                return window;
            }
        }

        return null;
    }

    public static void SetIdInWindow(WindowAsset inputAsset, Window window)
    {
        window.IdWindow = inputAsset.Id;
        window.Name = inputAsset.Id;
    }

    /// <summary>Instantiates a window template under the canvas or under the registry, keeping its local placement.</summary>
    public SceneObject TypeInstantiate(ObjectTemplate inputWindow)
    {
        var parent = StateWindow == TypeWindow.Canvas || CanvasInstance is null ? Transform : CanvasInstance.Transform;
        return inputWindow.Instantiate(parent);
    }

    /// <summary>Makes an inactive, named instance of the asset's window; activating it opens it.</summary>
    private Window Instantiate(WindowAsset asset)
    {
        var template = asset.Window
            ?? throw new InvalidOperationException($"Window asset \"{asset.Id}\" has no window template");
        using (Lifecycle.Batch())
        {
            var root = TypeInstantiate(template);
            var window = root.GetComponent<Window>();
            if (window is null)
            {
                SceneObject.Destroy(root);
                throw new InvalidOperationException($"The template \"{template.Name}\" of window \"{asset.Id}\" has no Window on its root");
            }

            SetIdInWindow(asset, window);
            // Hooks wait for the activation step, so that the window opens with its id already set.
            root.SetActive(false);
            return window;
        }
    }
}
