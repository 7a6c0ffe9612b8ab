using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>A rectangle of a texture shown by sprite renderers and UI images.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        texture.Holders++; // for as long as the texture lives: sprites are not tracked once made
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = "Sprite";
    }

    public Texture2D Texture { get; }

    /// <summary>The part of <see cref="Texture"/> in pixels (origin bottom-left).</summary>
    public Rect Rect { get; }

    /// <summary>The sprite's origin as a fraction of its rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in scene units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The texture coordinates of <see cref="Rect"/>: minimum corner and maximum corner.</summary>
    internal (Vector2 Min, Vector2 Max) UvRect =>
        (new Vector2(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height),
         new Vector2(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height));

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.XMin < 0 || rect.YMin < 0 ||
            rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentException(
                $"Sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture.", nameof(rect));
        }
        if (!(pixelsPerUnit > 0f))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }
}
