/*
 * Tests SyncManager in both roles: a Player that packs and sends its objects each frame, and a
 * Viewer that applies datagrams and eases its objects towards them. Most tests build a SyncRig,
 * hand bytes straight to Apply or step the world, then look at the buffer, the targets or the
 * spawner. A few use real UDP sockets on loopback, where a receive thread works beside the stepped
 * frames, so they wait on real time with a deadline. Mode, port and sharing are static settings,
 * so a test has to set them before the step or the component that reads them.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace EggCatch.Tests.viewer;

/// <summary>
/// Offsets are written as 4 + 45 * i + k: a 4-byte number, then one record per object. Within a
/// record k is 0 for position, 12 for rotation, 28 for scale, 40 for the active flag and 41 for the
/// egg place.
/// </summary>
public sealed class SyncManagerTests
{
    /// <summary>
    /// The egg place is set between two steps, so the bytes examined are those of the second
    /// datagram.
    /// </summary>
    [Fact]
    public void A_player_sends_four_plus_45_bytes_per_object_with_the_egg_place_after_each_object()
    {
        using var rig = new SyncRig(Mode.Player);
        rig.Objects[0].Transform.Position = new Vector3(1.5f, -2f, 3.25f);
        rig.Objects[0].Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        rig.Objects[1].Transform.LocalScale = new Vector3(2f, 3f, 4f);
        rig.Objects[1].SetActive(false);
        rig.World.Step();
        rig.Spawner!.indexPlaceApperance = 2;
        rig.World.Step();

        // Copies the bytes out of the manager's own buffer, cut to the length in use; the rest of
        // the buffer is not part of the datagram.
        var d = rig.Sync.buffer.AsSpan(0, rig.Sync.dataLength).ToArray();
        Assert.Equal(94, d.Length);
        // This 2 is the frame number after two steps; the 2 at offsets 45 and 90 is the egg place.
        Assert.Equal(2, Wire.Int(d, 0));
        Assert.Equal([1.5f, -2f, 3.25f], [Wire.Float(d, 4), Wire.Float(d, 8), Wire.Float(d, 12)]);
        var q = rig.Objects[0].Transform.Rotation;
        Assert.Equal([q.X, q.Y, q.Z, q.W], [Wire.Float(d, 16), Wire.Float(d, 20), Wire.Float(d, 24), Wire.Float(d, 28)]);
        Assert.Equal([1f, 1f, 1f], [Wire.Float(d, 32), Wire.Float(d, 36), Wire.Float(d, 40)]);
        Assert.Equal(1, d[44]);
        Assert.Equal(2, Wire.Int(d, 45));
        Assert.Equal([2f, 3f, 4f], [Wire.Float(d, 4 + 45 + 28), Wire.Float(d, 4 + 45 + 32), Wire.Float(d, 4 + 45 + 36)]);
        // The object switched off still fills its record, with its scale intact; only its flag at
        // 44 + 45 = 89 is 0.
        Assert.Equal(0, d[44 + 45]);
        Assert.Equal(2, Wire.Int(d, 90));
    }

    /// <summary>
    /// With no objects a datagram is just its number, so 4 bytes are enough to follow the count.
    /// </summary>
    [Fact]
    public void The_first_datagram_carries_1_and_each_frame_sends_one_more_whether_or_not_a_game_runs()
    {
        using var rig = new SyncRig(Mode.Player, objects: 0);
        // Bound before the first step, because a datagram sent while nobody listens on the port is
        // lost; afterwards the socket queues them until ReceiveAll reads.
        using var listener = Listen(SyncManager.SyncPort);
        rig.World.Step();
        Assert.Equal(1, rig.Sync.frame);
        Assert.Equal(4, rig.Sync.dataLength);
        rig.World.Step(4);
        Assert.Equal(5, rig.Sync.frame);

        var received = ReceiveAll(listener, 5);
        Assert.Equal([1, 2, 3, 4, 5], received.Select(d => Wire.Int(d, 0)));
        Assert.All(received, d => Assert.Equal(4, d.Length));
    }

    [Fact]
    public void A_player_with_sharing_off_sends_nothing_and_sends_again_when_it_is_switched_on()
    {
        using var rig = new SyncRig(Mode.Player, objects: 0);
        using var listener = Listen(SyncManager.SyncPort);
        // Silence can only be shown by a receive that times out, so the wait is cut from the 2000
        // ms of Listen to 300 ms.
        listener.ReceiveTimeout = 300;
        SyncManager.Sharing = false;
        rig.World.Step(3);
        Assert.Throws<SocketException>(() => listener.Receive(new byte[64]));
        SyncManager.Sharing = true;
        rig.World.Step();
        // Compares with the manager's current frame, not a fixed number, so the test does not
        // settle whether the count moves on while sharing is off.
        Assert.Equal(rig.Sync.frame, Wire.Int(Assert.Single(ReceiveAll(listener, 1)), 0));
    }

    /// <summary>Each row: the viewer's last number, the received one, whether it is applied.</summary>
    public static TheoryData<int, int, bool> Sequences => new()
    {
        { 0, 1, true },
        { 10, 12, true },
        { 12, 11, false },
        { 12, 12, false },
        { 500, 320, false },
        { 500, 319, true },
        { 181, 1, false },
        { 182, 1, true },
        { 0, -181, true },
        { 0, -180, false },
        { int.MaxValue, int.MinValue, true },
        { int.MinValue, int.MaxValue, true },
        { int.MaxValue, int.MaxValue - 180, false },
        { -5, int.MinValue, true },
    };

    /// <summary>
    /// The limit is exact: from 181 to 1 is 180 back and stale, from 182 to 1 is 181 back and
    /// applied. The rows at the ends of the int range catch wrapping: int.MaxValue - int.MinValue
    /// in 32 bits gives -1, which would wrongly look like no step back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_datagram_is_applied_when_newer_or_older_by_more_than_180_compared_without_overflow(int last, int received, bool applied)
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 1);
        rig.Sync.frame = last;
        var outcome = rig.Sync.Apply(Wire.Datagram(received, WireObject.At(5f)));
        Assert.Equal(applied ? DatagramOutcome.Accepted : DatagramOutcome.Stale, outcome);
        Assert.Equal(applied ? received : last, rig.Sync.frame);
        // The target starts at 0 and the datagram carries 5, so a stale datagram shows as a target
        // still at 0.
        Assert.Equal(applied ? 5f : 0f, rig.Sync.targets[0].pos.X);
    }

    [Fact]
    public void Numbers_10_12_11_apply_10_and_12_and_drop_11()
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 1);
        // ToArray runs the lazy Select here, so all three datagrams are applied, in order, before
        // the checks. Each position equals its number, which tells whose data was kept.
        var outcomes = new[] { 10, 12, 11 }.Select(n => rig.Sync.Apply(Wire.Datagram(n, WireObject.At(n)))).ToArray();
        Assert.Equal([DatagramOutcome.Accepted, DatagramOutcome.Accepted, DatagramOutcome.Stale], outcomes);
        Assert.Equal(12, rig.Sync.frame);
        Assert.Equal(12f, rig.Sync.targets[0].pos.X);
    }

    /// <summary>
    /// The flag takes effect inside Apply, so no step is needed between a datagram and its check.
    /// The repeated 0 shows that an object already off stays off.
    /// </summary>
    [Fact]
    public void A_received_active_flag_of_0_switches_the_object_off_and_any_non_zero_flag_on_again()
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 1);
        var o = WireObject.At(0f);
        rig.Sync.Apply(Wire.Datagram(1, o with { Active = 0 }));
        Assert.False(rig.Objects[0].ActiveSelf);
        rig.Sync.Apply(Wire.Datagram(2, o with { Active = 0 }));
        Assert.False(rig.Objects[0].ActiveSelf);
        rig.Sync.Apply(Wire.Datagram(3, o with { Active = 7 }));
        Assert.True(rig.Objects[0].ActiveSelf);
    }

    /// <summary>
    /// Position goes from 0 towards 8 as 4, 6, 7 and scale from 1 towards 9 as 5, 7, 8. After three
    /// halvings 7/8 of the turn is done: 90 * 7 / 8 = 78.75 degrees.
    /// </summary>
    [Fact]
    public void Each_physics_step_halves_the_way_to_the_target_position_rotation_and_scale()
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 1);
        var tr = rig.Objects[0].Transform;
        var turned = Quaternion.Euler(0f, 0f, 90f);
        rig.Sync.Apply(Wire.Datagram(1, new WireObject(new Vector3(8f, 0f, 0f), turned, new Vector3(9f, 1f, 1f), 1, 0)));

        var along = new List<float>();
        var scale = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            rig.World.Step();
            along.Add(tr.Position.X);
            scale.Add(tr.LocalScale.X);
        }
        Assert.Equal([4f, 6f, 7f], along);
        Assert.Equal([5f, 7f, 8f], scale);
        Assert.Equal(90f * 7f / 8f, Quaternion.Angle(Quaternion.Identity, tr.Rotation), 2);
    }

    /// <summary>
    /// Until a datagram arrives the targets hold zero position and zero scale: two steps take
    /// height 4 to 2 to 1 and scale 1 to 0.5 to 0.25.
    /// </summary>
    [Fact]
    public void Before_the_first_datagram_objects_ease_to_the_origin_and_zero_scale_but_keep_their_rotation()
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 1);
        var tr = rig.Objects[0].Transform;
        var own = Quaternion.Euler(10f, 20f, 30f);
        tr.Position = new Vector3(0f, 4f, 0f);
        tr.Rotation = own;
        rig.World.Step(2);
        Assert.Equal(1f, tr.Position.Y);
        Assert.Equal(0.25f, tr.LocalScale.X);
        Assert.True(Quaternion.Angle(own, tr.Rotation) < 0.01f);
        // Checked for each component because blending with or normalising a zero quaternion can
        // yield NaN, which would then stay in the transform.
        Assert.All([tr.Rotation.X, tr.Rotation.Y, tr.Rotation.Z, tr.Rotation.W], v => Assert.True(float.IsFinite(v)));
    }

    /// <summary>
    /// If a Player eased as a Viewer does, three steps would pull the object most of the way to the
    /// origin.
    /// </summary>
    [Fact]
    public void A_player_does_not_ease_and_its_objects_stay_where_the_game_puts_them()
    {
        using var rig = new SyncRig(Mode.Player, objects: 1);
        rig.Objects[0].Transform.Position = new Vector3(3f, 2f, 1f);
        rig.World.Step(3);
        Assert.Equal(new Vector3(3f, 2f, 1f), rig.Objects[0].Transform.Position);
    }

    /// <summary>Datagrams that are not what a Player sends: each is dropped whole.</summary>
    public static TheoryData<string, byte[]> Malformed()
    {
        // Number 9 is newer than the 3 the viewer holds when the rows run, so a row can be refused
        // only for its form, not for its age.
        var good = Wire.Datagram(9, WireObject.At(1f), WireObject.At(2f));
        // Writes into a clone, so each row differs from the good datagram by one float and no row
        // spoils another.
        static byte[] With(byte[] d, int offset, float value)
        {
            var copy = (byte[])d.Clone();
            BinaryPrimitives.WriteSingleLittleEndian(copy.AsSpan(offset), value);
            return copy;
        }
        // The length rows break the rule of 4 + 45 * n bytes or exceed the buffer. The last two
        // rows hold finite numbers: 1e7 and float.MaxValue are refused because position and scale
        // may not pass 1e6 in magnitude.
        return new()
        {
            { "empty", [] },
            { "three bytes", [9, 0, 0] },
            { "cut inside the first object", good[..(4 + 44)] },
            { "cut inside the second object", good[..(4 + 45 + 10)] },
            { "one byte too many", [.. good, 0] },
            { "91 objects, longer than the buffer", Wire.Datagram(9, Enumerable.Repeat(WireObject.At(1f), 91).ToArray()) },
            { "NaN position", With(good, 4, float.NaN) },
            { "infinite scale in the second object", With(good, 4 + 45 + 36, float.PositiveInfinity) },
            { "NaN rotation", With(good, 4 + 12, float.NaN) },
            { "negative infinite rotation w", With(good, 4 + 45 + 24, float.NegativeInfinity) },
            { "a position of 10 000 km", With(good, 8, 1e7f) },
            { "the largest float as a scale", With(good, 4 + 28, float.MaxValue) },
        };
    }

    /// <summary>
    /// The viewer first accepts a datagram with negative positions, while the malformed ones carry
    /// positive values. Anything taken from a bad datagram, even from its intact first object,
    /// would therefore show in the targets.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_datagram_changes_nothing(string what, byte[] datagram)
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 2);
        rig.World.Step();
        rig.Sync.Apply(Wire.Datagram(3, WireObject.At(-1f, place: 1) with { Active = 1 }, WireObject.At(-2f, place: 1)));
        Assert.Equal(DatagramOutcome.Malformed, rig.Sync.Apply(datagram));
        // Passes the row's description as the failure message, so a failing case is named.
        Assert.True(rig.Sync.frame == 3, what);
        Assert.Equal([-1f, -2f], rig.Sync.targets.Select(t => t.pos.X));
        Assert.Equal(1, rig.Spawner!.indexPlaceApperance);
        // Steps on to show that the easing still heads for the old targets: x stays finite and
        // below 0.
        rig.World.Step(3);
        Assert.All(rig.Objects, o => Assert.True(float.IsFinite(o.Transform.Position.X) && o.Transform.Position.X < 0f));
    }

    /// <summary>
    /// Records match objects by index. One record changes target 0 and leaves 2 and 3 as they were;
    /// of five records the last two have no object here and are ignored, yet the datagram is
    /// accepted.
    /// </summary>
    [Fact]
    public void A_shorter_datagram_updates_only_the_objects_it_holds_and_a_longer_one_only_the_viewers_objects()
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 3);
        rig.Sync.Apply(Wire.Datagram(1, WireObject.At(1f), WireObject.At(2f), WireObject.At(3f)));
        Assert.Equal(DatagramOutcome.Accepted, rig.Sync.Apply(Wire.Datagram(2, WireObject.At(10f))));
        Assert.Equal([10f, 2f, 3f], rig.Sync.targets.Select(t => t.pos.X));
        Assert.Equal(DatagramOutcome.Accepted, rig.Sync.Apply(Wire.Datagram(3, [.. Enumerable.Range(0, 5).Select(i => WireObject.At(20f + i))])));
        Assert.Equal([20f, 21f, 22f], rig.Sync.targets.Select(t => t.pos.X));
    }

    /// <summary>
    /// Squaring 3e38 overflows a float to infinity, so a plain length calculation would lose the
    /// direction; the expected result is still 0.7071 for Z and W. A zero quaternion has no
    /// direction to normalise, so the earlier target stays.
    /// </summary>
    [Fact]
    public void A_received_rotation_is_made_unit_length_and_a_zero_one_keeps_the_last_rotation()
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 1);
        var o = WireObject.At(0f);
        rig.Sync.Apply(Wire.Datagram(1, o with { Rot = new Quaternion(0f, 0f, 3e38f, 3e38f) }));
        var r = rig.Sync.targets[0].rot;
        Assert.Equal(MathF.Sqrt(0.5f), r.Z, 5);
        Assert.Equal(MathF.Sqrt(0.5f), r.W, 5);
        rig.Sync.Apply(Wire.Datagram(2, o with { Rot = default }));
        Assert.Equal(r, rig.Sync.targets[0].rot);
    }

    /// <summary>Each row: a received egg place and the place the viewer's spawner holds afterwards (it held 1).</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(-1, -1)]
    [InlineData(4, 1)]
    [InlineData(-2, 1)]
    [InlineData(int.MaxValue, 1)]
    [InlineData(int.MinValue, 1)]
    public void Only_an_egg_place_of_the_scene_or_minus_1_reaches_the_spawner(int received, int held)
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 1);
        rig.World.Step();
        // Place 1 is applied and stepped first, so one egg already lies there and a refused place
        // has a known value to fall back on.
        rig.Sync.Apply(Wire.Datagram(1, WireObject.At(0f, place: 1)));
        rig.World.Step();
        rig.Sync.Apply(Wire.Datagram(2, WireObject.At(0f, place: received)));
        Assert.Equal(held, rig.Spawner!.indexPlaceApperance);
        rig.World.Step(2);
        // A second egg needs a place from 0 to 3 that differs from the 1 already used. Place -1
        // does reach the spawner but lays nothing, so the count stays at 1.
        Assert.Equal(received is >= 0 and <= 3 && received != 1 ? 2 : 1, rig.Eggs);
    }

    /// <summary>
    /// The places 2, 2, 0, 3 give eggs at x = 2, 0, 3: the repeated 2 is no change and lays none.
    /// </summary>
    [Fact]
    public void The_viewers_spawner_lays_an_egg_at_each_new_received_place_and_none_without_one()
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 1);
        rig.World.Step(10);
        Assert.Equal(0, rig.Eggs);
        int n = 1;
        foreach (int place in new[] { 2, 2, 0, 3 })
        {
            rig.Sync.Apply(Wire.Datagram(n++, WireObject.At(0f, place)));
            // Steps after each datagram so the spawner sees every place; without it a later place
            // would overwrite an earlier one.
            rig.World.Step();
        }
        var eggs = GameObject.FindObjectsByType<Transform>().Where(t => t.GameObject.Name == "egg").Select(t => t.Position.X).ToArray();
        Assert.Equal([2f, 0f, 3f], eggs);
    }

    /// <summary>
    /// The egg place travels only inside object records, so a datagram without objects carries
    /// none. The number still advances, while the spawner stays at -1.
    /// </summary>
    [Fact]
    public void With_no_synced_objects_datagrams_are_four_bytes_and_the_viewer_spawns_nothing()
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 0);
        rig.World.Step();
        for (int i = 1; i <= 5; i++)
            Assert.Equal(DatagramOutcome.Accepted, rig.Sync.Apply(Wire.Datagram(i)));
        rig.World.Step(5);
        Assert.Equal(5, rig.Sync.frame);
        Assert.Equal(-1, rig.Spawner!.indexPlaceApperance);
        Assert.Equal(0, rig.Eggs);
    }

    /// <summary>
    /// The 92 objects would need 4 + 45 * 92 = 4144 bytes; the datagram stops at 90 records, 4054
    /// bytes. Object 89 is the last one sent, and three frames leave a single log line.
    /// </summary>
    [Fact]
    public void More_objects_than_a_datagram_holds_send_the_first_90_and_say_so_once()
    {
        using var rig = new SyncRig(Mode.Player, objects: 92);
        rig.Objects[89].Transform.Position = new Vector3(89f, 0f, 0f);
        rig.World.Step(3);
        Assert.Equal(4 + 45 * 90, rig.Sync.dataLength);
        Assert.Equal(89f, Wire.Float(rig.Sync.buffer, 4 + 45 * 89));
        Assert.Single(rig.World.LogStartingWith("SyncManager: 92 synced objects"));
    }

    /// <summary>
    /// Records are matched by index on the other side, so a missing entry must keep its slot. The
    /// list is object, null, object, with the first destroyed: flags 0, 0, 1, and the survivor's
    /// position at 4 + 90.
    /// </summary>
    [Fact]
    public void A_synced_object_that_is_gone_or_missing_is_sent_switched_off_in_its_place()
    {
        using var rig = new SyncRig(Mode.Player, objects: 2, configure: s => s.syncedExistingObjects = [s.syncedExistingObjects![0], null, s.syncedExistingObjects[1]]);
        rig.Objects[1].Transform.Position = new Vector3(7f, 0f, 0f);
        EngineObject.Destroy(rig.Objects[0]);
        rig.World.Step(2);
        var d = rig.Sync.buffer;
        Assert.Equal(4 + 45 * 3, rig.Sync.dataLength);
        Assert.Equal([0, 0, 1], new[] { d[44], d[44 + 45], d[44 + 90] });
        Assert.Equal(7f, Wire.Float(d, 4 + 90));
    }

    /// <summary>
    /// Runs the same four lists under both roles: the Viewer lists must leave a Player untouched
    /// and the other way round. The null in the first list shows that an empty entry is tolerated.
    /// </summary>
    [Fact]
    public void Start_up_removes_and_enables_the_listed_objects_for_each_role()
    {
        foreach (var mode in new[] { Mode.Player, Mode.Viewer })
        {
            GameObject a = null!, b = null!, c = null!, d = null!;
            Behaviour? component = null;
            // The configure callback creates the objects, so they exist only once the constructor
            // has returned. Declared inside the loop, the rig is disposed before the next role
            // builds its own.
            using var rig = new SyncRig(mode, objects: 0, configure: s =>
            {
                a = new GameObject("destroy on viewer");
                var holder = new GameObject("holds a body-driven component");
                component = holder.AddComponent<StateGame>();
                b = new GameObject("enable on viewer");
                b.SetActive(false);
                c = new GameObject("destroy on player");
                d = holder;
                s.goDestroyOnViewer = [a, null];
                s.objDestroyOnViewer = [component];
                s.goEnableOnViewer = [b];
                s.goDestroyOnPlayer = [c];
            });
            rig.World.Step();
            bool viewer = mode == Mode.Viewer;
            Assert.Equal(viewer, a.IsDestroyed);
            Assert.Equal(viewer, component!.IsDestroyed);
            // Only the listed component goes; the object that held it must survive in either role.
            Assert.False(d.IsDestroyed);
            Assert.Equal(viewer, b.ActiveSelf);
            Assert.Equal(!viewer, c.IsDestroyed);
            Assert.Equal(mode, rig.Sync.Role);
        }
    }

    /// <summary>
    /// Positions are the number divided by 4, which a float holds exactly, so number 2001 must give
    /// 500.25. Which datagrams of the burst survive does not matter, as 2001 is newer than all of
    /// them.
    /// </summary>
    [Fact]
    public void A_viewer_on_loopback_ends_on_the_newest_of_a_burst_and_ignores_junk_and_its_own_sender()
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 1);
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var to = new IPEndPoint(IPAddress.Loopback, SyncManager.SyncPort);
        for (int n = 1; n <= 2000; n++)
            peer.SendTo(Wire.Datagram(n, WireObject.At(n / 4f)), to);
        // The kernel drops what the burst overflows; the rest must be drained before the datagrams that the
        // checks below count are sent, or a slow machine would drop those too.
        WaitUntilQuiet(rig.Sync.ReceiveSide!);
        // 5000 bytes are more than the buffer holds, so this one is counted as oversized; the
        // three bytes after it are too short to hold a number.
        peer.SendTo(new byte[5000], to);
        peer.SendTo(new byte[] { 1, 2, 3 }, to);
        peer.SendTo(Wire.Datagram(2001, WireObject.At(2001 / 4f)), to);

        Assert.True(StepUntilReal(rig.World, () => rig.Sync.frame == 2001), $"the viewer is at {rig.Sync.frame}");
        Assert.Equal(2001 / 4f, rig.Sync.targets[0].pos.X);
        Assert.True(StepUntilReal(rig.World, () => rig.Sync.DatagramsOversized == 1));

        // A sender in the same process (one scene, both roles) is not a peer.
        GameMode.Mode = Mode.Player;
        var own = rig.World.Add<SyncManager>(s => s.syncedExistingObjects = [new GameObject("player copy")]);
        Assert.True(StepUntilReal(rig.World, () => rig.Sync.DatagramsFromOwnSender >= 3));
        // The own sender counts from 1, which is more than 180 behind 2001 and would pass the
        // number rule. The frame staying at 2001 shows that its datagrams are dropped for who sent
        // them.
        Assert.Equal(2001, rig.Sync.frame);
        Assert.True(own.frame >= 3);
    }

    /// <summary>
    /// Waits for one datagram first, which proves that the receive thread runs before it is asked
    /// to end.
    /// </summary>
    [Fact]
    public void Destroying_a_viewer_wakes_and_ends_its_receive_thread_without_a_failure()
    {
        using var rig = new SyncRig(Mode.Viewer, objects: 1);
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var to = new IPEndPoint(IPAddress.Loopback, SyncManager.SyncPort);
        peer.SendTo(Wire.Datagram(1, WireObject.At(1f)), to);
        Assert.True(StepUntilReal(rig.World, () => rig.Sync.frame == 1));
        // Taken before the manager is destroyed, so the test can still join the thread afterwards.
        var receiver = rig.Sync.ReceiveSide!;

        EngineObject.Destroy(rig.Sync);
        rig.World.Step();

        // The thread sleeps in a receive with nothing arriving: closing the socket has to wake it.
        Assert.True(receiver.Join(TimeSpan.FromSeconds(5)), "the receive thread is still running");
        Assert.Null(receiver.Failure);
    }

    [Fact]
    public void The_frame_rate_diagnostic_follows_the_wall_clock_and_stays_finite_on_a_fixed_one()
    {
        using var rig = new SyncRig(Mode.Player, objects: 1);
        var start = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
        // With the clock standing still the time between frames is 0, and a plain division for the
        // rate would give infinity.
        Clock.Fix(start);
        rig.World.Step(5);
        Assert.True(float.IsFinite(rig.Sync.fps));
        // The clock now gains 20 ms a frame, which is 50 frames a second; 60 steps give the value
        // time to settle between 49 and 51.
        Clock.Fix(() => start.AddMilliseconds(20 * Time.FrameCount));
        rig.World.Step(60);
        Assert.InRange(rig.Sync.fps, 49f, 51f);
        Assert.All([rig.Sync.smoothedPackTime, rig.Sync.smoothedSendTime], v => Assert.True(float.IsFinite(v) && v >= 0f));
    }

    [Fact]
    public void A_viewer_whose_port_is_taken_by_another_program_logs_it_and_keeps_running()
    {
        using var blocker = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose a free port, which is read back and given to the viewer,
        // so the clash is certain and no fixed port is needed.
        blocker.Bind(new IPEndPoint(IPAddress.Any, 0));
        int port = ((IPEndPoint)blocker.LocalEndPoint!).Port;
        using var rig = new SyncRig(Mode.Viewer, objects: 1, configure: _ => SyncManager.SyncPort = port);
        rig.World.Step(3);
        // Three steps and one log line: the failure is reported once, not every frame.
        Assert.Single(rig.World.LogStartingWith($"SyncManager: cannot listen for the game on port {port}"));
        Assert.Equal($"port {port} is in use by another program", rig.Sync.ListenFailure);
        Assert.False(rig.Sync.IsFollowing);
    }

    /// <summary>
    /// Ports 0 and 65536 lie just outside the range 1 to 65535. Loopback is the expected address
    /// because LoopbackOnly sets the variable before any test, and ResetStatics must bring the port
    /// back from 15001.
    /// </summary>
    [Fact]
    public void The_destination_and_port_settings_take_only_ipv4_addresses_and_real_ports()
    {
        using var world = new TestWorld();
        Assert.Equal(IPAddress.Loopback, SyncManager.SyncAddress);
        Assert.Equal(15000, SyncManager.SyncPort);
        Assert.Throws<ArgumentException>(() => SyncManager.SyncAddress = IPAddress.IPv6Loopback);
        Assert.Throws<ArgumentOutOfRangeException>(() => SyncManager.SyncPort = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => SyncManager.SyncPort = 65536);
        SyncManager.SyncPort = 15001;
        SyncManager.ResetStatics();
        Assert.Equal(15000, SyncManager.SyncPort);
    }

    /// <summary>
    /// The timeout turns a datagram that never arrives into a SocketException after two seconds
    /// instead of a test that hangs.
    /// </summary>
    private static Socket Listen(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        s.Bind(new IPEndPoint(IPAddress.Loopback, port));
        return s;
    }

    /// <summary>
    /// Blocks until count datagrams are in, or throws when the socket's timeout runs out. Each
    /// Receive returns one whole datagram, and the array range copies it, so the buffer can be
    /// reused.
    /// </summary>
    private static List<byte[]> ReceiveAll(Socket s, int count)
    {
        var result = new List<byte[]>();
        var buf = new byte[8192];
        while (result.Count < count)
        {
            int n = s.Receive(buf);
            result.Add(buf[..n]);
        }
        return result;
    }

    /// <summary>Steps frames while real time passes (the receive runs on other threads), for at most two seconds.</summary>
    private static void WaitUntilQuiet(SyncReceiver receiver)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Starts at -1, which no count can equal, so the loop reads the counter and sleeps at
        // least once.
        long last = -1;
        // Quiet means that two readings 100 ms apart agree. No frames are stepped here, and after
        // ten seconds the method returns without failing.
        while (DateTime.UtcNow < deadline && receiver.Received != last)
        {
            last = receiver.Received;
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Runs a frame, tests the condition, then sleeps 1 ms so the receive thread gets time to work.
    /// It returns false at the deadline instead of throwing, which lets the caller give its own
    /// message.
    /// </summary>
    private static bool StepUntilReal(TestWorld world, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            world.Step();
            if (condition())
                return true;
            Thread.Sleep(1);
        }
        // One last look, since the receive thread may have met the condition during the final
        // sleep.
        return condition();
    }
}
