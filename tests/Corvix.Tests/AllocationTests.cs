/*
 * Checks how much managed memory the frame pipeline allocates once it is running, and that
 * tracking records kept by a listener do not change. Each test starts the simulation, subscribes
 * handlers that clone every frame, and lets a number of ticks pass before anything is measured.
 * Allocation is read as the difference between two per-thread counters, so it covers work done on
 * the test's own thread, which is where the update events are raised.
 */
using corvix;
using corvix.sim;

namespace Corvix.Tests;

public sealed class AllocationTests : SimFixture
{
    [Fact]
    public void The_steady_state_rents_pixel_buffers_from_the_pool_and_allocates_nothing_between_sensor_frames()
    {
        Start();
        var depth = DepthSensor.Create();
        var colour = ColorSensor.Create();
        var users = UserTracker.Create();
        var skel = SkeletonTracker.Create();
        var hands = HandTracker.Create();
        DepthFrame? d = null; ColorFrame? c = null; UserFrame? u = null; SkeletonData? s = null; HandTrackerData? h = null;
        // The session manager's pattern: dispose the previous copy, keep a clone of the new frame.
        depth.OnUpdateEvent += f => { d?.Dispose(); d = f.Clone(); };
        // The previous copy goes back before the next clone is taken, so one copy per module is
        // alive between frames and its buffer can be used again.
        colour.OnUpdateEvent += f => { c?.Dispose(); c = f.Clone(); };
        users.OnUpdateEvent += f => { u?.Dispose(); u = f.Clone(); };
        skel.OnSkeletonUpdateEvent += f => { s?.Dispose(); s = f.Clone(); };
        hands.OnUpdateEvent += f => { h?.Dispose(); h = f.Clone(); };
        CorvixSimulation.Interactive.TPose = true;
        // Warm-up: the first frames have to fill the pools, and their allocations must stay out of
        // the measurement.
        for (var i = 0; i < 20; i++)
            Tick();

        // Between two sensor frames (a 60 Hz render loop on a 30 Hz sensor) Update allocates nothing.
        Clock.Advance(1.0 / 120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The clock moved 1/120 s, a quarter of the sensor's 1/30 s period, and stands still
        // during the loop, so none of the 100 calls finds a new frame.
        for (var i = 0; i < 100; i++)
            corvix.Corvix.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // New sensor frames: no pixel buffer is allocated (one would be 300 KB or more); what is allocated are the
        // tracking records that outlive their frames and the small frame shells.
        before = GC.GetAllocatedBytesForCurrentThread();
        Tick(30);
        // Whole-number division gives the mean over 30 frames, so a single 300 KB buffer would
        // already add about 10,000 bytes and break the upper bound.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 30;
        Assert.InRange(perFrame, 1, 8_000);
        d!.Dispose(); c!.Dispose(); u!.Dispose(); s!.Dispose(); h!.Dispose();
    }

    [Fact]
    public void With_only_image_modules_a_sensor_frame_allocates_little_more_than_the_three_clones_shells()
    {
        Start();
        DepthFrame? d = null; ColorFrame? c = null; UserFrame? u = null;
        DepthSensor.Create().OnUpdateEvent += f => { d?.Dispose(); d = f.Clone(); };
        ColorSensor.Create().OnUpdateEvent += f => { c?.Dispose(); c = f.Clone(); };
        UserTracker.Create().OnUpdateEvent += f => { u?.Dispose(); u = f.Clone(); };
        CorvixSimulation.Interactive.PointBothHands(0.1f, 0f);
        Tick(20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Tick(30);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 30;
        // Without skeleton and hand modules there are no tracking records to allocate, hence the
        // much tighter limit and a permitted zero.
        Assert.InRange(perFrame, 0, 256);
        d!.Dispose(); c!.Dispose(); u!.Dispose();
    }

    [Fact]
    public void Records_handed_to_a_listener_are_never_rewritten_by_later_frames()
    {
        Start();
        var skel = SkeletonTracker.Create();
        var kept = new List<(Skeleton S, float X)>();
        var listen = true;
        skel.OnSkeletonUpdateEvent += f =>
        {
            // The coordinate is stored by value beside the record, so a later write into the
            // record would make the two differ.
            if (listen)
                kept.Add((f.Skeletons[0], f.Skeletons[0].GetJoint(JointType.RightWrist).Real.X));
        };
        var body = CorvixSimulation.Interactive;
        for (var i = 0; i < 10; i++)
        {
            // The target moves from -0.3 to 0.24 in steps of 0.06, so a record overwritten with a
            // later pose shows a different wrist position.
            body.PointBothHands(-0.3f + 0.06f * i, 0f);
            Tick(2);
        }
        // Further frames run without being kept, giving the pipeline a chance to reuse the records
        // already handed out.
        listen = false;
        Tick(20);
        // A record object handed out twice would make the distinct count smaller than the number
        // kept.
        Assert.Equal(kept.Count, kept.Select(k => k.S).Distinct().Count());
        Assert.All(kept, k => Assert.Equal(k.X, k.S.GetJoint(JointType.RightWrist).Real.X));
    }
}
