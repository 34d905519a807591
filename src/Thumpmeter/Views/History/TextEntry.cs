using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.History;

/// <summary>
/// A one-line text entry of the canvas: a click gives it the keyboard, typed text goes in at the end, Backspace
/// takes the last character, Enter keeps the text (<see cref="Committed"/>), Escape puts back what it held. Shows its
/// placeholder, dimmed, while empty. Main thread.
/// </summary>
public sealed class TextEntry : Component, IPointerClickHandler
{
    public Label? label;
    public Image? box;
    public string placeholder = "";

    /// <summary>The placeholder's text key, looked up when shown (else <see cref="placeholder"/> as it is).</summary>
    public string? placeholderKey;
    public int maxLength = 200;
    public Color textColor = new(0.95f, 0.95f, 0.96f);
    public Color placeholderColor = new(0.6f, 0.63f, 0.68f);
    public Color idleColor = new(0.2f, 0.22f, 0.28f);
    public Color focusColor = new(0.28f, 0.31f, 0.4f);

    private string _text = "";
    private string _before = "";

    /// <summary>Raised with the text when Enter keeps it or the entry loses the keyboard.</summary>
    public SceneEvent<string> Committed { get; } = new();

    /// <summary>Raised with the text after each typed or removed character.</summary>
    public SceneEvent<string> Changed { get; } = new();

    /// <summary>Raised when the entry takes the keyboard (so another one can let it go).</summary>
    public SceneEvent<TextEntry> Focused { get; } = new();

    public bool HasFocus { get; private set; }

    public bool Interactable { get; set; } = true;

    public string Text
    {
        get => _text;
        set
        {
            _text = value.Length > maxLength ? value[..maxLength] : value;
            Show();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && !HasFocus)
        {
            Focus();
        }
    }

    public void Focus()
    {
        HasFocus = true;
        _before = _text;
        Show();
        Focused.Invoke(this);
    }

    /// <summary>Lets the keyboard go, keeping the text.</summary>
    public void Blur()
    {
        if (!HasFocus)
        {
            return;
        }

        HasFocus = false;
        Show();
        Committed.Invoke(_text);
    }

    protected override void OnEnable() => Show();

    protected override void OnDisable() => HasFocus = false;

    protected override void Update()
    {
        if (!ReferenceEquals(_shownIn, Application.Language))
        {
            // A language switch words the placeholder again.
            Show();
        }

        if (!HasFocus)
        {
            return;
        }

        var changed = false;
        foreach (var c in Input.TypedText)
        {
            if (!char.IsControl(c) && _text.Length < maxLength)
            {
                _text += c;
                changed = true;
            }
        }

        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            _text = _text[..^(char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1)];
            changed = true;
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            _text = _before;
            HasFocus = false;
            Show();
            Changed.Invoke(_text);
            return;
        }

        if (changed)
        {
            Show();
            Changed.Invoke(_text);
        }

        if (Input.GetKeyDown(Key.Enter))
        {
            Blur();
        }
    }

    private System.Globalization.CultureInfo? _shownIn;

    private void Show()
    {
        _shownIn = Application.Language;
        if (label is not null)
        {
            var empty = _text.Length == 0;
            label.Text = (empty && !HasFocus ? (placeholderKey is { Length: > 0 } key ? Localization.LocalText.Get(key) : placeholder) : _text) + (HasFocus ? "|" : "");
            label.Color = empty && !HasFocus ? placeholderColor : textColor;
        }

        if (box is not null)
        {
            box.Color = HasFocus ? focusColor : idleColor;
        }
    }
}
