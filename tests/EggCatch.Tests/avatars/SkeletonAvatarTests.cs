/*
 * Checks the stick figures that draw a tracked skeleton as joint objects and connecting bones:
 * SkeletonAvatar, and the plainer SimpleSkeletonAvatar3d in the last test. AddAvatar builds the
 * figure and runs one frame; Current then makes a skeleton the tracked one, usually after Move has
 * changed single joints, and the next step draws it. Joint positions go in as millimetres and come
 * out as metres. The current skeleton, the sensor height and the hand positions are static, so
 * they do not belong to any one avatar.
 */
using corvix;
using Engine;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Avatars;

public sealed class SkeletonAvatarTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static ObjectTemplate Template(string name) => new(name, () => new GameObject(name));

    private SkeletonAvatar AddAvatar(bool rotate180 = true, Action<SkeletonAvatar>? configure = null, bool templates = true)
    {
        var avatar = _world.Add<SkeletonAvatar>(a =>
        {
            a.rotate180 = rotate180;
            if (templates)
            {
                a.jointTemplate = Template("Joint");
                a.connectionTemplate = Template("Bone");
            }
            // configure runs last, so it can replace whatever was set above, and still before the
            // avatar's first frame.
            configure?.Invoke(a);
        });
        _world.Step();
        return avatar;
    }

    /// <summary>Makes a skeleton of user 1 the current one; every joint at <paramref name="real"/> mm unless changed.</summary>
    private static Skeleton Current(Action<Joint[]>? change = null, float confidence = 1f, corvix.Vector3 real = default)
    {
        var skeleton = TestFrames.Skeleton(1, confidence, real);
        // The joints are changed before the skeleton is chosen, so the avatar never sees a
        // half-prepared one.
        change?.Invoke(skeleton.Joints);
        CurrentUserTracker.Choose(new SkeletonData(0, [skeleton]));
        return skeleton;
    }

    /// <summary>
    /// This always overwrites the confidence too: a joint moved without naming one becomes fully
    /// confident, whatever the rest of the skeleton has.
    /// </summary>
    private static void Move(Joint[] joints, JointType type, float x, float y, float z, float confidence = 1f)
    {
        joints[(int)type].Real = new corvix.Vector3(x, y, z);
        joints[(int)type].Confidence = confidence;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_figure_has_a_root_with_nineteen_hidden_joints_and_eighteen_hidden_bones()
    {
        var avatar = AddAvatar();
        Assert.Equal("SkeletonRoot", avatar.skeletonRoot!.Name);
        Assert.Equal(19, avatar.joints.Count);
        Assert.Equal(18, avatar.connections.Length);
        // All joints and bones are direct children of the root: 19 + 18 = 37.
        Assert.Equal(37, avatar.skeletonRoot.Transform.ChildCount);
        Assert.All(avatar.joints.Values, j => Assert.False(j.ActiveSelf));
        Assert.DoesNotContain(JointType.RightCollar, avatar.joints.Keys);
        // There is no right collar joint, so the right shoulder is connected to the left collar
        // instead.
        Assert.Equal(JointType.LeftCollar, avatar.connectionsInfo[3, 0]);
        Assert.Equal(JointType.RightShoulder, avatar.connectionsInfo[3, 1]);

        EngineObject.Destroy(avatar.GameObject);
        _world.Step();
        // The pattern compares the reference itself, so the field must really be cleared and not
        // just point to a destroyed object.
        Assert.True(avatar.skeletonRoot is null);
        Assert.Empty(avatar.joints);
        // Inactive objects are included because the joints and bones are hidden at this point and
        // an ordinary search could miss leftovers.
        Assert.DoesNotContain(EngineObject.FindObjectsByType<Transform>(includeInactive: true), t => t.Name is "Joint" or "Bone" or "SkeletonRoot");
    }

    /// <summary>
    /// Millimetres become metres, the half turn negates x and z, the floor height is added to y and
    /// the offset comes last. In the third case (100, 200, 1500) becomes (-0.1, 1.2, -1.5), and
    /// with the offset (0.4, 0.95, 1.5).
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.1f, 0.2f, 1.5f)]
    [InlineData(true, 0f, -0.1f, 0.2f, -1.5f)]
    [InlineData(true, 1f, -0.1f, 1.2f, -1.5f)]
    public void A_confident_joint_is_mapped_by_the_yaw_the_floor_and_the_offset(bool rotate180, float floor, float x, float y, float z)
    {
        CalibrationInfo.SetSensorHeightManually(floor);
        var offset = new Vector3(0.5f, -0.25f, 3f);
        var avatar = AddAvatar(rotate180, a => a.basePivotOffset = offset);
        Current(j => Move(j, JointType.LeftElbow, 100f, 200f, 1500f));
        _world.Step();

        var elbow = avatar.joints[JointType.LeftElbow];
        Assert.True(elbow.ActiveSelf);
        AssertNear(new Vector3(x, y, z) + offset, elbow.Transform.Position);
        var yaw = rotate180 ? Quaternion.Euler(0f, 180f, 0f) : Quaternion.Identity;
        Assert.True(Quaternion.Angle(yaw, elbow.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// The confidence must be greater than 0.5, not equal to it. Bones 14 and 15 both end at the
    /// left knee and vanish with it, as a bone needs both its joints; bone 16 does not touch the
    /// knee and stays.
    /// </summary>
    [Fact]
    public void Confidence_exactly_one_half_hides_a_joint_and_its_bones_while_0_51_shows_it()
    {
        var avatar = AddAvatar();
        Current(j => j[(int)JointType.LeftKnee].Confidence = 0.5f);
        _world.Step();
        Assert.False(avatar.joints[JointType.LeftKnee].ActiveSelf);
        Assert.False(avatar.connections[14]!.ActiveSelf);
        Assert.False(avatar.connections[15]!.ActiveSelf);
        Assert.True(avatar.connections[16]!.ActiveSelf);

        Current(j => j[(int)JointType.LeftKnee].Confidence = 0.51f);
        _world.Step();
        Assert.True(avatar.joints[JointType.LeftKnee].ActiveSelf);
        Assert.True(avatar.connections[14]!.ActiveSelf);
        Assert.True(avatar.connections[15]!.ActiveSelf);
    }

    /// <summary>
    /// Full confidence does not help a joint whose position is not a number. Bone 0 joins neck and
    /// head, so it is hidden as well, while the neck itself stays visible.
    /// </summary>
    [Fact]
    public void A_joint_at_a_position_that_is_not_a_number_is_hidden()
    {
        var avatar = AddAvatar();
        Current(j => Move(j, JointType.Head, float.NaN, 0f, 2000f));
        _world.Step();
        Assert.False(avatar.joints[JointType.Head].ActiveSelf);
        Assert.False(avatar.connections[0]!.ActiveSelf);
        Assert.True(avatar.joints[JointType.Neck].ActiveSelf);
    }

    /// <summary>
    /// The length goes into the z scale, and the bone starts at the neck, its joint A. Offsets of
    /// 300 and 400 mm give 0.5 m. When both joints coincide the bone stays active with zero length.
    /// </summary>
    [Theory]
    [InlineData(0f, 2000f, 0f, 2f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(300f, 0f, 400f, 0.5f)]
    public void A_bone_starts_at_joint_A_faces_joint_B_and_is_as_long_as_their_distance(float dx, float dy, float dz, float length)
    {
        var avatar = AddAvatar(rotate180: false);
        CalibrationInfo.SetSensorHeightManually(0f);
        Current(j =>
        {
            Move(j, JointType.Neck, 0f, 0f, 2000f);
            Move(j, JointType.Head, dx, dy, 2000f + dz);
        });
        _world.Step();
        var bone = avatar.connections[0]!;
        Assert.True(bone.ActiveSelf);
        AssertNear(new Vector3(1f, 1f, length), bone.Transform.LocalScale);
        AssertNear(new Vector3(0f, 0f, 2f), bone.Transform.Position);
        // Walking the bone's length along its forward axis must end at the head. A bone of zero
        // length has no direction to check.
        if (length > 0f)
            AssertNear(new Vector3(0f, 0f, 2f) + new Vector3(dx, dy, dz) * 0.001f, bone.Transform.Position + bone.Transform.Forward * length);
    }

    [Fact]
    public void The_hand_positions_follow_the_hands_whatever_their_confidence_and_stay_while_nothing_is_confident()
    {
        var avatar = AddAvatar(rotate180: false);
        CalibrationInfo.SetSensorHeightManually(0f);
        Current(j =>
        {
            Move(j, JointType.LeftHand, 300f, 100f, 2000f, confidence: 0.1f);
            Move(j, JointType.RightHand, -300f, 150f, 2000f);
        });
        _world.Step();
        // The left hand has a confidence of only 0.1, which hides its joint below, yet its
        // published position is still updated.
        AssertNear(new Vector3(0.3f, 0.1f, 2f), SkeletonAvatar.leftHandPos);
        AssertNear(new Vector3(-0.3f, 0.15f, 2f), SkeletonAvatar.rightHandPos);
        Assert.False(avatar.joints[JointType.LeftHand].ActiveSelf);

        // Now every joint is at 0.2, so no joint counts as confident and the hand positions keep
        // the values of the previous frame.
        Current(j => Move(j, JointType.LeftHand, 900f, 900f, 900f, confidence: 0.2f), confidence: 0.2f);
        _world.Step();
        AssertNear(new Vector3(0.3f, 0.1f, 2f), SkeletonAvatar.leftHandPos);
        Assert.All(avatar.joints.Values, j => Assert.False(j.ActiveSelf));
    }

    [Fact]
    public void Without_a_current_skeleton_the_figure_keeps_its_last_state()
    {
        var avatar = AddAvatar();
        Current(real: new corvix.Vector3(0f, 0f, 2000f));
        _world.Step();
        var head = avatar.joints[JointType.Head].Transform.Position;
        // Losing the user is not the same as low confidence: the joints are neither hidden nor
        // moved, whereas an unconfident skeleton hides them.
        CurrentUserTracker.Choose(null);
        _world.Step(3);
        Assert.True(avatar.joints[JointType.Head].ActiveSelf);
        Assert.Equal(head, avatar.joints[JointType.Head].Transform.Position);
    }

    [Fact]
    public void Re_centring_puts_the_waist_at_the_start_point_height_and_depth_two_frames_later_with_no_sideways_shift()
    {
        var head = new GameObject("Head").Transform;
        var start = new Vector3(0.7f, 0.4f, 2.5f);
        var avatar = AddAvatar(configure: a =>
        {
            a.headTransform = head;
            a.startPoint = start;
            a.basePivotOffset = new Vector3(0.3f, 0f, 0f);
        });
        Current(j =>
        {
            Move(j, JointType.Waist, 150f, -300f, 2200f);
            Move(j, JointType.Head, 150f, 400f, 2200f);
        });
        _world.Step();
        // MapPosition includes the current offset, so this comparison has to come before
        // re-centring changes it.
        AssertNear(avatar.MapPosition(CurrentUserTracker.CurrentSkeleton!.GetJoint(JointType.Head)), head.Position);

        avatar.OnSuccessCalib(Quaternion.Identity);
        // The calibration callback only schedules the change; the offset is still the old one when
        // it returns.
        Assert.Equal(new Vector3(0.3f, 0f, 0f), avatar.basePivotOffset);
        _world.Step(2);
        Assert.Equal(0f, avatar.basePivotOffset.X);
        _world.Step();
        Assert.Equal(0f, avatar.basePivotOffset.X);
        // The waist maps to x -0.15 and z -2.2, so z needs an offset of 4.7 to reach 2.5. Height
        // is matched in the same way, while x keeps the user's own -0.15 because its offset is
        // cleared and the start point's 0.7 is ignored.
        AssertNear(new Vector3(-0.15f, start.Y, start.Z), avatar.basePivot);
        AssertNear(new Vector3(-0.15f, start.Y, start.Z), avatar.joints[JointType.Waist].Transform.Position);
    }

    [Fact]
    public void Without_templates_nothing_is_drawn_and_nothing_breaks()
    {
        var mark = _world.Mark();
        var avatar = AddAvatar(templates: false);
        Current();
        _world.Step(2);
        Assert.Empty(avatar.joints);
        // The connections array keeps its slots, but they stay null, so code that reads a bone has
        // to allow for that.
        Assert.All(avatar.connections, Assert.Null);
        Assert.Contains("SkeletonAvatar: no joint template; the joints are not drawn", _world.LogSince(mark));
        Assert.DoesNotContain(_world.LogSince(mark), l => l.Contains("Exception", StringComparison.Ordinal));
        // Hand positions do not depend on drawn joints: hands at the sensor's origin come out at
        // the floor height of 1.
        AssertNear(new Vector3(0f, 1f, 0f), SkeletonAvatar.leftHandPos);
    }

    [Fact]
    public void The_plain_figure_draws_raw_sensor_metres_under_its_own_object_and_can_be_driven_by_hand()
    {
        var avatar = _world.Add<SimpleSkeletonAvatar3d>(a =>
        {
            a.jointTemplate = Template("Joint");
            a.connectionTemplate = Template("Bone");
            a.autoProcessing = false;
        });
        // The figure is moved away from the origin so that the elbow check below shows its own
        // position is not added to the joints.
        avatar.Transform.Position = new Vector3(5f, 5f, 5f);
        _world.Step();
        Assert.Equal(37, avatar.Transform.ChildCount);
        var skeleton = Current(j => Move(j, JointType.LeftElbow, 100f, 200f, 1500f));
        _world.Step();
        // With autoProcessing off, a frame with a current skeleton draws nothing; only the direct
        // call below does.
        Assert.False(avatar.joints[JointType.LeftElbow].ActiveSelf);

        avatar.ProcessSkeleton(skeleton);
        // Only the change to metres is applied: no half turn, floor height or offset.
        AssertNear(new Vector3(0.1f, 0.2f, 1.5f), avatar.joints[JointType.LeftElbow].Transform.Position);
        Assert.True(avatar.connections[9]!.ActiveSelf);
        // A null skeleton must be accepted without throwing.
        avatar.ProcessSkeleton(null);
        avatar.autoProcessing = true;
        // Back in automatic mode the plain figure applies the same limit: 0.5 hides the elbow and
        // bone 9, which ends there.
        Current(j => Move(j, JointType.LeftElbow, 0f, 0f, 1000f, confidence: 0.5f));
        _world.Step();
        Assert.False(avatar.joints[JointType.LeftElbow].ActiveSelf);
        Assert.False(avatar.connections[9]!.ActiveSelf);
    }
}
