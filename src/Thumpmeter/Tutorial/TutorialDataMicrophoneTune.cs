namespace Thumpmeter.Tutorial;

/// <summary>A microphone tuning stage that was never built: not a usable stage, and refused in a stage list.</summary>
public sealed class TutorialDataMicrophoneTune : TutorialData
{
    public override bool IsStageComplete() => throw new NotImplementedException();

    public override void OnButtonClick() => throw new NotImplementedException();
}
