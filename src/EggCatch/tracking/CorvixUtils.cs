using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using corvix;
using Engine;
using Quaternion = Engine.Quaternion;
using Vector3 = Engine.Vector3;

namespace EggCatch;

/// <summary>
/// Conversions from middleware records to engine values: joint positions (unscaled millimetres) and orientations,
/// the left/right swap of a mirrored depth image, and frames to textures. Its tables are built on first use.
/// </summary>
public static class CorvixUtils
{
    private static readonly Color32 transparentColor = new(0, 0, 0, 0);

    private static readonly Color32[] defaultColors =
    [
        new(255, 0, 0, 255),
        new(0, 255, 0, 255),
        new(0, 0, 255, 255),
        new(255, 0, 255, 255),
        new(255, 235, 4, 255),
        new(0, 255, 255, 255),
        new(127, 127, 127, 255),
    ];

    private static readonly Dictionary<JointType, HumanBodyBones> corvixToEngine = new()
    {
        [JointType.Head] = HumanBodyBones.Head,
        [JointType.Neck] = HumanBodyBones.Neck,
        [JointType.LeftCollar] = HumanBodyBones.LeftShoulder,
        [JointType.RightCollar] = HumanBodyBones.RightShoulder,
        [JointType.Torso] = HumanBodyBones.Hips,
        [JointType.Waist] = HumanBodyBones.Hips,
        [JointType.LeftShoulder] = HumanBodyBones.LeftUpperArm,
        [JointType.LeftElbow] = HumanBodyBones.LeftLowerArm,
        [JointType.LeftWrist] = HumanBodyBones.LeftHand,
        [JointType.LeftHand] = HumanBodyBones.LeftMiddleProximal,
        [JointType.LeftFingertip] = HumanBodyBones.LeftMiddleDistal,
        [JointType.RightShoulder] = HumanBodyBones.RightUpperArm,
        [JointType.RightElbow] = HumanBodyBones.RightLowerArm,
        [JointType.RightWrist] = HumanBodyBones.RightHand,
        [JointType.RightHand] = HumanBodyBones.RightMiddleProximal,
        [JointType.RightFingertip] = HumanBodyBones.RightMiddleDistal,
        [JointType.LeftHip] = HumanBodyBones.LeftUpperLeg,
        [JointType.LeftKnee] = HumanBodyBones.LeftLowerLeg,
        [JointType.LeftAnkle] = HumanBodyBones.LeftFoot,
        [JointType.LeftFoot] = HumanBodyBones.LeftToes,
        [JointType.RightHip] = HumanBodyBones.RightUpperLeg,
        [JointType.RightKnee] = HumanBodyBones.RightLowerLeg,
        [JointType.RightAnkle] = HumanBodyBones.RightFoot,
        [JointType.RightFoot] = HumanBodyBones.RightToes,
    };

    private static readonly Dictionary<JointType, JointType> mirroredJoints = BuildMirrorTable();

    /// <summary>The user colours by index (index 0 is never used for a user).</summary>
    public static ReadOnlySpan<Color32> DefaultColors => defaultColors;

    public static Color32 TransparentColor => transparentColor;

    private static Dictionary<JointType, JointType> BuildMirrorTable()
    {
        var table = new Dictionary<JointType, JointType>();
        void Pair(JointType a, JointType b)
        {
            table[a] = b;
            table[b] = a;
        }
        Pair(JointType.LeftShoulder, JointType.RightShoulder);
        Pair(JointType.LeftElbow, JointType.RightElbow);
        Pair(JointType.LeftWrist, JointType.RightWrist);
        Pair(JointType.LeftFingertip, JointType.RightFingertip);
        Pair(JointType.LeftHip, JointType.RightHip);
        Pair(JointType.LeftKnee, JointType.RightKnee);
        Pair(JointType.LeftAnkle, JointType.RightAnkle);
        return table;
    }

    /// <summary>The joint's position, unscaled: millimetres (multiply by 0.001 for metres).</summary>
    public static Vector3 ToVector3(Joint joint) => new(joint.Real.X, joint.Real.Y, joint.Real.Z);

