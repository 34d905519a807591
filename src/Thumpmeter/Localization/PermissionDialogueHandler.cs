using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Localization;

/// <summary>The localisation keys of the microphone-permission dialogue, and a report of its texts in the log.</summary>
public static class PermissionDialogueHandler
{
    public const string HEADER_LOC_KEY = "microphone_dialogue_header";
    public const string DESCRIPTION_LOC_KEY = "microphone_dialogue_description";
    public const string OK_LOC_KEY = "microphone_dialogue_ok";
    public const string SETTINGS_LOC_KEY = "microphone_dialogue_settings";

    /// <summary>Writes the dialogue's texts in the device language to the log; shows nothing. Main thread.</summary>
    public static void AskMicrophonePermission()
    {
        var header = Localizator.GetString(HEADER_LOC_KEY);
        var description = Localizator.GetString(DESCRIPTION_LOC_KEY);
        var ok = Localizator.GetString(OK_LOC_KEY);
        var settings = Localizator.GetString(SETTINGS_LOC_KEY);
        PlatformLog.Info("Show microphone permission dialogue. Header: " + header + ", Description: " + description
            + ", OkButton: " + ok + ", SettingsButton: " + settings);
    }
}
