using Thumpmeter.Platform.Core;

namespace Thumpmeter.Views.Windows;

/// <summary>
/// The root of one screen. Each time its object becomes active it registers with the window registry, takes the
/// focus and moves above its siblings; only the window with focus takes button input.
/// </summary>
public class Window : Component, IWindow
{
    private static readonly Action Nothing = static () => { };

    /// <summary>The id of the asset this instance was made from; set by the registry right after instantiation.</summary>
    public string IdWindow { get; set; } = string.Empty;

    public event Action? RefreshWindowHandler;

    /// <summary>Raised with the new focus on every set of <see cref="Focus"/>, also when the value does not change.</summary>
    public event Action<bool>? ChangeFocusHandler;

    private bool focus;
    private IAnimationWindow? animation;
    private Action handlerClose = Nothing;
    private int openCount;

    public bool Focus
    {
        get => focus;
        set
        {
            focus = value;
            ChangeFocusHandler?.Invoke(value);
        }
    }

    protected override void Awake()
    {
        animation = GetComponent<IAnimationWindow>();
        handlerClose += CloseEvent;
    }

    protected override void OnEnable() => OnOpen();

    protected override void OnDestroy() => handlerClose = (Action?)Delegate.Remove(handlerClose, (Action)CloseEvent) ?? Nothing;

    public virtual void OnRefresh() => RefreshWindowHandler?.Invoke();

    public virtual void OnOpen()
    {
        openCount++;
        WindowAgregator.AddWindow(this);
        Focus = true;
        Transform.SetAsLastSibling();
    }

    /// <summary>Starts closing: plays the close animation if there is one, then asks the registry to close this window.</summary>
    public virtual void OnClose()
    {
        if (animation is not null && Component.Alive(animation as Component))
        {
            animation.OnCloseWindowAnim(handlerClose);
        }
        else
        {
            CloseEvent();
        }
    }

    /// <summary>Hides the window; the registry's history and pool are not touched.</summary>
    public void OnDisableWindow() => SceneObject.SetActive(false);

    public void CloseEvent()
    {
        var opensBefore = openCount;
        WindowAgregator.RemoveWindow(this);
        if (SceneObject.ActiveInHierarchy && openCount == opensBefore)
        {
            // The registry kept the window (it is the first of the history, or no registry listens): a faded,
            // unfocused window would be invisible and ignore every tap, so it comes back as it was.
            Focus = true;
            animation?.OnOpenWindowAnim();
        }
    }
}
