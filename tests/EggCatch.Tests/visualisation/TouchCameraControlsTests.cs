/*
 * Checks a camera that orbits, zooms and pans around a pivot by touch, and the mouse emulation
 * that supplies touches on a desktop. Rig builds the pivot with the controls on it, the camera as
 * its child and a marker. A test sets fingers or mouse state on world.Input, then steps the world
 * so the controls can react, which makes each step one frame of a gesture. Angles are read from
 * the controls' fields, and positions from the pivot and the camera's local position. InterfaceRig
 * adds a button and a label for the cases where a press may belong to the interface.
 */
using Engine;
using Vector2 = Engine.Maths.Vector2;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.visualisation;

public sealed class TouchCameraControlsTests
{
    /// <summary>
    /// Puts the pivot at (0, 1, 2) and the camera 3 units behind it. Both are placed before the
    /// first step because that is the view a double tap must restore.
    /// </summary>
    private static (TouchCameraControls Controls, Transform Camera, MeshRenderer Marker) Rig(TestWorld world)
    {
        var camera = new GameObject("camera").Transform;
        var marker = new GameObject("marker").AddComponent<MeshRenderer>();
        var controls = world.Add<TouchCameraControls>(c =>
        {
            c.targetCamera = camera;
            c.pivotRenderer = marker;
        }, "pivot");
        controls.Transform.Position = new Vector3(0f, 1f, 2f);
        // The camera becomes a child of the pivot, so turning or moving the pivot carries it
        // along, and its local z is the zoom distance.
        camera.SetParent(controls.Transform, false);
        camera.LocalPosition = new Vector3(0f, 0f, -3f);
        world.Step(1);
        return (controls, camera, marker);
    }

    [Fact]
    public void One_finger_orbits_with_the_pitch_limited_and_the_marker_shown_while_touching()
    {
        using var world = new TestWorld();
        var (controls, _, marker) = Rig(world);
        Assert.False(marker.Enabled);
        world.Input.SetTouch(0, new Vector2(100f, 100f));
        world.Step(1);
        Assert.True(marker.Enabled);
        world.Input.SetTouch(0, new Vector2(130f, 300f)); // 200 px up, 30 px right
        world.Step(1);
        // A drag turns one degree per pixel, and upward is negative pitch. The 200 px would give
        // −200, which stops at −90; the 30 px to the right give a yaw of 30.
        Assert.Equal((-90f, 30f), (controls.xAngle, controls.yAngle));
        var expected = Quaternion.Euler(-90f, 30f, 0f);
        Assert.True(Quaternion.Angle(expected, controls.Transform.Rotation) < 0.01f);
        world.Input.ReleaseTouch(0);
        // The first step still reports the lifted finger as ended; only in the second is there no
        // touch left.
        world.Step(2);
        Assert.False(marker.Enabled);
    }

    [Fact]
    public void A_downward_drag_stops_the_pitch_at_90_degrees()
    {
        using var world = new TestWorld();
        var (controls, _, _) = Rig(world);
        world.Input.SetTouch(0, new Vector2(100f, 300f));
        world.Step(1);
        world.Input.SetTouch(0, new Vector2(100f, 100f)); // 200 px down
        world.Step(1);
        Assert.Equal(90f, controls.xAngle);
        world.Input.ReleaseTouch(0);
        world.Step(1);
    }

