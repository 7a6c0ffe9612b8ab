using EggCatch;
using Engine;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Calibration;

/// <summary>The two pose tests on joint positions (millimetres, the sensor's frame).</summary>
public sealed class PoseTests
{
    /// <summary>
    /// T-pose joints (head, torso, left shoulder, elbow, wrist, right shoulder, elbow, wrist) with the arms along
    /// <paramref name="line"/> (from the right hand to the left) and the left forearm turned by
    /// <paramref name="forearmBend"/> degrees about the sensor's z axis.
    /// </summary>
    private static Vector3[] TPose(Vector3 line, float forearmBend = 0f)
    {
        var d = line.Normalized;
        // The double cross product keeps the part of Up that is square to the arm line, so the
        // head stays above the torso when the line is tilted.
        var up = Vector3.Cross(d, Vector3.Cross(Vector3.Up, d)).Normalized;
        // For a vertical arm line that part is zero. A unit vector has a squared length of 1, so
        // 0.5 tells the two cases apart.
        if (up.SqrMagnitude < 0.5f)
            up = Vector3.Forward;
        var torso = new Vector3(0f, 0f, 2200f);
        var lElbow = torso + d * 480f;
        var forearm = Quaternion.AngleAxis(forearmBend, Vector3.Forward) * d;
        return
        [
            torso + up * 500f, torso,
            torso + d * 190f, lElbow, lElbow + forearm * 270f,
            torso - d * 190f, torso - d * 480f, torso - d * 750f,
        ];
    }

    public static TheoryData<string, Vector3, bool> Lines => new()
    {
        { "facing the sensor", new Vector3(1f, 0f, 0f), true },
        { "the arm line tilted 40 degrees", new Vector3(MathF.Cos(0.7f), MathF.Sin(0.7f), 0f), true },
        { "standing 60 degrees sideways", new Vector3(0.5f, 0f, 0.866f), true },
        { "standing side-on", new Vector3(0f, 0f, 1f), true },
    };

    /// <summary>
    /// The direction drops out because each arm segment is compared with the line from wrist to
    /// wrist, not with the sensor's axes. The first parameter only names the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Arms_in_one_straight_line_pass_whatever_the_line_s_direction(string _, Vector3 line, bool passes) =>
        Assert.Equal(passes, TPoseCalibration.IsTPose(TPose(line), 30f));

    [Fact]
    public void Arms_down_or_one_forearm_bent_fail()
    {
        var torso = new Vector3(0f, 0f, 2200f);
        // Each arm is nearly straight in itself, but the wrist line is level while the upper arm
        // falls by 300 mm over 30 mm, about 84° off it.
        Vector3[] down =
        [
            torso + new Vector3(0f, 500f, 0f), torso,
            torso + new Vector3(190f, 250f, 0f), torso + new Vector3(220f, -50f, 0f), torso + new Vector3(230f, -320f, 0f),
            torso + new Vector3(-190f, 250f, 0f), torso + new Vector3(-220f, -50f, 0f), torso + new Vector3(-230f, -320f, 0f),
        ];
        Assert.False(TPoseCalibration.IsTPose(down, 30f));
        // The bent wrist tilts the reference line by about 10°, so the forearm is some 50° off it
        // and not the full 60°.
        Assert.False(TPoseCalibration.IsTPose(TPose(Vector3.Right, forearmBend: 60f), 30f));
    }

    [Fact]
    public void Hands_held_together_are_no_T_pose()
    {
        // Both wrists at one point in front of the chest, the elbows out: no arm lies along a line, yet the angle of
        // every segment to a zero wrist-to-wrist line reads 0.
        var torso = new Vector3(0f, 0f, 2200f);
        var hands = torso + new Vector3(0f, 100f, -400f);
        Vector3[] together =
        [
            torso + new Vector3(0f, 500f, 0f), torso,
            torso + new Vector3(190f, 270f, 0f), torso + new Vector3(250f, 50f, -200f), hands,
            torso + new Vector3(-190f, 270f, 0f), torso + new Vector3(-250f, 50f, -200f), hands,
        ];
        Assert.False(TPoseCalibration.IsTPose(together, 30f));
        Assert.False(TPoseCalibration.IsTPose(together, 180f));
    }

