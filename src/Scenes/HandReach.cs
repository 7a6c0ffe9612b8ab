using Engine;

namespace Scenes;

/// <summary>
/// The part of the tracker's hand plane (1.2 m by 0.9 m around the collar) that the hand cursors spread over the
/// whole window: 0.36 m to either side of the collar and 0.18 m above and below it. Either hand reaches all of it,
/// also across the body, and a sensor a couple of metres away still sees a hand at its top; on the full plane a
/// hand could not reach the far side and was lost above the sensor's view, so no cursor could get there. A hand
/// beyond this part keeps its cursor at the window's edge.
/// </summary>
public static class HandReach
{
    /// <summary>Shares of the plane's width and height, centred on the plane's middle.</summary>
    public static readonly Vector2 Span = new(0.6f, 0.4f);

    /// <summary>The place on the hand plane (0…1 each way) that puts a cursor at <paramref name="view"/> (0…1 across the window).</summary>
    public static Vector2 PlaneAt(Vector2 view) => new(0.5f + (view.X - 0.5f) * Span.X, 0.5f + (view.Y - 0.5f) * Span.Y);
}
