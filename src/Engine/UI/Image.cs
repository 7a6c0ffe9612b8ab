using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Shows a sprite, or a plain colour when it has none, over its box. A <see cref="ImageType.Filled"/> image
/// shows only <see cref="FillAmount"/> of itself (progress bars, dwell rings).
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 or 1: which edge (or, radially, top or bottom) the fill starts from.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>The share shown, 0…1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool PreserveAspect { get; set; }

    /// <summary>Shows the sprite upside down: for a texture whose rows were loaded top row first (a camera picture).</summary>
    public bool FlipVertical { get; set; }

    /// <summary>
    /// The part of the box a linear fill covers (in the same units as <paramref name="box"/>), or the
    /// whole box for a simple or radial image.
    /// </summary>
    internal Rect FilledRect(Rect box)
    {
        if (Type != ImageType.Filled)
            return box;
        float f = _fillAmount;
        return FillMethod switch
        {
            FillMethod.Horizontal => FillOrigin == 1
                ? new Rect(box.XMax - box.Width * f, box.Y, box.Width * f, box.Height)
                : new Rect(box.X, box.Y, box.Width * f, box.Height),
            FillMethod.Vertical => FillOrigin == 1
                ? new Rect(box.X, box.YMax - box.Height * f, box.Width, box.Height * f)
                : new Rect(box.X, box.Y, box.Width, box.Height * f),
            _ => box,
        };
    }
}
