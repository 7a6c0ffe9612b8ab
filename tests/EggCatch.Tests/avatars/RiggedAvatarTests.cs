/*
 * Checks how RiggedAvatar poses a rigged model from the current user's joints: where the pivot
 * goes, how bones turn, when the offset is re-centred and what happens with bad input. AddAvatar
 * builds a rig, wires it to the avatar and runs one frame before any test supplies a user. Tests
 * then make a skeleton current through Current, step the world and compare the rig's transforms
 * with values worked out by hand. The sensor height is static state in CalibrationInfo, so tests
 * that depend on a particular floor set it first.
 */
using corvix;
using Engine;
using static EggCatch.Tests.Avatars.AvatarSkeletons;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Avatars;

public sealed class RiggedAvatarTests : IDisposable
{
    private readonly TestWorld _world = new(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED);

    public void Dispose() => _world.Dispose();

    private (RiggedAvatar Avatar, AvatarRig Rig) AddAvatar(bool rotate180 = true, bool withNeck = false, Quaternion? pivotTurn = null,
        Action<RiggedAvatar>? configure = null)
    {
        var rig = new AvatarRig(turn: pivotTurn);
        var avatar = _world.Add<RiggedAvatar>(a =>
        {
            a.rotate180 = rotate180;
            // Wiring comes before configure so that a test can override what the rig assigned,
            // such as setting kneeLeft back to null.
            rig.Wire(a, withNeck);
            configure?.Invoke(a);
        });
        _world.Step();
        return (avatar, rig);
    }

