using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using corvix;

namespace EggCatch.Visualisation;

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

    /// <summary>Camera pixels (stored blue, green, red) to packed ARGB with alpha 1, eight or four at a time where the processor can.</summary>
    public static void FillRgb(ReadOnlySpan<Color3> color, Span<uint> into)
    {
        int n = Math.Min(color.Length, into.Length), i = 0;
        var bytes = MemoryMarshal.AsBytes(color);
        // Twelve source bytes (four pixels, B G R each) into sixteen (A R G B each); a shuffle index of 0x80 gives 0.
        var shuffle = Vector128.Create((byte)0x80, 2, 1, 0, 0x80, 5, 4, 3, 0x80, 8, 7, 6, 0x80, 11, 10, 9);
        ref byte src = ref MemoryMarshal.GetReference(bytes);
        ref uint dst = ref MemoryMarshal.GetReference(into);
        if (Avx2.IsSupported)
        {
            // Two groups of four side by side in the halves of a 256-bit register; the second load of each step
            // reads 16 bytes from byte 12, so stop while four bytes beyond the last group remain.
            var shuffle2 = Vector256.Create(shuffle, shuffle);
            var alpha = Vector256.Create(0x000000FFu).AsByte();
            for (; i + 8 < n - 1; i += 8)
            {
                nuint o = (nuint)(i * 3);
                var pair = Vector256.Create(Vector128.LoadUnsafe(ref src, o), Vector128.LoadUnsafe(ref src, o + 12));
                (Avx2.Shuffle(pair, shuffle2) | alpha).AsUInt32().StoreUnsafe(ref dst, (nuint)i);
            }
        }
        if (Vector128.IsHardwareAccelerated)
        {
            var alpha = Vector128.Create(0x000000FFu).AsByte();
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

    /// <summary>
    /// User ids to their packed colours; an id beyond the list takes its last colour. With at most 16 colours, eight
    /// ids at a time are looked up in two 8-entry tables by whole-pixel permutes (AVX2).
    /// </summary>
    public static void FillSegmentation(ReadOnlySpan<ushort> users, ReadOnlySpan<uint> colours, Span<uint> into)
    {
        int n = Math.Min(users.Length, into.Length);
        if (colours.Length == 0)
            return;
        int last = colours.Length - 1, i = 0;
        ref uint colour0 = ref MemoryMarshal.GetReference(colours);
        ref uint dst = ref MemoryMarshal.GetReference(into);
        ref ushort src = ref MemoryMarshal.GetReference(users);
        if (Avx2.IsSupported && colours.Length <= 16)
        {
            var table = new ColourTable16(colours);
            for (; i <= n - 16; i += 16)
            {
                var ids = Vector256.LoadUnsafe(ref src, (nuint)i);
                table.Lookup(Avx2.ConvertToVector256Int32(ids.GetLower()).AsUInt32()).StoreUnsafe(ref dst, (nuint)i);
                table.Lookup(Avx2.ConvertToVector256Int32(ids.GetUpper()).AsUInt32()).StoreUnsafe(ref dst, (nuint)(i + 8));
            }
        }
        for (; i < n; i++)
        {
            int u = Unsafe.Add(ref src, i);
            Unsafe.Add(ref dst, i) = Unsafe.Add(ref colour0, Math.Min(u, last));
        }
    }

    /// <summary>Up to 16 packed colours as two 8-entry tables (ids 0–7, 8–15) for whole-pixel permutes (AVX2).</summary>
    internal readonly struct ColourTable16
    {
        private readonly Vector256<uint> _lower, _upper, _last;

        public ColourTable16(ReadOnlySpan<uint> colours)
        {
            int last = colours.Length - 1;
            Span<uint> table = stackalloc uint[16];
            for (int id = 0; id < 16; id++)
                table[id] = colours[Math.Min(id, last)];
            _lower = Vector256.Create<uint>(table[..8]);
            _upper = Vector256.Create<uint>(table[8..]);
            _last = Vector256.Create((uint)last);
        }

        /// <summary>The colours of eight ids; an id beyond the list takes its last colour.</summary>
        public Vector256<uint> Lookup(Vector256<uint> ids)
        {
            var id = Vector256.Min(ids, _last);
            return Vector256.ConditionalSelect(Vector256.GreaterThan(id, Vector256.Create(7u)), Avx2.PermuteVar8x32(_upper, id), Avx2.PermuteVar8x32(_lower, id));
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
