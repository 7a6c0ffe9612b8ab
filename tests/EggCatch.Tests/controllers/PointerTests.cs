/*
 * Checks the two components that show the controller: PointerVisuals, which tilts the stick and
 * scales the button highlights, and PointerRotation, which turns an object after a hand joint of
 * the current skeleton. The visuals are fed by simulated controllers, so AddVisuals adds
 * PointerPassing beside them and steps once before a test sends input. The rotator needs no
 * controller: its tests set the static PointerPassing.hand and choose a skeleton before adding it,
 * then compare its rotation with a goal worked out here.
 */
using corvix;
using corvix.sim;
using Engine;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Controllers;

public sealed class PointerTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private PointerVisuals AddVisuals()
    {
        Transform Child(string name) => new GameObject(name).Transform;
        var visuals = _world.Add<PointerVisuals>(v =>
        {
            v.stick = Child("Stick");
            v.menuButton = Child("Menu");
            v.homeButton = Child("Home");
            v.buttonA = Child("A");
            v.buttonB = Child("B");
        });
        // PointerPassing registers with the middleware when it starts, so it has to be there, and
        // stepped once, before input is sent.
        _world.Add<PointerPassing>();
        _world.Step();
        return visuals;
    }

    /// <summary>
    /// The expected angles are 16 · x about X and -90 + 16 · y about Z, so y = -1 gives -106. A NaN
    /// axis counts as 0 and leaves the other axis working.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -90f)]
    [InlineData(0f, 1f, 0f, -74f)]
    [InlineData(1f, 0f, 16f, -90f)]
    [InlineData(-1f, -1f, -16f, -106f)]
    [InlineData(float.NaN, 1f, 0f, -74f)]
    public void The_stick_tilts_with_the_controller_stick(float x, float y, float ex, float ez)
    {
        var visuals = AddVisuals();
        CorvixSimulation.Controllers.Stick = (x, y);
        _world.Step();
        // Compared by angle, since a quaternion and its negative are the same rotation and
        // rounding differs.
        Assert.True(Quaternion.Angle(Quaternion.Euler(ex, 0f, ez), visuals.stick!.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_button_highlight_shows_while_pressed_and_unknown_buttons_are_ignored()
    {
        var visuals = AddVisuals();
        var sim = CorvixSimulation.Controllers;
        sim.Press(SimulatedControllers.A);
        sim.Press(32);
        _world.Step();
        Assert.Equal(Vector3.One, visuals.buttonA!.LocalScale);
        // B was not pressed and still has scale one: the objects start visible, and it takes a
        // release to hide them.
        Assert.Equal(Vector3.One, visuals.buttonB!.LocalScale);
        sim.Release(SimulatedControllers.A);
        // B is released without a press before it, and that hides it all the same.
        sim.Release(SimulatedControllers.B);
        _world.Step();
        Assert.Equal(Vector3.Zero, visuals.buttonA.LocalScale);
        Assert.Equal(Vector3.Zero, visuals.buttonB.LocalScale);
        Assert.Equal(Vector3.One, visuals.menuButton!.LocalScale);

        // Once disabled, the component no longer reacts to presses, so A stays hidden.
        visuals.Enabled = false;
        sim.Press(SimulatedControllers.A);
        _world.Step();
        Assert.Equal(Vector3.Zero, visuals.buttonA.LocalScale);
    }

    /// <summary>A current skeleton whose left and right hands point along different axes.</summary>
    private static void HandsOrientedApart()
    {
        // Left is a quarter turn about Y, right one about X, so a rotator following the wrong
        // joint ends far from the goal.
        var skeleton = TestFrames.Skeleton(1);
        skeleton.Joints[(int)JointType.LeftHand].Orient = Orientation.FromColumns(
            System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.UnitY, -System.Numerics.Vector3.UnitX);
        skeleton.Joints[(int)JointType.RightHand].Orient = Orientation.FromColumns(
            System.Numerics.Vector3.UnitX, -System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.UnitY);
        CurrentUserTracker.Choose(new SkeletonData(0, [skeleton]));
    }

    [Theory]
    [InlineData(1, JointType.LeftHand)]
    [InlineData(2, JointType.RightHand)]
    public void The_rotator_turns_towards_the_mirrored_joint_of_the_calibrated_hand(int hand, JointType joint)
    {
        HandsOrientedApart();
        // Set before the rotator is added, which takes the value over into its own hand field.
        PointerPassing.hand = hand;
        // A high speed, so that 20 frames bring the turn within half a degree.
        var rotator = _world.Add<PointerRotation>(r => r.speed = 30f);
        _world.Step(20);
        var q = CorvixUtils.ToQuaternion(CurrentUserTracker.CurrentSkeleton!.GetJoint(joint));
        // The mirrored goal negates x and z of the joint's quaternion and keeps y and w.
        var goal = new Quaternion(-q.X, q.Y, -q.Z, q.W);
        Assert.Equal(hand, rotator.hand);
        Assert.True(Quaternion.Angle(goal, rotator.Transform.Rotation) < 0.5f);
    }

    [Fact]
    public void At_the_default_speed_one_frame_closes_a_sixth_of_a_percent_of_the_turn()
    {
        HandsOrientedApart();
        PointerPassing.hand = 2;
        var rotator = _world.Add<PointerRotation>();
        var q = CorvixUtils.ToQuaternion(CurrentUserTracker.CurrentSkeleton!.GetJoint(JointType.RightHand));
        var goal = new Quaternion(-q.X, q.Y, -q.Z, q.W);
        float before = Quaternion.Angle(goal, rotator.Transform.Rotation);
        _world.Step();
        // The share of the starting angle closed in one frame; a sixth of a percent is about
        // 0.00167, and the range leaves room for rounding.
        float closed = 1f - Quaternion.Angle(goal, rotator.Transform.Rotation) / before;
        Assert.InRange(closed, 0.0012f, 0.0022f);
    }

    [Fact]
    public void Without_a_current_skeleton_the_rotator_keeps_its_pose()
    {
        // No skeleton is chosen here, and at this speed any turning would show within five frames,
        // so the pose must match exactly.
        var rotator = _world.Add<PointerRotation>(r => r.speed = 30f);
        rotator.Transform.Rotation = Quaternion.Euler(0f, 40f, 0f);
        _world.Step(5);
        Assert.Equal(Quaternion.Euler(0f, 40f, 0f), rotator.Transform.Rotation);
    }
}