    public static Vector3 ToVector3(corvix.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>The joint's rotation: its forward axis (third column) with its up axis (second column).</summary>
    public static Quaternion ToQuaternion(Joint joint)
    {
        var m = joint.Orient.Matrix;
        var forward = new Vector3(m[2], m[5], m[8]);
        var up = new Vector3(m[1], m[4], m[7]);
        return Quaternion.LookRotation(forward, up);
    }

    /// <summary>The joint's rotation as a mirrored view shows it; identity when the forward axis is (nearly) zero.</summary>
    public static Quaternion ToQuaternionMirrored(Joint joint)
    {
        var m = joint.Orient.Matrix;
        var forward = new Vector3(m[2], -m[5], m[8]);
        var up = new Vector3(-m[1], m[4], -m[7]);
        if (forward.Magnitude < 0.01f)
            return Quaternion.Identity;
        return Quaternion.LookRotation(forward, up);
    }

    /// <summary>The partner joint when the depth image is mirrored and the joint has one; otherwise the joint itself.</summary>
    public static JointType TryGetMirrored(JointType joint)
    {
        var sensor = CorvixManager.DepthSensor;
        if (sensor is not null && sensor.IsMirror() && mirroredJoints.TryGetValue(joint, out var partner))
            return partner;
        return joint;
    }

    /// <summary>The humanoid bone of a joint; a joint without one (<see cref="JointType.None"/>) throws.</summary>
    public static HumanBodyBones ToEngineBones(JointType joint) =>
        corvixToEngine.TryGetValue(joint, out var bone)
            ? bone
            : throw new KeyNotFoundException($"The joint {joint} has no humanoid bone.");

    /// <summary>The whole joint-to-bone table.</summary>
    public static IReadOnlyDictionary<JointType, HumanBodyBones> JointToBone => corvixToEngine;

    /// <summary>The colour image as a new RGB texture (rows as the frame holds them).</summary>
    public static Texture2D ToTexture2D(ColorFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var texture = NewTexture(frame.Cols, frame.Rows, TextureFormat.RGB24);
        SwapFirstAndThird(frame.Data, texture.GetPixelData<byte>());
        return Finish(texture);
    }

    /// <summary>
    /// The user segmentation as a new ARGB texture: nobody is transparent, user id k takes the colour at index k of
    /// the list (the default colours when the list is empty). Ids at or beyond the end of the list go round the
    /// user entries again (1, 2, … n − 1, 1, 2 …), so every user stays visible; a list of one colour paints every
    /// user with it.
    /// </summary>
    public static Texture2D ToTexture2D(UserFrame frame, Color32[]? customListColors)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var colors = customListColors is { Length: > 0 } ? customListColors : defaultColors;
        var texture = NewTexture(frame.Cols, frame.Rows, TextureFormat.ARGB32);
        UserColors(frame.Pixels, colors, texture.GetPixelData<uint>());
        return Finish(texture);
    }

    /// <summary>Index in a colour list of <paramref name="count"/> entries for user <paramref name="id"/> (≥ 1).</summary>
    public static int UserColorIndex(int id, int count)
    {
        if (id < count)
            return id;
        return count <= 1 ? 0 : 1 + (id - 1) % (count - 1);
    }

