/*
 * Returns its text field as it stands, reading null as empty.
 */
namespace Thumpmeter.Localization;

/// <summary>A fixed text.</summary>
public sealed class IngoingText : AbstractIngoingText
{
    public string text = string.Empty;

    public override string Text => text ?? string.Empty;
}
