/*
 * Checks how CustomButton fills and fires under a resting cursor and how ArrowController turns
 * hand data into cursors and grab flags. The button tests put a cursor from Scenes.Cursor on a
 * button built by AddButton, step the world and read the button's timers, its fill and the calls
 * counted by a ButtonProbe. The cursor tests build a menu with two cursors through BuildCursors,
 * with or without simulated tracking, and compare the cursors with the hands reported by
 * CorvixManager. Each test makes its TestWorld before any object and disposes it at the end.
 */
using corvix;
using corvix.sim;
using Engine;
using Vector2 = Engine.Maths.Vector2;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Game;

public sealed class HandCursorTests
{
    private sealed class ButtonProbe
    {
        /// <summary>
        /// Starts at -1, which no running timer gives, so a button that has not fired cannot pass
        /// the range checks on these two values.
        /// </summary>
        public required CustomButton Button { get; init; }
        public int Fired;
        public float DwellAtFirstFire = -1f;
        public float GrabAtFirstFire = -1f;
        public float Blend => Button.material!.GetFloat("_bwBlend");
    }

    /// <summary>
    /// The collider and renderer go on before CustomButton, so they are present whenever its own
    /// start-up code runs. The returned probe is captured by the action and goes on changing as the
    /// world steps.
    /// </summary>
    private static ButtonProbe AddButton(Vector3 at, Vector3 size)
    {
        var go = new GameObject("button");
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        go.AddComponent<SpriteRenderer>();
        var button = go.AddComponent<CustomButton>();
        var probe = new ButtonProbe { Button = button };
        button.action = () =>
        {
            // The post-increment lets only the first call see 0, so the timers are recorded once
            // while later calls just raise the count.
            if (probe.Fired++ == 0)
            {
                probe.DwellAtFirstFire = button.timeInButtom;
                probe.GrabAtFirstFire = button.timeInButtomGrab;
            }
        };
        return probe;
    }

    public enum Hand
    {
        None,
        Open,
        LeftClosed,
        RightClosed,
    }

    /// <summary>
    /// Without a closed hand the button needs 3 s of dwell; either hand closed shortens this to 0.7
    /// s of grab time. The untagged row has a closed hand too, so the tag alone keeps it from
    /// firing.
    /// </summary>
    [Theory]
    [InlineData("Arrow", Hand.None, 3.0f)]
    [InlineData("Arrow", Hand.Open, 3.0f)]
    [InlineData("Arrow", Hand.LeftClosed, 0.7f)]
    [InlineData("Arrow", Hand.RightClosed, 0.7f)]
    [InlineData("Untagged", Hand.LeftClosed, float.PositiveInfinity)]
    public void A_resting_cursor_fires_after_the_dwell_time_and_a_closed_hand_after_the_grab_time(string tag, Hand hand, float fireAfter)
    {
        using var w = new TestWorld();
        var probe = AddButton(Vector3.Zero, new Vector3(0.4f, 0.2f, 0.1f));
        var cursor = Scenes.Cursor(Vector3.Zero, tag);
        // Hand.None leaves the cursor without an ArrowController, while Hand.Open adds one with
        // both grab flags false; both must wait the full dwell.
        if (hand != Hand.None)
        {
            var arrows = cursor.AddComponent<ArrowController>();
            arrows.grabLHand = hand == Hand.LeftClosed;
            arrows.grabRHand = hand == Hand.RightClosed;
        }
        w.Step();
        Assert.Equal(0f, probe.Blend);

        // Step by step: the fill shows the dwell progress and is full from the dwell time on.
        for (int step = 0; step < 250 && probe.Fired == 0; step++)
        {
            // Makes a frame as long as a physics step, so the fill is compared with the dwell
            // timer after each advance.
            w.Host.FrameDelta = Time.FixedDeltaTime;
            w.Step();
            float dwell = probe.Button.timeInButtom;
            // The fill is dwell / 3 capped at 1: a dwell of 1.5 s gives 0.5, and anything from 3 s
            // on gives 1.
            Assert.Equal(Math.Min(dwell / 3f, 1f), probe.Blend, 5);
        }
        // Here the loop has run all 250 steps without a fire, and the timers must not have started
        // at all.
        if (float.IsPositiveInfinity(fireAfter))
        {
            Assert.Equal(0, probe.Fired);
            Assert.Equal(0f, probe.Button.timeInButtom);
            Assert.Equal(0f, probe.Button.timeInButtomGrab);
            Assert.Equal(0f, probe.Blend);
            return;
        }
        Assert.Equal(1, probe.Fired);
        // fireAfter also selects which timer is judged: 3.0 means the dwell timer, anything else
        // the grab timer.
        float at = fireAfter == 3.0f ? probe.DwellAtFirstFire : probe.GrabAtFirstFire;
        // The timer must be past the limit, not just equal to it, and by no more than one fixed
        // step plus rounding.
        Assert.InRange(at, fireAfter + 1e-6f, fireAfter + Time.FixedDeltaTime + 1e-4f);
        if (fireAfter == 3.0f)
            Assert.Equal(1f, probe.Blend);

        // It goes on firing while the cursor stays; leaving empties it.
        w.Step(3);
        // One fire ended the loop and three more steps add one each, so 1 + 3 = 4.
        Assert.Equal(4, probe.Fired);
        cursor.Transform.Position = new Vector3(3f, 0f, 0f);
        w.Step(2);
        Assert.Equal(0f, probe.Button.timeInButtom);
        Assert.Equal(0f, probe.Button.timeInButtomGrab);
        Assert.Equal(0f, probe.Blend);
    }

