using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Tutorial;

/// <summary>
/// Walks the stage list from the first stage that is not complete: raises the start before the first stage it
/// shows, makes each stage current in turn and raises the completion when the walk has passed the last stage.
/// Stages already complete are skipped without being shown. Main thread.
/// </summary>
public sealed class TutorialController : Component
{
    public static event Action OnTutorialComplete = delegate { };

    public static event Action OnTutorialStart = delegate { };

    public static event Action<TutorialData> OnTutorialStageChange = delegate { };

    /// <summary>The current stage; null until the first stage is shown; keeps the last stage after the end.</summary>
    public static TutorialData? CurrentStage { get; private set; }

    public List<TutorialData> tutorialStages = new();

    public int currentTutorialIndex;

    public bool isTutorialStarted;

    protected override void Awake()
    {
        // A new walk: a stage of an earlier scene is not this walk's current stage.
        CurrentStage = null;
        var unusable = tutorialStages.Where(s => s is null or TutorialDataMicrophoneTune).ToList();
        foreach (var stage in unusable)
        {
            PlatformLog.Error($"Tutorial: the stage '{stage?.Name ?? "null"}' cannot be shown ({stage?.GetType().Name ?? "no stage"}); it was left out of the list");
        }

        tutorialStages.RemoveAll(s => s is null or TutorialDataMicrophoneTune);
    }

    protected override void Start() => PlayCurrent();

    protected override void OnDestroy()
    {
        if (CurrentStage is { } stage)
        {
            stage.OnTutorialComplete -= PlayNext;
        }
    }

    public void PlayCurrent()
    {
        while (currentTutorialIndex < tutorialStages.Count && tutorialStages[currentTutorialIndex].IsStageComplete())
        {
            currentTutorialIndex++;
        }

        if (currentTutorialIndex >= tutorialStages.Count)
        {
            FinishTutorial();
            return;
        }

        if (!isTutorialStarted)
        {
            isTutorialStarted = true;
            OnTutorialStart();
        }

        PlayTutorial(tutorialStages[currentTutorialIndex]);
    }

    public void PlayTutorial(TutorialData tutorialData)
    {
        ArgumentNullException.ThrowIfNull(tutorialData);
        tutorialData.TryComplete();
        if (CurrentStage is { } previous)
        {
            previous.OnTutorialComplete -= PlayNext;
        }

        CurrentStage = tutorialData;
        PlatformLog.Info($"Tutorial: stage '{tutorialData.Name}'");
        OnTutorialStageChange(tutorialData);
        tutorialData.OnTutorialComplete += PlayNext;
    }

    public void PlayNext()
    {
        currentTutorialIndex++;
        PlayCurrent();
    }

    public void FinishTutorial()
    {
        isTutorialStarted = false;
        PlatformLog.Info("Tutorial: complete");
        OnTutorialComplete();
    }

    /// <summary>No stage and only the do-nothing listeners (tests).</summary>
    internal static void Reset()
    {
        OnTutorialComplete = delegate { };
        OnTutorialStart = delegate { };
        OnTutorialStageChange = delegate { };
        CurrentStage = null;
    }
}
