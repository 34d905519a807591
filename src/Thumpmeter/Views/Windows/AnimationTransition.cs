using System.Collections;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Windows;

/// <summary>
/// Fades the whole window in each time it becomes active and out when it closes, on real time, so fades also
/// run while the app is paused. Only the opacity changes; input still reaches the window during a fade.
/// </summary>
public class AnimationTransition : Component, IAnimationWindow
{
    public CanvasGroup? canvas;

    /// <summary>Seconds of one fade.</summary>
    public float timeAnimation = 0.5f;

    private FrameRoutine? animationRoutine;

    protected override void OnEnable()
    {
        canvas ??= GetComponent<CanvasGroup>();
        OnOpenWindowAnim();
    }

    public void OnOpenWindowAnim() => Play(0f, 1f, null);

    public void OnCloseWindowAnim(Action closeHandler) => Play(1f, 0f, closeHandler);

    /// <summary>Stops the running fade, leaving the opacity where it is.</summary>
    public void ResetAnimation()
    {
        StopRoutine(animationRoutine);
        animationRoutine = null;
    }

    private void Play(float start, float target, Action? endAnimationHandler)
    {
        ResetAnimation();
        if (canvas is null || !Component.Alive(canvas))
        {
            PlatformLog.Error($"AnimationTransition on '{Name}' has no CanvasGroup to fade");
            // Without a fade the close must still go through, or the window could never be left.
            endAnimationHandler?.Invoke();
            return;
        }

        if (!IsActiveAndEnabled)
        {
            canvas.Alpha = target;
            endAnimationHandler?.Invoke();
            return;
        }

        animationRoutine = StartRoutine(AnimationCanvas(start, target, endAnimationHandler));
    }

    public IEnumerator AnimationCanvas(float start, float target, Action? endAnimationHandler)
    {
        var group = canvas!;
        var elapsed = 0f;
        while (elapsed < timeAnimation)
        {
            group.Alpha = start + (target - start) * Math.Clamp(elapsed / timeAnimation, 0f, 1f);
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }

        group.Alpha = target;
        animationRoutine = null;
        endAnimationHandler?.Invoke();
    }
}
