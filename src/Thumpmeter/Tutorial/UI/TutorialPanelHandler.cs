/*
 * Listens for the controller's start event from Awake to OnDestroy and passes the window asset to
 * WindowAgregator. A start raised before Awake is missed, and one without an asset is ignored
 * silently.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tutorial.UI;

/// <summary>Opens the tutorial window when the walk starts. Main thread.</summary>
public sealed class TutorialPanelHandler : Component
{
    public WindowAsset? tutorialWindowAsset;

    protected override void Awake() => TutorialController.OnTutorialStart += TutorialController_OnTutorialStart;

    protected override void OnDestroy() => TutorialController.OnTutorialStart -= TutorialController_OnTutorialStart;

    public void TutorialController_OnTutorialStart()
    {
        if (tutorialWindowAsset is not null)
        {
            WindowAgregator.SetWindow(tutorialWindowAsset);
        }
    }
}
