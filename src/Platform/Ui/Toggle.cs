using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>, which shows or hides <see cref="Checkmark"/> and
/// raises <see cref="OnValueChanged"/> on every change, also when set by code. Main thread.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public SceneEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        UpdateCheckmark();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        UpdateCheckmark();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateCheckmark()
    {
        if (Checkmark is not null && Alive(Checkmark))
        {
            Checkmark.Enabled = _isOn;
        }
    }
}
