using System.Text;

namespace Thumpmeter.Platform.Desktop.Input;

/// <summary>Clipboard text made fit for a single-line text field.</summary>
internal static class PasteText
{
    /// <summary>Line breaks and tabs become spaces; other control characters are dropped.</summary>
    public static string FromClipboard(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var result = new StringBuilder(text.Length);
        var lastWasBreak = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\r' or '\n' or '\t')
            {
                if (!lastWasBreak)
                {
                    result.Append(' ');
                }

                lastWasBreak = true;
                continue;
            }

            lastWasBreak = false;
            if (!Rune.IsControl(rune))
            {
                result.Append(rune.ToString());
            }
        }

        return result.ToString();
    }
}
