/*
 * Models a body as thick line segments between joints and finds where a ray first meets one.
 * Intersect tries the endless cylinder around the segment, then hands hits beyond an end, rays
 * along the axis and zero-length segments to Sphere. Bones and Part are parallel tables, so an
 * entry added, removed or moved in one needs the same change in the other.
 */
namespace corvix.body;

using System.Numerics;
using Vector3 = System.Numerics.Vector3;

/// <summary>The capsules (bone, radius in mm) that stand for a body's flesh in the images and the occlusion test.</summary>
public static class BodyCapsules
{
    /// <summary>
    /// Head paired with itself has no length, so Intersect treats it as a sphere of radius 105.
    /// </summary>
    public static readonly (JointType A, JointType B, float Radius)[] Bones =
    [
        (JointType.Head, JointType.Head, 105f),
        (JointType.Neck, JointType.Torso, 80f),
        (JointType.Torso, JointType.Waist, 135f),
        (JointType.LeftShoulder, JointType.RightShoulder, 70f),
        (JointType.Torso, JointType.LeftShoulder, 70f),
        (JointType.Torso, JointType.RightShoulder, 70f),
        (JointType.LeftHip, JointType.RightHip, 95f),
        (JointType.LeftShoulder, JointType.LeftElbow, 50f),
        (JointType.LeftElbow, JointType.LeftWrist, 40f),
        (JointType.LeftWrist, JointType.LeftHand, 40f),
        (JointType.RightShoulder, JointType.RightElbow, 50f),
        (JointType.RightElbow, JointType.RightWrist, 40f),
        (JointType.RightWrist, JointType.RightHand, 40f),
        (JointType.LeftHip, JointType.LeftKnee, 75f),
        (JointType.LeftKnee, JointType.LeftAnkle, 55f),
        (JointType.LeftAnkle, JointType.LeftFoot, 45f),
        (JointType.RightHip, JointType.RightKnee, 75f),
        (JointType.RightKnee, JointType.RightAnkle, 55f),
        (JointType.RightAnkle, JointType.RightFoot, 45f),
    ];

    /// <summary>Body part of each capsule, for colouring: 0 skin, 1 shirt, 2 trousers, 3 shoes.</summary>
    public static readonly byte[] Part = [0, 1, 1, 1, 1, 1, 2, 1, 0, 0, 1, 0, 0, 2, 2, 3, 2, 2, 3];

    /// <summary>
    /// Distance along the ray o + t·d (d not necessarily unit) to the first hit of the capsule a–b of radius r,
    /// or −1 when it misses.
    /// </summary>
    public static float Intersect(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r)
    {
        var ba = b - a;
        var oa = o - a;
        var baba = Vector3.Dot(ba, ba);
        var dd = Vector3.Dot(d, d);
        if (baba > 1e-6f)
        {
            var bard = Vector3.Dot(ba, d);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(d, oa);
            var oaoa = Vector3.Dot(oa, oa);
            var qa = baba * dd - bard * bard;
            var qb = baba * rdoa - baoa * bard;
            var qc = baba * oaoa - baoa * baoa - r * r * baba;
            var h = qb * qb - qa * qc;
            // The end spheres lie inside the endless cylinder, so a ray that misses it misses them
            // too.
            if (h < 0f)
                return -1f;
            // qa nears zero as the ray turns parallel to the axis; dividing by it would then be
            // meaningless, so only the ends are tested.
            if (qa > 1e-9f)
            {
                var t = (-qb - MathF.Sqrt(h)) / qa;
                // Position along the axis scaled by baba: 0 is at a, baba at b.
                var y = baoa + t * bard;
                if (y > 0f && y < baba)
                    return t;
                var oc = y <= 0f ? oa : o - b;
                return Sphere(oc, d, dd, r);
            }
            return MinPositive(Sphere(oa, d, dd, r), Sphere(o - b, d, dd, r));
        }
        return Sphere(oa, d, dd, r);
    }

    private static float MinPositive(float x, float y) => x < 0 ? y : y < 0 ? x : Math.Min(x, y);

    private static float Sphere(Vector3 oc, Vector3 d, float dd, float r)
    {
        var b = Vector3.Dot(oc, d);
        var c = Vector3.Dot(oc, oc) - r * r;
        var h = b * b - dd * c;
        if (h < 0f)
            return -1f;
        // The nearer root, in multiples of d: with oc (0,0,-1000), d (0,0,2) and r 105, h is 44100
        // and t is (2000 - 210) / 4 = 447.5, a depth of 895. An origin inside the sphere gives a
        // negative root, hence -1.
        var t = (-b - MathF.Sqrt(h)) / dd;
        return t > 0f ? t : -1f;
    }
}