    [Fact]
    public void The_grab_time_holds_while_the_hand_opens_and_resumes_when_it_closes_again()
    {
        using var w = new TestWorld(framesPerSecond: 50);
        var probe = AddButton(Vector3.Zero, new Vector3(0.4f, 0.2f, 0.1f));
        var arrows = Scenes.Cursor(Vector3.Zero).AddComponent<ArrowController>();
        arrows.grabRHand = true;
        w.StepSeconds(0.4f);
        float held = probe.Button.timeInButtomGrab;
        // The bounds leave room for a frame or two of start-up around the 0.4 s of closed hand.
        Assert.InRange(held, 0.36f, 0.42f);
        arrows.grabRHand = false;
        w.StepSeconds(1f);
        // Opening the hand pauses the grab timer at exactly the held value instead of clearing it,
        // while the dwell timer runs on to about 1.4 s, still short of 3 s.
        Assert.Equal(held, probe.Button.timeInButtomGrab);
        Assert.Equal(0, probe.Fired);
        arrows.grabRHand = true;
        w.StepSeconds(0.4f);
        Assert.True(probe.Fired > 0);
        // About 0.3 s more of closed hand takes the grab time from 0.4 to 0.7 s, so the dwell at
        // the fire is about 0.4 + 1 + 0.3 = 1.7 s.
        Assert.InRange(probe.DwellAtFirstFire, 1.6f, 1.9f);
    }

    [Fact]
    public void A_button_without_an_action_fills_and_stays_full()
    {
        using var w = new TestWorld();
        var probe = AddButton(Vector3.Zero, new Vector3(0.4f, 0.2f, 0.1f));
        // Clears the delegate AddButton set, so the button must pass its 3 s limit with nothing to
        // call.
        probe.Button.action = null;
        Scenes.Cursor(Vector3.Zero);
        w.StepSeconds(4f);
        Assert.Equal(1f, probe.Blend);
        Assert.Equal(0, probe.Fired);
    }

    /// <summary>
    /// The offset is (hx - 0.5) * 1.1 across and (0.5 - hy) * 0.9 up. For (0.25, 0.75) that is
    /// -0.25 * 1.1 = -0.275 and -0.25 * 0.9 = -0.225; the centre's z is kept.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(1f, 0f, 0.55f, 0.45f)]
    [InlineData(0f, 1f, -0.55f, -0.45f)]
    [InlineData(0.25f, 0.75f, -0.275f, -0.225f)]
    public void A_hand_on_the_trackers_plane_maps_onto_the_menu_with_y_flipped(float hx, float hy, float dx, float dy)
    {
        var centre = new Vector3(0.2f, 1.1f, 2f);
        var target = ArrowController.CursorTarget(centre, new Vector2(hx, hy), 1.1f, 0.9f);
        Assert.Equal(centre.X + dx, target.X, 5);
        Assert.Equal(centre.Y + dy, target.Y, 5);
        Assert.Equal(centre.Z, target.Z);
    }

    /// <summary>The scripted standing user, with the left wrist made untrusted (the tracker then loses that hand).</summary>
    private sealed class LeftWristLost(IBodySource inner) : IBodySource
    {
        public void Sample(double t, SensorModel sensor, List<BodySample> bodies) => inner.Sample(t, sensor, bodies);

        /// <summary>
        /// Confidence 0 for the left wrist alone; the bodies themselves pass through Sample
        /// unchanged, so the right hand is tracked as usual.
        /// </summary>
        public SensorFaults GetFaults(double t) => new(false, false, false, [(JointType.LeftWrist, 0f)]);
    }

    private sealed class CursorRig
    {
        public required ArrowController Arrows { get; init; }
        public required GameObject Left { get; init; }
        public required GameObject Right { get; init; }
    }

    /// <summary>
    /// With tracking false no manager is added, so ArrowController runs without hand data. The
    /// centre and both cursors share the menu as parent, which lets the tests compare their local
    /// positions directly.
    /// </summary>
    private static CursorRig BuildCursors(TestWorld w, bool tracking)
    {
        if (tracking)
            w.AddTracking(m => m.depthModuleOn = m.colorModuleOn = m.userTrackerModuleOn = m.gesturesRecognizerModuleOn = false);
        var menu = new GameObject("menu");
        menu.Transform.Position = new Vector3(0f, 1f, 2f);
        var centre = new GameObject("centre");
        centre.Transform.SetParent(menu.Transform, false);
        centre.Transform.LocalPosition = new Vector3(0.1f, 0.2f, -0.1f);
        GameObject Cursor(string name)
        {
            // "Arrow" is the tag CustomButton reacts to.
            var go = new GameObject(name) { Tag = "Arrow" };
            go.Transform.SetParent(menu.Transform, false);
            go.AddComponent<MeshRenderer>();
            go.AddComponent<MeshCollider>();
            return go;
        }
        var left = Cursor("left cursor");
        var right = Cursor("right cursor");
        var arrows = w.Add<ArrowController>(a =>
        {
            a.centreMenu = centre.Transform;
            a.lPos = left;
            a.rPos = right;
        });
        return new CursorRig { Arrows = arrows, Left = left, Right = right };
    }

