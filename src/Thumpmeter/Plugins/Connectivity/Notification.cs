using Thumpmeter.Platform.Core;

namespace Thumpmeter.Plugins.Connectivity;

/// <summary>
/// Base of the notice views. Any part shows a notice by invoking <see cref="ShowNotification"/> with its type and
/// takes it away with <see cref="HideNotification"/>; every live view of that type reacts. Main thread.
/// </summary>
public abstract class Notification : Component
{
    public static Action<NotificationType> ShowNotification = _ => { };

    public static Action<NotificationType> HideNotification = _ => { };

    /// <summary>The kind of notice this view shows.</summary>
    public abstract NotificationType type { get; }

    public abstract void Show();

    public abstract void Hide();

    protected override void Awake()
    {
        ShowNotification += OnShowNotification;
        HideNotification += OnHideNotification;
    }

    protected override void OnDestroy()
    {
        // The do-nothing listener stays, so neither list becomes empty.
        ShowNotification = (ShowNotification - OnShowNotification) ?? (_ => { });
        HideNotification = (HideNotification - OnHideNotification) ?? (_ => { });
    }

    /// <summary>Both notices with their do-nothing listener only (tests).</summary>
    internal static void Reset()
    {
        ShowNotification = _ => { };
        HideNotification = _ => { };
    }

    private void OnShowNotification(NotificationType shown)
    {
        if (shown == type)
        {
            Show();
        }
    }

    private void OnHideNotification(NotificationType hidden)
    {
        if (hidden == type)
        {
            Hide();
        }
    }
}
