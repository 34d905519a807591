using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Tutorial.UI;

/// <summary>The part of the tutorial window that shows one stage, with the button that triggers the stage's action.</summary>
public sealed class SubPanel
{
    public TutorialData? tutorialData;

    public SceneObject? panel;

    public Button? nextButton;

    public void Init()
    {
        if (tutorialData is not null)
        {
            nextButton?.OnClick.AddListener(tutorialData.OnButtonClick);
        }
    }

    public void Dispose()
    {
        if (tutorialData is not null)
        {
            nextButton?.OnClick.RemoveListener(tutorialData.OnButtonClick);
        }
    }
}
