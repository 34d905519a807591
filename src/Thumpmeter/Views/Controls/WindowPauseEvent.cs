using Thumpmeter.Platform.Core;

namespace Thumpmeter.Views.Controls;

/// <summary>Stops the app while its object is shown (or, with <see cref="pauseOnEnable"/> false, while it is hidden).</summary>
public class WindowPauseEvent : Component
{
    public bool pauseOnEnable;

    protected override void OnEnable() => SetStatus(pauseOnEnable);

    protected override void OnDisable() => SetStatus(!pauseOnEnable);

    public void SetStatus(bool pause) => GameActivity.Set(pause ? GameActivity.State.Stopped : GameActivity.State.Active);
}
