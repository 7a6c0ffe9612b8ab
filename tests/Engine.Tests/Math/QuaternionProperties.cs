/*
 * Tests Quaternion on random inputs drawn from the MathGen generators, with FsCheck running each
 * property on 200 or 300 samples and reporting a counterexample when one returns false. Some
 * properties compare with ReferenceRotation, which works in double matrices and shares no
 * quaternion arithmetic; the others check relations that must hold between Quaternion's own
 * operations. Tolerances are in degrees for angles and in length units for vectors, wide enough
 * for float rounding.
 */
using Engine;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Engine.Tests.Maths;

/// <summary>Properties of rotations against the matrix reference, over generated angles, axes and vectors.</summary>
public class QuaternionProperties
{
    [Property(MaxTest = 300)]
    public Property Euler_matches_the_reference_matrices() =>
        Prop.ForAll(Arb.From(MathGen.Euler), e =>
            ReferenceRotation.Euler(e.X, e.Y, e.Z).ErrorTo(Quaternion.Euler(e)) < 1e-3f);

    /// <summary>
    /// The rotations are compared, not the angles, because different triples can describe one
    /// rotation: (120, 0, 0) reads back as (60, 180, 180).
    /// </summary>
    [Property(MaxTest = 300)]
    public Property Euler_angles_round_trip_as_rotations() =>
        Prop.ForAll(Arb.From(MathGen.Euler), e =>
        {
            Quaternion q = Quaternion.Euler(e);
            Vector3 read = q.EulerAngles;
            bool inRange = read.X is >= 0f and < 360f && read.Y is >= 0f and < 360f && read.Z is >= 0f and < 360f;
            float error = Quaternion.Angle(q, Quaternion.Euler(read));
            return (inRange && error < 0.01f).Label($"read {read:F4}, off by {error:G4}°");
        });

    /// <summary>
    /// The allowed error grows with the vector, as float rounding does: 1e-4 up to length 1, then
    /// 1e-4 times the length. The axis generator leaves out near-zero axes, which the reference
    /// would divide by.
    /// </summary>
    [Property(MaxTest = 200)]
    public Property AngleAxis_matches_the_reference_on_any_vector() =>
        Prop.ForAll(Arb.From(Gen.Zip(MathGen.AxisAngle, MathGen.Vector(10f))), t =>
        {
            ((Vector3 axis, float angle), Vector3 v) = t;
            Vector3 expected = ReferenceRotation.AngleAxis(angle, axis) * v;
            return Vector3.Distance(expected, Quaternion.AngleAxis(angle, axis) * v) < 1e-4f * System.Math.Max(1f, v.Magnitude);
        });

    [Property(MaxTest = 200)]
    public Property Composition_applies_the_right_factor_first() =>
        Prop.ForAll(Arb.From(Gen.Zip(Gen.Zip(MathGen.AxisAngle, MathGen.AxisAngle), MathGen.Vector(10f))), t =>
        {
            (((Vector3 axisA, float angleA), (Vector3 axisB, float angleB)), Vector3 v) = t;
            Quaternion a = Quaternion.AngleAxis(angleA, axisA);
            Quaternion b = Quaternion.AngleAxis(angleB, axisB);
            // The first check below only shows that product and successive turns agree with each
            // other; this matrix product, built without quaternions, settles which factor acts
            // first.
            Vector3 reference = ReferenceRotation.AngleAxis(angleA, axisA) * ReferenceRotation.AngleAxis(angleB, axisB) * v;
            float tolerance = 1e-4f * System.Math.Max(1f, v.Magnitude);
            return Vector3.Distance((a * b) * v, a * (b * v)) < tolerance && Vector3.Distance(reference, (a * b) * v) < tolerance;
        });

    [Property(MaxTest = 200)]
    public Property Inverse_cancels_on_both_sides() =>
        Prop.ForAll(Arb.From(MathGen.Rotation), q =>
            Quaternion.Angle(q * Quaternion.Inverse(q), Quaternion.Identity) < 0.01f
            && Quaternion.Angle(Quaternion.Inverse(q) * q, Quaternion.Identity) < 0.01f);

