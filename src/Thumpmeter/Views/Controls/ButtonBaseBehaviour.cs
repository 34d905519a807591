using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Views.Controls;

/// <summary>
/// Ties the button on its object to the window the button sits in; <see cref="Action"/> runs on each click.
/// Shared panels point <see cref="CurrentWindow"/> at the window that shows them.
/// </summary>
public abstract class ButtonBaseBehaviour : Component
{
    public Button? Button { get; private set; }

    public Window? CurrentWindow { get; set; }

    protected override void Awake()
    {
        Button = GetComponent<Button>();
        if (Button is null)
        {
            PlatformLog.Error($"{GetType().Name} on '{Name}' needs a Button on its object");
            return;
        }

        Button.OnClick.AddListener(Action);
    }

    protected override void Start()
    {
        CurrentWindow = GetComponentInParent<Window>();
        if (CurrentWindow is null)
        {
            PlatformLog.Error("Не найден экземпляр окна данной кнопки.");
        }
    }

    protected override void OnDestroy() => Button?.OnClick.RemoveListener(Action);

    public abstract void Action();

    /// <summary>True when the button's window is there and has the focus, so the button may act.</summary>
    protected bool WindowHasFocus => CurrentWindow is { } window && Component.Alive(window) && window.Focus;
}
