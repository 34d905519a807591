using System.Text.Json;
using System.Text.Json.Nodes;
using Thumpmeter.Localization;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Config;

/// <summary>Raises <see cref="OnSetStringEvent"/>, when it starts, with the current language's text of a per-language JSON object. Main thread.</summary>
public sealed class AcsCustomDataSet : AcsParseData
{
    public const string DEFAULT_LANG = ConfigLanguages.DEFAULT_LANG;

    /// <summary>Raised with the text for the current language; null when the object has none.</summary>
    public SetStringEvent OnSetStringEvent = new();

    public override void SetValue(string valueBase)
    {
        if (!Localizator.isInited)
        {
            Localizator.Init();
        }

        var code = ConfigLanguages.Code(Localizator.defaultLanguage) ?? DEFAULT_LANG;
        JsonNode? texts = null;
        try
        {
            texts = JsonNode.Parse(valueBase ?? string.Empty);
        }
        catch (JsonException)
        {
            // Not JSON: no text for any language.
        }

        string? text = null;
        if (ConfigurationText.TryChild(texts, code, out var child) && child is not null)
        {
            text = child is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : ConfigurationText.JsonText(child);
        }

        // The event's listeners are told "no text" with null.
        OnSetStringEvent.Invoke(text!);
    }

    protected override void Start() => StartInit();
}