    /// <summary>
    /// Pairs within 1° of parallel or opposite are filtered out, because their cross product is too
    /// short to give a reliable side direction.
    /// </summary>
    [Property(MaxTest = 200)]
    public Property LookRotation_axes_follow_forward_and_up() =>
        Prop.ForAll(Arb.From(Gen.Zip(MathGen.NonZeroVector(5f), MathGen.NonZeroVector(5f))
            .Where(t => Vector3.Angle(t.Item1, t.Item2) is > 1f and < 179f)), t =>
        {
            (Vector3 forward, Vector3 up) = t;
            Quaternion q = Quaternion.LookRotation(forward, up);
            Vector3 z = q * Vector3.Forward, y = q * Vector3.Up, x = q * Vector3.Right;
            // The order of the operands matters: up × forward gives right (y × z = x), and
            // swapping them would give left.
            Vector3 side = Vector3.Cross(up, forward).Normalized;
            // y need not equal up, which may lean towards forward. It must be perpendicular to
            // side, and the positive dot product rules out the upside-down solution.
            return Vector3.Distance(z, forward.Normalized) < 1e-4f
                && MathF.Abs(Vector3.Dot(y, side)) < 1e-4f
                && Vector3.Dot(y, up) > 0f
                && Vector3.Distance(x, side) < 1e-4f
                && MathF.Abs(Quaternion.Dot(q, q) - 1f) < 1e-5f;
        });

    /// <summary>
    /// Many rotations carry one direction onto another, so landing on the target is not enough. The
    /// rotation's own angle must also equal the angle between the vectors, which leaves only the
    /// shortest turn.
    /// </summary>
    [Property(MaxTest = 200)]
    public Property FromToRotation_turns_from_into_to_by_the_angle_between() =>
        Prop.ForAll(Arb.From(Gen.Zip(MathGen.NonZeroVector(5f), MathGen.NonZeroVector(5f))), t =>
        {
            (Vector3 from, Vector3 to) = t;
            Quaternion q = Quaternion.FromToRotation(from, to);
            return Vector3.Distance(q * from.Normalized, to.Normalized) < 1e-3f
                && MathF.Abs(Quaternion.Angle(Quaternion.Identity, q) - Vector3.Angle(from, to)) < 0.05f;
        });

    /// <summary>
    /// The middle must be half the angle from both ends; checking one end alone would accept a
    /// point off the arc.
    /// </summary>
    [Property(MaxTest = 200)]
    public Property Slerp_ends_on_its_end_points_and_halves_the_angle() =>
        Prop.ForAll(Arb.From(Gen.Zip(MathGen.Rotation, MathGen.Rotation)), t =>
        {
            (Quaternion a, Quaternion b) = t;
            Quaternion mid = Quaternion.Slerp(a, b, 0.5f);
            float whole = Quaternion.Angle(a, b);
            return Quaternion.Angle(Quaternion.Slerp(a, b, 0f), a) < 0.01f
                && Quaternion.Angle(Quaternion.Slerp(a, b, 1f), b) < 0.01f
                && MathF.Abs(Quaternion.Angle(a, mid) - whole / 2f) < 0.02f
                && MathF.Abs(Quaternion.Angle(mid, b) - whole / 2f) < 0.02f;
        });

    /// <summary>
    /// Steps run to 200°, beyond the largest possible gap of 180°, so arrival is covered too. With
    /// a gap of 50, a step of 30 must leave 20 and a step of 80 must leave 0. Checking what is
    /// left, not just what was moved, shows that the turn heads for the target.
    /// </summary>
    [Property(MaxTest = 200)]
    public Property RotateTowards_never_overshoots() =>
        Prop.ForAll(Arb.From(Gen.Zip(Gen.Zip(MathGen.Rotation, MathGen.Rotation), MathGen.Float(0f, 200f))), t =>
        {
            ((Quaternion a, Quaternion b), float step) = t;
            Quaternion r = Quaternion.RotateTowards(a, b, step);
            float whole = Quaternion.Angle(a, b);
            float moved = Quaternion.Angle(a, r);
            float left = Quaternion.Angle(r, b);
            return moved <= step + 0.02f && MathF.Abs(left - System.Math.Max(0f, whole - step)) < 0.02f;
        });
}
