/*
 * Checks the order in which the middleware may be used and how long the data it hands out stays
 * readable. Modules are created after Init, and events are raised from inside Update when the
 * sensor clock has reached a new frame, until Release ends the session. A frame passed to a
 * handler is only lent for that event; a clone belongs to the handler until disposed, and records
 * taken from a frame outlive both. The tests count events while stepping a simulated clock, then
 * read frames at moments when they should or should not answer.
 */
using corvix;
using corvix.sim;
using Mw = corvix.Corvix;

namespace Corvix.Tests;

public sealed class LifecycleTests : SimFixture
{
    [Fact]
    public void Update_before_the_first_Init_throws_and_after_Release_does_nothing()
    {
        var e = Assert.Throws<CorvixException>(() => Mw.Update());
        Assert.Contains("before Corvix.Init", e.Message);
        Assert.Throws<CorvixException>(() => DepthSensor.Create());

        Start();
        var skel = SkeletonTracker.Create();
        var count = 0;
        skel.OnSkeletonUpdateEvent += _ => count++;
        Mw.Update();
        Assert.Equal(1, count);
        Mw.Release();
        // The handler is still subscribed and the clock moves on, so an unchanged count shows that
        // Update no longer raises anything.
        Tick(5);
        Assert.Equal(1, count);
        Assert.Throws<CorvixException>(() => SkeletonTracker.Create());
    }

    [Fact]
    public void A_second_Init_keeps_the_running_middleware_with_one_log_line()
    {
        Start();
        var skel = SkeletonTracker.Create();
        var count = 0;
        skel.OnSkeletonUpdateEvent += _ => count++;
        Mw.Update();
        // Start writes its own log lines; clearing them leaves only what the second Init and Run
        // add.
        Log.Clear();
        Mw.Init("", CorvixMode.DEBUG);
        Mw.Run();
        Tick();
        Assert.Single(Log);
        // One event before the second Init and one after: the existing tracker and its
        // subscription carry on.
        Assert.Equal(2, count);
    }

