/*
 * Supplies the wording of the permission dialog: Install registers For as the platform's text
 * provider, and For picks localised strings according to the permission requested.
 */
using Thumpmeter.Localization;
using Thumpmeter.Platform.Android;

namespace Thumpmeter.Tutorial;

/// <summary>Gives the platform's permission dialog its texts in the device language.</summary>
public static class PermissionTexts
{
    /// <summary>
    /// These are lookup keys for Localizator, not display text, so changing a value means changing
    /// the matching localisation entry too.
    /// </summary>
    public const string MICROPHONE_QUESTION_KEY = "permission_microphone_question";
    public const string MICROPHONE_EXPLANATION_KEY = "permission_microphone_explanation";
    public const string STORAGE_QUESTION_KEY = "permission_storage_question";
    public const string STORAGE_EXPLANATION_KEY = "permission_storage_explanation";
    public const string ALLOW_KEY = "permission_allow";
    public const string DENY_KEY = "permission_deny";
    public const string DONT_ASK_AGAIN_KEY = "permission_dont_ask_again";

    /// <summary>
    /// Stores only the method; no text is looked up until For is called with a request.
    /// </summary>
    public static void Install() => Permissions.Texts = For;

    public static PermissionDialogTexts For(PermissionRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Any permission other than external storage read gets the microphone wording, so
        // supporting a third one needs its own case here.
        var storage = request.Permission == Permissions.ExternalStorageRead;
        return new PermissionDialogTexts(
            Localizator.GetString(storage ? STORAGE_QUESTION_KEY : MICROPHONE_QUESTION_KEY),
            Localizator.GetString(storage ? STORAGE_EXPLANATION_KEY : MICROPHONE_EXPLANATION_KEY),
            Localizator.GetString(ALLOW_KEY),
            Localizator.GetString(DENY_KEY),
            Localizator.GetString(DONT_ASK_AGAIN_KEY));
    }
}
