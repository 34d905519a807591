using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Localization;

/// <summary>Shows a text source in the label on its object, computed afresh whenever the component becomes active. Main thread.</summary>
public sealed class ComponentIngoingText : Component
{
    public AbstractIngoingText? ingoingText;

    private Label? text;

    protected override void Awake() => text = GetComponent<Label>();

    protected override void OnEnable()
    {
        if (text is not null && ingoingText is not null)
        {
            text.Text = ingoingText.Text;
        }
    }
}
