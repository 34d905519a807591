using GDPRController;
using Thumpmeter.App;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Plugins.Bridge;
using Thumpmeter.Ui.Controls;

namespace Thumpmeter.Scenes;

public sealed partial class SettingsPanel
{
    /// <summary>The privacy choice with its state; pressing it has the consent plugin ask again.</summary>
    private void BuildPrivacyChoices()
    {
        Caption("PrivacyCaption", "settings_privacy_choices");
        var allowed = PrivacyChoices.RecordingAllowed;
        var button = Option(Row("PrivacyChoices"), "Option",
            Text("settings_privacy_choices") + ": " + Text(allowed ? "settings_recording_allowed" : "settings_not_recorded"), allowed);
        button.SceneObject.AddComponent<PrivacyChoicesButton>(b => b.panel = this);
        SceneUi.Text(Row("PrivacyHint", 96), "Hint", Text("settings_privacy_hint"), System.Numerics.Vector2.Zero, new(Width, 96), 32,
            SceneUi.Muted, Thumpmeter.Platform.Text.TextAlignment.MiddleLeft);
    }
}

/// <summary>
/// The user's privacy choice as the consent plugin keeps it, and asking for it again: the plugin shows its policy
/// window once more and its answer (accepted or revoked) is what the plugin reports. Main thread.
/// </summary>
public static class PrivacyChoices
{
    /// <summary>Whether the base policy is accepted; false before start-up has completed (the plugin is not reached then).</summary>
    public static bool RecordingAllowed => VerdoResourcesManager.isInit && Policy.IsBasePolicyAccepted();

    /// <summary>Has the consent plugin show its policy window again; false before start-up has completed.</summary>
    public static bool AskAgain()
    {
        if (!VerdoResourcesManager.isInit)
        {
            PlatformLog.Info("Settings: the privacy choice cannot be asked before start-up has completed");
            return false;
        }

        PlatformLog.Info("Settings: the privacy choice is asked again");
        Policy.ShowPolicyContent();
        return true;
    }
}

/// <summary>The settings row's button: asks again on a click, and rebuilds the list when the plugin reports an answer.</summary>
public sealed class PrivacyChoicesButton : AbstractButtonView
{
    public SettingsPanel? panel;

    private Action<string>? _answered;
    private volatile bool _stale;

    protected override void OnEnable()
    {
        // The plugin reports on its own thread; the list is rebuilt in the next update.
        _answered = MainThreadRelay.Wrap<string>(_ => _stale = true);
        Policy.Accepted += _answered;
        Policy.Revoked += _answered;
    }

    protected override void OnDisable()
    {
        Policy.Accepted -= _answered;
        Policy.Revoked -= _answered;
    }

    protected override void Update()
    {
        if (_stale)
        {
            _stale = false;
            panel?.Rebuild();
        }
    }

    public override void OnButtonClicked() => PrivacyChoices.AskAgain();
}
