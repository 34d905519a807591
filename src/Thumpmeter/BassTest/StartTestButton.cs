namespace Thumpmeter.UI;

/// <summary>Starts a bass test on click; interactable only while no test runs.</summary>
public class StartTestButton : TestStateButton
{
    protected override bool InteractableWhile(bool isRecording) => !isRecording;

    protected override void Act(BassTesterController controller) => controller.StartTest();
}
