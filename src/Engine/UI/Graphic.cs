using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

/// <summary>A visible UI element: a box (its <see cref="RectTransform"/>) painted in <see cref="Color"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (buttons use their graphic's box).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> when drawn; buttons and toggles tint their graphic with it.</summary>
    internal Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    internal Color DrawColor => Color * Tint;
}
