using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Views.Settings;

/// <summary>The user's settings of the settings window, kept in the preference store. Main thread.</summary>
public static class UserSettings
{
    /// <summary>1 when the score is given without its random bonus.</summary>
    public const string REPEATABLE_SCORE_KEY = "REPEATABLE_SCORE";

    /// <summary>The interface language chosen by the user, as a language tag ("de", "ja"); absent: the device's.</summary>
    public const string LANGUAGE_KEY = "APP_LANGUAGE";

    /// <summary>The bonus range of the scene's controller: the bass test's own default.</summary>
    public const int SceneBonusRange = 5;

    /// <summary>Two tests of the same set-up give the same score: no random bonus. Off by default.</summary>
    public static bool RepeatableScore
    {
        get => Preferences.GetInt(REPEATABLE_SCORE_KEY, 0) == 1;
        set
        {
            Preferences.SetInt(REPEATABLE_SCORE_KEY, value ? 1 : 0);
            Preferences.Save();
            ApplyScore(BassTesterController.Instance);
        }
    }

    /// <summary>Gives the controller the bonus range of the setting.</summary>
    public static void ApplyScore(BassTesterController? controller)
    {
        if (controller is not null)
        {
            controller.randomScoreRange = RepeatableScore ? 0 : SceneBonusRange;
        }
    }

    /// <summary>The stored interface language, or null when the user has chosen none (or it is no language).</summary>
    public static string? Language
    {
        get
        {
            var tag = Preferences.GetString(LANGUAGE_KEY, "");
            return Application.TryParseLanguage(tag, out _) ? tag : null;
        }
    }

    /// <summary>Stores <paramref name="tag"/> and makes it the device language at once; labels show it as they next become active.</summary>
    public static void ChooseLanguage(string tag)
    {
        if (!Application.TryParseLanguage(tag, out var culture))
        {
            return;
        }

        Preferences.SetString(LANGUAGE_KEY, tag);
        Preferences.Save();
        Application.Language = culture;
    }

    /// <summary>At start: the stored language unless the command line chose one.</summary>
    public static void ApplyStoredLanguage()
    {
        if (!Application.IsLanguageOverridden && Language is { } tag && Application.TryParseLanguage(tag, out var culture))
        {
            Application.Language = culture;
        }
    }
}