    /// <summary>
    /// The depth image as a new grey RGB texture in bands: grey = low 8 bits of (depth ÷ divisor), with
    /// divisor = 256 − ⌊contrast × 255⌋ (contrast 0 to 1 gives 256 down to 1). A contrast that would make the
    /// divisor 0 or negative gives divisor 1 (the finest bands); a NaN contrast counts as 0.
    /// </summary>
    public static Texture2D ToTexture2D(DepthFrame frame, float contrast)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var texture = NewTexture(frame.Cols, frame.Rows, TextureFormat.RGB24);
        DepthGreys(frame.Pixels, DepthDivisor(contrast), texture.GetPixelData<byte>());
        return Finish(texture);
    }

    /// <summary>256 − ⌊contrast × 255⌋, kept within 1 to 65536 (depths are 16-bit, so a larger one gives all 0).</summary>
    public static int DepthDivisor(float contrast)
    {
        double c = double.IsNaN(contrast) ? 0.0 : Math.Clamp((double)contrast, -1e6, 1e6);
        long divisor = 256 - (long)Math.Truncate(c * 255.0);
        return (int)Math.Clamp(divisor, 1, 65536);
    }

    /// <summary>The tables never change once built and the conversions keep nothing between calls.</summary>
    internal static void ResetStatics()
    {
    }

    // Every byte is written by the conversion, so the texture's memory (often a dropped one's) is not cleared first.
    private static Texture2D NewTexture(int width, int height, TextureFormat format) =>
        new(width, height, format, TextureCreationFlags.DontInitializePixels);

    private static Texture2D Finish(Texture2D texture)
    {
        texture.Apply();
        Resources.UnloadUnusedAssets();
        return texture;
    }

    // ------------------------------------------------------------------ pixel loops
    // Each has a vector path for 16 pixels at a time and a plain path for what is left (and for machines without
    // vector instructions); both give the same bytes.

    /// <summary>Three-byte pixels with their first and third byte swapped (blue, green, red → red, green, blue).</summary>
    internal static void SwapFirstAndThird(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        int n = source.Length - source.Length % 3;
        if (destination.Length < n)
            throw new ArgumentException("The destination is smaller than the source.", nameof(destination));
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // Five pixels per 16-byte block; the block's last byte (the next pixel's first) is rewritten by the
            // next block, so blocks step by 15 bytes.
            var swap = Vector128.Create((byte)2, 1, 0, 5, 4, 3, 8, 7, 6, 11, 10, 9, 14, 13, 12, 15);
            ref byte src = ref MemoryMarshal.GetReference(source);
            ref byte dst = ref MemoryMarshal.GetReference(destination);
            for (; i <= n - 16; i += 15)
                Vector128.Shuffle(Vector128.LoadUnsafe(ref src, (nuint)i), swap).StoreUnsafe(ref dst, (nuint)i);
        }
        for (; i < n; i += 3)
        {
            byte first = source[i];
            destination[i] = source[i + 2];
            destination[i + 1] = source[i + 1];
            destination[i + 2] = first;
        }
    }

    /// <summary>
    /// The grey of each depth, low 8 bits of depth ÷ divisor, written three times (R, G, B). The division is by a
    /// multiply and shifts, exact for every 16-bit depth and every divisor from 1 to 65536 (see
    /// <see cref="DivisionSteps"/>).
    /// </summary>
    internal static void DepthGreys(ReadOnlySpan<ushort> depth, int divisor, Span<byte> rgb)
    {
        if (rgb.Length < depth.Length * 3)
            throw new ArgumentException("The destination is smaller than three bytes per depth.", nameof(rgb));
        var steps = DivisionSteps(divisor);
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var first = Vector128.Create((byte)0, 0, 0, 1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4, 5);
            var second = Vector128.Create((byte)5, 5, 6, 6, 6, 7, 7, 7, 8, 8, 8, 9, 9, 9, 10, 10);
            var third = Vector128.Create((byte)10, 11, 11, 11, 12, 12, 12, 13, 13, 13, 14, 14, 14, 15, 15, 15);
            var magic = Vector128.Create((ushort)steps.Magic);
            ref ushort src = ref MemoryMarshal.GetReference(depth);
            ref byte dst = ref MemoryMarshal.GetReference(rgb);
            for (; i <= depth.Length - 16; i += 16)
            {
                var low = Vector128.LoadUnsafe(ref src, (nuint)i);
                var high = Vector128.LoadUnsafe(ref src, (nuint)(i + 8));
                Vector128<ushort> qLow, qHigh;
                if (steps.Short)
                {
                    qLow = MultiplyHigh(low, magic) >> steps.Shift2;
                    qHigh = MultiplyHigh(high, magic) >> steps.Shift2;
                }
                else
                {
                    var tLow = MultiplyHigh(low, magic);
                    var tHigh = MultiplyHigh(high, magic);
                    qLow = (tLow + ((low - tLow) >> steps.Shift1)) >> steps.Shift2;
                    qHigh = (tHigh + ((high - tHigh) >> steps.Shift1)) >> steps.Shift2;
                }
                var greys = Vector128.Narrow(qLow, qHigh); // keeps the low 8 bits
                nuint o = (nuint)(i * 3);
                Vector128.Shuffle(greys, first).StoreUnsafe(ref dst, o);
                Vector128.Shuffle(greys, second).StoreUnsafe(ref dst, o + 16);
                Vector128.Shuffle(greys, third).StoreUnsafe(ref dst, o + 32);
            }
        }
        for (; i < depth.Length; i++)
        {
            uint d = depth[i];
            uint t = (d * steps.Magic) >> 16;
            byte g = (byte)(steps.Short ? t >> steps.Shift2 : (t + ((d - t) >> steps.Shift1)) >> steps.Shift2);
            int o = i * 3;
            rgb[o] = g;
            rgb[o + 1] = g;
            rgb[o + 2] = g;
        }
    }

    /// <summary>
    /// Division of 16-bit numbers by <paramref name="divisor"/> as a 16-bit multiply and shifts, t = (d × m) ≫ 16.
    /// The short form, q = t ≫ s2, serves the divisors with a 16-bit m = ⌈2^(16+s) ÷ divisor⌉ whose excess
    /// e = m × divisor − 2^(16+s) keeps 65535 × e below 2^(16+s) (then the error never reaches the next
    /// integer). The others take Granlund and Montgomery's long form, q = (t + ((d − t) ≫ s1)) ≫ s2.
    /// </summary>
    internal static (uint Magic, bool Short, int Shift1, int Shift2) DivisionSteps(int divisor)
    {
        if (divisor is < 1 or > 65536)
            throw new ArgumentOutOfRangeException(nameof(divisor), divisor, "The divisor must be 1 to 65536.");
        for (int shift = 0; shift <= 16; shift++)
        {
            long power = 1L << (16 + shift);
            long m = (power + divisor - 1) / divisor;
            if (m <= ushort.MaxValue && 65535 * (m * divisor - power) < power)
                return ((uint)m, true, 0, shift);
        }
        int l = divisor == 1 ? 0 : 32 - BitOperations.LeadingZeroCount((uint)(divisor - 1)); // ⌈log2 divisor⌉
        uint magic = (uint)((65536L * ((1L << l) - divisor)) / divisor + 1);
        return (magic, false, Math.Min(l, 1), Math.Max(l - 1, 0));
    }

    private static Vector128<ushort> MultiplyHigh(Vector128<ushort> d, Vector128<ushort> m)
    {
        if (Sse2.IsSupported)
            return Sse2.MultiplyHigh(d, m);
        var (lower, upper) = Vector128.Widen(d);
        var (m32, _) = Vector128.Widen(m);
        return Vector128.Narrow((lower * m32) >> 16, (upper * m32) >> 16);
    }

    /// <summary>
    /// Each user id as a whole ARGB pixel (bytes A, R, G, B in memory): id 0 transparent, id k the colour at
    /// <see cref="UserColorIndex"/>(k) of the list.
    /// </summary>
    internal static void UserColors(ReadOnlySpan<ushort> ids, ReadOnlySpan<Color32> colors, Span<uint> argb)
    {
        if (argb.Length < ids.Length)
            throw new ArgumentException("The destination is smaller than the user frame.", nameof(argb));
        // Packed pixels of the ids below 256; rarer larger ids are looked up one by one.
        Span<uint> packed = stackalloc uint[256];
        packed[0] = Pack(transparentColor);
        for (int id = 1; id < packed.Length; id++)
            packed[id] = Pack(colors[UserColorIndex(id, colors.Length)]);
        int i = 0;
        if (Ssse3.IsSupported)
        {
            // The channels of ids 0 to 15 as four 16-entry tables: blocks of 16 pixels whose ids are all below
            // 16 (nearly all of them) are looked up by byte shuffles and interleaved to A, R, G, B.
            Span<byte> channels = stackalloc byte[64];
            for (int id = 0; id < 16; id++)
            {
                uint p = packed[id];
                channels[id] = (byte)p;
                channels[16 + id] = (byte)(p >> 8);
                channels[32 + id] = (byte)(p >> 16);
                channels[48 + id] = (byte)(p >> 24);
            }
            var a = Vector128.Create<byte>(channels[..16]);
            var r = Vector128.Create<byte>(channels[16..32]);
            var g = Vector128.Create<byte>(channels[32..48]);
            var b = Vector128.Create<byte>(channels[48..]);
            var limit = Vector128.Create((ushort)16);
            ref ushort src = ref MemoryMarshal.GetReference(ids);
            ref uint dst = ref MemoryMarshal.GetReference(argb);
            for (; i <= ids.Length - 16; i += 16)
            {
                var low = Vector128.LoadUnsafe(ref src, (nuint)i);
                var high = Vector128.LoadUnsafe(ref src, (nuint)(i + 8));
                if (!Vector128.LessThanAll(Vector128.Max(low, high), limit))
                {
                    for (int k = i; k < i + 16; k++)
                        argb[k] = PackedColor(ids[k], packed, colors);
                    continue;
                }
                var index = Vector128.Narrow(low, high);
                var alpha = Ssse3.Shuffle(a, index);
                var red = Ssse3.Shuffle(r, index);
                var green = Ssse3.Shuffle(g, index);
                var blue = Ssse3.Shuffle(b, index);
                var arLow = Sse2.UnpackLow(alpha, red).AsUInt16();
                var arHigh = Sse2.UnpackHigh(alpha, red).AsUInt16();
                var gbLow = Sse2.UnpackLow(green, blue).AsUInt16();
                var gbHigh = Sse2.UnpackHigh(green, blue).AsUInt16();
                nuint o = (nuint)i;
                Sse2.UnpackLow(arLow, gbLow).AsUInt32().StoreUnsafe(ref dst, o);
                Sse2.UnpackHigh(arLow, gbLow).AsUInt32().StoreUnsafe(ref dst, o + 4);
                Sse2.UnpackLow(arHigh, gbHigh).AsUInt32().StoreUnsafe(ref dst, o + 8);
                Sse2.UnpackHigh(arHigh, gbHigh).AsUInt32().StoreUnsafe(ref dst, o + 12);
            }
        }
        for (; i < ids.Length; i++)
            argb[i] = PackedColor(ids[i], packed, colors);
    }

    private static uint PackedColor(int id, ReadOnlySpan<uint> packed, ReadOnlySpan<Color32> colors) =>
        id < packed.Length ? packed[id] : Pack(colors[UserColorIndex(id, colors.Length)]);

    /// <summary>The colour as a 32-bit pixel whose bytes in memory are A, R, G, B.</summary>
    private static uint Pack(Color32 c) => BitConverter.IsLittleEndian
        ? (uint)(c.A | c.R << 8 | c.G << 16 | c.B << 24)
        : (uint)(c.A << 24 | c.R << 16 | c.G << 8 | c.B);
}
