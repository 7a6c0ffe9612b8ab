/*
 * Checks the simulated sensor's geometry and the problems it reports: projection, images,
 * mirroring, hand coordinates, image borders, occlusion. Tests place the interactive body or run a
 * script, subscribe to the trackers and step the simulation, with handlers storing results in
 * locals that are checked afterwards. Several compare two views of the same body, such as its
 * skeleton against its pixels or the plain picture against the mirrored one.
 */
using corvix;
using corvix.sim;
using NVector3 = System.Numerics.Vector3;

using Corvix.Tests;

namespace Corvix.Body.Tests;

public sealed class SensorModelTests : SimFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConvertProjToRealCoords_of_a_joints_Proj_gives_back_its_Real(bool mirror)
    {
        CorvixSimulation.Mirror = mirror;
        var frames = RunScenario("user 1 enter 0 at 0.3 2.4\nuser 1 pose tpose 0.3\nuser 1 hold 2", 0.5);
        var depth = DepthSensor.Create();
        var mode = depth.GetOutputMode();
        foreach (var j in frames[^1].Skeletons[0].Joints[1..])
        {
            // Proj.X and Proj.Y are fractions of the image, so they are scaled to pixels first,
            // while Proj.Z is already the depth. The result may differ from Real by less than 1 on
            // each axis.
            var r = depth.ConvertProjToRealCoords(j.Proj.X * mode.XRes, j.Proj.Y * mode.YRes, j.Proj.Z);
            Assert.True(MathF.Abs(r.X - j.Real.X) < 1f && MathF.Abs(r.Y - j.Real.Y) < 1f && MathF.Abs(r.Z - j.Real.Z) < 1f,
                $"{j.Type}: {r} vs {j.Real}");
        }
    }

    [Fact]
    public void The_depth_image_shows_the_user_where_the_skeleton_is()
    {
        Start();
        var depth = DepthSensor.Create();
        var users = UserTracker.Create();
        var colour = ColorSensor.Create();
        DepthFrame? d = null; UserFrame? u = null; ColorFrame? c = null;
        // The ??= evaluates its right side only while the variable is null, so just the first
        // frame is cloned. The clones outlive the callback and are disposed at the end of the
        // test.
        depth.OnUpdateEvent += f => d ??= f.Clone();
        users.OnUpdateEvent += f => u ??= f.Clone();
        colour.OnUpdateEvent += f => c ??= f.Clone();
        var skel = SkeletonTracker.Create();
        Skeleton? s = null;
        skel.OnSkeletonUpdateEvent += f => s ??= f.Skeletons[0];
        corvix.Corvix.Update();
        var torso = s!.GetJoint(JointType.Torso);
        // Turns the fractions into a pixel of the 640x480 image; the frames are indexed row first.
        var (col, row) = ((int)(torso.Proj.X * 640), (int)(torso.Proj.Y * 480));
        Assert.Equal(1, u![row, col]);
        // The torso's surface is a little nearer than its centre.
        Assert.InRange(d![row, col], torso.Real.Z - 200f, torso.Real.Z);
        // Pixel (5, 5) lies in the corner, away from the body, and serves as the background sample
        // for user id, depth and colour.
        Assert.Equal(0, u[5, 5]);
        Assert.True(d[5, 5] > 3000);
        Assert.Equal(640 * 480 * 3, c!.DataSize);
        Assert.NotEqual(c[row, col].Red, c[5, 5].Red);
        d.Dispose(); u.Dispose(); c.Dispose();
    }

    [Fact]
    public void Mirror_mode_mirrors_x_in_positions_and_images()
    {
        Start();
        var depth = DepthSensor.Create();
        var skel = SkeletonTracker.Create();
        var users = UserTracker.Create();
        CorvixSimulation.Interactive.Place(new NVector3(0.5f, 0f, 2.2f));
        Skeleton? plain = null, mirrored = null;
        int plainCol = 0, mirroredCol = 0;
        // One handler serves both halves of the test: the mirror state at delivery decides which
        // variable is filled.
        skel.OnSkeletonUpdateEvent += f => { if (depth.IsMirror()) mirrored = f.Skeletons[0]; else plain = f.Skeletons[0]; };
        users.OnUpdateEvent += f =>
        {
            var row = 200;
            var sum = 0; var n = 0;
            // Averages the columns that user 1 covers in row 200. The body has to cross that row,
            // since with n at zero the division would throw.
            for (var c = 0; c < 640; c++) if (f[row, c] == 1) { sum += c; n++; }
            if (depth.IsMirror()) mirroredCol = sum / n; else plainCol = sum / n;
        };
        corvix.Corvix.Update();
        depth.SetMirror(true);
        Tick();
        Assert.Equal(plain!.GetJoint(JointType.Torso).Real.X, -mirrored!.GetJoint(JointType.Torso).Real.X, 1f);
        Assert.True(plainCol > 320 && mirroredCol < 320);
        // Mirroring sends column c to 639 - c, so the two means add up to about 639, for instance
        // 400 and 239. The margin absorbs the integer division and small differences at the
        // outline.
        Assert.InRange(plainCol + mirroredCol, 637, 641);
    }

    [Fact]
    public void The_right_hand_moving_to_the_users_right_lowers_Real_X_and_raises_hand_X()
    {
        Start();
        var skel = SkeletonTracker.Create();
        var hands = HandTracker.Create();
        var xs = new List<(float Real, float Hand)>();
        float lastReal = 0;
        // The hand handler pairs its X with the wrist position stored here, which relies on
        // skeletons being delivered before hands within a tick.
        skel.OnSkeletonUpdateEvent += f => lastReal = f.Skeletons[0].GetJoint(JointType.RightWrist).Real.X;
        hands.OnUpdateEvent += f => xs.Add((lastReal, f.GetUserHandsByID(1)!.RightHand!.X));
        var body = CorvixSimulation.Interactive;
        foreach (var x in new[] { -0.1f, 0.1f, 0.3f })
        {
            body.RightHandTarget = new NVector3(x, 0f, 0.4f);
            Tick(15);
        }
        // With 15 entries per target, ^31, ^16 and ^1 are the last entries of the first, second
        // and third target, when the hand has had the longest time to arrive.
        Assert.True(xs[^31].Real > xs[^16].Real && xs[^16].Real > xs[^1].Real);
        Assert.True(xs[^31].Hand < xs[^16].Hand && xs[^16].Hand < xs[^1].Hand);
        Assert.InRange(xs[^1].Hand, 0.7f, 0.8f);
    }

    [Fact]
    public void A_lost_hand_has_X_minus_one_and_a_closed_hand_clicks()
    {
        Start();
        var hands = HandTracker.Create();
        UserHands? last = null;
        hands.OnUpdateEvent += f => last = f.GetUserHandsByID(1);
        CorvixSimulation.Interactive.Grab = true;
        Tick(10);
        Assert.True(last!.RightHand!.Click);
        Assert.Equal(100, last.RightHand.Pressure);
        // The low confidence starts at 0 and lasts 10 s, so it covers both ticks below. It names
        // only the right wrist, and the left hand must stay tracked.
        CorvixSimulation.Source = ScriptedSource.Parse("user 1 enter 0 at 0 2.2\nat 0 joint confidence 0.2 for RightWrist 10 s");
        // The first session is ended before the new source is started, and a new tracker is
        // created for the second one.
        corvix.Corvix.Release();
        Start();
        hands = HandTracker.Create();
        hands.OnUpdateEvent += f => last = f.GetUserHandsByID(1);
        Tick(2);
        Assert.Equal(-1f, last!.RightHand!.X);
        Assert.False(last.RightHand.Click);
        Assert.True(last.LeftHand!.X >= 0f);
    }

    /// <summary>
    /// Columns are the body's x in metres, then the left, right and top flags expected; the row
    /// with no flags means no issue at all.
    /// </summary>
    public static TheoryData<float, bool, bool, bool> Edges => new()
    {
        { 1.3f, false, true, false },  // far to the sensor's right: the image's right edge
        { -1.3f, true, false, false },
        { 0f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_body_at_the_image_edge_raises_the_frame_border_issue_on_that_side(float x, bool left, bool right, bool top)
    {
        Start();
        CorvixSimulation.Interactive.Place(new NVector3(x, 0f, 2.2f));
        FrameBorderIssue? issue = null;
        corvix.Corvix.onIssueUpdateEvent += i => issue = i.GetUserIssue<FrameBorderIssue>(1);
        corvix.Corvix.Update();
        if (!left && !right && !top)
        {
            Assert.Null(issue);
            return;
        }
        Assert.Equal((left, right, top), (issue!.Left, issue.Right, issue.Top));
    }

    [Fact]
    public void Stepping_close_to_the_sensor_cuts_the_head_off_at_the_top()
    {
        Start();
        // At 0.9 m the view is too low to hold the head. Only Top is checked, leaving the other
        // sides open.
        CorvixSimulation.Interactive.Place(new NVector3(0f, 0f, 0.9f));
        FrameBorderIssue? issue = null;
        corvix.Corvix.onIssueUpdateEvent += i => issue = i.GetUserIssue<FrameBorderIssue>(1);
        corvix.Corvix.Update();
        Assert.True(issue!.Top);
    }

    [Fact]
    public void A_person_behind_another_is_occluded_and_loses_confidence()
    {
        // User 2 stands 1.4 m behind user 1 and only 0.05 m to the side, so the nearer body covers
        // the farther one.
        var frames = RunScenario("user 1 enter 0 at 0 1.8\nuser 2 enter 0 at 0.05 3.2\nuser 1 hold 2\nuser 2 hold 2", 0.2);
        var issues = new List<IssuesData>();
        // Cloned because the list is read after the callback has returned.
        corvix.Corvix.onIssueUpdateEvent += i => issues.Add(i.Clone());
        // The scenario's session is still running, so one more tick delivers issues to the handler
        // just added.
        Tick();
        Assert.NotNull(issues[0].GetUserIssue<OcclusionIssue>(2));
        Assert.Null(issues[0].GetUserIssue<OcclusionIssue>(1));
        var back = frames[^1].GetSkeletonByID(2)!;
        Assert.True(back.GetJoint(JointType.Torso).Confidence <= 0.5f);
        Assert.True(frames[^1].GetSkeletonByID(1)!.GetJoint(JointType.Torso).Confidence > 0.5f);
    }
}
