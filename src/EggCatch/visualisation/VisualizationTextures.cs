using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using corvix;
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

    /// <summary>Depth in millimetres to the red channel, depth ÷ 16384, for a whole row or frame.</summary>
    public static void FillDepth(ReadOnlySpan<ushort> depth, Span<float> into)
    {
        int n = Math.Min(depth.Length, into.Length), i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<ushort>.Count)
        {
            var scale = new Vector<float>(DepthScale);
            var src = MemoryMarshal.Cast<ushort, Vector<ushort>>(depth[..n]);
            var dst = MemoryMarshal.Cast<float, Vector<float>>(into[..n]);
            for (int v = 0; v < src.Length; v++)
            {
                Vector.Widen(src[v], out var lo, out var hi);
                dst[2 * v] = Vector.ConvertToSingle(lo) * scale;
                dst[2 * v + 1] = Vector.ConvertToSingle(hi) * scale;
            }
            i = src.Length * Vector<ushort>.Count;
        }
        for (; i < n; i++)
            into[i] = depth[i] * DepthScale;
    }

    /// <summary>Camera pixels (stored blue, green, red) to packed ARGB with alpha 1, four at a time where the processor can.</summary>
    public static void FillRgb(ReadOnlySpan<Color3> color, Span<uint> into)
    {
        int n = Math.Min(color.Length, into.Length), i = 0;
        var bytes = MemoryMarshal.AsBytes(color);
        if (Vector128.IsHardwareAccelerated)
        {
            // Twelve source bytes (four pixels, B G R each) into sixteen (A R G B each); a shuffle index of 0x80 gives 0.
            var shuffle = Vector128.Create((byte)0x80, 2, 1, 0, 0x80, 5, 4, 3, 0x80, 8, 7, 6, 0x80, 11, 10, 9);
            var alpha = Vector128.Create(0x000000FFu).AsByte();
            ref byte src = ref MemoryMarshal.GetReference(bytes);
            ref uint dst = ref MemoryMarshal.GetReference(into);
            // Each load reads 16 bytes: stop while four bytes beyond the last group remain.
            for (; i + 4 < n - 1; i += 4)
            {
                var v = Vector128.LoadUnsafe(ref src, (nuint)(i * 3));
                var packed = Vector128.Shuffle(v, shuffle) | alpha;
                packed.AsUInt32().StoreUnsafe(ref dst, (nuint)i);
            }
        }
        for (; i < n; i++)
        {
            var p = color[i];
            into[i] = Pack(p.Red, p.Green, p.Blue, 255);
        }
    }

    /// <summary>User ids to their packed colours; an id beyond the list takes its last colour.</summary>
    public static void FillSegmentation(ReadOnlySpan<ushort> users, ReadOnlySpan<uint> colours, Span<uint> into)
    {
        int n = Math.Min(users.Length, into.Length);
        if (colours.Length == 0)
            return;
        int last = colours.Length - 1;
        ref uint colour0 = ref MemoryMarshal.GetReference(colours);
        ref uint dst = ref MemoryMarshal.GetReference(into);
        ref ushort src = ref MemoryMarshal.GetReference(users);
        for (int i = 0; i < n; i++)
        {
            int u = Unsafe.Add(ref src, i);
            Unsafe.Add(ref dst, i) = Unsafe.Add(ref colour0, u <= last ? u : last);
        }
    }

    private static Texture2D Make(int cols, int rows, TextureFormat format, string name) =>
        new(cols, rows, format, mipChain: false)
        {
            Name = name,
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
        };
}
