/*
 * Checks the engine's vector arithmetic against values worked out by hand, with Vector2, Vector4
 * and System.Numerics checked where they meet Vector3. Exact comparisons use Assert.Equal, while
 * rounded results go through MathAssert.Close with a tolerance. Two tables feed theories through
 * MemberData, and one property test draws random vectors instead of fixed ones. The tests share no
 * state; inside the SmoothDamp tests the velocity is handed from call to call by ref, so their
 * steps must run in sequence.
 */
using Engine;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Engine.Tests.Maths;

public class Vector3Tests
{
    /// <summary>
    /// The three products are one cycle, Up × Forward = Right and so on; swapping the operands of
    /// any of them flips its sign. Worked out: (0,1,0) × (0,0,1) = (1·1 − 0·0, 0, 0) = (1,0,0). The
    /// negative axes are constants, so they are compared exactly.
    /// </summary>
    [Fact]
    public void Axes_and_cross_product_are_left_handed()
    {
        MathAssert.Close(Vector3.Right, Vector3.Cross(Vector3.Up, Vector3.Forward));
        MathAssert.Close(Vector3.Forward, Vector3.Cross(Vector3.Right, Vector3.Up));
        MathAssert.Close(Vector3.Up, Vector3.Cross(Vector3.Forward, Vector3.Right));
        Assert.Equal(new Vector3(-1f, 0f, 0f), Vector3.Left);
        Assert.Equal(new Vector3(0f, 0f, -1f), Vector3.Back);
        Assert.Equal(new Vector3(0f, -1f, 0f), Vector3.Down);
    }

