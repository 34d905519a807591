using Thumpmeter.Localization;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Tutorial.UI;

/// <summary>
/// What the microphone stage says about the user's last answer. After "Don't ask again" the stage's own button
/// could not ask any more, so it gives way to one that forgets that answer and asks again: the desktop has no
/// system settings page to grant the permission in. Main thread.
/// </summary>
public sealed class MicrophoneAccessOffer : Component
{
    public const string REFUSED_LOC_KEY = "tutorial_access_refused";
    public const string BLOCKED_LOC_KEY = "tutorial_access_blocked";

    public TutorialData? stage;

    public Label? status;

    /// <summary>The stage's own button, shown while a request can still ask.</summary>
    public SceneObject? askButton;

    /// <summary>The button shown after "Don't ask again".</summary>
    public Button? askAgainButton;

    protected override void Awake() => askAgainButton?.OnClick.AddListener(AskAgain);

    protected override void OnEnable()
    {
        Permissions.Changed += OnPermissionChanged;
        Refresh();
    }

    protected override void OnDisable() => Permissions.Changed -= OnPermissionChanged;

    protected override void OnDestroy() => askAgainButton?.OnClick.RemoveListener(AskAgain);

    public void AskAgain()
    {
        Permissions.ResetDecision(Permissions.Microphone);
        stage?.OnButtonClick();
    }

    private void OnPermissionChanged(string permission)
    {
        if (permission == Permissions.Microphone)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        var state = Permissions.StateOf(Permissions.Microphone);
        var blocked = state == PermissionState.DeniedForGood && !Permissions.HasUserAuthorizedPermission(Permissions.Microphone);
        if (status is not null)
        {
            status.Text = blocked ? Localizator.GetString(BLOCKED_LOC_KEY)
                : state == PermissionState.Denied ? Localizator.GetString(REFUSED_LOC_KEY)
                : "";
        }

        askButton?.SetActive(!blocked);
        askAgainButton?.SceneObject.SetActive(blocked);
    }
}
