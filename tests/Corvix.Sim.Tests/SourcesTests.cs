using corvix;
using corvix.sim;
using static Corvix.Tests.Geometry;
using NVector3 = System.Numerics.Vector3;

using Corvix.Tests;

namespace Corvix.Sim.Tests;

public sealed class SourcesTests : SimFixture
{
    private static NVector3 Midpoint(Skeleton? s) => (s.P(JointType.LeftWrist) + s.P(JointType.RightWrist)) / 2;

    [Fact]
    public void Autoplay_holds_a_T_pose_first_then_brings_the_hands_to_the_target()
    {
        var auto = new AutoplaySource(calibrationSeconds: 1.0);
        CorvixSimulation.Source = auto;
        Start();
        var skel = SkeletonTracker.Create();
        Skeleton? last = null;
        skel.OnSkeletonUpdateEvent += f => last = f.Skeletons[0];
        Tick(15);
        var line = last!.P(JointType.LeftWrist) - last.P(JointType.RightWrist);
        Assert.True(AngleDeg(line, last!.P(JointType.LeftElbow) - last.P(JointType.LeftShoulder)) < 1.0);

        // A catch point down and to the user's right: 0.22 m right, 0.15 m below the collar, 0.42 m forward.
        auto.SetTarget(new NVector3(0.22f, -0.15f, 0.42f));
        Tick(45);
        Assert.True(NVector3.Distance(auto.Target, auto.HandsMidpoint) < 1e-4f);
        var collar = last.P(JointType.LeftCollar);
        var mid = Midpoint(last);
        // In sensor terms: the user's right is −x, forward is towards the sensor (−z); the sensor is tilted 5°.
        Assert.InRange(collar.X - mid.X, 210f, 230f);
        Assert.InRange(collar.Z - mid.Z, 380f, 440f);
        Assert.True(mid.Y < collar.Y - 100f);

        // Another target moves the hands at a person's pace, not at once.
        auto.SetTarget(new NVector3(-0.22f, 0.15f, 0.42f));
        Tick();
        Assert.True(NVector3.Distance(auto.Target, auto.HandsMidpoint) > 0.1f);
    }

    [Fact]
    public void The_camera_joint_is_filled_only_by_a_source_that_has_one()
    {
        Start();
        var skel = SkeletonTracker.Create();
        Skeleton? last = null;
        skel.OnSkeletonUpdateEvent += f => last = f.Skeletons[0];
        Tick();
        Assert.Equal(0f, last!.GetJoint(JointType.None).Confidence);
        Assert.Equal(0f, last.GetJoint(JointType.None).Orient.Column(1).Length());

        var body = CorvixSimulation.Interactive;
        body.HasHeadCamera = true;
        Tick();
        var cam = last.GetJoint(JointType.None);
        Assert.Equal(1f, cam.Confidence);
        Assert.True(cam.Orient.Column(1).Length() > 0.9f);
        // Looking straight at the sensor: the viewing axis along the sensor's −z.
        Assert.True(cam.Orient.Column(2).Z < -0.99f);

        // Looking at a point to the user's right turns the camera's forward axis towards the sensor's −x.
        body.HeadPoint = new NVector3(1f, 0f, 1f);
        Tick();
        Assert.True(last.GetJoint(JointType.None).Orient.Column(2).X < -0.5f);

        // A head camera given to the sensor fills the slot of a source without one, as it is, with confidence 1.
        body.HasHeadCamera = false;
        var worn = Orientation.FromColumns(new NVector3(0f, 0f, 1f), NVector3.UnitY, new NVector3(-1f, 0f, 0f));
        CorvixSimulation.HeadCamera = () => worn;
        Tick();
        cam = last.GetJoint(JointType.None);
        Assert.Equal(1f, cam.Confidence);
        // Looking across the sensor (along its −x): the tilt of the sensor leaves that axis, and tips the up axis.
        Assert.True(NVector3.Distance(worn.Column(2), cam.Orient.Column(2)) < 1e-5f);
        Assert.Equal(MathF.Cos(CorvixSimulation.SensorPitchDeg * MathF.PI / 180f), cam.Orient.Column(1).Y, 4);
        CorvixSimulation.HeadCamera = null;
        Tick();
        Assert.Equal(0f, last.GetJoint(JointType.None).Confidence);
    }

    [Fact]
    public void Interactive_steps_and_turns_move_the_body_in_the_users_terms()
    {
        Start();
        var skel = SkeletonTracker.Create();
        Skeleton? last = null;
        skel.OnSkeletonUpdateEvent += f => last = f.Skeletons[0];
        Tick();
        var start = last!.P(JointType.Waist);
        var body = CorvixSimulation.Interactive;
        body.StepRight();
        body.StepForward();
        Tick(30);
        var moved = last!.P(JointType.Waist) - start;
        // The user's right is the sensor's −x; forward is towards the sensor.
        Assert.InRange(moved.X, -310f, -290f);
        Assert.True(moved.Z < -250f);
        body.Turn(MathF.PI / 2);
        Tick(30);
        Assert.Equal(MathF.PI / 2, body.Yaw, 3);
        var shoulders = last.P(JointType.LeftShoulder) - last.P(JointType.RightShoulder);
        Assert.True(MathF.Abs(shoulders.X) < 30f, "turned a quarter: the shoulder line points along the sensor's z");
    }

    [Fact]
    public void Trackers_report_processing_times_that_grow_with_the_users()
    {
        CorvixSimulation.Source = ScriptedSource.Parse("user 1 enter 0 at -0.5 2.2\nuser 2 enter 1 at 0.5 2.6");
        Start();
        var users = UserTracker.Create();
        var skel = SkeletonTracker.Create();
        var hands = HandTracker.Create();
        Tick();
        var one = (users.GetProcessingTime(), skel.GetProcessingTime(), hands.GetProcessingTime());
        Tick(30);
        Assert.True(one.Item1 > 1f && one.Item2 > 1f && one.Item3 > 1f);
        Assert.True(skel.GetProcessingTime() > one.Item2);
    }
}
