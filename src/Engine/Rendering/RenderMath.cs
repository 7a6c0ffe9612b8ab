using Engine.Maths;
using Num = System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Matrix helpers shared by the renderers and the backend. The scene is left-handed; the GPU side is
/// right-handed, so the backend mirrors z at the boundary with S = diag(1, 1, −1, 1): an object's matrix
/// becomes M·S (its left-handed mesh data, then the mirror), a camera's pose S·C·S.
/// </summary>
internal static class RenderMath
{
    public static readonly Num.Matrix4x4 Mirror = Num.Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Num.Matrix4x4 Mirrored(in Num.Matrix4x4 m) => Mirror * m * Mirror;

    public static Num.Vector3 MirroredPoint(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Num.Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Num.Matrix4x4.CreateScale(scale.X, scale.Y, scale.Z)
        * Num.Matrix4x4.CreateFromQuaternion(new Num.Quaternion(rotation.X, rotation.Y, rotation.Z, rotation.W))
        * Num.Matrix4x4.CreateTranslation(position.X, position.Y, position.Z);

    /// <summary>The view matrix of a camera pose, for the mirrored (right-handed) scene.</summary>
    public static Num.Matrix4x4 MirroredView(Vector3 position, Quaternion rotation)
    {
        var world = Mirrored(TRS(position, rotation, Vector3.One));
        Num.Matrix4x4.Invert(world, out var view);
        return view;
    }

    public static Vector3 TransformPoint(in Num.Matrix4x4 m, Vector3 p)
    {
        var r = Num.Vector3.Transform(new Num.Vector3(p.X, p.Y, p.Z), m);
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>The world box around a local box under a matrix.</summary>
    public static Bounds TransformBounds(Bounds local, in Num.Matrix4x4 m)
    {
        var c = TransformPoint(m, local.Center);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    /// <summary>
    /// Whether <paramref name="m"/> takes every point onto one line or point (its 3 × 3 part of rank one or less, as
    /// a scale of zero on two axes gives), so that no triangle drawn through it covers any area.
    /// </summary>
    public static bool CollapsesArea(in Num.Matrix4x4 m)
    {
        var x = new Num.Vector3(m.M11, m.M12, m.M13);
        var y = new Num.Vector3(m.M21, m.M22, m.M23);
        var z = new Num.Vector3(m.M31, m.M32, m.M33);
        return Num.Vector3.Cross(x, y) == Num.Vector3.Zero && Num.Vector3.Cross(y, z) == Num.Vector3.Zero && Num.Vector3.Cross(z, x) == Num.Vector3.Zero;
    }
}
