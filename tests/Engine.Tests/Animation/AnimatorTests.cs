/*
 * Checks the animator: state playback and time, parameters, its place in the frame, and arm and
 * head IK. The host runs 50 steps a second, so one step is 0.02 s, or 0.01 of the two-second
 * "moving" clip, and the expected times follow from that. Clips write their time and parameters
 * into the local position, which makes the sampled pose readable. For IK, Arm builds a small
 * skeleton whose goals are set in a callback during the animator's IK pass; the pose is read after
 * the step.
 */
namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new(50);
    /// <summary>
    /// Shared by the clip and the FrameOrder component, so their calls land in one sequence.
    /// </summary>
    private readonly List<string> _order = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A hen's bob: height follows the clip time, scaled by "Blend".</summary>
    private static RuntimeAnimatorController HenController(List<string>? order = null)
    {
        var c = new RuntimeAnimatorController("Hen");
        c.AddFloat("Blend", 0.5f);
        // The first state added is the one the layer starts in.
        c.AddState("idle");
        c.AddState("moving", new ProceduralClip("bob", 2f, (a, t) =>
        {
            order?.Add("Sample");
            a.Transform.LocalPosition = new Vector3(t, a.GetFloat("Blend"), 0);
        }));
        c.AddState("once", new ProceduralClip("peck", 1f, (a, t) => a.Transform.LocalPosition = new Vector3(t, 0, 0), loop: false));
        return c;
    }

    private static Animator Make(RuntimeAnimatorController c)
    {
        var a = new GameObject("Hen").AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        return a;
    }

    [Fact]
    public void States_start_at_the_default_and_play_from_a_normalised_time_with_parameters()
    {
        var a = Make(HenController());
        Assert.Equal("idle", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0.5f, a.GetFloat("Blend"));

        // Play takes effect at once; the step then adds 0.02 / 2 = 0.01 to the 0.25.
        a.Play("moving", -1, 0.25f);
        a.SetFloat("Blend", 1f);
        _host.Step(); // 0.02 s of a 2 s clip

        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("moving"));
        Assert.Equal(0.26f, info.NormalizedTime, 4);
        Assert.Equal(2f, info.Length);
        Assert.Equal(0.26f, a.Transform.LocalPosition.X, 4);
        Assert.Equal(1f, a.Transform.LocalPosition.Y);

        // Looping: the time counts passes, the clip sees the fraction.
        _host.Step(100);
        // 100 steps of 0.01 add one full pass: the state time goes on to 1.26 while the clip is
        // given 0.26 again.
        Assert.Equal(1.26f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0.26f, a.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(1f, 0.11f)]
    [InlineData(2f, 0.12f)]
    [InlineData(-1f, 0.09f)]
    public void Speed_scales_the_animation(float speed, float expected)
    {
        var a = Make(HenController());
        a.Play("moving", 0, 0.1f);
        a.Speed = speed;
        _host.Step(); // 0.02 s: 0.01 of the clip at speed 1
        // The start of 0.1 moves by 0.01 × speed: 0 freezes it and a negative speed runs it
        // backwards.
        Assert.Equal(expected, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void A_clip_that_does_not_loop_holds_its_last_pose_and_replaying_without_a_time_keeps_it()
    {
        var a = Make(HenController());
        a.Play("once");
        // 80 steps are 1.6 s of a one-second clip, so the time must stop at 1.
        _host.Step(80);
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(1f, a.Transform.LocalPosition.X);
        // Playing the current state without a time does not restart it; only the explicit 0 below
        // does.
        a.Play("once");
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        a.Play("once", 0, 0f);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Layer_minus_one_plays_the_state_on_every_layer_that_has_it()
    {
        var c = HenController();
        var upper = c.AddLayer("Upper");
        upper.AddState("rest");
        upper.AddState("moving");
        var a = Make(c);

        // Layer 1 alone is addressed, so the base layer stays idle.
        a.Play("moving", 1, 0.5f);
        Assert.Equal(("idle", "moving"), (a.GetCurrentAnimatorStateInfo(0).Name, a.GetCurrentAnimatorStateInfo(1).Name));
        // Both layers have the state, and both jump to the new time even though the upper one was
        // already playing it.
        a.Play("moving", -1, 0.75f);
        Assert.Equal((0.75f, 0.75f), (a.GetCurrentAnimatorStateInfo(0).NormalizedTime, a.GetCurrentAnimatorStateInfo(1).NormalizedTime));
    }

    [Fact]
    public void Unknown_states_and_parameters_are_reported_once_and_change_nothing()
    {
        var a = Make(HenController());
        for (int i = 0; i < 3; i++)
        {
            a.Play("flying");
            // Setting an unknown parameter does not create it: the read that follows still gives
            // 0.
            a.SetFloat("Speed", 2f);
            Assert.Equal(0f, a.GetFloat("Speed"));
        }
        Assert.Equal("idle", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(1, Debug.Count("Animator on 'Hen' has no state 'flying'."));
        // Three rounds of setting and reading give a single message for the name.
        Assert.Equal(1, Debug.Count("Animator on 'Hen' has no parameter 'Speed'."));
    }

    private sealed class FrameOrder : Behaviour
    {
        /// <summary>
        /// Has to be set before the first step, as the callbacks add to it without a check.
        /// </summary>
        public List<string> Order = null!;
        public Action<Animator>? OnIK;

        protected override void Update() => Order.Add("Update");

        protected override void LateUpdate() => Order.Add("LateUpdate");

        protected override void OnAnimatorIK(int layerIndex)
        {
            Order.Add("IK" + layerIndex);
            // Looks up the animator on its own object, so the component must sit beside it.
            OnIK?.Invoke(GetComponent<Animator>()!);
        }
    }

    [Fact]
    public void The_animator_runs_after_Update_and_calls_IK_on_its_IK_layers_before_LateUpdate()
    {
        var c = HenController(_order);
        // Only this second layer has the IK pass, so the callback is expected with index 1 and
        // never 0.
        c.AddLayer("Hands", ikPass: true).AddState("hold");
        var a = Make(c);
        a.Play("moving", 0, 0f);
        a.GameObject.AddComponent<FrameOrder>().Order = _order;
        // Two steps go by first and are cleared, so start-up calls do not blur the order.
        _host.Step(2);
        _order.Clear();
        _host.Step(2);
        Assert.Equal(["Update", "Sample", "IK1", "LateUpdate", "Update", "Sample", "IK1", "LateUpdate"], _order);

        // A disabled animator neither samples its clip nor calls IK, while the component's own
        // updates go on.
        a.Enabled = false;
        _order.Clear();
        _host.Step();
        Assert.Equal(["Update", "LateUpdate"], _order);
    }

    /// <summary>A right arm of two 0.3 m bones from a shoulder at (0, 1.5, 0), pointing along +x, elbow slightly bent.</summary>
    private (Animator Animator, Transform Shoulder, Transform Elbow, Transform Hand) Arm(Action<Animator> ik)
    {
        var c = new RuntimeAnimatorController("Body");
        // Without the IK pass on the base layer the callback would not run and no goal would be
        // set.
        c.Layers[0].IKPass = true;
        var body = new GameObject("Body");
        var a = body.AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        body.AddComponent<FrameOrder>().Order = _order;
        body.GetComponent<FrameOrder>()!.OnIK = ik;
        var shoulder = new GameObject("Shoulder").Transform;
        shoulder.SetParent(body.Transform, false);
        shoulder.LocalPosition = new Vector3(0, 1.5f, 0);
        var elbow = new GameObject("Elbow").Transform;
        elbow.SetParent(shoulder, false);
        elbow.LocalPosition = new Vector3(0.3f, 0, 0);
        // A perfectly straight arm would define no plane for the elbow to bend in; ten degrees
        // gives it one.
        elbow.LocalRotation = Quaternion.Euler(0, -10, 0);
        var hand = new GameObject("Hand").Transform;
        hand.SetParent(elbow, false);
        hand.LocalPosition = new Vector3(0.3f, 0, 0);
        a.SetBoneTransform(HumanBodyBones.Hips, body.Transform);
        a.SetBoneTransform(HumanBodyBones.RightUpperArm, shoulder);
        a.SetBoneTransform(HumanBodyBones.RightLowerArm, elbow);
        a.SetBoneTransform(HumanBodyBones.RightHand, hand);
        return (a, shoulder, elbow, hand);
    }

    /// <summary>
    /// The targets lie about 0.12 to 0.47 m from the shoulder, within the arm's 0.6 m, and one is
    /// on the far side of the body.
    /// </summary>
    public static TheoryData<Vector3> Reachable => new()
    {
        new Vector3(0.2f, 1.2f, 0.3f),
        new Vector3(0.4f, 1.6f, -0.1f),
        new Vector3(0.05f, 1.45f, 0.1f),
        new Vector3(-0.3f, 1.8f, 0.2f),
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void The_two_bone_solver_puts_the_hand_on_a_reachable_target_and_keeps_the_bones_long(Vector3 target)
    {
        var goalRot = Quaternion.Euler(10, 20, 30);
        var (a, shoulder, elbow, hand) = Arm(an =>
        {
            an.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            an.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
            an.SetIKPosition(AvatarIKGoal.RightHand, target);
            an.SetIKRotation(AvatarIKGoal.RightHand, goalRot);
        });
        _host.Step();
        Assert.True(Vector3.Distance(hand.Position, target) < 1e-3f, $"hand at {hand.Position}, target {target}");
        // The solver may only turn the joints: both bones keep 0.3 m and the shoulder stays in
        // place.
        Assert.Equal(0.3f, Vector3.Distance(shoulder.Position, elbow.Position), 4);
        Assert.Equal(0.3f, Vector3.Distance(elbow.Position, hand.Position), 4);
        Assert.True(Quaternion.Angle(hand.Rotation, goalRot) < 0.1f);
        Assert.Equal(new Vector3(0, 1.5f, 0), shoulder.Position);
    }

    [Fact]
    public void Out_of_reach_the_arm_stretches_towards_the_target_and_weights_blend()
    {
        // 2 m from the shoulder, while the arm reaches 0.3 + 0.3 = 0.6 m.
        var target = new Vector3(0, 1.5f, 2f);
        var (a, _, _, hand) = Arm(an =>
        {
            an.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            an.SetIKPosition(AvatarIKGoal.RightHand, target);
        });
        _host.Step();
        var reach = hand.Position - new Vector3(0, 1.5f, 0);
        // The upper bound is the full bone length, so the arm may straighten but not grow.
        Assert.InRange(reach.Magnitude, 0.599f, 0.6f);
        Assert.True(Vector3.Angle(reach, Vector3.Forward) < 0.5f);

        // Weight 0 leaves the arm as the animation has it.
        var (b, _, _, hand2) = Arm(an => an.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f));
        // Taken before the step, when the arm still has the pose it was built in.
        var before = hand2.Position;
        _host.Step();
        Assert.Equal(before, hand2.Position);
    }

    [Fact]
    public void Look_at_turns_the_head_towards_the_point_within_the_clamp()
    {
        var body = new GameObject("Body");
        var a = body.AddComponent<Animator>();
        var c = new RuntimeAnimatorController();
        c.Layers[0].IKPass = true;
        a.RuntimeAnimatorController = c;
        var head = new GameObject("Head").Transform;
        head.Position = new Vector3(0, 1.7f, 0);
        a.SetBoneTransform(HumanBodyBones.Head, head);
        a.SetLookAtPosition(new Vector3(1, 1.7f, 1));
        // Clamp 0 sets no limit that matters here; the point is at head height, 45° to the side.
        a.SetLookAtWeight(1f, clampWeight: 0f);
        _host.Step();
        Assert.True(Vector3.Angle(head.Forward, new Vector3(1, 0, 1)) < 0.1f);

        // Clamp 0.5 lets it turn at most 90°: a point behind ends up to the side.
        head.Rotation = Quaternion.Identity;
        // The small x offset gives the turn a side; a point exactly behind would leave left and
        // right equal.
        a.SetLookAtPosition(new Vector3(0.001f, 1.7f, -1));
        a.SetLookAtWeight(1f);
        _host.Step();
        Assert.Equal(90f, Vector3.Angle(head.Forward, Vector3.Forward), 1);
    }
}