    /// <summary>
    /// Needs both the renderer and the collider on, so a visible cursor that could not touch a
    /// button does not count as shown.
    /// </summary>
    private static bool Shown(GameObject cursor) =>
        cursor.GetComponent<MeshRenderer>()!.Enabled && cursor.GetComponent<MeshCollider>()!.Enabled;

    [Fact]
    public void The_cursors_follow_the_current_users_hands_on_the_simulated_sensor()
    {
        using var w = new TestWorld();
        var rig = BuildCursors(w, tracking: true);
        w.Interactive.PointBothHands(0.1f, 0.05f);
        Assert.True(w.StepUntil(() => CorvixManager.СurrentHands?.RightHand is { X: > 0f }, 120));
        // Gives the cursors time to come within the 5 mm allowed below.
        w.Step(60);
        var hands = CorvixManager.СurrentHands!;
        Assert.True(rig.Arrows.haveLHand && rig.Arrows.haveRHand);
        Assert.True(Shown(rig.Left) && Shown(rig.Right));
        var c = rig.Arrows.centreMenu!.LocalPosition;
        // The 1.1 and 0.9 must match the menu size ArrowController itself uses, or the expected
        // points drift from the cursors.
        var expectLeft = ArrowController.CursorTarget(c, new Vector2(hands.LeftHand!.X, hands.LeftHand.Y), 1.1f, 0.9f);
        var expectRight = ArrowController.CursorTarget(c, new Vector2(hands.RightHand!.X, hands.RightHand.Y), 1.1f, 0.9f);
        Assert.True(Vector3.Distance(expectLeft, rig.Left.Transform.LocalPosition) < 0.005f);
        Assert.True(Vector3.Distance(expectRight, rig.Right.Transform.LocalPosition) < 0.005f);
        // The user's right hand is on the right of the menu.
        Assert.True(rig.Right.Transform.LocalPosition.X > rig.Left.Transform.LocalPosition.X);

        w.Interactive.Grab = true;
        Assert.True(w.StepUntil(() => rig.Arrows.grabLHand && rig.Arrows.grabRHand, 120));
    }

    [Fact]
    public void A_hand_the_tracker_has_lost_leaves_no_cursor_at_the_menus_edge()
    {
        using var w = new TestWorld(source: new LeftWristLost(new ScriptedBodies().At(0, 1)));
        var rig = BuildCursors(w, tracking: true);
        // Waits on the right hand, since the left one never becomes tracked here.
        Assert.True(w.StepUntil(() => CorvixManager.СurrentHands?.RightHand is { X: > 0f }, 120));
        w.Step(5);
        // A lost hand is still reported, as an object with X = -1. Mapped like a real position it
        // would lie (-1 - 0.5) * 1.1 = -1.65 from the centre, so it has to be filtered out before
        // mapping.
        Assert.Equal(-1f, CorvixManager.СurrentHands!.LeftHand!.X);
        Assert.False(rig.Arrows.haveLHand);
        Assert.False(Shown(rig.Left));
        Assert.True(rig.Arrows.haveRHand);
        Assert.True(Shown(rig.Right));
        Assert.Equal(Vector2.Zero, rig.Arrows.lHandPos);
    }

    [Fact]
    public void Without_hands_data_both_cursors_are_hidden_and_keep_their_last_grab()
    {
        using var w = new TestWorld();
        var rig = BuildCursors(w, tracking: false);
        // Starts from true so that the false values below prove the component cleared them, while
        // the grab flag must survive.
        rig.Arrows.haveLHand = rig.Arrows.haveRHand = true;
        rig.Arrows.grabRHand = true;
        w.Step(3);
        Assert.False(rig.Arrows.haveLHand || rig.Arrows.haveRHand);
        Assert.False(Shown(rig.Left) || Shown(rig.Right));
        Assert.True(rig.Arrows.grabRHand);
    }

    [Theory]
    [InlineData(-1f, false)]
    [InlineData(0f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(0.001f, true)]
    [InlineData(1f, true)]
    public void Which_hand_positions_count_as_tracked(float x, bool tracked)
    {
        // A position is tracked only when X is above 0. Zero itself is out, and NaN fails since
        // every ordered comparison with it is false.
        Assert.Equal(tracked, ArrowController.IsTracked(new HandContent { X = x, Y = 0.5f }));
        Assert.False(ArrowController.IsTracked(null));
    }
}
