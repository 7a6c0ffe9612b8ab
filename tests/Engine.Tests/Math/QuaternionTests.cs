/*
 * Pins down the conventions of Quaternion with hand-worked cases: the sense of a positive turn,
 * the order of Euler angles and products, and the results for degenerate input. The theories take
 * their rows from the static table above them, and the facts cover single operations. Rotations
 * are mostly compared through MathAssert.SameRotation, which looks at the turned axes, because q
 * and −q are the same rotation with different components. Assert.Equal is kept for results that
 * must match exactly, such as the identity returned for zero input.
 */
using Engine;

namespace Engine.Tests.Maths;

public class QuaternionTests
{
    /// <summary>
    /// The columns are a label, the rotation, a vector and its expected image. The Euler rows with
    /// two angles fix the order z, x, y. For (90, 0, 90), z turns right into up and x then turns up
    /// into forward; for (90, 90, 0), x turns up into forward and y then turns forward into right.
    /// In the opposite orders the results would differ.
    /// </summary>
    public static TheoryData<string, Quaternion, Vector3, Vector3> AxisFacts => new()
    {
        { "+90 about y turns forward into right", Quaternion.AngleAxis(90f, Vector3.Up), Vector3.Forward, Vector3.Right },
        { "+90 about x turns forward into down", Quaternion.AngleAxis(90f, Vector3.Right), Vector3.Forward, Vector3.Down },
        { "+90 about z turns right into up", Quaternion.AngleAxis(90f, Vector3.Forward), Vector3.Right, Vector3.Up },
        { "-90 about y turns forward into left", Quaternion.AngleAxis(-90f, Vector3.Up), Vector3.Forward, Vector3.Left },
        { "Euler y 90 equals the y axis turn", Quaternion.Euler(0f, 90f, 0f), Vector3.Forward, Vector3.Right },
        { "Euler x 90 equals the x axis turn", Quaternion.Euler(90f, 0f, 0f), Vector3.Forward, Vector3.Down },
        { "Euler z 90 equals the z axis turn", Quaternion.Euler(0f, 0f, 90f), Vector3.Right, Vector3.Up },
        { "z applies before x: right goes up then stays", Quaternion.Euler(90f, 0f, 90f), Vector3.Right, Vector3.Forward },
        { "x applies before y: forward goes down and stays down", Quaternion.Euler(90f, 90f, 0f), Vector3.Forward, Vector3.Down },
        { "x applies before y: up goes forward, then right", Quaternion.Euler(90f, 90f, 0f), Vector3.Up, Vector3.Right },
        { "an unnormalised axis is normalised", Quaternion.AngleAxis(90f, new Vector3(0f, 5f, 0f)), Vector3.Forward, Vector3.Right },
        { "a zero axis is identity", Quaternion.AngleAxis(90f, Vector3.Zero), Vector3.Forward, Vector3.Forward },
        { "180 about y flips forward", Quaternion.AngleAxis(180f, Vector3.Up), Vector3.Forward, Vector3.Back },
    };

    [Theory]
    [MemberData(nameof(AxisFacts))]
    public void Rotations_turn_the_axes_the_left_handed_way(string fact, Quaternion q, Vector3 input, Vector3 expected)
    {
        // The label takes no part in the maths; it tells the rows apart in the test results.
        Assert.False(string.IsNullOrEmpty(fact));
        MathAssert.Close(expected, q * input);
        MathAssert.Unit(q);
    }

    /// <summary>
    /// The same two quarter turns are multiplied in both orders, and the different results show
    /// which operand acts first.
    /// </summary>
    [Fact]
    public void Product_applies_the_right_operand_first()
    {
        Quaternion yaw = Quaternion.AngleAxis(90f, Vector3.Up);
        Quaternion pitch = Quaternion.AngleAxis(90f, Vector3.Right);

        // Pitch first: forward goes down, and yaw leaves down alone.
        MathAssert.Close(Vector3.Down, yaw * pitch * Vector3.Forward);

        // Yaw first: forward goes right, and pitch about x leaves right alone.
        MathAssert.Close(Vector3.Right, pitch * yaw * Vector3.Forward);
    }

