/*
 * Checks how bodies move and rest, how collider shapes and bounds follow the transform, and what a
 * collision reports. A test creates objects, steps the headless host and then reads transforms,
 * velocities, bounds or recorded collisions. Objects are not handed to the host: they meet it
 * through the engine's static state, which is why the host is a field that exists before a test
 * body runs. xUnit makes a new instance for each test case, so host and log are not shared between
 * cases, and Dispose ends the host afterwards.
 */
namespace Engine.Tests.Physics;

public sealed class PhysicsBodyTests : IDisposable
{
    /// <summary>
    /// At 50 steps a second one step is 0.02 s, so the step counts below read as time: 50 steps are
    /// 1 s, 150 are 3 s.
    /// </summary>
    private readonly HeadlessHost _host = new(50);
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    private static void Close(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, which puts its top at y = 0. A ball at rest on it
    /// therefore has its centre at y = radius, the value the tests compare with.
    /// </summary>
    private static GameObject Ground() => Scene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), tag: "Ground");

    /// <summary>
    /// The ball is dropped from 5 cm above its resting height. For radius 0.03 it starts at y =
    /// 0.08 and must end between 0.0285 and 0.0315; the tolerance is absolute, so it is relatively
    /// tighter for the larger ball.
    /// </summary>
    [Theory]
    [InlineData(0.03f)] // an egg
    [InlineData(0.25f)]
    public void Bodies_rest_on_the_ground_within_a_millimetre_and_a_half(float radius)
    {
        Ground();
        var ball = Scene.Ball("Ball", new Vector3(0, radius + 0.05f, 0), radius);
        _host.Step(150);
        Assert.InRange(ball.Transform.Position.Y, radius - 0.0015f, radius + 0.0015f);
    }

    [Fact]
    public void Collider_sizes_follow_the_world_scale()
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var table = new GameObject("Table");
        table.Transform.SetParent(parent.Transform, false);
        // The world scale is the product of both levels: 0.5 × 4 = 2 across and 0.5 × 1 = 0.5
        // high, so the unit box below becomes 2 × 0.5 × 2.
        table.Transform.LocalScale = new Vector3(4, 1, 4);
        table.Transform.LocalPosition = new Vector3(0, 1, 0); // world y 0.5, top at 0.75
        var box = table.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 1);
        // With the table top at 0.75 and a radius of 0.05 the ball must come to rest at y = 0.8.
        var ball = Scene.Ball("Ball", new Vector3(0.8f, 1f, 0), 0.05f);

        _host.Step(100);

        var bounds = box.Bounds;
        // Exact comparison works here because halves, quarters and small whole numbers have no
        // rounding error in a float.
        Assert.Equal(new Vector3(2, 0.5f, 2), bounds.Size);
        Assert.Equal(new Vector3(0, 0.5f, 0), bounds.Center);
        // x = 0.8 is on the table only because the table is 2 m wide, not 0.5.
        Assert.InRange(ball.Transform.Position.Y, 0.798f, 0.802f);
    }

    [Fact]
    public void Bounds_of_turned_and_offset_shapes_cover_them()
    {
        var go = new GameObject("Crate");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.Rotation = Quaternion.Euler(0, 45, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 1);
        var capsule = new GameObject("Pill").AddComponent<CapsuleCollider>();
        capsule.Direction = 0;
        // The height includes the round caps: the bounds expected below are 1 long in x, not 1 + 2
        // × 0.1.
        capsule.Height = 1f;
        capsule.Radius = 0.1f;
        capsule.Center = new Vector3(0, 1, 0);

        // A 1 × 1 footprint turned by 45° spans its diagonal, √2, in x and z, while the height of
        // 2 is unchanged. No step has run, so the bounds must be right without the simulation.
        Close(new Vector3(MathF.Sqrt(2), 2, MathF.Sqrt(2)), box.Bounds.Size);
        Close(new Vector3(1, 2, 3), box.Bounds.Center);
        Close(new Vector3(1f, 0.2f, 0.2f), capsule.Bounds.Size);
        Close(new Vector3(0, 1, 0), capsule.Bounds.Center);
    }

    [Fact]
    public void Mesh_colliders_hold_a_ball_as_triangles_and_fall_as_hulls()
    {
        // A floor of two triangles whose front faces down: it holds from above all the same.
        var floor = new GameObject("Floor").AddComponent<MeshCollider>();
        floor.SetMesh([new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2)], [0, 1, 2, 0, 2, 3]);
        var ball = Scene.Ball("Ball", new Vector3(0.3f, 0.3f, 0.2f), 0.1f);
        // A tetrahedron on a dynamic body uses its hull.
        var tetra = new GameObject("Tetra");
        tetra.Transform.Position = new Vector3(-1, 0.5f, 0);
        tetra.AddComponent<MeshCollider>().SetMesh([new(0, 0, 0), new(0.2f, 0, 0), new(0, 0.2f, 0), new(0, 0, 0.2f)], [0, 1, 2, 0, 2, 3, 0, 3, 1, 1, 3, 2]);
        tetra.AddComponent<Rigidbody>();

        _host.Step(150);

        Assert.InRange(ball.Transform.Position.Y, 0.098f, 0.102f);
        // The position is the corner at the local origin, not the centre of the body, and the test
        // leaves open which face ends up below. The range allows for that but rules out a fall
        // through the floor.
        Assert.InRange(tetra.Transform.Position.Y, -0.01f, 0.2f);
        // Two kinds of bad index list are refused: here a whole triangle whose index 1 points past
        // the single vertex, then a list whose length is not a multiple of three.
        Assert.Throws<ArgumentException>(() => floor.SetMesh([Vector3.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => floor.SetMesh([Vector3.Zero], [0, 0]));
    }

    [Fact]
    public void A_body_from_a_template_starts_where_it_is_placed()
    {
        Ground();
        // The factory sets no position, so the places checked below come solely from the arguments
        // of Instantiate. Two eggs from one template, 4 m apart, also show that they do not share
        // a body.
        var egg = new ObjectTemplate("Egg", () =>
        {
            var go = new GameObject("Egg");
            go.AddComponent<SphereCollider>().Radius = 0.03f;
            go.AddComponent<Rigidbody>();
            return go;
        });
        var a = EngineObject.Instantiate(egg, new Vector3(2, 1, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(egg, new Vector3(-2, 1, 0), Quaternion.Identity);
        _host.Step(100);
        Assert.Equal(2f, a.Transform.Position.X, 1);
        Assert.Equal(-2f, b.Transform.Position.X, 1);
        Assert.InRange(a.Transform.Position.Y, 0.028f, 0.032f);
    }

    [Fact]
    public void Velocity_forces_gravity_constraints_and_sleep_do_what_they_say()
    {
        // The four balls start 5 m apart, so none meets another within the second simulated and
        // one scene can serve for all the checks.
        var free = Scene.Ball("Free", new Vector3(0, 5, 0), 0.1f).GetComponent<Rigidbody>()!;
        free.UseGravity = false;
        free.Velocity = new Vector3(1, 0, 0); // before the body exists: handed over
        var pushed = Scene.Ball("Pushed", new Vector3(0, 5, 5), 0.1f).GetComponent<Rigidbody>()!;
        pushed.UseGravity = false;
        // The mass has to count for the impulse given before the first step: 4 / 2 = 2 m/s, where
        // a mass of 1 would give 4.
        pushed.Mass = 2f;
        pushed.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse); // 2 m/s
        var rail = Scene.Ball("Rail", new Vector3(0, 5, -5), 0.1f).GetComponent<Rigidbody>()!;
        // Gravity stays on for this ball, so the frozen axis is the one thing that keeps it at y =
        // 5; without it the ball would drop about 5 m in the second.
        rail.Constraints = RigidbodyConstraints.FreezePositionY;
        rail.Velocity = new Vector3(0, 0, 1);
        var dragged = Scene.Ball("Dragged", new Vector3(5, 5, 0), 0.1f).GetComponent<Rigidbody>()!;
        dragged.UseGravity = false;
        dragged.Drag = 1f;
        dragged.Velocity = new Vector3(1, 0, 0);

        _host.Step(50); // 1 s

        Assert.Equal(1f, free.Transform.Position.X, 3);
        Assert.Equal(5f, free.Transform.Position.Y, 3);
        Assert.Equal(2f, pushed.Velocity.Z, 3);
        Assert.Equal(5f, rail.Transform.Position.Y, 3);
        Assert.Equal(-4f, rail.Transform.Position.Z, 2);
        // Divided by (1 + 0.02) each of 50 steps.
        Assert.Equal(MathF.Pow(1f / 1.02f, 50), dragged.Velocity.X, 3);

        free.Sleep();
        Assert.True(free.IsSleeping);
        // Before it was put to sleep the ball moved at 1 m/s, so five more steps would have
        // carried it 0.1 m further. An unchanged x shows that sleep stops the motion.
        _host.Step(5);
        Assert.Equal(1f, free.Transform.Position.X, 3);
        free.WakeUp();
        free.Velocity = new Vector3(0, 1, 0);
        _host.Step(50);
        Assert.False(free.IsSleeping);
        Assert.Equal(6f, free.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_kinematic_body_goes_where_MovePosition_sends_it_at_the_next_step()
    {
        var rb = Scene.Ball("Basket", Vector3.Zero, 0.1f, kinematic: true).GetComponent<Rigidbody>()!;
        // One step first, so that the body exists and the moves below are requests to a live body.
        _host.Step();
        rb.MovePosition(new Vector3(0.5f, 0.2f, 0));
        rb.MoveRotation(Quaternion.Euler(0, 90, 0));
        // The request is only stored: the transform keeps its old value until the next step
        // carries the body over.
        Assert.Equal(Vector3.Zero, rb.Transform.Position);
        _host.Step();
        Assert.Equal(new Vector3(0.5f, 0.2f, 0), rb.Transform.Position);
        Assert.True(Quaternion.Angle(rb.Transform.Rotation, Quaternion.Euler(0, 90, 0)) < 0.01f);
        // It got there by velocity (so it pushed), and stops when not moved again.
        _host.Step();
        // Covering 0.5 m in one step of 0.02 s takes a speed of 25 m/s in x alone. If that
        // velocity were kept, this idle step would move the body as far again.
        Assert.Equal(new Vector3(0.5f, 0.2f, 0), rb.Transform.Position);
        Assert.True(rb.Velocity.Magnitude < 1e-3f);
    }

    [Fact]
    public void Turning_a_solid_collider_into_a_trigger_ends_the_collision_and_starts_the_overlap()
    {
        var ground = Ground();
        ground.AddComponent<ContactLog>().Lines = _log;
        // The ball starts with its underside exactly at the ground's top, so the collision begins
        // without a fall.
        var ball = Scene.Ball("Ball", new Vector3(0, 0.1f, 0), 0.1f);
        _host.Step(20);
        ground.GetComponent<BoxCollider>()!.IsTrigger = true;
        _host.Step(4);
        var lines = ContactLog.Collapse(_log);
        // Only the ground has a log, so the lines are one side's view. The new overlap is reported
        // before the old collision ends, and Take(5) leaves open whatever might follow.
        Assert.Equal(
            ["Ground:CollisionEnter:Ball[Untagged]", "Ground:CollisionStay:Ball[Untagged]", "Ground:TriggerEnter:Ball[Untagged]",
             "Ground:CollisionExit:Ball[Untagged]", "Ground:TriggerStay:Ball[Untagged]"],
            lines.Take(5));
        Assert.True(ball.Transform.Position.Y < 0.1f, "the ball falls through the trigger");
    }

    [Fact]
    public void The_world_is_cleared_with_the_engine()
    {
        Ground();
        Scene.Ball("Ball", new Vector3(0, 1, 0), 0.1f);
        _host.Step();
        var world = Assert.IsType<PhysicsWorld>(EngineRuntime.PhysicsBackend);
        // The static ground counts as a native body just like the ball, which makes two.
        Assert.Equal(2, world.NativeBodyCount);
        EngineRuntime.Reset();
        Assert.Null(EngineRuntime.PhysicsBackend);
        Scene.Ball("Ball", new Vector3(0, 1, 0), 0.1f);
        _host.Step();
        var fresh = Assert.IsType<PhysicsWorld>(EngineRuntime.PhysicsBackend);
        Assert.NotSame(world, fresh);
        // Only the ball made after the reset is in the new world. A count of 3 would mean that the
        // earlier ground and ball had been carried over.
        Assert.Equal(1, fresh.NativeBodyCount);
    }

    [Fact]
    public void A_mesh_collider_takes_its_shape_from_a_render_mesh()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) });
        mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 });
        var ramp = new GameObject("Ramp");
        ramp.Transform.Rotation = Quaternion.Euler(0, 0, -20f);
        ramp.AddComponent<MeshCollider>().SharedMesh = mesh;
        var ball = Scene.Ball("Ball", new Vector3(-0.5f, 0.4f, 0), 0.05f);
        _host.Step(30);
        // On the slope, rolling downhill towards +x.
        Assert.True(ball.Transform.Position.X > -0.45f);
        // In 0.6 s of free fall the ball would drop about 1.8 m, to y ≈ -1.4, so this bound shows
        // that the mesh holds it.
        Assert.True(ball.Transform.Position.Y > -0.05f);
        Assert.Equal(4, ramp.GetComponent<MeshCollider>()!.Vertices.Count);
    }

    [Fact]
    public void A_landing_reports_where_how_fast_and_from_which_side()
    {
        var ground = Ground();
        var probe = ground.AddComponent<CollisionProbe>();
        // The underside starts at 1.05 - 0.05 = 1 above the ground, and a fall of 1 m ends at √(2
        // · 9.81 · 1) ≈ 4.43 m/s.
        var ball = Scene.Ball("Ball", new Vector3(0, 1.05f, 0), 0.05f);
        var ballProbe = ball.AddComponent<CollisionProbe>();
        _host.Step(40);
        // Single also demands that the ball does not bounce off and enter a second time in the
        // steps left after landing.
        var onGround = Assert.Single(probe.Enters);
        var onBall = Assert.Single(ballProbe.Enters);
        // Fell 1 m: about 4.4 m/s when it met the ground.
        Assert.InRange(onGround.RelativeVelocity.Y, -4.7f, -4.0f);
        // Each side gets the velocity of its partner relative to itself, so the two values differ
        // in sign: the ground sees the ball come down, the ball sees the ground come up.
        Assert.Equal(-onGround.RelativeVelocity.Y, onBall.RelativeVelocity.Y, 4);
        // The collision names the partner's Rigidbody. The ground has none, hence the null on the
        // ball's side.
        Assert.Same(ball.GetComponent<Rigidbody>(), onGround.Rigidbody);
        Assert.Null(onBall.Rigidbody);
        Assert.True(onBall.ContactCount >= 1);
        var contact = onBall.GetContact(0);
        Assert.True(Vector3.Angle(contact.Normal, Vector3.Up) < 1f, $"normal {contact.Normal}");
        Assert.InRange(contact.Point.Y, -0.01f, 0.01f);
        Assert.True(Vector3.Angle(onGround.GetContact(0).Normal, Vector3.Down) < 1f);
    }

    private sealed class CollisionProbe : ContactBehaviour
    {
        public List<Snapshot> Enters { get; } = new();

        protected override void OnCollisionEnter(Collision collision) => Enters.Add(new Snapshot(collision));
    }

    /// <summary>
    /// Takes what the asserts need out of the collision while the callback is still running. The
    /// parameter is used in initialisers alone, so the Collision itself is not held on to and
    /// nothing reads it after the callback.
    /// </summary>
    private sealed class Snapshot(Collision c)
    {
        private readonly ContactPoint[] _contacts = c.Contacts;

        public Vector3 RelativeVelocity { get; } = c.RelativeVelocity;

        public Rigidbody? Rigidbody { get; } = c.Rigidbody;

        public int ContactCount => _contacts.Length;

        public ContactPoint GetContact(int i) => _contacts[i];
    }

    [Fact]
    public void A_settled_scene_with_stays_allocates_almost_nothing_per_step()
    {
        var counter = Ground().AddComponent<StayCounter>();
        Scene.Box("Zone", new Vector3(0, 0.2f, 0), new Vector3(3, 0.4f, 3), trigger: true).AddComponent<StayCounter>();
        // The balls form a grid of 5 by 4 (i / 5 is an integer division) with 0.3 between centres.
        // At a diameter of 0.1 they do not touch, so each has just the ground and the zone as
        // partners.
        for (int i = 0; i < 20; i++)
            Scene.Ball("b" + i, new Vector3((i % 5) * 0.3f - 0.6f, 0.06f, (i / 5) * 0.3f - 0.6f), 0.05f);
        // The first 100 steps let the balls settle and get one-time allocations out of the way
        // before the measurement.
        _host.Step(100);
        counter.Stays = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(100);
        // This is an average: a single step may allocate more as long as all 100 together stay
        // below 20,000 bytes.
        long perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.Equal(2000, counter.Stays); // 20 stays a step, every step
        Assert.True(perStep < 200, $"{perStep} B per step");
    }

    /// <summary>
    /// Counts without allocating. A ContactLog would build a string for every stay and spoil the
    /// measurement.
    /// </summary>
    private sealed class StayCounter : ContactBehaviour
    {
        public int Stays;

        protected override void OnCollisionStay(Collision collision) => Stays++;

        protected override void OnTriggerStay(Collider other) => Stays++;
    }

    [Fact]
    public void A_pose_that_is_not_a_number_leaves_the_body_where_it_was_with_one_warning()
    {
        Ground();
        var ball = Scene.Ball("Ball", new Vector3(0, 0.05f, 0), 0.05f);
        var box = Scene.Box("Wall", new Vector3(1, 0.5f, 0), Vector3.One);
        _host.Step(10);
        // Ball and wall cover a dynamic and a static body, NaN and infinity; the message expected
        // below is the same for both. The ball gets a second bad pose through MovePosition and
        // must still warn just once in ten steps.
        ball.Transform.Position = new Vector3(float.NaN, 0, 0);
        box.Transform.Position = new Vector3(0, float.PositiveInfinity, 0);
        ball.GetComponent<Rigidbody>()!.MovePosition(new Vector3(float.NaN, 1, 1));
        _host.Step(10);
        Assert.Equal(0, Debug.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Equal(1, Debug.Count("'Ball' has a position or rotation that is not a number; its body stays where it was."));
        Assert.Equal(1, Debug.Count("'Wall' has a position or rotation that is not a number; its body stays where it was."));
        // A usable pose must bring the body back into play, so the earlier refusal is not
        // permanent.
        ball.Transform.Position = new Vector3(0, 0.05f, 0);
        _host.Step(10);
        Assert.InRange(ball.Transform.Position.Y, 0.048f, 0.052f);
    }
}
