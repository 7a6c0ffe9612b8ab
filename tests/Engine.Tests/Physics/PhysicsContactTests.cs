/*
 * Checks which contact callbacks are raised, on which objects, in what order and how often, while
 * bodies and triggers meet, rest, part or are removed. Most tests give several objects the same
 * log, step the host and compare the lines, either exactly, collapsed or filtered by object and
 * kind. Where one line per step is expected, the count of lines equals the count of steps, so
 * clear the log before the steps that are to be counted. The log belongs to the test instance, so
 * cases do not see each other's lines.
 */
namespace Engine.Tests.Physics;

public sealed class PhysicsContactTests : IDisposable
{
    // 50 frames a second: one fixed step per frame.
    private readonly HeadlessHost _host = new(50);
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Matches the start of a line, so kind may be a part such as "Collision", which covers enter,
    /// stay and exit, or go on into the partner, as in "CollisionEnter:Ball". An empty kind gives
    /// every line of the object. The colon after the name keeps "Ball" from matching a longer name.
    /// </summary>
    private List<string> Of(string name, string kind) =>
        _log.Where(l => l.StartsWith(name + ":" + kind, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Sphere_rolls_down_a_20_degree_ramp_leaves_it_and_hits_the_ground()
    {
        Scene.Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 4), tag: "Ground", log: _log);
        var ramp = Scene.Box("Ramp", new Vector3(0, 1f, 0), new Vector3(2f, 0.1f, 1f), log: _log);
        ramp.Transform.Rotation = Quaternion.Euler(0, 0, -20f); // falls off towards +x
        // Just above the ramp's upper end.
        var ball = Scene.Ball("Ball", new Vector3(-0.7f, 1.45f, 0), 0.1f, _log);

        // The run stops as soon as the ground is hit, so the list expected below ends with that
        // enter and has no stay for the ground. The limit of 400 steps, 8 s, turns a ball that
        // gets stuck into a failure.
        Assert.True(_host.StepUntil(() => Of("Ball", "CollisionEnter").Any(l => l.Contains("[Ground]", StringComparison.Ordinal)), 400));

        // Lines of the ramp and the ground are filtered out first; left in between, they would
        // break up the runs of repeated stays that Collapse merges.
        var ballLines = ContactLog.Collapse(_log.Where(l => l.StartsWith("Ball:", StringComparison.Ordinal)));
        Assert.Equal(
            ["Ball:CollisionEnter:Ramp[Untagged]", "Ball:CollisionStay:Ramp[Untagged]", "Ball:CollisionExit:Ramp[Untagged]",
             "Ball:CollisionEnter:Ground[Ground]"],
            ballLines);
        // The other side hears the same, once each.
        Assert.Single(Of("Ramp", "CollisionEnter:Ball"));
        Assert.Single(Of("Ramp", "CollisionExit:Ball"));
        Assert.Single(Of("Ground", "CollisionEnter:Ball"));
        // It rolled downhill and beyond the ramp's lower end (x ≈ +0.94).
        Assert.True(ball.Transform.Position.X > 0.94f, $"x = {ball.Transform.Position.X}");
        // A ball that slid without turning would have hardly any spin. For a radius of 0.1, 1
        // rad/s belongs to rolling at only 0.1 m/s, so the bound is easily met by a ball that
        // rolls.
        Assert.True(ball.GetComponent<Rigidbody>()!.AngularVelocity.Magnitude > 1f, "it rolls, not slides");
    }

