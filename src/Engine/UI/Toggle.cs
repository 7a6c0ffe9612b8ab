namespace Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>; every change of <see cref="IsOn"/> raises
/// <see cref="OnValueChanged"/> with the new value and shows or hides <see cref="Graphic"/> (the check mark).
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark, shown while on (assigning it shows or hides it at once).</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            if (value is not null)
                value.Enabled = _isOn;
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (_graphic is not null)
            _graphic.Enabled = value;
    }

    internal override void Click()
    {
        if (Interactable && IsActiveAndEnabled)
            IsOn = !IsOn;
    }
}
