/*
 * Checks the geometry of skeletons and of the floor plane produced by the simulated sensor. Two
 * tests run a text scenario through the fixture and examine chosen frames: one compares joint
 * positions against a named pose, the other reads joint orientation matrices before and after a
 * turn. The third sets the static sensor height and pitch, starts the tracker and captures one
 * update itself. Joints are in sensor millimetres, so pose checks that depend on height or depth
 * first convert to world metres.
 */
using corvix;
using corvix.sim;
using static Corvix.Tests.Geometry;

using Corvix.Tests;

namespace Corvix.Body.Tests;

public sealed class SkeletonGeometryTests : SimFixture
{
    /// <summary>
    /// Each name goes into the scenario text and also selects a case below; a name without a case
    /// gets only the common checks.
    /// </summary>
    public static TheoryData<string> Poses => ["tpose", "down", "forward", "up", "rightarm90"];

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_scripted_pose_gives_the_skeleton_it_describes(string pose)
    {
        var frames = RunScenario($"user 1 enter 0 at 0 2.2\nuser 1 pose {pose} 0.5\nuser 1 hold 5", 1.5);
        var s = frames[^1].GetSkeletonByID(1)!;
        var ls = s.P(JointType.LeftShoulder); var le = s.P(JointType.LeftElbow); var lw = s.P(JointType.LeftWrist);
        var rs = s.P(JointType.RightShoulder); var re = s.P(JointType.RightElbow); var rw = s.P(JointType.RightWrist);
        var collar = s.P(JointType.LeftCollar);

        // Always: the collar lies between the shoulders, arms are 0.57 m from shoulder to wrist or bent shorter.
        Assert.True(System.Numerics.Vector3.Distance(collar, (ls + rs) / 2) < 1f);
        // Adding upper arm and forearm keeps the total at 570 mm however far the elbow bends.
        Assert.InRange(System.Numerics.Vector3.Distance(ls, le) + System.Numerics.Vector3.Distance(le, lw), 569f, 571f);
        // The user's left is the sensor's +x.
        Assert.True(ls.X > rs.X);

        switch (pose)
        {
            case "tpose":
                // Each segment below also runs from the user's right to his left, so a straight
                // arm line gives angles near 0°, not 180°.
                var line = lw - rw;
                foreach (var seg in new[] { lw - le, le - ls, ls - rs, rs - re, re - rw })
                    Assert.True(AngleDeg(line, seg) < 1.0, $"segment off the wrist line by {AngleDeg(line, seg):0.00}°");
                Assert.InRange(MathF.Abs(lw.Y - ls.Y), 0f, 5f);
                Assert.InRange(System.Numerics.Vector3.Distance(ls, lw), 565f, 575f);
                break;
            case "down":
                Assert.True(W(lw).Y < W(ls).Y - 0.5f && W(rw).Y < W(rs).Y - 0.5f);
                break;
            case "forward":
                // Smaller z is nearer the sensor; 0.55 m of a 0.57 m arm allows about 15° off
                // straight ahead.
                Assert.True(W(lw).Z < W(ls).Z - 0.55f && MathF.Abs(W(lw).Y - W(ls).Y) < 0.01f);
                break;
            case "up":
                Assert.True(W(lw).Y > W(ls).Y + 0.55f);
                break;
            case "rightarm90":
                Assert.InRange(AngleDeg(s.P(JointType.Neck) - s.P(JointType.Torso), re - rs), 89.0, 91.0);
                Assert.InRange(AngleDeg(re - rs, rw - re), 89.0, 91.0);
                break;
        }
    }

    /// <summary>Sensor millimetres to world metres (floor below the sensor, y up).</summary>
    private static System.Numerics.Vector3 W(System.Numerics.Vector3 p) =>
        new SensorModel(CorvixSimulation.SensorHeightMm, CorvixSimulation.SensorPitchDeg).SensorToWorld(p);

    [Fact]
    public void The_floor_lies_the_sensor_height_below_the_sensor()
    {
        CorvixSimulation.SensorHeightMm = 1150f;
        CorvixSimulation.SensorPitchDeg = 12f;
        Start();
        var users = UserTracker.Create();
        UserFrame? kept = null;
        // Only the first frame is cloned; the clone outlives the callback and is disposed at the
        // end.
        users.OnUpdateEvent += f => kept ??= f.Clone();
        corvix.Corvix.Update();
        var p = kept!.Floor;
        var n = kept.FloorNormal;
        // The sensor is the origin, so this is its distance from the plane along the normal: point
        // (0, -1150, 0) with normal (0, 1, 0) gives 1150.
        var height = -(p.X * n.X + p.Y * n.Y + p.Z * n.Z);
        Assert.Equal(1150f, height, 0.5f);
        Assert.Equal(1f, MathF.Sqrt(n.X * n.X + n.Y * n.Y + n.Z * n.Z), 3);
        // The user stands on it: the ankles are about 8 cm above the floor plane.
        var snap = CorvixSimulation.GroundTruth[0][JointType.LeftAnkle];
        var above = snap.X * n.X + snap.Y * n.Y + snap.Z * n.Z + height;
        Assert.InRange(above, 70f, 90f);
        kept.Dispose();
    }

    [Fact]
    public void Orientations_are_identity_in_a_T_pose_facing_the_sensor_and_follow_a_turn()
    {
        var frames = RunScenario("user 1 enter 0 at 0 2.2\nuser 1 pose tpose 0\nuser 1 hold 1\nuser 1 turn 90 0\nuser 1 hold 1", 1.6);
        var tpose = frames[15].GetSkeletonByID(1)!;
        var sensorPitch = CorvixSimulation.SensorPitchDeg * MathF.PI / 180f;
        foreach (var j in new[] { JointType.Torso, JointType.LeftElbow, JointType.RightShoulder, JointType.LeftKnee })
        {
            var m = tpose.GetJoint(j).Orient.Matrix;
            // Up is the world's up seen by a sensor tilted nose down.
            Assert.InRange(m[4], MathF.Cos(sensorPitch) - 0.01f, MathF.Cos(sensorPitch) + 0.01f);
            // Pitch turns about the x axis, so this element stays at 1.
            Assert.InRange(m[0], 0.99f, 1.0001f);
        }
        var turned = frames[^1].GetSkeletonByID(1)!.GetJoint(JointType.Torso).Orient;
        // A quarter turn to the user's left puts the body's x axis (the user's left) along the sensor's z.
        var x = turned.Column(0);
        // Either sign of z passes; pitch shortens the z part to its cosine, for example 0.978 at
        // 12°.
        Assert.True(MathF.Abs(x.X) < 0.02f && MathF.Abs(x.Z) > 0.97f);
    }
}
