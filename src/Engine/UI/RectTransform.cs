using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The box of a UI element inside its parent's box, in canvas units with the origin bottom-left.
/// The anchors are fractions of the parent box; with both anchors equal the element has a fixed size
/// <see cref="SizeDelta"/>, with them apart it stretches and <see cref="SizeDelta"/> is added to the anchored
/// span. <see cref="AnchoredPosition"/> moves the pivot away from the anchors' reference point.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The box relative to the pivot, in canvas units (its position is minus the pivot share of its size).</summary>
    public Rect Rect
    {
        get
        {
            var r = CanvasRect;
            return new Rect(-Pivot.X * r.Width, -Pivot.Y * r.Height, r.Width, r.Height);
        }
    }

    /// <summary>The box in canvas units, from the canvas's bottom-left corner.</summary>
    public Rect CanvasRect => Layout(ParentCanvasRect());

    /// <summary>The box in screen pixels, from the screen's bottom-left corner.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            float s = Canvas?.ScaleFactor ?? 1f;
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The canvas this element belongs to (the nearest one up the hierarchy).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Fixes the size along one axis (0 = x, 1 = y) by changing <see cref="SizeDelta"/>.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentCanvasRect();
        var d = SizeDelta;
        if (axis == 0)
            d.X = size - (AnchorMax.X - AnchorMin.X) * parent.Width;
        else
            d.Y = size - (AnchorMax.Y - AnchorMin.Y) * parent.Height;
        SizeDelta = d;
    }

    /// <summary>Places this box inside a parent box (both in canvas units).</summary>
    public Rect Layout(Rect parent)
    {
        float minX = parent.X + AnchorMin.X * parent.Width, maxX = parent.X + AnchorMax.X * parent.Width;
        float minY = parent.Y + AnchorMin.Y * parent.Height, maxY = parent.Y + AnchorMax.Y * parent.Height;
        float w = maxX - minX + SizeDelta.X, h = maxY - minY + SizeDelta.Y;
        float px = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        float py = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>The box of the nearest parent element, or the whole canvas when there is none.</summary>
    private Rect ParentCanvasRect()
    {
        if (GetComponent<Canvas>() is { } ownCanvas)
            return ownCanvas.RootRect;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
                return canvas.RootRect;
            if (t.GameObject.GetComponent<RectTransform>() is { } rt)
                return rt.CanvasRect;
        }
        return new Rect(0f, 0f, Screen.Width, Screen.Height);
    }
}
