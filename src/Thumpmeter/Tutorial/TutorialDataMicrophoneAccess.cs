using System.Collections;
using Thumpmeter.Platform.Android;

namespace Thumpmeter.Tutorial;

/// <summary>The stage that asks for the microphone; complete while the permission is granted.</summary>
public sealed class TutorialDataMicrophoneAccess : TutorialData
{
    public override bool IsStageComplete() => Permissions.HasUserAuthorizedPermission(Permissions.Microphone);

    public override void TryComplete() => RoutineHandler.StartRoutine(CheckAccess(showError: false));

    public override void OnButtonClick() => RoutineHandler.StartRoutine(CheckAccess(showError: true));

    /// <summary>Asks, then looks at the answer one frame later; a refusal ends silently and the stage stays.</summary>
    private IEnumerator CheckAccess(bool showError)
    {
        _ = showError;
        Permissions.RequestUserPermission(Permissions.Microphone);
        yield return null;
        if (Permissions.HasUserAuthorizedPermission(Permissions.Microphone))
        {
            FinishStage();
        }
    }
}
