using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.Windows;

/// <summary>
/// Shows panels that several windows share (one instance per template name, scene-wide): whenever this window's
/// focus changes or it is hidden, it moves the panels it lists under itself and points their buttons at itself.
/// The window whose focus changed last therefore holds them.
/// </summary>
public class PanelsWindow : Component
{
    public List<ObjectTemplate> panelTemplates = new();

    private PanelsAgregator? _panelsAgregator;
    private Window? _window;
    private ButtonBaseBehaviour[] buttonsInPanel = [];

    /// <summary>The buttons of the panel handled last.</summary>
    public IReadOnlyList<ButtonBaseBehaviour> ButtonsInPanel => buttonsInPanel;

    protected override void Start()
    {
        _panelsAgregator = SceneObject.FindFirst<PanelsAgregator>();
        _window = GetComponent<Window>();
        if (_panelsAgregator is null || _window is null)
        {
            PlatformLog.Error(_panelsAgregator is null
                ? $"PanelsWindow on '{Name}' found no PanelsAgregator in the scene; its panels are not shown"
                : $"PanelsWindow on '{Name}' has no Window on its object");
            Destroy(this);
            return;
        }

        onChangeFocusWindow(false);
        _window.ChangeFocusHandler += onChangeFocusWindow;
    }

    protected override void OnDisable()
    {
        // A component being destroyed (or its scene unloading) must not make panels in a dying scene.
        if (IsAlive && Component.Alive(_panelsAgregator))
        {
            // A hidden window takes its panels back only where no other shown window holds them: hiding the
            // windows below the top one must not pull the shared bar away from the top one.
            foreach (var template in panelTemplates)
            {
                if (Find(template) is not { } shown || !shown.ActiveInHierarchy)
                {
                    FindItem(template);
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_window is not null)
        {
            _window.ChangeFocusHandler -= onChangeFocusWindow;
        }
    }

    /// <summary>Takes every listed panel, whatever the new focus is.</summary>
    public void onChangeFocusWindow(bool status)
    {
        if (!Component.Alive(_panelsAgregator) || !IsAlive)
        {
            return;
        }

        foreach (var template in panelTemplates)
        {
            FindItem(template);
        }
    }

    /// <summary>Takes the shared instance of one template (made on first need) and shows it in this window.</summary>
    public void FindItem(ObjectTemplate item)
    {
        var instance = Find(item);
        if (instance is null)
        {
            instance = item.Instantiate();
            instance.Name = instance.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        }

        BackToPool(instance);
        SetObjectInView(instance);
        InitWindowInButtons(instance);
    }

    /// <summary>The pooled instance named like the template (ordinal), or null.</summary>
    private SceneObject? Find(ObjectTemplate item)
    {
        foreach (var panel in _panelsAgregator!.PanelsPool)
        {
            if (SceneObject.Alive(panel) && string.Equals(panel.Name, item.Name, StringComparison.Ordinal))
            {
                return panel;
            }
        }

        return null;
    }

    public void BackToPool(SceneObject item)
    {
        if (!_panelsAgregator!.PanelsPool.Contains(item))
        {
            _panelsAgregator.PanelsPool.Add(item);
        }
    }

    public void SetObjectInView(SceneObject item)
    {
        item.Transform.SetParent(Transform, false);
        item.Transform.SetAsLastSibling();
        item.SetActive(true);
    }

    public void InitWindowInButtons(SceneObject panelItem)
    {
        buttonsInPanel = [.. panelItem.GetComponentsInChildren<ButtonBaseBehaviour>()];
        foreach (var button in buttonsInPanel)
        {
            button.CurrentWindow = _window;
        }
    }
}
