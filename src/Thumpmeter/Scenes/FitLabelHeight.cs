using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Scenes;

/// <summary>
/// Makes the label's font smaller, down to <see cref="minimumFontSize"/>, while its wrapped text is taller than
/// its rectangle: for texts the program does not know in advance (served by the configuration service).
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
        while (_label.FontSize > minimumFontSize && _label.PreferredHeightFor(size.X) > size.Y)
        {
            _label.FontSize = MathF.Max(minimumFontSize, _label.FontSize - 2);
        }
    }
}
