/*
 * Drives the middleware from a fixed list of tracking frames and compares what its consumers
 * receive with values written out by hand. Frame builds the input, Install puts a ReplayBackend in
 * place and initialises, then a test creates consumers, subscribes, calls Run and steps one frame
 * per Update. The middleware is process-wide static state, so that order matters and both tests
 * start and end with a reset.
 */
using corvix;

namespace Corvix.Backend.Tests;

/// <summary>A backend compiled against the binding's public surface alone installs, runs and feeds every consumer.</summary>
public sealed class BackendRecipeTests : IDisposable
{
    /// <summary>
    /// xUnit constructs a new instance per test, so this clears what an earlier test class may have
    /// left installed.
    /// </summary>
    public BackendRecipeTests() => corvix.Corvix.ResetProcess();

    public void Dispose() => corvix.Corvix.ResetProcess();

    /// <summary>Tick <paramref name="tick"/>: user <paramref name="id"/>, torso at pixel (col, row), depth 2 m plus a mm a tick.</summary>
    private static TrackingFrame Frame(long tick, int id, int col, int row, Gesture[]? gestures = null)
    {
        // A joint's index equals its JointType value. X grows by 10 per joint and Z by 1 per tick,
        // so a wrong joint or a stale frame shows up in the numbers.
        var joints = new Joint[Skeleton.JointCount];
        for (var j = 0; j < joints.Length; j++)
            joints[j] = new Joint { Type = (JointType)j, Confidence = 1f, Real = new Vector3(10f * j, 0f, 2000f + tick), Proj = new Vector3(col, row, 2000f + tick) };
        return new TrackingFrame
        {
            Tick = tick,
            Timestamp = (ulong)tick * 33_333,
            Skeletons = [new Skeleton(id, joints)],
            Hands = [new UserHands(id, new HandContent { X = 0.25f, Y = 0.5f }, new HandContent { X = 0.75f, Y = 0.5f, Click = true, Pressure = 80 })],
            Gestures = gestures ?? [],
        };
    }

    /// <summary>
    /// The backend has to be set before Init. It is returned so that a test can read its LogLines
    /// and, once Run has started a feed, Running.
    /// </summary>
    private static ReplayBackend Install(ReplayBackend backend)
    {
        corvix.Corvix.Backend = backend;
        corvix.Corvix.Init("", CorvixMode.RELEASE);
        return backend;
    }

    [Fact]
    public void Replayed_frames_reach_the_user_skeleton_hand_and_gesture_consumers()
    {
        var backend = Install(new ReplayBackend([Frame(0, 1, 2, 3), Frame(1, 1, 3, 3, [new Gesture(1, GestureType.GestureWaving)]), Frame(2, 4, 5, 1)]));
        var users = UserTracker.Create();
        var skeletons = SkeletonTracker.Create();
        var hands = HandTracker.Create();
        var gestures = GestureRecognizer.Create();
        var seen = new List<string>();
        // Pixel i lies at column i % Cols, row i / Cols: the first torso at (2,3) is index 3 * 8 +
        // 2 = 26 and prints as 1@2,3.
        users.OnUpdateEvent += f => seen.Add($"users {f.Cols}x{f.Rows} id {string.Join("", f.Pixels.ToArray().Select((id, i) => id == 0 ? "" : $"{id}@{i % f.Cols},{i / f.Cols}"))}");
        skeletons.OnSkeletonUpdateEvent += f => seen.Add($"skeleton {f.Skeletons[0].ID} z {f.Skeletons[0].GetJoint(JointType.Torso).Real.Z}");
        hands.OnUpdateEvent += f => seen.Add($"hands {f.UsersHands[0].UserId} {f.UsersHands[0].LeftHand!.X} {f.UsersHands[0].RightHand!.Click}");
        gestures.OnNewGesturesEvent += f => seen.AddRange(f.Gestures.Select(g => $"gesture {g.Type} by {g.UserID}"));
        corvix.Corvix.Run();
        // One update more than there are frames: on the fourth the feed's Advance returns false,
        // and the expected list shows that nothing is delivered twice.
        for (var i = 0; i < 4; i++)
            corvix.Corvix.Update();

        Assert.Equal(
        [
            "users 8x6 id 1@2,3", "skeleton 1 z 2000", "hands 1 0.25 True",
            "users 8x6 id 1@3,3", "skeleton 1 z 2001", "hands 1 0.25 True", "gesture GestureWaving by 1",
            "users 8x6 id 4@5,1", "skeleton 4 z 2002", "hands 4 0.25 True",
        ], seen);
        Assert.Empty(backend.LogLines);
    }

    [Fact]
    public void A_backend_refilling_one_frame_delivers_every_tick_and_never_rewrites_records_handed_out()
    {
        var backend = Install(new ReplayBackend([.. Enumerable.Range(0, 6).Select(t => Frame(t, t + 1, t, t % 6))]) { RefillOne = true });
        var users = UserTracker.Create();
        var ids = new List<int>();
        users.OnUpdateEvent += f => ids.Add(f.Pixels.ToArray().Max());
        corvix.Corvix.Run();
        for (var i = 0; i < 3; i++)
            corvix.Corvix.Update();
        // Only images were asked for: nothing was handed out, so one frame and one skeleton served three ticks.
        Assert.Equal([1, 2, 3], ids);
        Assert.Equal(1, backend.Running!.Made);

        var kept = new List<Skeleton>();
        var skeletons = SkeletonTracker.Create();
        // Keeps the records themselves, not copies, so refilling one later would change the IDs
        // and depths checked below.
        skeletons.OnSkeletonUpdateEvent += f => kept.Add(f.Skeletons[0]);
        for (var i = 0; i < 3; i++)
            corvix.Corvix.Update();
        // The user image holds one nonzero pixel per tick, so its maximum is that tick's user id.
        Assert.Equal([1, 2, 3, 4, 5, 6], ids);
        Assert.Equal([4, 5, 6], kept.Select(s => s.ID));
        Assert.Equal([2003f, 2004f, 2005f], kept.Select(s => s.GetJoint(JointType.Torso).Real.Z));
        // The frame of tick 4 was the refilled one; every tick after a handed-out one has a new frame.
        Assert.Equal(3, backend.Running.Made);
    }
}
