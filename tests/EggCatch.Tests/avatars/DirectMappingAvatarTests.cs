/*
 * Feeds hand-made skeletons to CorvixAvatar, CorvixAvatarAdvanced and RiggedAvatarAdvanced and
 * compares the transforms of an AvatarRig with positions and rotations worked out by hand. Add
 * puts the component on the rig's root and steps one frame, which must come before a skeleton is
 * given. Most tests then call ProcessSkeleton directly; those about per-frame behaviour make a
 * skeleton current with Current and step the world. Joints are written in sensor metres, and a
 * mapped bone has x and z negated. The sensor height is shared static state, so tests whose
 * expected y depends on it set it first.
 */
using corvix;
using corvix.sim;
using Engine;
using static EggCatch.Tests.Avatars.AvatarSkeletons;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Avatars;

/// <summary>The three avatars driven by a designer's list of bones and joints, on the plain humanoid rig.</summary>
public sealed class DirectMappingAvatarTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets a fresh world. No
    /// manager is added to this world, so the skeletons come from the tests themselves.
    /// </summary>
    private readonly TestWorld _world = new(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED);

    public void Dispose() => _world.Dispose();

    /// <summary>The component on the rig's root, its list from the rig, set up by one frame.</summary>
    private T Add<T>(AvatarRig rig, Action<T>? configure = null) where T : Behaviour, new()
    {
        var root = rig.Object("basePivot");
        // Kept inactive until the list and the test's own settings are in place, so the component
        // does not start up without its bones.
        root.SetActive(false);
        var avatar = root.AddComponent<T>();
        // T is known only as a Behaviour, so each avatar type is matched to reach its own
        // modelJoints.
        switch (avatar)
        {
            case CorvixAvatar a: a.modelJoints = rig.ModelJoints(); break;
            case CorvixAvatarAdvanced a: a.modelJoints = rig.ModelJoints(); break;
            case RiggedAvatarAdvanced a: a.modelJoints = rig.ModelJoints(); break;
        }
        // Runs after the default list is set, so a test can still edit or replace that list before
        // activation.
        configure?.Invoke(avatar);
        root.SetActive(true);
        _world.Step();
        return avatar;
    }

    /// <summary>A skeleton whose elbow is <paramref name="factor"/> times the rig's upper arm from the shoulder.</summary>
    private static Skeleton ArmOut(float factor) => TestFrames.Skeleton(1).With(j =>
    {
        At(j, JointType.LeftShoulder, 0.2f, 1.45f, 2f);
        // The rig's upper arm is 0.25 m long (x from -0.2 to -0.45). With factor 2 the elbow is at
        // 0.7, 0.5 m from the shoulder, and 0.5 / 0.25 gives a scale of 2. The x values are
        // positive because the mapping negates them.
        At(j, JointType.LeftElbow, 0.2f + 0.25f * factor, 1.45f, 2f);
    });

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_parent_bone_is_scaled_by_the_users_bone_length_over_its_rest_length(float factor)
    {
        var rig = new AvatarRig();
        var plain = Add<CorvixAvatar>(rig);
        plain.ProcessSkeleton(ArmOut(factor));
        // The scale lands on the shoulder, not the elbow, because the elbow's list entry names
        // LeftShoulder as its parent joint.
        AssertNear(Vector3.One * factor, rig["shoulderLeft"].LocalScale);

        // Standing 3 m aside must not matter, since the scale comes from bone lengths and not from
        // places.
        var rig2 = new AvatarRig(at: new Vector3(3f, 0f, 0f));
        var advanced = Add<CorvixAvatarAdvanced>(rig2);
        advanced.ProcessSkeleton(ArmOut(factor));
        AssertNear(Vector3.One * factor, rig2["shoulderLeft"].LocalScale);
        // Stretched parents hang directly under the root of their hierarchy.
        Assert.Same(rig2["basePivot"], rig2["shoulderLeft"].Parent);
    }

    [Fact]
    public void The_plain_avatar_places_raw_positions_turned_half_round_and_corrects_rotations_by_the_pitch_only()
    {
        // The y expected below stays 1.3, so the plain avatar must not add this height to
        // positions, while the advanced avatar does add it.
        CalibrationInfo.SetSensorHeightManually(0.7f);
        var rig = new AvatarRig();
        var rest = rig["elbowRight"].Rotation;
        var avatar = Add<CorvixAvatar>(rig);
        var skeleton = TestFrames.Skeleton(1).With(j =>
        {
            At(j, JointType.RightElbow, 0.4f, 1.3f, 2.2f);
            Turned(j, JointType.RightElbow, 35f);
        });
        avatar.ProcessSkeleton(skeleton);
        // Negating x and z while keeping y is a half turn about the vertical axis.
        AssertNear(new Vector3(-0.4f, 1.3f, -2.2f), rig["elbowRight"].Position);
        AssertNear(CorvixUtils.ToQuaternionMirrored(skeleton.GetJoint(JointType.RightElbow)) * rest, rig["elbowRight"].Rotation);
    }

    [Fact]
    public void On_a_mirrored_sensor_the_plain_avatars_left_elbow_follows_the_right_elbow_and_the_advanced_ones_never_swap()
    {
        using var running = new TestWorld(source: new ScriptedBodies());
        // Set before the manager is added, because adding it starts the middleware. This world
        // uses the default INIT_OK outcome, so a depth sensor exists to report the mirroring.
        CorvixSimulation.Mirror = true;
        running.AddManager();
        Assert.True(CorvixManager.DepthSensor!.IsMirror());

        var skeleton = TestFrames.Skeleton(1).With(j =>
        {
            At(j, JointType.LeftElbow, 0.5f, 1.4f, 2f);
            At(j, JointType.RightElbow, -0.5f, 1.4f, 2f);
        });
        var rigPlain = new AvatarRig();
        var plain = Add<CorvixAvatar>(rigPlain);
        plain.ProcessSkeleton(skeleton);
        Assert.Same(rigPlain["elbowLeft"], plain.jointsRigged[JointType.RightElbow].bone);
        // The bone takes the right elbow's (-0.5, 1.4, 2), which the half turn maps to (0.5, 1.4,
        // -2). Without the swap x would be -0.5, as for the advanced avatar below.
        AssertNear(new Vector3(0.5f, 1.4f, -2f), rigPlain["elbowLeft"].Position);

        // The advanced avatar adds the sensor height to y, so zero keeps the expected 1.4.
        CalibrationInfo.SetSensorHeightManually(0f);
        var rigAdvanced = new AvatarRig();
        var advanced = Add<CorvixAvatarAdvanced>(rigAdvanced);
        advanced.ProcessSkeleton(skeleton);
        AssertNear(new Vector3(-0.5f, 1.4f, -2f), rigAdvanced["elbowLeft"].Position);

        var rigRotations = new AvatarRig();
        var rotations = Add<RiggedAvatarAdvanced>(rigRotations);
        Assert.Same(rigRotations["elbowLeft"], rotations.jointsRigged[JointType.LeftElbow].bone);
    }

    [Fact]
    public void The_advanced_avatar_scales_the_whole_mapped_position_floor_included_and_publishes_the_wrists()
    {
        CalibrationInfo.SetSensorHeightManually(0f);
        var rig = new AvatarRig();
        var avatar = Add<CorvixAvatarAdvanced>(rig, a => a.scale = 2f);
        avatar.ProcessSkeleton(TestFrames.Skeleton(1).With(j =>
        {
            At(j, JointType.LeftElbow, 0.1f, 1.0f, 2.0f);
            At(j, JointType.LeftWrist, 0.3f, 1.1f, 2.0f);
            At(j, JointType.RightWrist, -0.3f, 1.2f, 2.0f);
        }));
        // (0.1, 1, 2) maps to (-0.1, 1, -2) and is then doubled. The wrists below go through the
        // same mapping and are read from static fields.
        AssertNear(new Vector3(-0.2f, 2.0f, -4.0f), rig["elbowLeft"].Position);
        AssertNear(new Vector3(-0.6f, 2.2f, -4.0f), CorvixAvatarAdvanced.leftHandPos);
        AssertNear(new Vector3(0.6f, 2.4f, -4.0f), CorvixAvatarAdvanced.rightHandPos);

        CalibrationInfo.SetSensorHeightManually(1f);
        avatar.ProcessSkeleton(TestFrames.Skeleton(1).With(j => At(j, JointType.LeftElbow, 0.1f, 1.0f, 2.0f)));
        // The height is added before scaling: (1 + 1) * 2 = 4. Scaling first would give 1 * 2 + 1
        // = 3.
        AssertNear(new Vector3(-0.2f, 4.0f, -4.0f), rig["elbowLeft"].Position);
    }

    [Fact]
    public void A_joint_of_confidence_one_half_leaves_its_bone_and_its_parents_stretch_as_they_were()
    {
        var rig = new AvatarRig();
        var avatar = Add<CorvixAvatarAdvanced>(rig);
        // A confident first pose gives the bone and its parent a state that differs from rest, so
        // the test can tell "left alone" from "reset".
        avatar.ProcessSkeleton(ArmOut(1.5f));
        var elbow = rig["elbowLeft"].Position;
        var elbowRotation = rig["elbowLeft"].Rotation;
        avatar.ProcessSkeleton(ArmOut(3f).With(j =>
        {
            // Exactly one half must already be rejected. If it were accepted, the shoulder's scale
            // would go from 1.5 to 3 and the elbow would move and turn.
            j[(int)JointType.LeftElbow].Confidence = 0.5f;
            Turned(j, JointType.LeftElbow, 60f);
        }));
        Assert.Equal(elbow, rig["elbowLeft"].Position);
        Assert.Equal(elbowRotation, rig["elbowLeft"].Rotation);
        AssertNear(Vector3.One * 1.5f, rig["shoulderLeft"].LocalScale);
    }

    [Fact]
    public void A_joint_without_an_orientation_keeps_its_bones_rotation_in_the_advanced_avatar()
    {
        var rig = new AvatarRig();
        var avatar = Add<CorvixAvatarAdvanced>(rig);
        // Turned after set-up, so writing back the rest rotation would also fail the test.
        rig["kneeLeft"].Rotation = Quaternion.Euler(20f, 0f, 0f);
        avatar.ProcessSkeleton(TestFrames.Skeleton(1).With(j => j[(int)JointType.LeftKnee].Orient = default));
        AssertNear(Quaternion.Euler(20f, 0f, 0f), rig["kneeLeft"].Rotation);
    }

    [Fact]
    public void Each_calibration_with_the_collar_still_stretched_by_1_25_shrinks_the_mapping_by_0_8_again()
    {
        var rig = new AvatarRig();
        var avatar = Add<CorvixAvatarAdvanced>(rig);
        // Detached, so no parent's scale mixes with the 1.25 set on the next line.
        rig["collarLeft"].SetParent(null);
        rig["collarLeft"].LocalScale = Vector3.One * 1.25f;
        avatar.OnSuccessCalib(Quaternion.Identity);
        Assert.Equal(0.8f, avatar.scale, 5);
        avatar.OnSuccessCalib(Quaternion.Identity);
        // The factor 1 / 1.25 = 0.8 multiplies the current scale instead of replacing it: 0.8 *
        // 0.8 = 0.64.
        Assert.Equal(0.64f, avatar.scale, 5);
    }

    [Fact]
    public void Re_centring_the_advanced_avatar_puts_the_waist_on_the_start_point_raised_by_the_longer_leg_so_the_feet_stay_on_the_floor_with_x_exactly_0()
    {
        CalibrationInfo.SetSensorHeightManually(0f);
        var rig = new AvatarRig();
        // A non-zero x to start with, so that its later reset to exactly 0 can be seen.
        var avatar = Add<CorvixAvatarAdvanced>(rig, a => a.basePivotOffset = new Vector3(0.3f, 0f, 0f));
        var start = avatar.startPoint;
        AssertNear(new Vector3(0f, 1f, 0f), start);
        // The user's left leg (0.5 + 0.52) is 0.15 m longer than the rig's (0.45 + 0.42 at rest).
        Current(j =>
        {
            At(j, JointType.Waist, 0.3f, 1.1f, 2.5f);
            At(j, JointType.LeftHip, 0.1f, 1.05f, 2.5f);
            At(j, JointType.LeftKnee, 0.1f, 0.55f, 2.5f);
            At(j, JointType.LeftAnkle, 0.1f, 0.03f, 2.5f);
        });
        // The first frame only raises firstOffset and leaves the offset at 0.3; the second frame
        // computes the new one.
        _world.Step();
        Assert.True(avatar.firstOffset);
        Assert.Equal(0.3f, avatar.basePivotOffset.X);
        _world.Step();
        Assert.Equal(0f, avatar.basePivotOffset.X);
        float waistY = 1.1f, waistZ = -2.5f;
        // y is 1 - 1.1 + 0.15 = 0.05 and z is 0 + 2.5 = 2.5. The right leg's joints all lie at the
        // origin, so its length is 0 and the left leg is the longer.
        AssertNear(new Vector3(0f, 1f - waistY + 0.15f, 0f - waistZ), avatar.basePivotOffset);
        // The next frame the user's longer leg stands where the rig's own ankle stood at rest: the feet stay on its floor.
        _world.Step();
        // The user's ankle at 0.03 plus the offset of 0.05 gives 0.08, the rest height of the
        // rig's ankle.
        Assert.Equal(0.08f, rig["ankleLeft"].Position.Y, 3);
    }

    [Fact]
    public void The_rotations_only_avatar_moves_its_own_transform_with_the_torso_and_turns_each_bone()
    {
        var rig = new AvatarRig();
        var rest = rig["hipRight"].Rotation;
        var marker = new GameObject("HeadMarker").Transform;
        var follower = new GameObject("HeadObject").Transform;
        marker.Position = new Vector3(1f, 2f, 3f);
        var avatar = Add<RiggedAvatarAdvanced>(rig, a =>
        {
            a.basePivotOffset = new Vector3(0f, 0.2f, 0f);
            a.headTransform = marker;
            a.head = follower;
        });
        var skeleton = Current(j =>
        {
            At(j, JointType.Torso, 0.25f, 1.1f, 2f);
            Turned(j, JointType.RightHip, -25f);
        });
        _world.Step();
        // The torso's y of 1.1 plus the offset of 0.2 gives 1.3. The component sits on basePivot,
        // so this is the avatar's own transform.
        AssertNear(new Vector3(-0.25f, 1.3f, -2f), rig["basePivot"].Position);
        AssertNear(CorvixUtils.ToQuaternionMirrored(skeleton.GetJoint(JointType.RightHip)) * rest, rig["hipRight"].Rotation);
        AssertNear(marker.Position, follower.Position);

        var mark = _world.Mark();
        avatar.OnSuccessCalib(Quaternion.Identity);
        _world.Step(2);
        // LogSince returns a list of lines, so one line must be exactly "Offset"; a line merely
        // containing the word does not count.
        Assert.Contains("Offset", _world.LogSince(mark));
        Assert.Equal(0f, avatar.basePivotOffset.X);
    }

    [Theory]
    [InlineData(typeof(CorvixAvatarAdvanced), JointType.LeftAnkle)]
    [InlineData(typeof(CorvixAvatarAdvanced), JointType.Waist)]
    [InlineData(typeof(RiggedAvatarAdvanced), JointType.Waist)]
    [InlineData(typeof(CorvixAvatar), JointType.LeftElbow)]
    public void A_missing_bone_gives_one_warning_naming_the_component_and_the_bone_and_the_avatar_stands_still(Type component, JointType missing)
    {
        var rig = new AvatarRig();
        var before = rig.All.ToDictionary(t => t.Name, t => t.Position);
        void Drop(ModelJoint[] list)
        {
            foreach (var m in list)
            {
                // For the plain avatar the entry stays in the list with a null bone; for the other
                // two, Without removes the whole entry.
                if (m.jointType == missing)
                    m.bone = component == typeof(CorvixAvatar) ? null : m.bone;
            }
        }
        ModelJoint[] Without(ModelJoint[] list) =>
            component == typeof(CorvixAvatar) ? list : list.Where(m => m.jointType != missing).ToArray();
        // Taken before the avatar is added, so warnings logged during set-up are counted too.
        var mark = _world.Mark();
        if (component == typeof(CorvixAvatar))
            Add<CorvixAvatar>(rig, a => Drop(a.modelJoints));
        else if (component == typeof(CorvixAvatarAdvanced))
            Add<CorvixAvatarAdvanced>(rig, a => a.modelJoints = Without(a.modelJoints));
        else
            Add<RiggedAvatarAdvanced>(rig, a => a.modelJoints = Without(a.modelJoints));
        // The torso is moved away from rest, so an avatar that kept running would shift its bones
        // and fail the last check.
        Current(j => At(j, JointType.Torso, 0.5f, 1f, 2f));
        // Several frames, so a warning repeated per frame would break the single-warning check.
        _world.Step(5);
        // The space after the name keeps "CorvixAvatar" from also matching lines that begin with
        // "CorvixAvatarAdvanced".
        var warnings = _world.LogSince(mark).Where(l => l.StartsWith(component.Name + " ", StringComparison.Ordinal)).ToArray();
        Assert.Single(warnings);
        Assert.Contains(missing.ToString(), warnings[0], StringComparison.Ordinal);
        Assert.All(rig.All, t => Assert.Equal(before[t.Name], t.Position));
    }

    [Fact]
    public void Joint_numbers_that_are_not_finite_never_reach_a_transform()
    {
        var rig = new AvatarRig();
        var plain = Add<CorvixAvatar>(rig);
        var rig2 = new AvatarRig();
        var advanced = Add<CorvixAvatarAdvanced>(rig2);
        // One elbow has a bad position and the other a bad orientation, so both inputs are tested
        // at once. Scale is checked as well because it is derived from the distance between
        // joints, which the NaN would spoil.
        var bad = TestFrames.Skeleton(1).With(j =>
        {
            At(j, JointType.LeftElbow, float.NaN, 1f, 2f);
            j[(int)JointType.RightElbow].Orient.Matrix[5] = float.NaN;
        });
        plain.ProcessSkeleton(bad);
        advanced.ProcessSkeleton(bad);
        Assert.All(rig.All.Concat(rig2.All), t =>
        {
            Assert.True(AvatarChecks.IsFinite(t.Position), t.Name);
            Assert.True(AvatarChecks.IsFinite(t.Rotation), t.Name);
            Assert.True(AvatarChecks.IsFinite(t.LocalScale), t.Name);
        });
    }
}

/// <summary>
/// Edits the given skeleton in place and returns that same instance, so calls can be chained, as on
/// the result of ArmOut.
/// </summary>
internal static class SkeletonEdits
{
    /// <summary>The same skeleton with its joints changed.</summary>
    public static Skeleton With(this Skeleton skeleton, Action<Joint[]> change)
    {
        change(skeleton.Joints);
        return skeleton;
    }
}