    /// <summary>
    /// The third row gives cos = 3 / (3·√2) = 0.7071, hence 45 degrees whatever the lengths. A zero
    /// vector has no direction and must yield 0, not NaN. The last two rows are 1e-4 radians away
    /// from 0 and 180 degrees. There the cosine differs from ±1 by only 5e-9, which a float cannot
    /// hold, so an arccosine of a float cosine would return exactly 0 or 180 and miss by 0.0057.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> AngleCases => new()
    {
        { Vector3.Forward, Vector3.Right, 90f },
        { Vector3.Forward, Vector3.Back, 180f },
        { new Vector3(3f, 0f, 0f), new Vector3(1f, 1f, 0f), 45f },
        { new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f), 0f },
        { Vector3.Zero, Vector3.Up, 0f },
        { new Vector3(1f, 0f, 0f), new Vector3(1f, 1e-4f, 0f), 0.0057295777f },
        { new Vector3(1f, 0f, 0f), new Vector3(-1f, 1e-4f, 0f), 179.99427f },
    };

    [Theory]
    [MemberData(nameof(AngleCases))]
    public void Angle_is_unsigned_and_exact_near_both_ends(Vector3 a, Vector3 b, float expected)
    {
        // Both argument orders must give the same value, because the angle carries no sign.
        MathAssert.Close(expected, Vector3.Angle(a, b), 5e-5f);
        MathAssert.Close(expected, Vector3.Angle(b, a), 5e-5f);
    }

    /// <summary>
    /// The sign follows the cross product: Forward × Right is Up, which agrees with the axis and
    /// gives +90, while Forward × Left is Down and gives −90.
    /// </summary>
    [Fact]
    public void SignedAngle_is_clockwise_positive_looking_along_the_axis()
    {
        MathAssert.Close(90f, Vector3.SignedAngle(Vector3.Forward, Vector3.Right, Vector3.Up));
        MathAssert.Close(-90f, Vector3.SignedAngle(Vector3.Forward, Vector3.Left, Vector3.Up));
    }

    /// <summary>
    /// A length of 1e-6 already counts as zero, so callers get a zero vector rather than a
    /// direction made of rounding noise. NaN needs its own case because every ordering comparison
    /// with it is false, and a plain "too short" test would let it through. The 3-4-5 triangle
    /// gives 3/5 and 4/5.
    /// </summary>
    [Fact]
    public void Normalize_of_a_tiny_or_broken_vector_is_zero()
    {
        Assert.Equal(Vector3.Zero, new Vector3(1e-6f, 0f, 0f).Normalized);
        Assert.Equal(Vector3.Zero, Vector3.Normalize(Vector3.Zero));
        Assert.Equal(Vector3.Zero, new Vector3(float.NaN, 1f, 0f).Normalized);
        MathAssert.Close(new Vector3(0.6f, 0f, 0.8f), new Vector3(3f, 0f, 4f).Normalized);

        var v = new Vector3(0f, -7f, 0f);
        // The instance method changes the struct in place, so it has to be called on a variable;
        // Normalized leaves its source alone.
        v.Normalize();
        Assert.Equal(Vector3.Down, v);
    }

    /// <summary>
    /// With t = 3 or −3 the clamped form stops at b or a. The unclamped form continues along the
    /// line: a + (b − a)·2 = (4, 8, −12).
    /// </summary>
    [Fact]
    public void Lerp_limits_t_and_LerpUnclamped_extrapolates()
    {
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(2f, 4f, -6f);
        MathAssert.Close(new Vector3(1f, 2f, -3f), Vector3.Lerp(a, b, 0.5f));
        MathAssert.Close(b, Vector3.Lerp(a, b, 3f));
        MathAssert.Close(a, Vector3.Lerp(a, b, -3f));
        MathAssert.Close(new Vector3(4f, 8f, -12f), Vector3.LerpUnclamped(a, b, 2f));
    }

    /// <summary>
    /// The rows cover a step shorter than the distance, a step longer than it (which ends on the
    /// target), a start already on the target, where there is no direction to divide out, and a
    /// negative step, which moves away from the target: from z = 0 by −2 to z = −2.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> MoveCases => new()
    {
        { Vector3.Zero, new Vector3(10f, 0f, 0f), 3f, new Vector3(3f, 0f, 0f) },
        { Vector3.Zero, new Vector3(1f, 0f, 0f), 3f, new Vector3(1f, 0f, 0f) },
        { Vector3.One, Vector3.One, 3f, Vector3.One },
        { Vector3.Zero, new Vector3(0f, 0f, 10f), -2f, new Vector3(0f, 0f, -2f) },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void MoveTowards_never_passes_the_target(Vector3 from, Vector3 to, float step, Vector3 expected) =>
        MathAssert.Close(expected, Vector3.MoveTowards(from, to, step));

    [Fact]
    public void Projections_and_clamps()
    {
        var v = new Vector3(3f, 4f, 5f);
        // The axis length cancels out: dot 36 / squared length 81 · 9 = 4. The same holds for the
        // plane normal below, whose length and sign do not matter.
        MathAssert.Close(new Vector3(0f, 4f, 0f), Vector3.Project(v, new Vector3(0f, 9f, 0f)));
        MathAssert.Close(new Vector3(3f, 0f, 5f), Vector3.ProjectOnPlane(v, new Vector3(0f, -2f, 0f)));
        // A zero axis has nothing to project on, so the projection is zero and the plane
        // projection returns the vector unchanged.
        Assert.Equal(Vector3.Zero, Vector3.Project(v, Vector3.Zero));
        MathAssert.Close(v, Vector3.ProjectOnPlane(v, Vector3.Zero));
        MathAssert.Close(new Vector3(0.6f, 0.8f, 0f), Vector3.ClampMagnitude(new Vector3(3f, 4f, 0f), 1f));
        MathAssert.Close(new Vector3(0.3f, 0.4f, 0f), Vector3.ClampMagnitude(new Vector3(0.3f, 0.4f, 0f), 1f));
        // A negative limit counts as zero length instead of turning the vector round.
        Assert.Equal(Vector3.Zero, Vector3.ClampMagnitude(new Vector3(3f, 4f, 0f), -1f));
        MathAssert.Close(new Vector3(1f, 1f, 0f), Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.Up));
        MathAssert.Close(new Vector3(2f, -6f, 15f), Vector3.Scale(new Vector3(1f, 2f, 3f), new Vector3(2f, -3f, 5f)));
        Assert.Equal(new Vector3(1f, -3f, 3f), Vector3.Min(new Vector3(1f, 2f, 3f), new Vector3(2f, -3f, 5f)));
        Assert.Equal(new Vector3(2f, 2f, 5f), Vector3.Max(new Vector3(1f, 2f, 3f), new Vector3(2f, -3f, 5f)));
        MathAssert.Close(5f, Vector3.Distance(new Vector3(1f, 1f, 1f), new Vector3(4f, 5f, 1f)));
    }

    [Fact]
    public void Slerp_follows_the_great_arc_with_the_length_interpolated_linearly()
    {
        // Direction and length are blended separately: half of the 90 degree turn gives (s, 0, s),
        // and half way from length 1 to length 2 gives 1.5.
        Vector3 half = Vector3.Slerp(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 2f), 0.5f);
        float s = MathF.Sqrt(0.5f);
        MathAssert.Close(new Vector3(s, 0f, s) * 1.5f, half);

        MathAssert.Close(new Vector3(0f, 0f, 2f), Vector3.Slerp(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 2f), 7f));
        MathAssert.Close(new Vector3(1f, 0f, 0f), Vector3.Slerp(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 2f), -7f));

        // Opposite directions still turn along some great circle, at a right angle half way.
        Vector3 across = Vector3.Slerp(new Vector3(2f, 0f, 0f), new Vector3(-2f, 0f, 0f), 0.5f);
        // A straight blend of these two ends would pass through zero here, so a magnitude of 2
        // shows that the vector really turned.
        MathAssert.Close(2f, across.Magnitude);
        MathAssert.Close(90f, Vector3.Angle(across, Vector3.Right), 1e-3f);

        // A zero end degenerates to a straight line.
        MathAssert.Close(new Vector3(0f, 1.5f, 0f), Vector3.Slerp(Vector3.Zero, new Vector3(0f, 3f, 0f), 0.5f));
    }

    /// <summary>
    /// Pairs at 179 degrees or more are filtered out, since nearly opposite vectors leave the plane
    /// of the turn poorly defined. For the rest, a 90 degree pair with f = 0.25 must give a result
    /// 22.5 degrees from a.
    /// </summary>
    [Property(MaxTest = 200)]
    public Property Slerp_keeps_to_the_plane_and_splits_the_angle() =>
        Prop.ForAll(Arb.From(Gen.Zip(Gen.Zip(MathGen.NonZeroVector(5f), MathGen.NonZeroVector(5f)), MathGen.Float(0f, 1f))
            .Where(t => Vector3.Angle(t.Item1.Item1, t.Item1.Item2) < 179f)), t =>
        {
            ((Vector3 a, Vector3 b), float f) = t;
            Vector3 r = Vector3.Slerp(a, b, f);
            float whole = Vector3.Angle(a, b);
            Vector3 normal = Vector3.Cross(a, b);
            // A very small cross product yields no dependable normal, so the plane check is passed
            // over for nearly parallel or very short pairs.
            bool inPlane = normal.Magnitude < 1e-3f || MathF.Abs(Vector3.Dot(r.Normalized, normal.Normalized)) < 1e-3f;
            return inPlane
                && MathF.Abs(Vector3.Angle(a, r) - whole * f) < 0.02f
                && MathF.Abs(r.Magnitude - Mathf.Lerp(a.Magnitude, b.Magnitude, f)) < 1e-3f;
        });

    [Fact]
    public void RotateTowards_turns_by_at_most_the_angle_and_changes_length_by_at_most_the_delta()
    {
        // The two limits work independently: 30 of the 90 degrees are turned, and the length goes
        // from 1 to 1.5 on its way to 3. With limits of 10 radians and 10 units, both larger than
        // what remains, the result is the target itself.
        Vector3 r = Vector3.RotateTowards(Vector3.Forward, new Vector3(3f, 0f, 0f), 30f * Mathf.Deg2Rad, 0.5f);
        MathAssert.Close(30f, Vector3.Angle(Vector3.Forward, r), 1e-3f);
        MathAssert.Close(1.5f, r.Magnitude);
        MathAssert.Close(new Vector3(3f, 0f, 0f), Vector3.RotateTowards(Vector3.Forward, new Vector3(3f, 0f, 0f), 10f, 10f));
    }

    [Fact]
    public void SmoothDamp_settles_on_the_target_without_overshooting()
    {
        var target = new Vector3(10f, -4f, 2f);
        Vector3 current = Vector3.Zero, velocity = Vector3.Zero;
        // Starting at the largest float lets the first step pass; after that each distance is
        // compared with the one before it.
        float bestDistance = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            current = Vector3.SmoothDamp(current, target, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            float d = Vector3.Distance(current, target);
            Assert.True(d <= bestDistance + 1e-5f, "moved away from the target");
            // The path starts at the origin, so the remaining way points along the target vector
            // until the target is passed, when the dot product turns negative. The small
            // allowances absorb float rounding.
            Assert.True(Vector3.Dot(target - current, target) >= -1e-4f, "overshot");
            bestDistance = d;
        }

        MathAssert.Close(target, current, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_respects_the_speed_limit()
    {
        Vector3 velocity = Vector3.Zero;
        Vector3 current = Vector3.Zero;
        for (int i = 0; i < 30; i++)
        {
            // The target is 100 units off, so the limit governs: 2 units a second over 0.1 s
            // allows 0.2 units per call.
            Vector3 next = Vector3.SmoothDamp(current, new Vector3(100f, 0f, 0f), ref velocity, 0.1f, 2f, 0.1f);
            Assert.True(Vector3.Distance(current, next) <= 2f * 0.1f + 1e-4f);
            current = next;
        }
    }

    [Fact]
    public void Equality_operator_is_approximate_and_Equals_is_exact()
    {
        var a = new Vector3(1f, 2f, 3f);
        // 1e-6 is several float steps above 1, so x really differs and Equals sees it, while the
        // operator tolerates it. A difference of 0.001 is beyond that tolerance. Only the exact
        // equality is tied to the hash code here.
        var b = new Vector3(1f + 1e-6f, 2f, 3f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != new Vector3(1.001f, 2f, 3f));
        Assert.Equal(a.GetHashCode(), new Vector3(1f, 2f, 3f).GetHashCode());
    }

    [Fact]
    public void Indexer_reaches_the_components_and_rejects_others()
    {
        var v = new Vector3(1f, 2f, 3f);
        v[1] = 5f;
        Assert.Equal(5f, v.Y);
        Assert.Equal(3f, v[2]);
        // The first index past the end must throw for each size: 3 for three components, 4 for
        // four.
        Assert.Throws<ArgumentOutOfRangeException>(() => v[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Vector4()[4]);
    }

    [Fact]
    public void Conversions_between_sizes_and_to_System_Numerics()
    {
        // The assignments themselves are the test, as they compile only while the conversions are
        // implicit. Narrowing drops z, and widening fills the new component with 0.
        Vector2 flat = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector2(1f, 2f), flat);
        Vector3 raised = new Vector2(4f, 5f);
        Assert.Equal(new Vector3(4f, 5f, 0f), raised);
        Vector4 wide = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), wide);

        System.Numerics.Vector3 n = new Vector3(1f, 2f, 3f);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), n);
        Assert.Equal(new Vector3(1f, 2f, 3f), Vector3.FromNumerics(n));
    }

    [Fact]
    public void Vector2_angles_and_helpers()
    {
        MathAssert.Close(90f, Vector2.Angle(Vector2.Right, new Vector2(0f, 3f)));
        // Turning from Right to Down is negative here, and Perpendicular turns Right into Up, a
        // quarter turn the opposite way.
        MathAssert.Close(-90f, Vector2.SignedAngle(Vector2.Right, Vector2.Down));
        MathAssert.Close(0f, Vector2.Angle(Vector2.Zero, Vector2.Up));
        Assert.Equal(Vector2.Up, Vector2.Perpendicular(Vector2.Right));
        Assert.Equal(Vector2.Zero, new Vector2(1e-7f, 0f).Normalized);
        Assert.Equal(new Vector2(1f, 0f), Vector2.MoveTowards(Vector2.Zero, new Vector2(5f, 0f), 1f));
        Assert.Equal(new Vector2(6f, 8f), new Vector2(2f, 4f) * new Vector2(3f, 2f));
    }
}