    [Fact]
    public void Rolling_is_the_same_on_every_run()
    {
        Vector3 Run()
        {
            // The using ends this host when Run returns, so the second run builds its scene anew
            // and does not add to the first.
            using var host = new HeadlessHost(50);
            Scene.Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 4));
            var ramp = Scene.Box("Ramp", new Vector3(0, 1f, 0), new Vector3(2f, 0.1f, 1f));
            // The extra 3° about x makes the ball drift sideways as well, so z too has a value
            // worth comparing.
            ramp.Transform.Rotation = Quaternion.Euler(3, 0, -20f);
            var ball = Scene.Ball("Ball", new Vector3(-0.7f, 1.45f, 0), 0.1f);
            host.Step(150);
            return ball.Transform.Position;
        }
        var first = Run();
        var second = Run();
        // There is no tolerance on purpose: over 150 steps a tiny difference in order or rounding
        // would show up in the last digits.
        Assert.Equal(first.X, second.X);
        Assert.Equal(first.Y, second.Y);
        Assert.Equal(first.Z, second.Z);
    }

    [Fact]
    public void A_ball_falling_through_a_trigger_enters_stays_and_exits_once_each_on_both_sides()
    {
        Scene.Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4), tag: "Ground");
        // The gate spans y = 0.85 to 1.15, so the ball overlaps it while its centre is between 1.2
        // and 0.8. Falling from y = 2 it passes that stretch in about 0.09 s, four to five steps,
        // which leaves room for an enter and at least two stays.
        Scene.Box("Gate", new Vector3(0, 1f, 0), new Vector3(1, 0.3f, 1), trigger: true, tag: "Basket", log: _log);
        var ball = Scene.Ball("Egg", new Vector3(0, 2f, 0), 0.05f, _log);
        // The tag is set after the ball is built, and the gate's lines must still show it, because
        // the log reads the partner's tag at the time of the callback.
        ball.Tag = "Egg";

        _host.Step(100);

        // Distinct reduces the repeated stays to one line each, so this checks the order of the
        // six kinds of line. How often enter and exit occur is counted separately below.
        Assert.Equal(
            ["Gate:TriggerEnter:Egg[Egg]", "Egg:TriggerEnter:Gate[Basket]",
             "Gate:TriggerStay:Egg[Egg]", "Egg:TriggerStay:Gate[Basket]",
             "Gate:TriggerExit:Egg[Egg]", "Egg:TriggerExit:Gate[Basket]"],
            _log.Where(l => l.Contains("Trigger", StringComparison.Ordinal)).Distinct().ToList());
        Assert.Single(Of("Gate", "TriggerEnter"));
        Assert.Single(Of("Gate", "TriggerExit"));
        Assert.True(Of("Gate", "TriggerStay").Count >= 2);
        // The trigger let it pass: it lies on the ground.
        Assert.InRange(ball.Transform.Position.Y, 0.045f, 0.055f);
    }

    [Fact]
    public void A_trigger_keeps_reporting_stay_while_a_body_rests_in_it_asleep()
    {
        Scene.Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4), tag: "Ground", log: _log);
        // The zone reaches from y = -0.1 to 0.3 and so overlaps the ground as well as the resting
        // ball. That is why the stays counted below are filtered by partner.
        Scene.Box("Zone", new Vector3(0, 0.1f, 0), new Vector3(1, 0.4f, 1), trigger: true, log: _log);
        var ball = Scene.Ball("Ball", new Vector3(0, 0.2f, 0), 0.05f);
        var rb = ball.GetComponent<Rigidbody>()!;

        Assert.True(_host.StepUntil(() => rb.IsSleeping, 500), "the ball comes to rest and sleeps");
        // Clearing here drops the lines from the fall, so the counts below cover exactly the 20
        // steps the ball spends asleep.
        _log.Clear();
        _host.Step(20);

        Assert.Equal(20, Of("Zone", "TriggerStay:Ball").Count);
        Assert.Equal(20, Of("Ground", "CollisionStay:Ball").Count);
        Assert.DoesNotContain(_log, l => l.Contains("Exit", StringComparison.Ordinal));
        // Reporting the stays must not wake the body either.
        Assert.True(rb.IsSleeping);
    }

    /// <summary>
    /// Each name must have a case in the switch of the test below. A name without one would remove
    /// nothing, and the ball would simply go on resting.
    /// </summary>
    public static TheoryData<string> Removals => new() { "destroy object", "disable collider", "deactivate object", "destroy rigidbody" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_a_resting_body_produces_its_exits(string how)
    {
        Scene.Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4), tag: "Ground", log: _log);
        Scene.Box("Zone", new Vector3(0, 0.1f, 0), new Vector3(1, 0.4f, 1), trigger: true, log: _log);
        var ball = Scene.Ball("Ball", new Vector3(0, 0.06f, 0), 0.05f, _log);
        _host.Step(30);
        // Makes sure the overlap has begun; without an enter there would be no exit to wait for.
        Assert.Single(Of("Zone", "TriggerEnter:Ball"));
        _log.Clear();

        switch (how)
        {
            case "destroy object": EngineObject.Destroy(ball); break;
            case "disable collider": ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "deactivate object": ball.SetActive(false); break;
            case "destroy rigidbody": EngineObject.Destroy(ball.GetComponent<Rigidbody>()); break;
        }
        // Stays may still be logged before the removal takes effect. About, below, skips those at
        // the front but keeps a stay that comes after an exit, so such a stay would fail the
        // comparison.
        _host.Step(5);

        // Only what happens with the ball (the zone also overlaps the ground all along).
        List<string> About(string name, string kind) =>
            Of(name, kind).Where(l => l.Contains(":Ball[", StringComparison.Ordinal)).SkipWhile(l => l.Contains("Stay", StringComparison.Ordinal)).ToList();
        if (how == "destroy rigidbody")
        {
            // The collider stays, static now: a static collider does not touch the static ground, but the trigger
            // still holds it.
            Assert.Equal(["Ground:CollisionExit:Ball[Untagged]"], About("Ground", "Collision"));
            Assert.Single(Of("Ball", "CollisionExit:Ground"));
            // With the leading stays skipped, an empty list means that the zone saw neither an
            // exit nor a new enter when the ball became static.
            Assert.Empty(About("Zone", "Trigger"));
            // Five stays for five steps: the overlap has no gap while the body changes kind.
            Assert.Equal(5, Of("Zone", "TriggerStay:Ball").Count);
            return;
        }
        // Destroy takes effect at the end of the frame: its fixed step still sees the ball.
        Assert.Equal(["Zone:TriggerExit:Ball[Untagged]"], About("Zone", "Trigger"));
        Assert.Equal(["Ground:CollisionExit:Ball[Untagged]"], About("Ground", "Collision"));
        // A collider switched off on a live object tells its own object too; a gone object hears nothing.
        var own = _log.Where(l => l.StartsWith("Ball:", StringComparison.Ordinal) && !l.Contains("Stay", StringComparison.Ordinal)).ToList();
        // The ball's log must hold both exits in this order, the trigger's before the collision's.
        if (how == "disable collider")
            Assert.Equal(["Ball:TriggerExit:Zone[Untagged]", "Ball:CollisionExit:Ground[Ground]"], own);
        else
            Assert.Empty(own);
    }

    [Fact]
    public void A_collider_switched_back_on_enters_again()
    {
        Scene.Box("Zone", new Vector3(0, 0, 0), new Vector3(1, 1, 1), trigger: true, log: _log);
        // Being kinematic, the cursor does not fall out of the zone, so switching the collider is
        // the only cause of an enter or exit here.
        var cursor = Scene.Ball("Cursor", Vector3.Zero, 0.05f, _log, kinematic: true);
        var col = cursor.GetComponent<SphereCollider>()!;
        _host.Step(3);
        // Three steps on, three off, three on. While the collider is off one exit and no stay may
        // appear, and the second enter must come as if the two had not met before.
        col.Enabled = false;
        _host.Step(3);
        col.Enabled = true;
        _host.Step(3);
        Assert.Equal(
            ["Zone:TriggerEnter:Cursor[Untagged]", "Zone:TriggerStay:Cursor[Untagged]", "Zone:TriggerExit:Cursor[Untagged]",
             "Zone:TriggerEnter:Cursor[Untagged]", "Zone:TriggerStay:Cursor[Untagged]"],
            ContactLog.Collapse(_log.Where(l => l.StartsWith("Zone:", StringComparison.Ordinal))));
    }

    [Fact]
    public void Static_triggers_report_each_other_but_never_parts_of_their_own_object()
    {
        Scene.Box("Button", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true, log: _log);
        var cursor = Scene.Box("Cursor", new Vector3(2, 0, 0), new Vector3(0.1f, 0.1f, 0.1f), trigger: true, log: _log);
        // The panel's box starts at z = 0.45, beyond the button (up to 0.25) and the cursor's
        // later place (up to 0.05). The only overlapping pair in the first two steps is thus the
        // panel's own box and sphere.
        var panel = Scene.Box("Panel", new Vector3(0, 0, 0.5f), new Vector3(2, 2, 0.1f), log: _log);
        var own = panel.AddComponent<SphereCollider>();
        own.Radius = 0.1f;
        own.IsTrigger = true; // inside its own box
        _host.Step(2);
        // An empty log shows that the panel's two colliders are not reported to each other. The
        // message lists the lines that should not be there.
        Assert.True(_log.Count == 0, string.Join(", ", _log));

        cursor.Transform.Position = Vector3.Zero;
        _host.Step();
        // The whole log is compared: neither object has a Rigidbody, yet both are told within the
        // one step after the move.
        Assert.Equal(["Button:TriggerEnter:Cursor[Untagged]", "Cursor:TriggerEnter:Button[Untagged]"], _log);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_one_and_reports_the_trigger()
    {
        Scene.Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 4));
        var pusher = new GameObject("Pusher");
        pusher.Transform.Position = new Vector3(-1f, 0.2f, 0);
        pusher.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.4f, 1f);
        pusher.AddComponent<Rigidbody>().IsKinematic = true;
        pusher.AddComponent<ContactLog>().Lines = _log;
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.1f, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        crate.AddComponent<Rigidbody>();

        // The faces are 0.8 m apart at the start, so the pusher meets the crate after about 40 of
        // the 100 steps and pushes it for the rest.
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.02f, 0, 0); // 1 m/s
            _host.Step();
        }

        Assert.InRange(pusher.Transform.Position.X, 0.99f, 1.01f);
        // The pusher ends at x = 1 with its front at 1.1. A crate of half width 0.1 pushed ahead
        // of it should be near 1.2, so the bound allows for some overlap.
        Assert.True(crate.Transform.Position.X > 1.1f, $"crate x = {crate.Transform.Position.X}");
        // A single enter means that contact is not lost and regained during the push.
        Assert.Single(Of("Pusher", "CollisionEnter:Crate"));
    }

    [Fact]
    public void Trigger_and_collision_callbacks_reach_the_rigid_body_object_of_a_child_collider()
    {
        Scene.Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4), tag: "Ground");
        var egg = new GameObject("Egg");
        egg.Transform.Position = new Vector3(0, 0.5f, 0);
        egg.AddComponent<Rigidbody>();
        egg.AddComponent<CapsuleCollider>().Height = 0.06f;
        egg.GetComponent<CapsuleCollider>()!.Radius = 0.02f;
        egg.AddComponent<ContactLog>().Lines = _log;
        var sensor = new GameObject("Sensor");
        sensor.Transform.SetParent(egg.Transform, false);
        var s = sensor.AddComponent<SphereCollider>();
        // The sensor is centred on the egg and reaches 0.04 in all directions, further than the
        // capsule's half height of 0.03, so it overlaps the ground however the egg comes to lie.
        s.Radius = 0.04f;
        s.IsTrigger = true;
        sensor.AddComponent<ContactLog>().Lines = _log;

        _host.Step(60);

        Assert.Single(Of("Sensor", "TriggerEnter:Ground[Ground]"));
        // The trigger sits on the child, but the Rigidbody is on the egg: the event goes to both
        // objects, once to each.
        Assert.Single(Of("Egg", "TriggerEnter:Ground[Ground]"));
        Assert.Single(Of("Egg", "CollisionEnter:Ground[Ground]"));
        // The solid capsule is on the egg itself, so its collision concerns the egg alone and is
        // not passed down to the child.
        Assert.Empty(Of("Sensor", "Collision"));
        // Its own trigger does not count as a contact of the egg.
        Assert.DoesNotContain(_log, l => l.Contains(":Egg[", StringComparison.Ordinal) && l.StartsWith("Sensor", StringComparison.Ordinal));
    }

    [Fact]
    public void An_exception_in_one_callback_does_not_stop_the_others()
    {
        Scene.Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4), log: _log);
        var ball = Scene.Ball("Ball", new Vector3(0, 0.2f, 0), 0.05f, _log);
        // The ball carries a ContactLog beside the Thrower and the ground has another, so the
        // exception could cost either of them its line. Both must still be written, and once only.
        ball.AddComponent<Thrower>();
        _host.Step(30);
        Assert.Single(Of("Ball", "CollisionEnter:Ground"));
        Assert.Single(Of("Ground", "CollisionEnter:Ball"));
    }

    private sealed class Thrower : ContactBehaviour
    {
        protected override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData("listener disabled")]
    [InlineData("listener destroyed by the one before it")]
    [InlineData("object destroyed by the one before it")]
    public void A_contact_reaches_only_the_enabled_listeners_of_a_live_object(string how)
    {
        Scene.Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4), log: _log);
        var ball = Scene.Ball("Ball", new Vector3(0, 0.2f, 0), 0.05f);
        // The hook is added before the log, and the cases below rely on it being called first: it
        // has to act before the listener's turn comes.
        var first = ball.AddComponent<Hook>();
        var listener = ball.AddComponent<ContactLog>();
        listener.Lines = _log;
        switch (how)
        {
            case "listener disabled": listener.Enabled = false; break;
            // The destruction happens in the middle of handing out the contact. The listener must
            // be passed over at once, although Destroy removes things only at the end of the
            // frame.
            case "listener destroyed by the one before it": first.OnEnter = () => EngineObject.Destroy(listener); break;
            case "object destroyed by the one before it": first.OnEnter = () => EngineObject.Destroy(ball); break;
        }
        _host.Step(30);
        // Shows that the contact did take place, so the empty list below is not just a ball that
        // missed.
        Assert.Equal(1, first.Enters);
        // The other side still hears of the landing, even when the ball is destroyed during it.
        Assert.Single(Of("Ground", "CollisionEnter:Ball"));
        // The empty kind takes in every line of the ball, so a later stay or exit would fail as
        // well.
        Assert.Empty(Of("Ball", ""));
    }

    private sealed class Hook : ContactBehaviour
    {
        public int Enters;
        public Action? OnEnter;

        protected override void OnCollisionEnter(Collision collision)
        {
            // Counted before the action runs, so the count is right whatever the action destroys.
            // The action is null in the case where the listener is merely disabled.
            Enters++;
            OnEnter?.Invoke();
        }
    }

    [Fact]
    public void A_cursor_moved_by_its_transform_enters_and_leaves_a_static_button()
    {
        Scene.Box("Button", new Vector3(0, 0, 1), new Vector3(0.3f, 0.3f, 0.1f), trigger: true, log: _log);
        var cursor = new GameObject("Cursor") { Tag = "Arrow" };
        cursor.Transform.Position = new Vector3(-1, 0, 1);
        cursor.AddComponent<SphereCollider>().Radius = 0.03f;
        cursor.AddComponent<Rigidbody>().IsKinematic = true;
        for (int i = 0; i <= 20; i++)
        {
            // Computed from i instead of added up, so rounding errors do not build up over the 21
            // positions from -1 to 1.
            cursor.Transform.Position = new Vector3(-1 + i * 0.1f, 0, 1);
            _host.Step();
        }
        // Inside while |x| < 0.15 + 0.03: the steps at x = -0.1, 0, 0.1.
        Assert.Equal(
            ["Button:TriggerEnter:Cursor[Arrow]", "Button:TriggerStay:Cursor[Arrow]", "Button:TriggerStay:Cursor[Arrow]",
             "Button:TriggerExit:Cursor[Arrow]"],
            _log);
    }

    /// <summary>Each row: what is wrong with a trigger capsule that meets another trigger and a solid box.</summary>
    public static TheoryData<string, Vector3, Vector3> Unusable => new()
    {
        { "a scale composed to 1.5e11", new Vector3(0, 0, 0), new Vector3(1.5e11f, 1.5e11f, 1.5e11f) },
        { "an infinite scale", new Vector3(0, 0, 0), new Vector3(1, float.PositiveInfinity, 1) },
        { "a NaN scale", new Vector3(0, 0, 0), new Vector3(float.NaN, 1, 1) },
        { "a NaN position", new Vector3(0, float.NaN, 0), Vector3.One },
    };

    /// <summary>
    /// Each row spoils either the position or the scale and leaves the other usable. The text
    /// serves as a label in the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_trigger_whose_shape_or_pose_the_solver_cannot_take_is_left_out_with_one_warning(string what, Vector3 position, Vector3 scale)
    {
        Scene.Box("Button", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true, log: _log);
        Scene.Box("Floor", new Vector3(0, -0.3f, 0), new Vector3(4, 0.1f, 4), log: _log);
        var cursor = new GameObject("Cursor");
        cursor.AddComponent<ContactLog>().Lines = _log;
        var capsule = cursor.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.04f;
        capsule.Height = 0.2f;
        capsule.IsTrigger = true;
        _host.Step(2);
        // The cursor must overlap the button first, while still usable; otherwise the exit
        // expected later would have nothing to end.
        Assert.Contains("Cursor:TriggerEnter:Button[Untagged]", _log);
        _log.Clear();

        cursor.Transform.Position = position;
        cursor.Transform.LocalScale = scale;
        _host.Step(5);
        var errors = Debug.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.True(errors.Count == 0, what + ": " + string.Join(" | ", errors));
        // One warning in five steps: the bad pose stays, but it is not reported again at each
        // step. Only the start of the text is compared, as the rest may depend on what is wrong.
        Assert.Equal(1, Debug.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Collider on 'Cursor'", StringComparison.Ordinal)));
        // Being left out ends the overlap properly, with an exit, so listeners do not go on
        // believing the cursor is inside.
        Assert.Contains("Cursor:TriggerExit:Button[Untagged]", _log);

        // Usable again, it takes part again.
        _log.Clear();
        cursor.Transform.Position = Vector3.Zero;
        cursor.Transform.LocalScale = Vector3.One;
        _host.Step(2);
        Assert.Contains("Cursor:TriggerEnter:Button[Untagged]", _log);
    }
}
