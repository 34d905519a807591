namespace Thumpmeter.Tutorial;

/// <summary>The reminder to connect the computer to the car's audio: never complete at start, done by its button.</summary>
public sealed class TutorialDataConnectDeviceToAudio : TutorialData
{
    public override bool IsStageComplete() => false;

    public override void OnButtonClick() => FinishStage();
}
