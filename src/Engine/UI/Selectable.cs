using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of the widgets the pointer operates. Its box is its <see cref="TargetGraphic"/>'s box (or its own
/// <see cref="RectTransform"/>); the graphic is tinted by the state: normal, hovered, pressed or not
/// interactable.
/// </summary>
public abstract class Selectable : Behaviour
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
                SetPointerState(false, false);
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    internal Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    /// <summary>The hit box in screen pixels.</summary>
    internal Rect HitRect() => (Target?.RectTransform ?? GetComponent<RectTransform>())?.ScreenRect ?? default;

    internal void SetPointerState(bool hovered, bool pressed)
    {
        IsHovered = hovered;
        IsPressed = pressed;
        ApplyTint();
    }

    /// <summary>The pointer was pressed and released on this widget.</summary>
    internal abstract void Click();

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable() => SetPointerState(false, false);

    private void ApplyTint()
    {
        if (Target is not { } g)
            return;
        g.Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;
    }
}
