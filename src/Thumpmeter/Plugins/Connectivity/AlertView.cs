using System.Collections;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Plugins.Connectivity;

/// <summary>
/// The no-internet notice: shows <see cref="WindowNoConnection"/> for <see cref="timeClose"/> seconds of real
/// time, counted again from each show. One per process, persistent. Main thread.
/// </summary>
public sealed class AlertView : Notification
{
    /// <summary>Raises the no-internet notice.</summary>
    public static readonly Action callAlertView;

    public SceneObject? WindowNoConnection;

    public float timeClose = 2f;

    public FrameRoutine? closeRoutine;

    static AlertView()
    {
        callAlertView = () => ShowNotification(NotificationType.NoInternet);
    }

    /// <summary>The single live view.</summary>
    public static AlertView? instance { get; private set; }

    public override NotificationType type => NotificationType.NoInternet;

    protected override void Awake()
    {
        base.Awake();
        if (Alive(instance) && instance != this)
        {
            SceneObject.Destroy();
            return;
        }

        instance = this;
        SceneObject.MarkPersistent();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this)
        {
            instance = null;
        }
    }

    public override void Show()
    {
        if (closeRoutine is { IsDone: false })
        {
            StopRoutine(closeRoutine);
        }

        closeRoutine = StartRoutine(ShowForAWhile());
    }

    public override void Hide() => WindowNoConnection?.SetActive(false);

    private IEnumerator ShowForAWhile()
    {
        WindowNoConnection?.SetActive(true);
        yield return new WaitSecondsRealtime(timeClose);
        WindowNoConnection?.SetActive(false);
    }

    /// <summary>Forgets the view (tests).</summary>
    internal static new void Reset() => instance = null;
}
