/*
 * Shows one sub-panel at a time, following the stage that TutorialController reports. Awake
 * applies the current stage by hand first, because an event raised before the subscription would
 * not reach this component. Later stages arrive as events, and completion closes the window found
 * on the same object.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tutorial.UI;

/// <summary>
/// The tutorial window's content: shows the sub-panel of the current stage and closes the window when the walk
/// is complete. Main thread.
/// </summary>
public sealed class TutorialPanel : Component
{
    public List<SubPanel> subPanels = new();

    public Window? window;

    protected override void Awake()
    {
        window = GetComponent<Window>();
        if (TutorialController.CurrentStage is { } stage)
        {
            OnTutorialStageChange(stage);
        }

        TutorialController.OnTutorialStageChange += OnTutorialStageChange;
        TutorialController.OnTutorialComplete += TutorialController_OnTutorialComplete;
        OnAllSubPanels(s => s.Init());
    }

    protected override void OnDestroy()
    {
        TutorialController.OnTutorialStageChange -= OnTutorialStageChange;
        TutorialController.OnTutorialComplete -= TutorialController_OnTutorialComplete;
        // Dispose removes the listener of the stage each sub-panel holds now, so tutorialData must
        // stay the same after Init.
        OnAllSubPanels(s => s.Dispose());
    }

    /// <summary>
    /// Compares by identity: a stage held by no sub-panel hides them all.
    /// </summary>
    public void OnTutorialStageChange(TutorialData tutorialData) =>
        OnAllSubPanels(s => s.panel?.SetActive(ReferenceEquals(s.tutorialData, tutorialData)));

    public void TutorialController_OnTutorialComplete() => window?.OnClose();

    public void OnAllSubPanels(Action<SubPanel> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        foreach (var subPanel in subPanels)
        {
            action(subPanel);
        }
    }
}