    [Theory]
    [InlineData(1500f, true)]
    [InlineData(10f, true)]
    [InlineData(9.9f, false)]
    [InlineData(0f, false)]
    public void A_straight_arm_line_needs_the_wrists_a_centimetre_apart(float wristSpan, bool passes)
    {
        // The straight T-pose shrunk about the torso until its wrists are wristSpan millimetres apart: every segment
        // still lies along the line, so only the span decides.
        var p = TPose(Vector3.Right);
        var torso = p[1];
        float scale = wristSpan / Vector3.Distance(p[4], p[7]);
        var shrunk = p.Select(j => torso + (j - torso) * scale).ToArray();
        Assert.Equal(passes, TPoseCalibration.IsTPose(shrunk, 30f));
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(35f)]
    [InlineData(50f)]
    public void A_segment_exactly_at_the_tolerance_passes_and_one_just_above_fails(float bend)
    {
        var p = TPose(Vector3.Right, bend);
        var reference = p[4] - p[7];
        // The bent forearm is the segment furthest off the wrist-to-wrist line.
        float worst = Vector3.Angle(reference, p[4] - p[3]);
        Assert.True(worst > Vector3.Angle(reference, p[3] - p[2]));

        Assert.True(TPoseCalibration.IsTPose(p, worst));
        // BitDecrement gives the next smaller float, so the pair shows that the limit itself still
        // counts as a pass.
        Assert.False(TPoseCalibration.IsTPose(p, MathF.BitDecrement(worst)));
    }

    [Fact]
    public void A_non_finite_joint_fails_both_poses()
    {
        var t = TPose(Vector3.Right);
        // Index 3 is the left elbow here; in the right-arm array below index 4 is the wrist.
        t[3] = new Vector3(float.NaN, 0f, 2200f);
        Assert.False(TPoseCalibration.IsTPose(t, 30f));

        var r = RightArm(new Vector3(-1f, 0f, 0f), Vector3.Up);
        r[4] = new Vector3(0f, float.PositiveInfinity, 2200f);
        Assert.False(TPoseCalibration.IsRightArmPose(r, 30f));
    }

    /// <summary>Right-arm joints (torso, neck, right shoulder, elbow, wrist) with an upright spine.</summary>
    private static Vector3[] RightArm(Vector3 upperArm, Vector3 forearm)
    {
        var torso = new Vector3(0f, 0f, 2200f);
        // The right side lies at negative x, as in TPose, where the right arm runs against the
        // line.
        var shoulder = torso + new Vector3(-190f, 270f, 0f);
        var elbow = shoulder + upperArm.Normalized * 300f;
        return [torso, torso + new Vector3(0f, 350f, 0f), shoulder, elbow, elbow + forearm.Normalized * 270f];
    }

    /// <summary>
    /// Failing rows break one condition each. The arm raised 45° keeps a right angle at the elbow,
    /// since (−1, 1, 0) and (1, 1, 0) are square to each other, and fails at the spine. The arm
    /// turned 40° towards the sensor (0.698 rad) is still square to the spine and fails for not
    /// pointing sideways; at 25° (0.436 rad) it is within the 30° tolerance.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> RightArmPoses => new()
    {
        { "forearm up", new Vector3(-1f, 0f, 0f), Vector3.Up, true },
        { "forearm down", new Vector3(-1f, 0f, 0f), Vector3.Down, true },
        { "forearm towards the sensor", new Vector3(-1f, 0f, 0f), Vector3.Back, true },
        { "upper arm raised 45 degrees", new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f), false },
        { "elbow straight", new Vector3(-1f, 0f, 0f), new Vector3(-1f, 0f, 0f), false },
        { "upper arm 40 degrees towards the sensor", new Vector3(-MathF.Cos(0.698f), 0f, -MathF.Sin(0.698f)), Vector3.Up, false },
        { "upper arm 25 degrees away from the sensor", new Vector3(-MathF.Cos(0.436f), 0f, MathF.Sin(0.436f)), Vector3.Up, true },
    };

    [Theory]
    [MemberData(nameof(RightArmPoses))]
    public void The_right_arm_pose_needs_a_sideways_upper_arm_square_to_the_spine_and_a_right_angle_at_the_elbow(
        string _, Vector3 upperArm, Vector3 forearm, bool passes) =>
        Assert.Equal(passes, TPoseCalibration.IsRightArmPose(RightArm(upperArm, forearm), 30f));

    /// <summary>
    /// Halves round away from zero, so 12.5 becomes 13 and -29.5 becomes -30. Values that round to
    /// zero, such as -0.0001 and -0.4, are written without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, "Gravity vector: (0.000, 0.000, 0.000); AngleX: 0; AngleY: 0")]
    [InlineData(-0.0001f, -0.98765f, 0.15643f, -0.4f, -29.5f, "Gravity vector: (0.000, -0.988, 0.156); AngleX: 0; AngleY: -30")]
    [InlineData(0.12345f, -1f, -0.5f, 12.5f, 179.6f, "Gravity vector: (0.123, -1.000, -0.500); AngleX: 13; AngleY: 180")]
    public void The_gravity_line_writes_three_decimals_and_whole_degrees(float x, float y, float z, float ax, float ay, string line) =>
        Assert.Equal(line, TPoseCalibration.GravityLine(new Vector3(x, y, z), ax, ay));
}