    /// <summary>A canvas with a button at (0, 0)–(200, 100) and a label that does not catch the pointer at (200, 0)–(400, 100).</summary>
    private static Button InterfaceRig()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Anchors and pivot at zero make the anchored position the element's bottom left corner,
        // so x and the 200 by 100 size give its screen rectangle directly.
        RectTransform Element(string name, float x)
        {
            var element = new GameObject(name);
            element.Transform.SetParent(canvas.Transform, false);
            var rect = element.AddComponent<RectTransform>();
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero);
            (rect.AnchoredPosition, rect.SizeDelta) = (new Vector2(x, 0f), new Vector2(200f, 100f));
            return rect;
        }
        var button = Element("Button", 0f).GameObject;
        button.AddComponent<Image>();
        // With RaycastTarget off, a press inside the label's rectangle passes through to the
        // camera.
        Element("Label", 200f).GameObject.AddComponent<Text>().RaycastTarget = false;
        return button.AddComponent<Button>();
    }

    [Theory]
    [InlineData(100f, 50f, false)] // on the button
    [InlineData(300f, 50f, true)] // on the label
    [InlineData(100f, 150f, true)] // above the interface
    public void A_press_that_lands_on_an_interface_element_belongs_to_it_and_not_to_the_camera(float x, float y, bool orbits)
    {
        using var world = new TestWorld();
        var (controls, _, _) = Rig(world);
        var button = InterfaceRig();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        world.Input.MousePosition = new Vector2(x, y);
        world.Input.SetMouseButton(0, true);
        world.Step(1);
        world.Input.MousePosition = new Vector2(x + 20f, y + 10f); // a drag that stays on the element
        world.Step(1);
        world.Input.SetMouseButton(0, false);
        world.Step(1);
        // Moving 20 px right and 10 px up gives a yaw of 20 and a pitch of −10. On the button the
        // same drag leaves the angles at 0 and counts as a click, since (120, 60) is still inside
        // it.
        Assert.Equal(orbits ? (-10f, 20f) : (0f, 0f), (controls.xAngle, controls.yAngle));
        Assert.Equal(orbits ? 0 : 1, clicks);

        // The finger that lifted no longer belongs to the button: the next press off the interface (after the
        // double-tap interval) orbits.
        world.Step(10);
        // Both elements end at x = 400 and y = 100, so this point is clear of them.
        world.Input.MousePosition = new Vector2(500f, 300f);
        world.Input.SetMouseButton(0, true);
        world.Step(1);
        world.Input.MousePosition = new Vector2(510f, 300f);
        world.Step(1);
        // The second drag adds 10 degrees to what the first left: 20 + 10 where it orbited, 0 + 10
        // where the button took it.
        Assert.Equal(orbits ? 30f : 10f, controls.yAngle);
    }

    /// <summary>
    /// Whole turns are taken off only beyond 360: 365 becomes 5 and −725 loses two turns to become
    /// −5, but exactly 360 stays 360 where a plain remainder would give 0.
    /// </summary>
    [Theory]
    [InlineData(365f, 5f)]
    [InlineData(-725f, -5f)]
    [InlineData(360f, 360f)]
    [InlineData(-30f, -30f)]
    public void The_yaw_stays_within_one_turn_either_way(float yaw, float wrapped) =>
        Assert.Equal(wrapped, TouchCameraControls.WrapYaw(yaw), 3);

    /// <summary>
    /// At 100 frames per second a frame is a hundredth of a second. One step follows the first
    /// press and hundredthsApart − 1 follow the release, so the two presses are 0.09 s or 0.15 s
    /// apart, one on each side of the double-tap interval.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(15, false)]
    public void A_second_tap_within_the_interval_restores_the_starting_view(int hundredthsApart, bool resets)
    {
        using var world = new TestWorld(framesPerSecond: 100);
        var (controls, camera, _) = Rig(world);
        // Moves every part of the view away from its start, so that a reset, or the lack of one,
        // shows in each value.
        controls.xAngle = 30f;
        controls.yAngle = 40f;
        controls.cameraDistance = -5f;
        controls.Transform.Position = new Vector3(1f, 1f, 1f);
        camera.LocalPosition = new Vector3(0.2f, 0f, -5f);

        world.Input.SetTouch(0, new Vector2(50f, 50f));
        world.Step(1);
        world.Input.ReleaseTouch(0);
        world.Step(hundredthsApart - 1);
        world.Input.SetTouch(0, new Vector2(50f, 50f));
        world.Step(1);
        world.Input.ReleaseTouch(0);
        world.Step(1);
        Assert.Contains("Touch began, taps: 0", world.Log);
        // The count in the log is that of earlier taps within the interval: a late second tap is
        // logged with 0 again.
        Assert.Equal(resets, world.Logged("Touch began, taps: 1"));
        if (resets)
        {
            Assert.Equal((0f, 0f, -3f), (controls.xAngle, controls.yAngle, controls.cameraDistance));
            Assert.Equal(new Vector3(0f, 1f, 2f), controls.Transform.Position);
            // Only the distance along z is restored; the sideways 0.2 set above survives the
            // reset.
            Assert.Equal(new Vector3(0.2f, 0f, -3f), camera.LocalPosition);
        }
        else
        {
            Assert.Equal((30f, 40f), (controls.xAngle, controls.yAngle));
            Assert.Equal(new Vector3(1f, 1f, 1f), controls.Transform.Position);
        }
    }

    [Fact]
    public void Two_fingers_pinch_the_distance_within_its_limits_and_drag_the_pivot_within_its_box()
    {
        using var world = new TestWorld();
        var (controls, camera, _) = Rig(world);
        // Places both fingers before the one step, so the controls see them move in the same
        // frame. Moving them in separate frames would shift the midpoint and mix a pan into a
        // pinch.
        void Fingers(float ax, float bx, float y = 300f)
        {
            world.Input.SetTouch(0, new Vector2(ax, y));
            world.Input.SetTouch(1, new Vector2(bx, y));
            world.Step(1);
        }
        // The first contact only sets the spacing of 100 px and the midpoint that later frames are
        // measured against.
        Fingers(400f, 500f);
        Assert.True(controls.had2touches);
        Fingers(425f, 475f); // 100 → 50 px apart, same midpoint
        // The distance scales by old spacing over new: −3 × 100 / 50 = −6.
        Assert.Equal(-6f, controls.cameraDistance, 4);
        Assert.Equal(new Vector3(0f, 0f, -6f), camera.LocalPosition);
        Assert.Equal(new Vector3(0f, 1f, 2f), controls.Transform.Position);
        Fingers(445f, 455f); // 50 → 10: would be −30
        // −6 × 50 / 10 = −30 is past the far limit, so the camera stops at −10.
        Assert.Equal(-10f, controls.cameraDistance, 4);

        Fingers(45f, 55f); // the midpoint 400 px left: the pivot follows the fingers' pull to +2 on x
        // At this distance 400 px move the pivot by 2, or 0.005 per pixel. The spacing stays at 10
        // px, so the zoom does not change.
        Assert.Equal(2f, controls.Transform.Position.X, 3);
        Fingers(-355f, -345f);
        // Another 400 px would bring x to 4, but the box ends at 2.5.
        Assert.Equal(2.5f, controls.Transform.Position.X, 4);
        Fingers(-355f, -345f, 500f); // 200 px up moves the pivot down by 1
        Assert.Equal(0f, controls.Transform.Position.Y, 3);

        world.Input.ReleaseTouch(1);
        world.Step(2); // the lifted finger is reported ended once
        Assert.Equal(1, Input.TouchCount);
        Assert.False(controls.had2touches);
    }

    [Fact]
    public void The_desktop_mouse_pinches_with_the_right_button_and_moves_two_fingers_with_the_middle()
    {
        using var world = new TestWorld();
        var input = world.Input;
        input.MouseEmulatesTwoFingers = true;
        input.MousePosition = new Vector2(300f, 200f);
        input.SetMouseButton(1, true);
        world.Step(1);
        // The test writes to world.Input and reads the resulting touches from the static Input
        // after a step.
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal((TouchPhase.Began, TouchPhase.Began), (Input.GetTouch(0).Phase, Input.GetTouch(1).Phase));
        Assert.Equal(100f, Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position), 3);
        input.MousePosition = new Vector2(300f, 250f);
        world.Step(1);
        // The fingers start 100 px apart around the point of the press, and the 50 px of upward
        // travel are added to that spacing. The midpoint stays where the button went down.
        Assert.Equal(150f, Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position), 3);
        Assert.Equal(new Vector2(300f, 200f), (Input.GetTouch(0).Position + Input.GetTouch(1).Position) * 0.5f);
        input.SetMouseButton(1, false);
        world.Step(1);
        // The release frame still has both touches, in the Ended phase; they are gone one step
        // later.
        Assert.Equal((TouchPhase.Ended, TouchPhase.Ended), (Input.GetTouch(0).Phase, Input.GetTouch(1).Phase));
        world.Step(1);
        Assert.Equal(0, Input.TouchCount);

        input.SetMouseButton(2, true);
        world.Step(1);
        input.MousePosition = new Vector2(340f, 250f);
        world.Step(1);
        Assert.Equal(2, Input.TouchCount);
        // The mouse goes from (300, 250) to (340, 250), and both fingers get that same movement,
        // so their spacing is kept and the gesture is a pure pan.
        Assert.Equal(new Vector2(40f, 0f), Input.GetTouch(0).DeltaPosition);
        Assert.Equal(new Vector2(40f, 0f), Input.GetTouch(1).DeltaPosition);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(1).Phase);
    }
}
