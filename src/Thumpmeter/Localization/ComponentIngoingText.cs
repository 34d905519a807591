using System.Globalization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Localization;

/// <summary>
/// Shows a text source in the label on its object, computed afresh whenever the component becomes active and
/// whenever the interface language changes while it is shown (a switch in the settings). Main thread.
/// </summary>
public sealed class ComponentIngoingText : Component
{
    public AbstractIngoingText? ingoingText;

    private Label? text;
    private CultureInfo? _shownIn;

    protected override void Awake() => text = GetComponent<Label>();

    protected override void OnEnable() => Show();

    protected override void Update()
    {
        if (!ReferenceEquals(_shownIn, Application.Language))
        {
            Show();
        }
    }

    private void Show()
    {
        _shownIn = Application.Language;
        if (text is not null && ingoingText is not null)
        {
            text.Text = ingoingText.Text;
        }
    }
}