    /// <summary>
    /// The half turn negates x and z, the sensor height is added to y, and the offset is added
    /// last, unturned. For the first case that is (-0.3, 1.7, -2.1) + (0.25, -0.5, 1) = (-0.05,
    /// 1.2, -1.1).
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.9f, 2.1f)]
    [InlineData(-0.5f, 1.2f, 3f)]
    public void With_the_turn_the_pivot_goes_to_the_torso_turned_half_round_and_lifted_by_the_floor(float x, float y, float z)
    {
        CalibrationInfo.SetSensorHeightManually(0.8f);
        var offset = new Vector3(0.25f, -0.5f, 1f);
        var (avatar, rig) = AddAvatar(configure: a => a.basePivotOffset = offset);
        Current(j => At(j, JointType.Torso, x, y, z));
        _world.Step();
        AssertNear(new Vector3(-x, y + 0.8f, -z) + offset, rig["basePivot"].Position);
        AssertNear(rig["basePivot"].Position, avatar.GetPivotPos());
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 180f)]
    public void Bone_rotations_take_the_identity_yaw_with_the_turn_and_half_a_turn_without_it(bool rotate180, float yaw)
    {
        var (avatar, rig) = AddAvatar(rotate180, pivotTurn: Quaternion.Euler(0f, 30f, 0f));
        // The elbow's rest rotation is taken relative to the pivot before a user exists, because
        // afterwards the bone carries the joint's rotation too.
        var rest = Quaternion.Inverse(rig["basePivot"].Rotation) * rig["elbowLeft"].Rotation;
        var skeleton = Current(j =>
        {
            At(j, JointType.Torso, 0.2f, 1f, 2f);
            Turned(j, JointType.LeftElbow, 40f);
        });
        _world.Step();

        var jm = CorvixUtils.ToQuaternionMirrored(skeleton.GetJoint(JointType.LeftElbow));
        var expected = Quaternion.Euler(0f, yaw, 0f) * jm * rig["basePivot"].Rotation * rest;
        AssertNear(expected, rig["elbowLeft"].Rotation);
        AssertNear(expected, avatar.GetJointTransform(JointType.LeftElbow).Rotation);
        // Positions take the other yaw.
        AssertNear(rotate180 ? new Vector3(-0.2f, 2f, -2f) : new Vector3(0.2f, 2f, 2f), rig["basePivot"].Position);
    }

    /// <summary>
    /// A default orientation holds no usable rotation, so the bone must end up where an identity
    /// orientation would put it: at rest, with the half-turn yaw that applies when rotate180 is
    /// off.
    /// </summary>
    [Fact]
    public void A_degenerate_orientation_gives_the_rest_pose_turned_by_the_rotation_yaw()
    {
        var (_, rig) = AddAvatar(rotate180: false);
        var rest = rig["kneeRight"].Rotation;
        Current(j => j[(int)JointType.RightKnee].Orient = default);
        _world.Step();
        AssertNear(Quaternion.Euler(0f, 180f, 0f) * rest, rig["kneeRight"].Rotation);
    }

    [Fact]
    public void With_the_turn_and_the_pivot_unchanged_identity_orientations_reproduce_the_set_up_pose_exactly()
    {
        var rig = new AvatarRig(turn: Quaternion.Euler(0f, 25f, 0f));
        rig["elbowLeft"].LocalRotation = Quaternion.Euler(10f, 20f, 30f);
        rig["kneeRight"].LocalRotation = Quaternion.Euler(-35f, 0f, 5f);
        // The bones are posed and recorded before the avatar is added, since its set-up takes the
        // pose it finds as the rest pose.
        var before = rig.Rotations();
        _world.Add<RiggedAvatar>(a => rig.Wire(a, withNeck: false));
        _world.Step();
        Current();
        _world.Step(3);
        foreach (var (name, rotation) in rig.Rotations())
            AssertNear(before[name], rotation, 0.01f);
    }

    [Fact]
    public void Re_centring_changes_the_offset_at_the_end_of_the_frame_after_the_first_frame_with_a_user_and_clears_x()
    {
        CalibrationInfo.SetSensorHeightManually(0f);
        var (avatar, rig) = AddAvatar(configure: a =>
        {
            a.startPoint = new Vector3(5f, 0.5f, 3f);
            a.basePivotOffset = new Vector3(0.7f, 0f, 0f);
        });
        Current(j => At(j, JointType.Torso, 0.2f, 1f, 2f));
        _world.Step();
        // After the first user frame the flag is set but the offset is still the old one; the
        // change shows only after the next step.
        Assert.True(avatar.firstOffset);
        Assert.Equal(new Vector3(0.7f, 0f, 0f), avatar.basePivotOffset);
        _world.Step();
        Assert.Equal(0f, avatar.basePivotOffset.X);
        // The new offset is the start point minus the mapped torso, without x: y is 0.5 - 1 = -0.5
        // and z is 3 - (-2) = 5. Neither the start point's 5 nor the old 0.7 survives in x.
        AssertNear(new Vector3(0f, 0.5f - 1f, 3f + 2f), avatar.basePivotOffset);
        _world.Step();
        AssertNear(new Vector3(-0.2f, 0.5f, 3f), rig["basePivot"].Position);

        // A calibration success re-centres again; the first-user one never repeats.
        Current(j => At(j, JointType.Torso, 0.2f, 1.2f, 2.5f));
        _world.Step();
        // With the old offset the moved torso puts the pivot at y 0.7 and z 2.5; only a new offset
        // of -0.7 and 5.5 brings it back to 0.5 and 3.
        avatar.OnSuccessCalib(Quaternion.Identity);
        _world.Step(2);
        _world.Step();
        AssertNear(new Vector3(-0.2f, 0.5f, 3f), rig["basePivot"].Position);
    }

    [Fact]
    public void With_neck_head_direction_and_head_pivot_the_models_neck_lands_on_the_users_neck()
    {
        CalibrationInfo.SetSensorHeightManually(0.5f);
        var head = new GameObject("HeadFollower").Transform;
        var (avatar, rig) = AddAvatar(withNeck: true, configure: a => a.headTransform = head);
        avatar.headDirectionTransform!.LocalRotation = Quaternion.Euler(0f, 20f, 0f);
        Current(j =>
        {
            At(j, JointType.Torso, 0.1f, 1f, 2f);
            At(j, JointType.Neck, 0.15f, 1.3f, 2.1f);
        });
        _world.Step();
        // The neck joint decides the placement here, not the torso: (0.15, 1.3, 2.1) is turned
        // half round and raised by 0.5.
        AssertNear(new Vector3(-0.15f, 1.8f, -2.1f), rig["neck"].Position);
        AssertNear(Quaternion.Euler(0f, 20f, 0f), rig["neck"].Rotation);
        AssertNear(rig["head"].Position, head.Position);
    }

    [Fact]
    public void Without_a_user_nothing_moves_but_the_neck_still_follows_the_head_direction()
    {
        var (avatar, rig) = AddAvatar(withNeck: true);
        var pivot = rig["basePivot"].Position;
        avatar.headDirectionTransform!.LocalRotation = Quaternion.Euler(0f, -30f, 0f);
        _world.Step(3);
        Assert.False(avatar.firstOffset);
        Assert.Equal(pivot, rig["basePivot"].Position);
        AssertNear(Quaternion.Euler(0f, -30f, 0f), rig["neck"].Rotation);
    }

    [Fact]
    public void A_missing_bone_gives_one_warning_naming_it_and_the_avatar_stands_still()
    {
        // The mark precedes AddAvatar because the avatar already runs a frame in there. The five
        // later frames show that the warning is not repeated.
        var mark = _world.Mark();
        var (_, rig) = AddAvatar(configure: a => a.kneeLeft = null);
        Current(j => At(j, JointType.Torso, 0.5f, 1f, 2f));
        _world.Step(5);
        var warnings = _world.LogSince(mark).Where(l => l.Contains("RiggedAvatar", StringComparison.Ordinal)).ToArray();
        Assert.Single(warnings);
        Assert.Contains("LeftKnee", warnings[0], StringComparison.Ordinal);
        Assert.Equal(Vector3.Zero, rig["basePivot"].Position);
        Assert.DoesNotContain(_world.LogSince(mark), l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Joint_numbers_that_are_not_finite_never_reach_a_transform()
    {
        var (_, rig) = AddAvatar();
        // A good frame comes first, so there is a known pose that the bad numbers must leave
        // unchanged.
        Current(j => At(j, JointType.Torso, 0.2f, 1f, 2f));
        _world.Step();
        var pivot = rig["basePivot"].Position;
        var elbow = rig["elbowLeft"].Rotation;
        Current(j =>
        {
            At(j, JointType.Torso, float.NaN, 1f, 2f);
            j[(int)JointType.LeftElbow].Orient.Matrix[2] = float.PositiveInfinity;
        });
        _world.Step();
        Assert.Equal(pivot, rig["basePivot"].Position);
        Assert.All(rig.All, t => Assert.True(float.IsFinite(t.Position.X) && float.IsFinite(t.Rotation.W)));
        AssertNear(elbow, rig["elbowLeft"].Rotation);
    }
}
