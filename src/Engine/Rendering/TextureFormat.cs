namespace Engine.Rendering;

/// <summary>Pixel layouts a texture can hold on the CPU side.</summary>
public enum TextureFormat
{
    /// <summary>Three bytes per pixel: red, green, blue.</summary>
    RGB24,

    /// <summary>Four bytes per pixel in the order alpha, red, green, blue.</summary>
    ARGB32,

    /// <summary>Four bytes per pixel in the order red, green, blue, alpha.</summary>
    RGBA32,

    /// <summary>One 32-bit float per pixel (the red channel); values are not clamped.</summary>
    RFloat,
}
