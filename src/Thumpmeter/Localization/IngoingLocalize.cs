namespace Thumpmeter.Localization;

/// <summary>The text of a localisation key in the device language.</summary>
public sealed class IngoingLocalize : AbstractIngoingText
{
    public string key = string.Empty;

    public override string Text => Localizator.GetString(key ?? string.Empty);
}
