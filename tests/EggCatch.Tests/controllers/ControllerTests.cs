/*
 * Drives the controller code through simulated controllers: a test queues a press, a release or a
 * calibration on Sim, and the next world step delivers it to the callbacks that PointerPassing
 * registered. From there it goes two ways, to the static events a test can subscribe to and to the
 * button table that Get, GetDown and GetUp poll. AddPointer has to run first, as it builds the rig
 * and steps one frame to start it. The calibration tests mostly call the stored callback directly,
 * so its effects can be checked without a frame in between.
 */
using corvix;
using corvix.sim;
using Engine;
using static EggCatch.Controllers.HVNInput;
using Button = EggCatch.Controllers.HVNInput.Button;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Controllers;

/// <summary>The wireless controller through the simulated middleware: its callbacks are pumped at the start of each frame.</summary>
public sealed class ControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so world and report list start fresh. The
    /// tests also count on the static PointerPassing.hand being 0 at their start.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly List<(int Hand, float Progress)> _reports = [];

    private static SimulatedControllers Sim => CorvixSimulation.Controllers;

    public void Dispose() => _world.Dispose();

    /// <summary>The pointer rig: the controller model under its own object, two hands and one rotator each.</summary>
    private PointerPassing AddPointer(bool attachToSkelJoint = false)
    {
        var pointer = new GameObject("Pointer").Transform;
        var left = new GameObject("LeftHand").Transform;
        var right = new GameObject("RightHand").Transform;
        left.Position = new Vector3(-1f, 1f, 2f);
        right.Position = new Vector3(1f, 1f, 2f);
        // Both rotators start disabled, so one found enabled later was switched on by a
        // calibration report.
        var leftRotator = _world.Add<PointerRotation>(r => r.Enabled = false, "LeftRotator");
        var rightRotator = _world.Add<PointerRotation>(r => r.Enabled = false, "RightRotator");
        var passing = _world.Add<PointerPassing>(p =>
        {
            p.pointerObject = pointer;
            p.leftHand = left;
            p.rightHand = right;
            p.leftHandRotator = leftRotator;
            p.rightHandRotator = rightRotator;
            p.attachToSkelJoint = attachToSkelJoint;
        });
        // The event is static and is subscribed before the first step, so a report from the first
        // frame on is recorded, in order of arrival; _reports[^1] is the latest.
        PointerPassing.OnCalibration += (h, p) => _reports.Add((h, p));
        // This frame runs the start-up: after it the scan is on and controllerCalibrationCallback
        // is set.
        _world.Step();
        return passing;
    }

    /// <summary>
    /// Queues the event and steps once, so the callback has run on return. Ids go through
    /// unchecked, which lets a test send 3, 16 or -1.
    /// </summary>
    private void Press(int id)
    {
        Sim.Press(id);
        _world.Step();
    }

    private void Release(int id)
    {
        Sim.Release(id);
        _world.Step();
    }

    [Fact]
    public void Start_registers_with_the_middleware_and_starts_the_scan()
    {
        var mark = _world.Mark();
        AddPointer();
        Assert.True(PublicNativeImporter.IsScanning);
        Assert.Contains("PointerPassing: scanning for controllers over Bluetooth LE", _world.LogSince(mark));
        // The keys are single bits, with Menu at 1 and A at 4; a sum such as 3 is no key.
        Assert.Equal([1, 2, 4, 8], buttonsState.Keys.Order());
    }

    [Fact]
    public void A_press_and_a_release_are_each_reported_once()
    {
        AddPointer();
        Press(SimulatedControllers.A);
        Assert.True(Get(Button.A));
        Assert.True(GetDown(Button.A));
        // GetDown uses up the edge it reports, so a second call in the same frame is false while
        // Get stays true. The order of these asserts therefore matters.
        Assert.False(GetDown(Button.A));
        Assert.True(Get(Button.A));
        Assert.False(GetUp(Button.A));

        Release(SimulatedControllers.A);
        Assert.False(Get(Button.A));
        Assert.False(GetDown(Button.A));
        Assert.True(GetUp(Button.A));
        Assert.False(GetUp(Button.A));
        Assert.False(Get(Button.B));
    }

    [Fact]
    public void A_release_before_anyone_polled_hides_the_press_and_a_second_press_without_release_is_not_new()
    {
        AddPointer();
        // Both events arrive in one step with no poll between them, so only the release is left to
        // see.
        Sim.Press(SimulatedControllers.B);
        Sim.Release(SimulatedControllers.B);
        _world.Step();
        Assert.False(GetDown(Button.B));
        Assert.True(GetUp(Button.B));

        Press(SimulatedControllers.Menu);
        Assert.True(GetDown(Button.Menu));
        Press(SimulatedControllers.Menu);
        // A press event carries the value 2. After the repeated press both states are 2, and
        // without a difference between them there is no edge.
        Assert.Equal(2, buttonsState[1].previousState);
        Assert.Equal(2, buttonsState[1].currentState);
        Assert.False(GetDown(Button.Menu));
        Assert.True(Get(Button.Menu));
    }

    [Fact]
    public void None_is_never_pressed_and_Any_stands_for_the_four_buttons_taking_their_edges()
    {
        AddPointer();
        Assert.False(Get(Button.Any));
        Assert.False(GetDown(Button.Any));
        Sim.Press(SimulatedControllers.Home);
        Sim.Press(SimulatedControllers.A);
        _world.Step();

        Assert.False(Get(Button.None));
        Assert.False(GetDown(Button.None));
        Assert.False(GetUp(Button.None));
        Assert.True(Get(Button.Any));
        Assert.True(GetDown(Button.Any));
        // Both edges went with the one report.
        Assert.False(GetDown(Button.Any));
        Assert.False(GetDown(Button.Home));
        Assert.False(GetDown(Button.A));
        Assert.True(Get(Button.Home));

        Release(SimulatedControllers.Home);
        // A is still held, so Any stays true although Home went up; GetUp(Any) then takes the
        // release edge of Home.
        Assert.True(Get(Button.Any));
        Assert.True(GetUp(Button.Any));
        Assert.False(GetUp(Button.Home));
        // Values that are no key of the table, like 3 or 16, give false instead of throwing.
        Assert.False(Get((Button)3));
        Assert.False(GetDown((Button)16));
    }

    [Fact]
    public void Events_for_unknown_buttons_reach_subscribers_but_change_no_state()
    {
        AddPointer();
        var seen = new List<(int, int)>();
        PointerPassing.OnPressed += (b, e) => seen.Add((b, e));
        Press(3);
        Press(16);
        Press(-1);
        Assert.Equal([(3, 2), (16, 2), (-1, 2)], seen);
        // The count stays at four, so an unknown id adds no entry, and 3 is not split into buttons
        // 1 and 2.
        Assert.Equal(4, buttonsState.Count);
        Assert.All(buttonsState.Values, s => Assert.Equal(0, s.currentState));
        Assert.False(Get(Button.Any));
    }

    [Fact]
    public void Init_twice_subscribes_once()
    {
        AddPointer();
        Init();
        Press(SimulatedControllers.A);
        // A press handled twice would leave 2 here, as a repeated press does, and GetDown would
        // miss it.
        Assert.Equal(0, buttonsState[4].previousState);
        Assert.True(GetDown(Button.A));
    }

    [Fact]
    public void Calibration_reports_for_hand_3_attach_the_pointer_at_once_and_complete_only_above_99_999()
    {
        var passing = AddPointer();
        var callback = passing.controllerCalibrationCallback!;
        var pointer = passing.pointerObject!;
        // Away from both hands, so that equal positions further down prove the pointer was moved
        // on attaching.
        pointer.Position = new Vector3(5f, 5f, 5f);

        // Progress this small reaches the subscribers but neither attaches the pointer nor enables
        // a rotator.
        callback(3, 0.0005f);
        Assert.Equal((3, 0.0005f), _reports[^1]);
        Assert.Null(pointer.Parent);
        Assert.False(passing.leftHandRotator!.Enabled);

        // Right on, left off and turned is the reverse of what the next report should leave, so
        // each of the three changes shows.
        passing.rightHandRotator!.Enabled = true;
        passing.leftHandRotator.Transform.Rotation = Quaternion.Euler(10f, 20f, 30f);
        callback(3, 50f);
        Assert.Same(passing.leftHand, pointer.Parent);
        Assert.Equal(passing.leftHand!.Position, pointer.Position);
        Assert.Equal(Quaternion.Identity, pointer.LocalRotation);
        Assert.True(passing.leftHandRotator.Enabled);
        Assert.False(passing.rightHandRotator.Enabled);
        Assert.Equal(Quaternion.Identity, passing.leftHandRotator.Transform.Rotation);
        Assert.Equal(0, PointerPassing.hand);

        // Exactly 99.999 does not complete the calibration; 100 does, and only then is the hand
        // stored.
        callback(3, 99.999f);
        Assert.Equal(0, PointerPassing.hand);
        callback(3, 100f);
        Assert.Equal(3, PointerPassing.hand);

        // Hand 4 goes to the right hand as hand 3 went to the left. At progress 10 the pointer
        // moves over at once, while PointerPassing.hand keeps 3 from the last completed
        // calibration.
        callback(4, 10f);
        Assert.Same(passing.rightHand, pointer.Parent);
        Assert.True(passing.rightHandRotator.Enabled);
        Assert.False(passing.leftHandRotator.Enabled);
        Assert.Equal(3, PointerPassing.hand);
    }

    /// <summary>
    /// Hands -2 and -7 come with ample progress, so the sign alone stops them. Hand 2 is valid, so
    /// there the progress does: zero, just under 0.001, negative, or NaN, which compares false with
    /// any bound.
    /// </summary>
    [Theory]
    [InlineData(-2, 50f)]
    [InlineData(-7, 100f)]
    [InlineData(2, 0f)]
    [InlineData(2, 0.000999f)]
    [InlineData(2, float.NaN)]
    [InlineData(2, -50f)]
    public void Reports_with_a_negative_hand_or_no_progress_reach_subscribers_and_change_nothing(int hand, float progress)
    {
        var passing = AddPointer();
        passing.controllerCalibrationCallback!(hand, progress);
        Assert.Single(_reports);
        Assert.Null(passing.pointerObject!.Parent);
        Assert.Equal(0, PointerPassing.hand);
        // Unlike hand -1, these must not destroy the object; the extra frames give a destruction
        // time to show.
        _world.Step(2);
        Assert.True(passing.IsAlive());
    }

    [Fact]
    public void Hand_minus_one_destroys_the_object_after_subscribers_saw_it_and_later_events_go_nowhere()
    {
        var passing = AddPointer();
        // Fetched beforehand, since the component goes down together with its object.
        var go = passing.GameObject;
        var pressed = 0;
        PointerPassing.OnPressed += (_, _) => pressed++;
        // The simulated disconnect arrives as a calibration report with hand -1 and progress 0.
        Sim.Disconnect();
        _world.Step();
        Assert.Equal((-1, 0f), Assert.Single(_reports));
        Assert.True(go.IsDestroyed);

        Press(SimulatedControllers.A);
        Sim.StartCalibration(1);
        // Half a second is enough for a running calibration to send reports, so a list still
        // holding one entry shows that the link is cut.
        _world.StepSeconds(0.5f);
        Assert.Equal(0, pressed);
        Assert.Single(_reports);
    }

    [Fact]
    public void A_simulated_calibration_of_the_right_hand_rises_to_100_and_leaves_the_pointer_on_that_hand()
    {
        var passing = AddPointer();
        Sim.StartCalibration(2);
        _world.StepSeconds(1f);
        Assert.Same(passing.rightHand, passing.pointerObject!.Parent);
        // After one second the pointer is already on the hand, but the run has not reached 100, so
        // no hand is stored yet.
        Assert.Equal(0, PointerPassing.hand);
        _world.StepSeconds(1.2f);
        Assert.Equal(2, PointerPassing.hand);
        Assert.Equal(100f, _reports[^1].Progress);
        // Equal to its own sorted copy means the progress never falls; equal neighbours are
        // allowed.
        Assert.True(_reports.Select(r => r.Progress).SequenceEqual(_reports.Select(r => r.Progress).Order()));
        Assert.All(_reports, r => Assert.Equal(2, r.Hand));
    }

    [Fact]
    public void Attached_to_the_skeleton_the_pointer_is_never_reparented_and_follows_the_avatar_hand_of_the_calibration()
    {
        var passing = AddPointer(attachToSkelJoint: true);
        var pointer = passing.pointerObject!;
        SkeletonAvatar.leftHandPos = new Vector3(-0.3f, 1.1f, 2f);
        SkeletonAvatar.rightHandPos = new Vector3(0.3f, 1.2f, 2f);
        _world.Step();
        // With no calibration done the hand is 0, and the pointer follows the right avatar hand.
        Assert.Equal(SkeletonAvatar.rightHandPos, pointer.Position);

        passing.controllerCalibrationCallback!(1, 100f);
        Assert.Null(pointer.Parent);
        Assert.False(passing.leftHandRotator!.Enabled);
        // The position is taken over during a frame, not in the callback, so a step is needed
        // before the left hand shows.
        _world.Step();
        Assert.Equal(SkeletonAvatar.leftHandPos, pointer.Position);
    }
}