    [Fact]
    public void Events_fire_inside_Update_on_its_thread_once_per_new_sensor_frame()
    {
        Start();
        var depth = DepthSensor.Create();
        var skel = SkeletonTracker.Create();
        var threads = new List<int>();
        // The flag is true only while Update runs, so an event raised at any other moment is
        // counted as outside.
        var inUpdate = false;
        var outside = 0;
        depth.OnUpdateEvent += _ => { threads.Add(Environment.CurrentManagedThreadId); if (!inUpdate) outside++; };
        skel.OnSkeletonUpdateEvent += _ => { if (!inUpdate) outside++; };
        // Render at 60 Hz for one second: the sensor has 30 new frames (plus the one at t = 0).
        for (var i = 0; i <= 60; i++)
        {
            inUpdate = true;
            Mw.Update();
            inUpdate = false;
            Clock.Advance(1.0 / 60.0);
        }
        Assert.Equal(0, outside);
        // The loop makes 61 calls from t = 0 to t = 1 s. Frames fall due at 0, 1/30 and so on up
        // to 1, which makes 31, or 30 if rounding in the summed clock leaves the last one just
        // short.
        Assert.InRange(threads.Count, 30, 31);
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void Update_of_one_module_raises_only_that_module()
    {
        Start();
        var depth = DepthSensor.Create();
        var skel = SkeletonTracker.Create();
        int d = 0, s = 0, issues = 0;
        depth.OnUpdateEvent += _ => d++;
        skel.OnSkeletonUpdateEvent += _ => s++;
        Mw.onIssueUpdateEvent += _ => issues++;
        // Updating a single module raises its event alone, without the general issue event.
        Mw.Update(skel);
        Assert.Equal((0, 1, 0), (d, s, issues));
        Mw.Update();
        // The clock has not moved, so the skeleton frame already delivered is not raised again,
        // while depth and the issue event catch up.
        Assert.Equal((1, 1, 1), (d, s, issues));
    }

    [Fact]
    public void A_clone_survives_the_next_frame_and_a_disposed_or_borrowed_frame_refuses_reads()
    {
        Start();
        var depth = DepthSensor.Create();
        DepthFrame? clone = null, borrowed = null;
        depth.OnUpdateEvent += f =>
        {
            borrowed = f;
            clone?.Dispose();
            // Only the first event creates a clone, because the variable is never set back to
            // null. The second event disposes that same object and leaves it in place, which is
            // the disposed frame the test needs.
            clone ??= f.Clone();
        };
        CorvixSimulation.Interactive.Place(new System.Numerics.Vector3(0f, 0f, 2.2f));
        Mw.Update();
        var first = clone!;
        var centre = first[240, 320];
        var stamp = first.Timestamp;
        CorvixSimulation.Interactive.Place(new System.Numerics.Vector3(0.6f, 0f, 3.0f));
        clone = first; // keep it: the handler disposes the stored copy only when told
        Tick();
        Assert.True(first.IsDisposed);
        var e = Assert.Throws<CorvixException>(() => first[0]);
        Assert.Contains("disposed", e.Message);
        // The lent frame also refuses reads after its event, but with a different message: it
        // points the reader to Clone instead of reporting a disposal.
        Assert.Throws<CorvixException>(() => borrowed![0]);
        Assert.Contains("Clone", Assert.Throws<CorvixException>(() => borrowed!.Timestamp).Message);

        // An undisturbed clone keeps its pixels while the sensor moves on.
        DepthFrame? kept = null;
        // This second handler keeps its first clone and never disposes it, unlike the one above.
        depth.OnUpdateEvent += f => kept ??= f.Clone();
        Tick();
        var keptCentre = kept![240, 320];
        var keptStamp = kept.Timestamp;
        Tick(3);
        Assert.Equal(keptCentre, kept[240, 320]);
        Assert.Equal(keptStamp, kept.Timestamp);
        Assert.NotEqual(0, centre);
        // Guards against a frozen sensor: without new frames, the unchanged pixel and timestamp
        // would prove nothing.
        Assert.NotEqual(stamp, keptStamp);
        kept.Dispose();
    }

    /// <summary>The five frame kinds the modules hand out: how to hear them, copy them, and read what they hold.</summary>
    private static readonly Dictionary<string, (Action<Action<CorvixFrame>> Listen, Func<CorvixFrame, CorvixFrame> Clone, Func<CorvixFrame, string> Read)> Kinds = new()
    {
        ["depth"] = (h => DepthSensor.Create().OnUpdateEvent += h, static f => ((DepthFrame)f).Clone(), static f => $"{((DepthFrame)f)[240, 320]}"),
        ["colour"] = (h => ColorSensor.Create().OnUpdateEvent += h, static f => ((ColorFrame)f).Clone(), static f => ((ColorFrame)f)[240, 320] is var c ? $"{c.Red} {c.Green} {c.Blue}" : ""),
        ["users"] = (h => UserTracker.Create().OnUpdateEvent += h, static f => ((UserFrame)f).Clone(), static f => $"{((UserFrame)f)[240, 320]}"),
        ["skeletons"] = (h => SkeletonTracker.Create().OnSkeletonUpdateEvent += h, static f => ((SkeletonData)f).Clone(),
            static f => ((SkeletonData)f).Skeletons[0].GetJoint(JointType.Head).Real.ToString()),
        ["hands"] = (h => HandTracker.Create().OnUpdateEvent += h, static f => ((HandTrackerData)f).Clone(),
            static f => ((HandTrackerData)f).UsersHands[0].RightHand?.X.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"),
    };

    /// <summary>
    /// The theory passes only the key, and the test looks up the delegates by it, so a new entry in
    /// the table is tested without further changes.
    /// </summary>
    public static TheoryData<string> FrameKinds => [.. Kinds.Keys];

    [Theory]
    [MemberData(nameof(FrameKinds))]
    public void Every_frame_kind_is_lent_for_its_event_and_a_clone_is_owned_until_it_is_disposed(string kind)
    {
        var (listen, clone, read) = Kinds[kind];
        Start();
        CorvixFrame? borrowed = null, copy = null;
        string? seen = null;
        listen(f =>
        {
            // Only the first frame is used; later events must not replace the copy whose content
            // is compared below.
            if (copy is not null)
                return;
            borrowed = f;
            f.Dispose(); // a lent frame is not the handler's to dispose: nothing happens
            seen = read(f);
            copy = clone(f);
        });
        CorvixSimulation.Interactive.Place(new System.Numerics.Vector3(0f, 0f, 2.2f));
        Mw.Update();
        Assert.NotNull(copy);
        // The handler's Dispose had no effect, so the frame does not count as disposed; it refuses
        // reads because its event is over.
        Assert.False(borrowed!.IsDisposed);
        Assert.Contains("Clone", Assert.Throws<CorvixException>(() => borrowed.Timestamp).Message);

        // The copy keeps what the frame held while the sensor moves on with the body elsewhere.
        CorvixSimulation.Interactive.Place(new System.Numerics.Vector3(0.4f, 0f, 2.8f));
        Tick(3);
        // The body has moved since, so a copy sharing storage with the live frame would now read
        // differently.
        Assert.Equal(seen, read(copy!));
        copy!.Dispose();
        // A second Dispose must be harmless and leave the copy disposed.
        copy.Dispose();
        Assert.True(copy.IsDisposed);
        Assert.Contains("disposed", Assert.Throws<CorvixException>(() => read(copy)).Message);
        Assert.Contains("disposed", Assert.Throws<CorvixException>(() => copy.Timestamp).Message);
    }

    [Fact]
    public void Records_handed_out_stay_valid_after_their_frame_is_disposed()
    {
        Start();
        var skel = SkeletonTracker.Create();
        var hands = HandTracker.Create();
        Skeleton? s = null;
        UserHands? h = null;
        // The clone is disposed as soon as the handler returns, so the record read further down no
        // longer has a live frame behind it.
        skel.OnSkeletonUpdateEvent += f => { using var c = f.Clone(); s = c.Skeletons[0]; };
        hands.OnUpdateEvent += f => { using var c = f.Clone(); h = c.GetUserHandsByID(1); };
        Mw.Update();
        Tick(2);
        Assert.Equal(1, s!.ID);
        Assert.True(s.GetJoint(JointType.Head).Confidence > 0.5f);
        Assert.NotNull(h!.RightHand);
    }

    [Fact]
    public void Mirror_mode_set_before_Run_holds_for_the_run_and_not_the_next()
    {
        // Init and Run are called separately here because the mirror has to be set between them.
        corvix.Corvix.Init("", CorvixMode.RELEASE);
        var depth = DepthSensor.Create();
        depth.SetMirror(true);
        corvix.Corvix.Run();
        Assert.True(depth.IsMirror());
        corvix.Corvix.Release();
        // The module object still exists after Release, but it no longer accepts settings.
        Assert.Throws<CorvixException>(() => depth.SetMirror(false));
        corvix.Corvix.Init("", CorvixMode.RELEASE);
        // A new Init starts unmirrored, so the earlier setting is not carried over.
        Assert.False(DepthSensor.Create().IsMirror());
    }

    [Fact]
    public void Output_mode_and_projection_follow_the_sensor()
    {
        Start();
        var depth = DepthSensor.Create();
        var mode = depth.GetOutputMode();
        Assert.Equal((640, 480, 1.02f), (mode.XRes, mode.YRes, mode.HFOV));
        Assert.False(depth.IsMirror());
        // Pixel (320, 240) is the middle of the 640 × 480 picture and lies on the optical axis, so
        // X and Y are zero at any depth.
        var centre = depth.ConvertProjToRealCoords(320, 240, 2000);
        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);
        var right = depth.ConvertProjToRealCoords(640, 240, 1000);
        // Column 640 is the right edge, half of the 1.02 rad field of view away from the axis:
        // 1000 × tan(0.51) is about 559.
        Assert.Equal(1000 * MathF.Tan(0.51f), right.X, 0.5f);
    }
}
