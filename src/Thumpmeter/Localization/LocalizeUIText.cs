using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Localization;

/// <summary>
/// Replaces the bracketed keys in the text of the label on its object, once, when it starts, then removes
/// itself. Waits for the text service when that is not ready yet (and starts it). Main thread.
/// </summary>
public sealed class LocalizeUIText : Component
{
    /// <summary>Shows the localised text in upper case.</summary>
    public bool upperText;

    /// <summary>Shows the localised text in lower case with an upper-case first character.</summary>
    public bool firstToUpper;

    private Label? text;
    private bool subscribed;

    internal bool Subscribed => subscribed;

    protected override void Awake() => text = GetComponent<Label>();

    protected override void Start()
    {
        if (Localizator.isInited)
        {
            Localise();
            return;
        }

        // Subscribed before Init, which raises the event at once; the step unsubscribes itself.
        subscribed = true;
        Localizator.onInitedEvent += Localise;
        Localizator.Init();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Localise()
    {
        Unsubscribe();
        if (!IsAlive)
        {
            return;
        }

        if (!Localizator.isInited)
        {
            if (!Application.IsEditor)
            {
                return;
            }

            Localizator.Init();
        }

        if (text is null)
        {
            PlatformLog.Warning($"LocalizeUIText on '{SceneObject.Name}' has no label to localise");
        }
        else
        {
            text.Text = Format(Localizator.Localize(text.Text));
        }

        Destroy(this);
    }

    private string Format(string value)
    {
        var culture = Application.Language;
        if (upperText)
        {
            value = value.ToUpper(culture);
        }

        if (firstToUpper && value.Length > 0)
        {
            value = value.ToLower(culture);
            value = char.ToUpper(value[0], culture) + value[1..];
        }

        return value;
    }

    private void Unsubscribe()
    {
        if (subscribed)
        {
            Localizator.onInitedEvent -= Localise;
            subscribed = false;
        }
    }
}
