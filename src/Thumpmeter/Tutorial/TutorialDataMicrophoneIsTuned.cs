using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Tutorial;

/// <summary>The confirmation that the microphone is set up; once confirmed in any run, it stays complete.</summary>
public sealed class TutorialDataMicrophoneIsTuned : TutorialData
{
    public const string TUTORIAL_COMPLETED_PREFS_KEY = "TUTORIAL_COMPLETED";

    /// <summary>Whether the tutorial was finished in some run; a write is flushed to disk at once.</summary>
    public static bool IsTutorialCompleted
    {
        get => Preferences.GetInt(TUTORIAL_COMPLETED_PREFS_KEY, 0) == 1;
        set
        {
            Preferences.SetInt(TUTORIAL_COMPLETED_PREFS_KEY, value ? 1 : 0);
            Preferences.Save();
        }
    }

    public override bool IsStageComplete() => IsTutorialCompleted;

    public override void OnButtonClick()
    {
        IsTutorialCompleted = true;
        FinishStage();
    }
}
