using System.Globalization;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Localization;

/// <summary>A composite format text ("{0}", "{1}", ...) filled with the texts of the inputs, in order.</summary>
public sealed class IngoingFormatedText : AbstractIngoingText
{
    public AbstractIngoingText? formatedText;

    public AbstractIngoingText?[] inputTexts = [];

    public override string Text
    {
        get
        {
            var format = formatedText?.Text ?? string.Empty;
            var inputs = (inputTexts ?? []).Select(i => (object?)(i?.Text ?? string.Empty)).ToArray();
            try
            {
                return string.Format(Platform.Core.Application.Language, format, inputs);
            }
            catch (FormatException e)
            {
                // A translation with a placeholder the inputs do not fill: show it as written.
                PlatformLog.Error($"Text '{format}' of '{Name}' cannot be formatted with {inputs.Length} inputs: {e.Message}");
                return format;
            }
        }
    }
}
