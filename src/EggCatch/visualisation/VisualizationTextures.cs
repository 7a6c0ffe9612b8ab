using Engine;

namespace EggCatch;

/// <summary>
/// The three textures that the depth visualisations hand to their shaders, and the pixel packing they share:
/// "_DepthTex" (one float channel, depth ÷ 16384), "_RGBTex" and "_SegmentationTex" (8-bit ARGB). The textures'
/// own pixel memory is the staging area: each frame the visualisation writes into it and applies it, so the GPU
/// copy is rewritten in place and no texture is made per frame.
/// </summary>
internal sealed class VisualizationTextures
{
    /// <summary>Exactly 1 ÷ 16384: a depth of 16384 mm reads 1.0.</summary>
    public const float DepthScale = 0.000061035156f;

    public VisualizationTextures(int cols, int rows, string owner)
    {
        Depth = Make(cols, rows, TextureFormat.RFloat, owner + "Depth");
        Rgb = Make(cols, rows, TextureFormat.ARGB32, owner + "RGB");
        Segmentation = Make(cols, rows, TextureFormat.ARGB32, owner + "Segmentation");
        Apply();
    }

    public Texture2D Depth { get; }

    public Texture2D Rgb { get; }

    public Texture2D Segmentation { get; }

    /// <summary>Depth per texel in the red channel (the other channels of a one-channel texture read 0).</summary>
    public Span<float> DepthPixels => Depth.GetPixelData<float>();

    /// <summary>Camera colour per texel as packed ARGB (see <see cref="Pack(Color)"/>).</summary>
    public Span<uint> RgbPixels => Rgb.GetPixelData<uint>();

    public Span<uint> SegmentationPixels => Segmentation.GetPixelData<uint>();

    public void Bind(Material material)
    {
        material.SetTexture("_DepthTex", Depth);
        material.SetTexture("_SegmentationTex", Segmentation);
        material.SetTexture("_RGBTex", Rgb);
    }

    public void Apply()
    {
        Depth.Apply(false);
        Rgb.Apply(false);
        Segmentation.Apply(false);
    }

    public void Destroy()
    {
        EngineObject.Destroy(Depth);
        EngineObject.Destroy(Rgb);
        EngineObject.Destroy(Segmentation);
    }

    /// <summary>A colour as the ARGB texture stores it: bytes A, R, G, B in memory order.</summary>
    public static uint Pack(Color c) => Pack(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static uint Pack(byte r, byte g, byte b, byte a) => a | ((uint)r << 8) | ((uint)g << 16) | ((uint)b << 24);

    public static Color Unpack(uint argb)
    {
        const float k = 1f / 255f;
        return new Color((argb >> 8 & 0xFF) * k, (argb >> 16 & 0xFF) * k, (argb >> 24) * k, (argb & 0xFF) * k);
    }

    public static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static Texture2D Make(int cols, int rows, TextureFormat format, string name) =>
        new(cols, rows, format, mipChain: false)
        {
            Name = name,
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
        };
}
