/*
 * Gives tests a skeleton joint as a numeric vector and the angle between two vectors.
 */
using corvix;

namespace Corvix.Tests;

internal static class Geometry
{
    public static System.Numerics.Vector3 P(this Skeleton? s, JointType j)
    {
        var r = (s ?? throw new InvalidOperationException("no skeleton")).GetJoint(j).Real;
        return new System.Numerics.Vector3(r.X, r.Y, r.Z);
    }

    public static double AngleDeg(System.Numerics.Vector3 a, System.Numerics.Vector3 b)
    {
        var c = System.Numerics.Vector3.Dot(a, b) / (a.Length() * b.Length());
        // Rounding can push the cosine just past 1, where Acos would return NaN.
        return Math.Acos(Math.Clamp(c, -1f, 1f)) * 180.0 / Math.PI;
    }
}
