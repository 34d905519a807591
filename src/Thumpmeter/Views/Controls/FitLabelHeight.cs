using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Controls;

/// <summary>
/// Makes the label's font smaller, down to <see cref="minimumFontSize"/>, while its wrapped text is taller than
/// its rectangle or one of its words is wider than it (a long word would otherwise break in the middle): for
/// texts the program does not know in advance (translations, served configuration).
/// </summary>
public sealed class FitLabelHeight : Component
{
    public float minimumFontSize = 24;

    private Label? _label;
    private float _fontSize;
    private string? _fitted;

    protected override void Start()
    {
        _label = GetComponent<Label>();
        _fontSize = _label?.FontSize ?? 0;
    }

    protected override void LateUpdate()
    {
        if (_label is null || _label.Text == _fitted || SceneObject.RectTransform is not { } rect)
        {
            return;
        }

        _fitted = _label.Text;
        var size = rect.Size;
        _label.FontSize = _fontSize;
        while (_label.FontSize > minimumFontSize && (_label.PreferredHeightFor(size.X) > size.Y || WidestWord(_label) > size.X))
        {
            _label.FontSize = MathF.Max(minimumFontSize, _label.FontSize - 2);
        }
    }

    /// <summary>The widest run of characters that cannot break (CJK text breaks between any two characters).</summary>
    private static float WidestWord(Label label)
    {
        var text = label.PlainText.AsSpan();
        var widest = 0f;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && !char.IsWhiteSpace(text[i]) && !BreaksAnywhere(text[i]))
            {
                continue;
            }

            if (i > start)
            {
                widest = MathF.Max(widest, label.EffectiveFont.MeasureWidth(text[start..i], label.FontSize));
            }

            start = i + 1;
        }

        return widest;
    }

    private static bool BreaksAnywhere(char c) => c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uFF00' and <= '\uFFEF';
}
