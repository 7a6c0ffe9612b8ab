/*
 * Plays recorded Kinect and BVH motion through the simulated sensor and checks the skeletons that
 * come out against simple body geometry. Each test loads a clip, works out from its row times how
 * long to play, and calls RunWith, which returns the skeleton updates in order. Rows whose
 * Positions are null stand for moments without a user, so several tests first look for where the
 * body appears. The attributes skip the tests when the recordings folder is not found.
 */
using corvix;
using corvix.sim;
using static Corvix.Tests.Geometry;

using Corvix.Tests;

namespace Corvix.Sim.Tests;

public sealed class RealDataTests : SimFixture
{
    [RealDataTheory]
    [InlineData("kinect-msrc12/P3_2_1_p11.csv")]
    [InlineData("kinect-msrc12/P1_1_1_p06.csv")]
    [InlineData("kinect-msrc12/P1_2_3_p08.csv")]
    [InlineData("kinect-utkinect/joints_s10_e01.txt")]
    [InlineData("bvh-bandai/dataset-2_wave-right-hand_normal_001.bvh")]
    public void Each_file_imports_and_runs_through_the_sensor(string file)
    {
        var (source, seconds) = SimulatorRecordings.OpenSource(RealData.File(file));
        // The cast is itself a check: a file opened as another kind of source fails here.
        var clip = ((MotionClipSource)source).Clip;
        Assert.True(clip.Rows.Count > 100);
        // A clip may open with rows that hold no body, so this is the offset of the first body
        // from the clip's start; First throws if there is none.
        var start = clip.Rows.First(r => r.Positions is not null).Time - clip.Rows[0].Time;
        // Plays two seconds beyond the first body, or to the end of a shorter clip.
        var frames = RunWith(source, Math.Min(seconds, start + 2));
        var withUser = frames.Where(f => f.NumUsers == 1).ToList();
        Assert.NotEmpty(withUser);
        foreach (var s in withUser.Select(f => f.Skeletons[0]))
        {
            // A standing person: head above the waist, feet below, shoulders about a body's width apart.
            Assert.True(s.P(JointType.Head).Y > s.P(JointType.Waist).Y + 300f);
            Assert.True(s.P(JointType.LeftFoot).Y < s.P(JointType.Waist).Y - 500f);
            Assert.InRange(System.Numerics.Vector3.Distance(s.P(JointType.LeftShoulder), s.P(JointType.RightShoulder)), 180f, 500f);
        }
    }

    /// <summary>
    /// The source is set before Start and the handler is attached before the ticks, so no ticked
    /// frame is missed. Seconds become ticks at 30 a second: 3.0 gives 90.
    /// </summary>
    private List<SkeletonData> RunWith(IBodySource source, double seconds)
    {
        CorvixSimulation.Source = source;
        Start();
        var skel = SkeletonTracker.Create();
        var frames = new List<SkeletonData>();
        // Keeps a copy, so the list holds each frame as it was when raised even if the tracker
        // goes on using its object.
        skel.OnSkeletonUpdateEvent += f => frames.Add(f.Clone());
        corvix.Corvix.Update();
        Tick((int)Math.Round(seconds * 30));
        return frames;
    }

    [RealDataFact]
    public void The_T_pose_file_shows_level_straight_arms_and_the_users_left_on_the_sensors_right()
    {
        var clip = KinectSkeletonImporter.Load(RealData.File("kinect-msrc12/P3_2_1_p11.csv"));
        var first = clip.Rows.Select((r, i) => (r, i)).First(x => x.r.Positions is not null).i;
        // The extra 1.5 s gives about 45 frames with the body in view, enough for the 40 taken
        // below.
        var frames = RunWith(new MotionClipSource(clip), clip.Rows[first].Time - clip.Rows[0].Time + 1.5);
        var tracked = frames.Where(f => f.NumUsers == 1).Take(40).Select(f => f.Skeletons[0]).ToList();
        Assert.Equal(40, tracked.Count);
        var level = 0;
        foreach (var s in tracked)
        {
            Assert.True(s.P(JointType.LeftShoulder).X > s.P(JointType.RightShoulder).X, "the user's left shows on the sensor's +x");
            var ok = true;
            // Both arms must pass for the frame to count as level.
            foreach (var (sh, el, wr) in new[] { (JointType.LeftShoulder, JointType.LeftElbow, JointType.LeftWrist), (JointType.RightShoulder, JointType.RightElbow, JointType.RightWrist) })
            {
                // The angle between upper arm and forearm, both pointing towards the hand, so a
                // straight arm gives 0.
                var bend = AngleDeg(s.P(el) - s.P(sh), s.P(wr) - s.P(el));
                var arm = s.P(wr) - s.P(sh);
                // Height over length is the sine of the arm's slope: a wrist 100 above the
                // shoulder on an arm of 500 gives about 11.5 degrees.
                var elevation = Math.Asin(arm.Y / arm.Length()) * 180 / Math.PI;
                ok &= bend < 25 && Math.Abs(elevation) < 25;
            }
            level += ok ? 1 : 0;
        }
        // The file has a one-frame break in the shape early on; every other frame is a clean T-pose.
        Assert.InRange(level, 38, 40);
    }

    [RealDataFact]
    public void No_user_rows_give_frames_without_users_and_the_last_rows_of_the_push_file_are_empty()
    {
        var clip = KinectSkeletonImporter.Load(RealData.File("kinect-msrc12/P1_1_1_p06.csv"));
        Assert.All(clip.Rows.Take(20), r => Assert.Null(r.Positions));
        Assert.NotNull(clip.Rows[20].Positions);
        // Play stops at the time of row 19, the last of the 20 empty rows, just before the first
        // body in row 20.
        var frames = RunWith(new MotionClipSource(clip), clip.Rows[19].Time - clip.Rows[0].Time);
        Assert.NotEmpty(frames);
        Assert.All(frames, f => Assert.Equal(0, f.NumUsers));

        var push = KinectSkeletonImporter.Load(RealData.File("kinect-msrc12/P1_2_3_p08.csv"));
        Assert.All(push.Rows.TakeLast(22), r => Assert.Null(r.Positions));
    }

    [RealDataFact]
    public void The_BVH_wave_raises_the_right_hand_and_keeps_the_left_down()
    {
        var clip = BvhImporter.Load(RealData.File("bvh-bandai/dataset-2_wave-right-hand_normal_001.bvh"));
        Assert.Equal(187, clip.Rows.Count);
        var frames = RunWith(new MotionClipSource(clip), 3.0);
        // Frame 60 is about two seconds in, at 30 frames a second.
        var s = frames[60].Skeletons[0];
        Assert.True(s.P(JointType.RightWrist).Y > s.P(JointType.RightShoulder).Y, "right hand up");
        Assert.True(s.P(JointType.LeftWrist).Y < s.P(JointType.LeftShoulder).Y - 300f, "left hand down");
        // The actor faces the sensor: the actor's left shoulder is on the sensor's +x side, about 2.5 m away.
        Assert.True(s.P(JointType.LeftShoulder).X > s.P(JointType.RightShoulder).X);
        Assert.InRange(s.P(JointType.Torso).Z, 2000f, 3000f);
    }
}
