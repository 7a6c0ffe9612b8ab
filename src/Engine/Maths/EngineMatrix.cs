using Num = System.Numerics;

namespace Engine.Maths;

/// <summary>
/// Matrix helpers on <see cref="Num.Matrix4x4"/> for the renderer, the physics backend and transforms.
/// The matrices follow System.Numerics: row vectors multiplied on the left (p' = p · M), translation in
/// the fourth row (M41, M42, M43), and a chain applies left to right (S · R · T scales, then rotates, then
/// moves). The axes are the scene's left-handed ones (y up, z forward); the rotation part of
/// <see cref="Rotate"/> turns a point exactly as <c>q * v</c> does.
/// </summary>
public static class EngineMatrix
{
    /// <summary>Scale, then rotation, then translation: the local-to-parent matrix of a transform.</summary>
    public static Num.Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Num.Matrix4x4.CreateScale(scale.X, scale.Y, scale.Z)
        * Rotate(rotation)
        * Num.Matrix4x4.CreateTranslation(position.X, position.Y, position.Z);

    /// <summary>The rotation matrix of <paramref name="rotation"/> (normalised first; identity for zero).</summary>
    public static Num.Matrix4x4 Rotate(Quaternion rotation) => Num.Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation));

    public static Num.Matrix4x4 Scale(Vector3 scale) => Num.Matrix4x4.CreateScale(scale.X, scale.Y, scale.Z);

    public static Num.Matrix4x4 Translate(Vector3 position) => Num.Matrix4x4.CreateTranslation(position.X, position.Y, position.Z);

    /// <summary>Transforms a point, dividing by w (for projection matrices); w of 0 leaves the point undivided.</summary>
    public static Vector3 MultiplyPoint(Num.Matrix4x4 m, Vector3 point)
    {
        Num.Vector4 r = Num.Vector4.Transform(new Num.Vector4(point.X, point.Y, point.Z, 1f), m);
        return r.W != 0f ? new Vector3(r.X / r.W, r.Y / r.W, r.Z / r.W) : new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>Transforms a point by an affine matrix (rotation, scale and translation; no divide).</summary>
    public static Vector3 MultiplyPoint3x4(Num.Matrix4x4 m, Vector3 point) => Num.Vector3.Transform(point, m);

    /// <summary>Transforms a direction (no translation).</summary>
    public static Vector3 MultiplyVector(Num.Matrix4x4 m, Vector3 vector) => Num.Vector3.TransformNormal(vector, m);

    /// <summary>The inverse, or false and <paramref name="inverse"/> all zero when the matrix is singular.</summary>
    public static bool TryInvert(Num.Matrix4x4 m, out Num.Matrix4x4 inverse)
    {
        if (Num.Matrix4x4.Invert(m, out inverse))
        {
            return true;
        }

        inverse = default;
        return false;
    }

    /// <summary>Splits an affine matrix into translation, rotation and scale; false when it has no such form.</summary>
    public static bool TryDecompose(Num.Matrix4x4 m, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        bool ok = Num.Matrix4x4.Decompose(m, out Num.Vector3 s, out Num.Quaternion r, out Num.Vector3 t);
        position = t;
        rotation = ok ? Quaternion.Normalize(r) : Quaternion.Identity;
        scale = s;
        return ok;
    }

    /// <summary>The translation row of the matrix.</summary>
    public static Vector3 GetPosition(Num.Matrix4x4 m) => new(m.M41, m.M42, m.M43);
}
