using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine.Animation;
using Engine.Maths;
using Engine.Rendering;
using corvix;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tracking;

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

    // One run of textures per conversion: each new picture is a new texture object, and the one it replaces, when
    // nothing in the scene holds it, is unloaded and lends it its pixel memory and GPU copy. Every byte is written
    // by the conversion, so that memory is not cleared first.
    private static readonly TextureStream colorTextures = new();
    private static readonly TextureStream userTextures = new();
    private static readonly TextureStream depthTextures = new();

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
        var texture = colorTextures.Next(frame.Cols, frame.Rows, TextureFormat.RGB24);
        FramePixels.SwapFirstAndThird(frame.Data, texture.GetPixelData<byte>(), FramePixels.Best);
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
        var texture = userTextures.Next(frame.Cols, frame.Rows, TextureFormat.ARGB32);
        FramePixels.UserColors(frame.Pixels, colors, texture.GetPixelData<uint>(), FramePixels.Best);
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
        var texture = depthTextures.Next(frame.Cols, frame.Rows, TextureFormat.RGB24);
        FramePixels.DepthGreys(frame.Pixels, DepthDivisor(contrast), texture.GetPixelData<byte>(), FramePixels.Best);
        return Finish(texture);
    }

    /// <summary>256 − ⌊contrast × 255⌋, kept within 1 to 65536 (depths are 16-bit, so a larger one gives all 0).</summary>
    public static int DepthDivisor(float contrast)
    {
        double c = double.IsNaN(contrast) ? 0.0 : Math.Clamp((double)contrast, -1e6, 1e6);
        long divisor = 256 - (long)Math.Truncate(c * 255.0);
        return (int)Math.Clamp(divisor, 1, 65536);
    }

    /// <summary>The tables never change once built; the texture runs forget their textures.</summary>
    internal static void ResetStatics()
    {
        colorTextures.Reset();
        userTextures.Reset();
        depthTextures.Reset();
    }

    private static Texture2D Finish(Texture2D texture)
    {
        texture.Apply();
        Resources.UnloadUnusedAssets();
        return texture;
    }
}
