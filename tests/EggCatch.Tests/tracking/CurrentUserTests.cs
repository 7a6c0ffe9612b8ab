/*
 * Checks which person the game follows and what it reads from that person's joints. Skeleton
 * frames go to CurrentUserTracker.Choose, directly or through a scripted world, and the static
 * tracker keeps the current user and skeleton from one frame to the next.
 * AdaptationCorvixForEngine then reads joints from that skeleton, so a test has to choose a frame
 * before it reads. The last test runs the whole path and watches the tracker from a second
 * listener.
 */
using corvix;
using EV3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.tracking;

public sealed class CurrentUserTests
{
    /// <summary>Each row: the users of successive skeleton frames (in the tracker's order) → the current user after each.</summary>
    public static TheoryData<int[][], int[]> Choices => new()
    {
        { [[3, 5]], [3] },
        { [[5], [7, 5]], [5, 5] },
        { [[5], [7, 3]], [5, 7] },
        { [[5], []], [5, 0] },
        { [[5], [], [3]], [5, 0, 3] },
        { [[2, 1], [1], [1, 2]], [2, 1, 1] },
    };

    /// <summary>
    /// User 5 is kept when 7 is listed ahead of it. Once 5 is gone from [7, 3], 7 takes over
    /// because it is listed first, though 3 is the lower id. A frame with nobody gives 0 and a null
    /// skeleton.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public void The_followed_user_stays_until_gone_then_the_first_listed_takes_over(int[][] frames, int[] expected)
    {
        using var world = new TestWorld();
        for (int i = 0; i < frames.Length; i++)
        {
            using var frame = TestFrames.SkeletonFrame(frames[i]);
            CurrentUserTracker.Choose(frame);
            Assert.Equal(expected[i], CurrentUserTracker.CurrentUser);
            if (expected[i] == 0)
                Assert.Null(CurrentUserTracker.CurrentSkeleton);
            else
                Assert.Equal(expected[i], CurrentUserTracker.CurrentSkeleton!.ID);
        }
    }

    [Fact]
    public void The_current_skeleton_stays_readable_after_its_frame_is_disposed()
    {
        using var world = new TestWorld();
        var frame = new SkeletonData(0, [TestFrames.Skeleton(4, real: new corvix.Vector3(1, 2, 3))]);
        CurrentUserTracker.Choose(frame);
        // Disposed by hand and before the read, so the joint below must come from data that
        // outlives the frame.
        frame.Dispose();
        Assert.Equal(3f, CurrentUserTracker.CurrentSkeleton!.GetJoint(JointType.Head).Real.Z);
    }

    /// <summary>
    /// The limit itself does not count: exactly 0.5 reads as zero. Above it, millimetres become
    /// metres, so (100, -50, 2000) reads as (0.1, -0.05, 2).
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.50001f, true)]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_joint_counts_only_above_half_confidence(float confidence, bool trusted)
    {
        using var world = new TestWorld();
        CurrentUserTracker.Choose(new SkeletonData(0, [TestFrames.Skeleton(1, confidence, new corvix.Vector3(100, -50, 2000))]));

        var v = AdaptationCorvixForEngine.ifConfidenceJointToVector3(JointType.LeftWrist);
        var v2 = AdaptationCorvixForEngine.ifConfidenceJointToVector2XY(JointType.LeftWrist);

        Assert.Equal(trusted ? new EV3(0.1f, -0.05f, 2f) : EV3.Zero, v);
        Assert.Equal(trusted ? 0.1f : 0f, v2.X, 5);
        Assert.Equal(trusted ? -0.05f : 0f, v2.Y, 5);
    }

    [Fact]
    public void Without_a_current_user_every_joint_reads_zero()
    {
        using var world = new TestWorld();
        // This user has full confidence and non-zero joints, so the zeros below can only come from
        // the empty frame that follows.
        CurrentUserTracker.Choose(new SkeletonData(0, [TestFrames.Skeleton(1, 1f, new corvix.Vector3(100, 100, 100))]));
        CurrentUserTracker.Choose(new SkeletonData(0, []));
        foreach (var joint in Enum.GetValues<JointType>())
            Assert.Equal(EV3.Zero, AdaptationCorvixForEngine.ifConfidenceJointToVector3(joint));
        Assert.Equal(EV3.Zero, AdaptationCorvixForEngine.Vector3BetweenJoint(JointType.Neck, JointType.Head));
    }

    [Fact]
    public void The_vector_between_joints_is_to_minus_from_in_metres()
    {
        using var world = new TestWorld();
        var skeleton = TestFrames.Skeleton(1);
        skeleton.Joints[(int)JointType.Torso].Real = new corvix.Vector3(0, 1000, 2000);
        skeleton.Joints[(int)JointType.Neck].Real = new corvix.Vector3(0, 1500, 2100);
        CurrentUserTracker.Choose(new SkeletonData(0, [skeleton]));
        // Torso to neck is (1500 - 1000) / 1000 = 0.5 up and (2100 - 2000) / 1000 = 0.1 in depth;
        // swapping the arguments would flip both signs.
        var d = AdaptationCorvixForEngine.Vector3BetweenJoint(JointType.Torso, JointType.Neck);
        Assert.Equal(0.5f, d.Y, 5);
        Assert.Equal(0.1f, d.Z, 5);
    }

    /// <summary>
    /// The number picked is the length divided by 40, rounded down, at indices 0, 20 and so on. So
    /// 39 gives none, and 79 gives only index 0 although index 20 also lies in its first half.
    /// </summary>
    [Theory]
    [InlineData(39, new int[0])]
    [InlineData(40, new[] { 0 })]
    [InlineData(79, new[] { 0 })]
    [InlineData(80, new[] { 0, 20 })]
    [InlineData(0, new int[0])]
    public void Every_twentieth_component_of_the_first_half(int length, int[] picked)
    {
        // Y is the negative of X, so a method that read the wrong component would fail.
        var data = Enumerable.Range(0, length).Select(i => new EV3(i, -i, 0)).ToArray();
        Assert.Equal(picked.Select(i => (float)i), AdaptationCorvixForEngine.giveXComponentFromVector3(data));
        Assert.Equal(picked.Select(i => (float)-i), AdaptationCorvixForEngine.giveYComponentFromVector3(data));
    }

    [Fact]
    public void A_second_person_walking_in_does_not_take_over_and_the_followed_user_leaving_hands_over_at_once()
    {
        using var world = new TestWorld();
        world.Script().At(0, 1).At(0.5, 1, 2).At(0.5, 2, 1).At(1.0, 2);
        var seen = new List<(int[] Ids, int Current)>();
        world.AddTracking();
        // A listener that runs after the tracker's: the current user already reflects this frame.
        world.Step(1);
        // Handlers run in the order they were added, so this one must be added after the step
        // above, once the tracker has its own in place.
        CorvixManager.onSkeletonTrackerUpdate += f => seen.Add((f.Skeletons.Select(s => s.ID).ToArray(), CurrentUserTracker.CurrentUser));
        world.StepSeconds(1.3f);

        // Proves that the frame with the order reversed really arrived; without it the next check
        // could pass without testing the takeover.
        Assert.Contains(seen, s => s.Ids.SequenceEqual([2, 1]));
        Assert.All(seen.Where(s => s.Ids.Contains(1)), s => Assert.Equal(1, s.Current));
        // The very first frame without user 1 must already name user 2, with no frame of 0 in
        // between.
        var firstWithout = seen.First(s => !s.Ids.Contains(1));
        Assert.Equal(2, firstWithout.Current);
        Assert.Equal(2, CurrentUserTracker.CurrentUser);
    }
}