    /// <summary>
    /// The first column goes into Euler and the second is what EulerAngles must return. Negative
    /// angles and whole extra turns come back wrapped: −30 reads 330, and 370 reads 10.
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerReadBack => new()
    {
        { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 0f) },
        { new Vector3(30f, 45f, 60f), new Vector3(30f, 45f, 60f) },
        { new Vector3(-30f, -45f, -60f), new Vector3(330f, 315f, 300f) },
        { new Vector3(10f, 370f, 720f), new Vector3(10f, 10f, 0f) },
        { new Vector3(0f, 180f, 0f), new Vector3(0f, 180f, 0f) },
        { new Vector3(89f, 20f, 30f), new Vector3(89f, 20f, 30f) },

        // Beyond ±90 the x angle comes back in −90…90 with y and z turned half round.
        { new Vector3(120f, 0f, 0f), new Vector3(60f, 180f, 180f) },

        // At the lock z reads 0 and y carries the rest: y − z for x = +90, y + z for x = −90.
        { new Vector3(90f, 30f, 0f), new Vector3(90f, 30f, 0f) },
        { new Vector3(90f, 30f, 20f), new Vector3(90f, 10f, 0f) },
        { new Vector3(-90f, 30f, 20f), new Vector3(270f, 50f, 0f) },
    };

    /// <summary>
    /// The angles themselves are compared, not the rotations, because the table also fixes which of
    /// several equivalent triples is returned.
    /// </summary>
    [Theory]
    [MemberData(nameof(EulerReadBack))]
    public void Euler_angles_read_back_in_0_to_360(Vector3 euler, Vector3 expected)
    {
        Vector3 read = Quaternion.Euler(euler).EulerAngles;
        for (int i = 0; i < 3; i++)
        {
            // 360 and 0 are the same reading; compare on the circle.
            MathAssert.Close(0f, Mathf.DeltaAngle(expected[i], read[i]), 1e-3f);
            Assert.InRange(read[i], 0f, 359.99999f);
        }
    }

    /// <summary>
    /// The setter changes q in place and takes degrees: a y angle of 90 turns forward into right.
    /// </summary>
    [Fact]
    public void Euler_angles_setter_builds_the_rotation()
    {
        var q = Quaternion.Identity;
        q.EulerAngles = new Vector3(0f, 90f, 0f);
        MathAssert.Close(Vector3.Right, q * Vector3.Forward);
    }

    /// <summary>
    /// No row has up parallel to forward, so the cross products in the test have a direction. The
    /// fourth row comes close: its forward is about 0.02° from straight down, which leaves y only a
    /// tiny positive share of up. In the fifth, up is not perpendicular to forward, so y can only
    /// be up's projection.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.Forward, Vector3.Up },
        { Vector3.Right, Vector3.Up },
        { new Vector3(1f, 1f, 1f), Vector3.Up },
        { new Vector3(0f, -3f, 0.001f), Vector3.Up },
        { new Vector3(2f, 0f, -2f), new Vector3(0.3f, 1f, 0.2f) },
        { Vector3.Forward, Vector3.Right },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_z_along_forward_with_y_in_the_plane_of_up(Vector3 forward, Vector3 up)
    {
        Quaternion q = Quaternion.LookRotation(forward, up);
        MathAssert.Unit(q);
        MathAssert.Close(forward.Normalized, q * Vector3.Forward);
        Vector3 y = q * Vector3.Up;
        // The cross product is the normal of the plane through forward and up, so a zero dot
        // product puts y in that plane. Its sign does not matter here.
        MathAssert.Close(0f, Vector3.Dot(y, Vector3.Cross(forward, up).Normalized), 1e-5f);
        // The plane test would also accept y pointing the opposite way.
        Assert.True(Vector3.Dot(y, up) > 0f, "y turned away from up");
        // The operands are swapped compared with the plane normal above, because here the sign
        // counts: up × forward is right, not left.
        MathAssert.Close(Vector3.Cross(up, forward).Normalized, q * Vector3.Right);
    }

    /// <summary>
    /// With one argument, the result must match a plain turn about y, so no roll may creep in for
    /// horizontal directions.
    /// </summary>
    [Fact]
    public void LookRotation_of_right_is_a_quarter_turn_about_y()
    {
        MathAssert.SameRotation(Quaternion.AngleAxis(90f, Vector3.Up), Quaternion.LookRotation(Vector3.Right));
        MathAssert.SameRotation(Quaternion.AngleAxis(180f, Vector3.Up), Quaternion.LookRotation(Vector3.Back));
    }

    [Fact]
    public void LookRotation_of_zero_is_identity_and_up_along_forward_is_still_a_valid_look()
    {
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero, Vector3.Right));

        // The same vector serves as forward and up, so up says nothing about the roll. The loop
        // asks only for what is still determined: unit length, z along f and y perpendicular to
        // it.
        foreach (Vector3 f in new[] { Vector3.Up, Vector3.Down, new Vector3(2f, 0f, 0f) })
        {
            Quaternion q = Quaternion.LookRotation(f, f);
            MathAssert.Unit(q);
            MathAssert.Close(f.Normalized, q * Vector3.Forward);
            MathAssert.Close(0f, Vector3.Dot(q * Vector3.Up, f.Normalized));
            Assert.Equal(q, Quaternion.LookRotation(f, f)); // deterministic
        }

        // Looking straight up keeps right as right: a plain pitch of −90°.
        MathAssert.SameRotation(Quaternion.AngleAxis(-90f, Vector3.Right), Quaternion.LookRotation(Vector3.Up));
        // A pitch of +90° turns forward into down, the mirror image of the case above.
        MathAssert.SameRotation(Quaternion.AngleAxis(90f, Vector3.Right), Quaternion.LookRotation(Vector3.Down));
    }

    /// <summary>
    /// The third column is the expected angle in degrees. Opposite vectors have a zero cross
    /// product and so no unique axis, yet must still give a half turn. The last row lies just
    /// beside that case: atan(0.0001) ≈ 0.00573°, and 180 − 0.00573 = 179.99427. Lengths differ in
    /// the second row because only direction counts.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> FromToCases => new()
    {
        { Vector3.Forward, Vector3.Right, 90f },
        { new Vector3(0f, 0f, 3f), new Vector3(0f, 2f, 0f), 90f },
        { new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f), 0f },
        { Vector3.Forward, Vector3.Back, 180f },
        { Vector3.Right, Vector3.Left, 180f },
        { Vector3.Up, Vector3.Down, 180f },
        { new Vector3(1f, 1f, 0f), new Vector3(-1f, -1f, 0f), 180f },
        { new Vector3(1f, 0f, 0f), new Vector3(-1f, 0.0001f, 0f), 179.99427f },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_is_the_shortest_turn(Vector3 from, Vector3 to, float angle)
    {
        Quaternion q = Quaternion.FromToRotation(from, to);
        MathAssert.Unit(q);
        MathAssert.Close(to.Normalized, q * from.Normalized, 1e-4f);
        // Measured from identity, Angle gives the size of the turn itself.
        MathAssert.Close(angle, Quaternion.Angle(Quaternion.Identity, q), 2e-3f);

        // The shortest turn is about an axis perpendicular to both (anything else turns further).
        q.ToAngleAxis(out _, out Vector3 axis);
        // A zero turn has no particular axis, so there is nothing to check for equal vectors.
        if (angle > 0f)
        {
            MathAssert.Close(0f, Vector3.Dot(axis, from.Normalized), 1e-4f);
        }
    }

    /// <summary>
    /// A zero vector has no direction to turn from or to, and the result must be exactly identity,
    /// with no NaN from normalising.
    /// </summary>
    [Fact]
    public void FromToRotation_with_a_zero_vector_is_identity()
    {
        Assert.Equal(Quaternion.Identity, Quaternion.FromToRotation(Vector3.Zero, Vector3.Up));
        Assert.Equal(Quaternion.Identity, Quaternion.FromToRotation(Vector3.Up, Vector3.Zero));
    }

    /// <summary>
    /// A turn of 270° reads as 360 − 270 = 90. The sixth row compares 30° about y with its own
    /// negative, −sin 15° and −cos 15°, and must give 0. For 0.001° the cosine of the half angle
    /// rounds to 1 in float, so an angle taken from W alone would read 0 and fail. The last row has
    /// length 2, which must not affect the angle.
    /// </summary>
    public static TheoryData<Quaternion, Quaternion, float> AngleCases => new()
    {
        { Quaternion.Identity, Quaternion.Identity, 0f },
        { Quaternion.Identity, Quaternion.AngleAxis(90f, Vector3.Up), 90f },
        { Quaternion.Identity, Quaternion.AngleAxis(270f, Vector3.Up), 90f },
        { Quaternion.Identity, Quaternion.AngleAxis(180f, Vector3.Right), 180f },
        { Quaternion.AngleAxis(10f, Vector3.Up), Quaternion.AngleAxis(-30f, Vector3.Up), 40f },
        { Quaternion.AngleAxis(30f, Vector3.Up), new Quaternion(0f, -0.25881904f, 0f, -0.9659258f), 0f },
        { Quaternion.AngleAxis(0.001f, Vector3.Up), Quaternion.Identity, 0.001f },
        { new Quaternion(0f, 0f, 0f, 2f), Quaternion.Identity, 0f },
    };

    [Theory]
    [MemberData(nameof(AngleCases))]
    public void Angle_between_rotations_is_unsigned_up_to_180(Quaternion a, Quaternion b, float expected)
    {
        MathAssert.Close(expected, Quaternion.Angle(a, b), 1e-4f);
        // The angle has no sign, so swapping the rotations must give the same value.
        MathAssert.Close(expected, Quaternion.Angle(b, a), 1e-4f);
    }

    /// <summary>
    /// The arc from 10° to 100° is 90° long: t = 0.5 gives 10 + 45 = 55, and t = 2 without the
    /// limit gives 10 + 180 = 190. Lerp can be checked against the same 55 because equal weights
    /// land on the middle of the arc; at other inner values of t it would differ slightly from
    /// Slerp.
    /// </summary>
    [Fact]
    public void Slerp_limits_t_and_takes_the_shorter_arc()
    {
        Quaternion a = Quaternion.AngleAxis(10f, Vector3.Up);
        Quaternion b = Quaternion.AngleAxis(100f, Vector3.Up);
        MathAssert.SameRotation(Quaternion.AngleAxis(55f, Vector3.Up), Quaternion.Slerp(a, b, 0.5f));
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 2f));
        MathAssert.SameRotation(a, Quaternion.Slerp(a, b, -1f));
        MathAssert.SameRotation(Quaternion.AngleAxis(190f, Vector3.Up), Quaternion.SlerpUnclamped(a, b, 2f), 0.02f);

        // −b is the same rotation as b: the arc must still be the short one.
        var negB = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        // The long way from 10° to 100° is 270° backwards, and its middle would be 10 − 135 =
        // −125°.
        MathAssert.SameRotation(Quaternion.AngleAxis(55f, Vector3.Up), Quaternion.Slerp(a, negB, 0.5f));

        // Lerp stays on the short arc too and lands on the same ends.
        MathAssert.SameRotation(Quaternion.AngleAxis(55f, Vector3.Up), Quaternion.Lerp(a, negB, 0.5f));
        MathAssert.SameRotation(b, Quaternion.Lerp(a, b, 5f));
    }

    [Fact]
    public void RotateTowards_steps_by_at_most_the_given_degrees_and_stops_on_the_target()
    {
        Quaternion from = Quaternion.Identity;
        Quaternion to = Quaternion.AngleAxis(90f, Vector3.Up);

        Quaternion step = Quaternion.RotateTowards(from, to, 30f);
        MathAssert.SameRotation(Quaternion.AngleAxis(30f, Vector3.Up), step);
        MathAssert.SameRotation(to, Quaternion.RotateTowards(from, to, 500f));
        // Start and target coincide, so there is no arc to divide the step by; the target must
        // still come back.
        MathAssert.SameRotation(to, Quaternion.RotateTowards(to, to, 5f));
        MathAssert.SameRotation(from, Quaternion.RotateTowards(from, to, 0f));
    }

    [Fact]
    public void Inverse_undoes_a_unit_rotation_and_InverseGeneral_any_quaternion()
    {
        Quaternion q = Quaternion.Euler(20f, 130f, -40f);
        MathAssert.Close(new Vector3(1f, 2f, 3f), Quaternion.Inverse(q) * (q * new Vector3(1f, 2f, 3f)));

        // Three times a unit quaternion times its conjugate gives 9, not 1, so InverseGeneral has
        // to allow for the squared length, which Inverse may take as 1.
        var scaled = new Quaternion(q.X * 3f, q.Y * 3f, q.Z * 3f, q.W * 3f);
        Quaternion product = scaled * Quaternion.InverseGeneral(scaled);
        // The == operator tolerates rounding, which an exact comparison of this product might not
        // survive.
        Assert.True(product == Quaternion.Identity, product.ToString());
        // The zero quaternion has no inverse; identity is the agreed answer.
        Assert.Equal(Quaternion.Identity, Quaternion.InverseGeneral(default));
    }

    [Fact]
    public void Normalize_scales_to_unit_length_and_turns_zero_or_garbage_into_identity()
    {
        // The input is 2·sin 20° and 2·cos 20°, a 40° turn about x at twice unit length.
        MathAssert.SameRotation(Quaternion.AngleAxis(40f, Vector3.Right), Quaternion.Normalize(new Quaternion(0.68404f, 0f, 0f, 1.87939f)));
        Assert.Equal(Quaternion.Identity, Quaternion.Normalize(default));
        // One NaN component makes the length NaN, so the whole value is replaced rather than the
        // NaN spreading.
        Assert.Equal(Quaternion.Identity, Quaternion.Normalize(new Quaternion(float.NaN, 0f, 0f, 1f)));
        Assert.Equal(Quaternion.Identity, default(Quaternion).Normalized);
    }

    /// <summary>
    /// The axis goes in with length 2 and must come back with length 1, still pointing back. An
    /// equivalent answer of −72° about forward would fail.
    /// </summary>
    [Fact]
    public void ToAngleAxis_gives_back_the_turn()
    {
        Quaternion.AngleAxis(72f, new Vector3(0f, 0f, -2f)).ToAngleAxis(out float angle, out Vector3 axis);
        MathAssert.Close(72f, angle, 1e-3f);
        MathAssert.Close(Vector3.Back, axis);

        // The axis is discarded because a zero turn does not determine one.
        Quaternion.Identity.ToAngleAxis(out angle, out _);
        Assert.Equal(0f, angle);
    }

    /// <summary>
    /// The nudge of 1e-7 is big enough to change the stored X but small enough for ==. A whole
    /// degree on y must still count as different.
    /// </summary>
    [Fact]
    public void Equality_operator_is_approximate_and_Equals_is_exact()
    {
        Quaternion a = Quaternion.Euler(10f, 20f, 30f);
        var nudged = new Quaternion(a.X + 1e-7f, a.Y, a.Z, a.W);
        Assert.True(a == nudged);
        Assert.False(a.Equals(nudged));
        Assert.True(a != Quaternion.Euler(10f, 21f, 30f));
    }

    /// <summary>
    /// The implicit conversion and ToNumerics are both used. Comparing a turned vector and a
    /// product shows that the operand order matches as well as the components, and the way back
    /// through FromNumerics must be exact.
    /// </summary>
    [Fact]
    public void Conversions_to_System_Numerics_keep_the_same_rotations()
    {
        Quaternion a = Quaternion.Euler(15f, -70f, 40f);
        Quaternion b = Quaternion.Euler(-60f, 10f, 100f);
        var v = new Vector3(0.3f, -2f, 5f);

        System.Numerics.Quaternion na = a;
        System.Numerics.Quaternion nb = b.ToNumerics();
        MathAssert.Close(a * v, System.Numerics.Vector3.Transform(v, na), 1e-4f);
        MathAssert.SameRotation(a * b, na * nb);
        Assert.Equal(a, Quaternion.FromNumerics(na));
    }

    [Fact]
    public void ToString_uses_the_invariant_culture()
    {
        // The current culture outlives this method, so it is saved here and put back in the
        // finally block even when an assertion fails; otherwise later tests could format numbers
        // the German way.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting that followed the current culture would
            // print 1,50 instead of 1.50.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("(0.00000, 0.00000, 0.00000, 1.00000)", Quaternion.Identity.ToString());
            Assert.Equal("(1.50, -2.00, 0.25)", new Vector3(1.5f, -2f, 0.25f).ToString());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
