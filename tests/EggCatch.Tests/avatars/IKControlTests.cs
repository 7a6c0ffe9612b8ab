/*
 * Checks that IKControl turns its target transforms into goal weights and positions on an
 * Animator, and that the solved limbs really reach them. The constructor makes the rig's basePivot
 * an animated humanoid whose layer has its IK pass on. AddControl puts the driver on that same
 * object and runs one frame, and the tests step again before they read weights from the animator
 * or bone positions from the rig. The last test leaves this set-up aside and runs the driver on an
 * object with no animator.
 */
using corvix;
using Engine;
using static EggCatch.Tests.Avatars.AvatarSkeletons;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Avatars;

/// <summary>The IK driver on an animated humanoid made of the plain rig, its bones mapped for the animator.</summary>
public sealed class IKControlTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the world exists before the rig creates its
    /// objects.
    /// </summary>
    private readonly TestWorld _world = new(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED);
    private readonly AvatarRig _rig = new();
    private readonly Animator _animator;

    public IKControlTests()
    {
        var root = _rig.Object("basePivot");
        _animator = root.AddComponent<Animator>();
        var controller = new RuntimeAnimatorController("Idle");
        // The clip's callback writes no bone, so a limb that moves has been moved by the IK pass
        // and not by the animation.
        controller.AddLayer("Base", ikPass: true).AddState("Idle", new ProceduralClip("Idle", 1f, static (_, _) => { }));
        _animator.RuntimeAnimatorController = controller;
        (HumanBodyBones Bone, string Name)[] map =
        [
            (HumanBodyBones.Hips, "waist"), (HumanBodyBones.Head, "head"),
            (HumanBodyBones.LeftUpperArm, "shoulderLeft"), (HumanBodyBones.LeftLowerArm, "elbowLeft"), (HumanBodyBones.LeftHand, "wristLeft"),
            (HumanBodyBones.RightUpperArm, "shoulderRight"), (HumanBodyBones.RightLowerArm, "elbowRight"), (HumanBodyBones.RightHand, "wristRight"),
            (HumanBodyBones.LeftUpperLeg, "hipLeft"), (HumanBodyBones.LeftLowerLeg, "kneeLeft"), (HumanBodyBones.LeftFoot, "ankleLeft"),
            (HumanBodyBones.RightUpperLeg, "hipRight"), (HumanBodyBones.RightLowerLeg, "kneeRight"), (HumanBodyBones.RightFoot, "ankleRight"),
        ];
        // Goals speak of humanoid bones while the rig has its own names; this binding is what lets
        // the RightHand goal move wristRight.
        foreach (var (bone, name) in map)
            _animator.SetBoneTransform(bone, _rig[name]);
    }

    public void Dispose() => _world.Dispose();

    private IKControl AddControl(Action<IKControl> configure)
    {
        // The driver is not handed an animator, so it has to sit on the object that holds one.
        // Configuring before the step lets the first frame already see the targets.
        var control = _rig.Object("basePivot").AddComponent<IKControl>();
        configure(control);
        _world.Step();
        return control;
    }

    private static Transform Target(string name, Vector3 position, Quaternion? rotation = null)
    {
        var t = new GameObject(name).Transform;
        t.Position = position;
        t.Rotation = rotation ?? Quaternion.Identity;
        return t;
    }

    [Fact]
    public void With_only_the_right_hand_target_only_that_goal_gets_weights_and_the_solved_hand_reaches_it_within_a_centimetre()
    {
        var target = Target("RightTarget", new Vector3(0.45f, 1.2f, 0.3f), Quaternion.Euler(0f, 0f, 30f));
        var control = AddControl(c =>
        {
            c.ikActive = true;
            c.rightHandObj = target;
        });
        _world.Step();
        Assert.Same(_animator, control.animator);
        Assert.Equal(1f, _animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(1f, _animator.GetIKRotationWeight(AvatarIKGoal.RightHand));
        Assert.Equal(target.Position, _animator.GetIKPosition(AvatarIKGoal.RightHand));
        foreach (var other in new[] { AvatarIKGoal.LeftHand, AvatarIKGoal.LeftFoot, AvatarIKGoal.RightFoot })
        {
            Assert.Equal(0f, _animator.GetIKPositionWeight(other));
            Assert.Equal(0f, _animator.GetIKRotationWeight(other));
        }
        Assert.Equal(0f, _animator.LookAtWeight);
        // The weights and goal position above only show what was asked for; this distance shows
        // that the solver bent the arm far enough.
        Assert.True(Vector3.Distance(target.Position, _rig["wristRight"].Position) < 0.01f, $"hand at {_rig["wristRight"].Position}");
        AssertNear(target.Rotation, _rig["wristRight"].Rotation, 0.5f);
        // The left arm has no target, so its wrist must still be where the plain rig puts it.
        AssertNear(new Vector3(-0.7f, 1.45f, 0f), _rig["wristLeft"].Position);
    }

    [Fact]
    public void Every_target_and_the_look_point_get_full_weight_and_switching_off_releases_only_the_right_hand_and_the_look_at()
    {
        var control = AddControl(c =>
        {
            c.ikActive = true;
            c.rightHandObj = Target("R", new Vector3(0.5f, 1.3f, 0.2f));
            c.leftHandObj = Target("L", new Vector3(-0.5f, 1.3f, 0.2f));
            c.rightFootObj = Target("RF", new Vector3(0.15f, 0.2f, 0.2f));
            c.leftFootObj = Target("LF", new Vector3(-0.15f, 0.2f, 0.2f));
            c.lookObj = Target("Look", new Vector3(0.5f, 1.65f, 2f));
        });
        _world.Step();
        foreach (var goal in Enum.GetValues<AvatarIKGoal>())
            Assert.Equal(1f, _animator.GetIKPositionWeight(goal));
        Assert.Equal(1f, _animator.LookAtWeight);
        Assert.Equal(new Vector3(0.5f, 1.65f, 2f), _animator.LookAtPosition);
        Assert.True(Vector3.Distance(new Vector3(-0.15f, 0.2f, 0.2f), _rig["ankleLeft"].Position) < 0.01f);

        // Clearing ikActive zeroes only the right hand and look-at weights. The left hand and both
        // feet keep the weight of 1 from the earlier frame, so a caller cannot count on this
        // switch to release those limbs.
        control.ikActive = false;
        _world.Step();
        Assert.Equal(0f, _animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, _animator.GetIKRotationWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, _animator.LookAtWeight);
        foreach (var goal in new[] { AvatarIKGoal.LeftHand, AvatarIKGoal.LeftFoot, AvatarIKGoal.RightFoot })
        {
            Assert.Equal(1f, _animator.GetIKPositionWeight(goal));
            Assert.Equal(1f, _animator.GetIKRotationWeight(goal));
        }
    }

    [Fact]
    public void Without_an_animator_nothing_happens()
    {
        var lone = new GameObject("NoAnimator").AddComponent<IKControl>();
        lone.ikActive = true;
        lone.rightHandObj = Target("R", Vector3.One);
        // The mark is taken before the frames run, so an exception logged during either of them
        // would be found by the search below.
        var mark = _world.Mark();
        _world.Step(2);
        Assert.Null(lone.animator);
        Assert.DoesNotContain(_world.LogSince(mark), l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
