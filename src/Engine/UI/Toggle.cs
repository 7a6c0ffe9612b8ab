namespace Engine;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>; every change of <see cref="IsOn"/> raises
/// <see cref="OnValueChanged"/> with the new value and shows or hides <see cref="Graphic"/> (the check mark).
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }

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
        if (Graphic is not null)
            Graphic.Enabled = value;
    }

    internal override void Click()
    {
        if (Interactable && IsActiveAndEnabled)
            IsOn = !IsOn;
    }
}
