namespace Thumpmeter.UI;

/// <summary>Aborts the running bass test on click; interactable only while a test runs.</summary>
public class StopTestButton : TestStateButton
{
    protected override bool InteractableWhile(bool isRecording) => isRecording;

    protected override void Act(BassTesterController controller) => controller.StopTest();
}
