using Thumpmeter.Platform.Core;

namespace Thumpmeter.Tutorial;

/// <summary>One stage of the first-run tutorial: knows whether it is complete and what its button does. Main thread.</summary>
public abstract class TutorialData : DataAsset
{
    /// <summary>Raised when the stage is done; starts with an empty listener, so raising it never finds it empty.</summary>
    public event Action OnTutorialComplete = delegate { };

    public abstract bool IsStageComplete();

    /// <summary>Called when the stage is about to become current; does nothing unless a kind overrides it.</summary>
    public virtual void TryComplete()
    {
    }

    public abstract void OnButtonClick();

    public void FinishStage() => OnTutorialComplete();
}
