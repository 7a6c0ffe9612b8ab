using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> sizes its canvas.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps <see cref="CanvasScaler.ReferenceResolution"/> and grows or shrinks with the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Scales the canvas on the same object. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> a layout
/// made for <see cref="ReferenceResolution"/> fills any window: the scale follows the width
/// (<see cref="MatchWidthOrHeight"/> 0), the height (1), or a blend in between (geometric mean).
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode UiScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The factor in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Pixels per canvas unit for a screen of this size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        float w = MathF.Log2(MathF.Max(screenWidth, 1f) / ReferenceResolution.X);
        float h = MathF.Log2(MathF.Max(screenHeight, 1f) / ReferenceResolution.Y);
        return MathF.Pow(2f, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }
}
