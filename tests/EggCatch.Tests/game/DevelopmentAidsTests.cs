/*
 * Pins down the angle and normal helpers of OverallScripts with fixed inputs, then runs small
 * components in a TestWorld made fresh for each case. The component tests share one path: build
 * the objects, wire the public fields, step frames, change an input or a position, step again and
 * read the result from text, transforms or public fields. The frames between the changes matter,
 * because they give the component its chance to react.
 */
using Engine;

namespace EggCatch.Tests.Game;

public sealed class DevelopmentAidsTests
{
    /// <summary>
    /// Only values above 180 change, and those rows fit a % 180 - 180: 190 gives 10 - 180 = -170
    /// and 360 gives 0 - 180 = -180. The rows for 180 and -200 show a strict upper bound and no
    /// wrapping from below.
    /// </summary>
    [Theory]
    [InlineData(181f, -179f)]
    [InlineData(180f, 180f)]
    [InlineData(190f, -170f)]
    [InlineData(360f, -180f)]
    [InlineData(370f, -170f)]
    [InlineData(-200f, -200f)]
    [InlineData(45f, 45f)]
    public void Within180(float a, float expected) => Assert.Equal(expected, OverallScripts.Within180(a), 4);

    /// <summary>
    /// Positive is counter-clockwise with y up: from (1, 0) to (0, 1) is 90, the reverse -90. The
    /// vectors need not be unit length, as (2, 0) and (3, 3) show, and opposite vectors give 180
    /// rather than -180.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(2f, 0f, -3f, 0f, 180f)]
    [InlineData(1f, 1f, 3f, 3f, 0f)]
    [InlineData(1f, 0f, 1f, -1f, -45f)]
    public void The_signed_angle_from_a_to_b(float ax, float ay, float bx, float by, float expected) =>
        Assert.Equal(expected, OverallScripts.angleRotationWithSign(ax, ay, bx, by), 3);

    /// <summary>
    /// The direction (dx, dy) becomes (dy, -dx) divided by its length. From (1, 1) to (4, 5) the
    /// direction is (3, 4) with length 5, so the normal is (4 / 5, -3 / 5) = (0.8, -0.6).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 2f, 1f, 0f)]
    [InlineData(1f, 1f, 4f, 5f, 0.8f, -0.6f)]
    public void The_normal_of_a_line_turns_its_direction_by_minus_90_degrees(float ax, float ay, float bx, float by, float nx, float ny)
    {
        var n = OverallScripts.normalToLineByTwoPoints(ax, ay, bx, by);
        Assert.Equal(nx, n.X, 5);
        Assert.Equal(ny, n.Y, 5);
    }

    [Fact]
    public void The_frame_counter_shows_the_mean_rate_about_once_a_second_and_F1_switches_its_renderers()
    {
        using var w = new TestWorld(framesPerSecond: 50);
        var go = new GameObject("fps");
        // The object stays inactive while it is put together, so that the counter wakes with the
        // text and the child's renderer already in place.
        go.SetActive(false);
        var text = go.AddComponent<TextMesh>();
        var child = new GameObject("backdrop");
        child.Transform.SetParent(go.Transform, false);
        var backdrop = child.AddComponent<MeshRenderer>();
        var counter = go.AddComponent<FPSCounter>();
        go.SetActive(true);
        // A period ends where the counter starts over.
        var shown = new List<long>();
        for (int i = 0; i < 200; i++)
        {
            w.Step();
            if (counter.frames == 0)
                shown.Add(Time.FrameCount);
        }
        Assert.Equal("50", text.Text);
        Assert.InRange(shown.Count, 3, 4);
        // 51 is allowed because summed frame times can fall just short of a second after 50
        // frames.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.InRange(p.Second - p.First, 50, 51));
        Assert.Equal(2, counter.rends.Length);

        w.Input.TapKey(Key.F1);
        w.Step();
        Assert.True(counter.renders_active && text.Enabled && backdrop.Enabled);
        w.Input.TapKey(Key.F1);
        w.Step();
        Assert.False(counter.renders_active || text.Enabled || backdrop.Enabled);
    }

    /// <summary>
    /// The rows fit (1 - distanceNow) / sampleDistance, limited to 0 to 1: for 2 and 0.5 that is
    /// 0.5 / 2 = 0.25, so the object goes 2.5 of its 10 units. For 2 and 2 it is negative and
    /// counts as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(2f, 0.5f, 0.25f)]
    [InlineData(2f, 2f, 0f)]
    // Sample objects that started together: the factor is limited to 0 to 1, and 0 / 0 leaves the object at its start.
    [InlineData(0f, 0.5f, 1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 1.5f, 0f)]
    public void The_sample_mover_moves_in_proportion_as_the_sample_objects_close(float sampleDistance, float distanceNow, float fraction)
    {
        using var w = new TestWorld();
        Transform At(string name, float x)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(x, 0f, 0f);
            return go.Transform;
        }
        var from = At("from", 0f);
        var to = At("to", 10f);
        var a = At("sample a", 100f);
        var b = At("sample b", 100f + sampleDistance);
        w.Add<MoveForSample>(m =>
        {
            m.currentObjFrom = from;
            m.currentObjTo = to;
            m.sampleObjFrom = a;
            m.sampleObjTo = b;
        });
        // This frame runs while the samples are still sampleDistance apart, so the mover can take
        // that as its starting distance before b is moved.
        w.Step();
        b.Position = new Vector3(100f + distanceNow, 0f, 0f);
        w.Step();
        Assert.Equal(10f * fraction, from.Position.X, 4);
    }

    [Fact]
    public void The_test_driver_puts_the_basket_on_the_control_and_pulls_it_to_nearby_catch_points()
    {
        using var w = new TestWorld();
        GameObject At(string name, Vector3 p)
        {
            var go = new GameObject(name);
            go.Transform.Position = p;
            return go;
        }
        var control = At("mouse point", new Vector3(0f, 0f, 0f));
        var basket = At("basket", new Vector3(9f, 9f, 9f));
        var near = At("point", new Vector3(1f, 0f, 0f));
        var driver = w.Add<testControl>(t =>
        {
            t.control = control;
            t.basket = basket;
            t.target = [near, At("far 1", new Vector3(50f, 0f, 0f)), At("far 2", new Vector3(0f, 50f, 0f)), At("far 3", new Vector3(0f, 0f, 50f))];
        });
        w.Step();
        // Radius 5: the point 1 unit away pulls with the square root of 4/5.
        Assert.Equal(MathF.Sqrt(0.8f), basket.Transform.Position.X, 4);
        // normDis is the linear share (5 - 1) / 5; the basket moves by its square root, about
        // 0.894 of the way to the point.
        Assert.Equal(0.8f, driver.normDis, 5);
    }

    [Fact]
    public void The_wrist_readout_shows_the_first_users_wrists_depth_and_side_difference_and_angle()
    {
        using var w = new TestWorld();
        var text = new GameObject("readout").AddComponent<Text>();
        var modules = w.Add<CorvixModules>();
        w.Add<WristsPositionsDebug>(d => d.debugTxt = text);
        w.Step();
        Assert.Equal("", text.Content);
        modules.ChangeModules(false, false, false, true, false, false);
        w.Interactive.LeftHandTarget = new System.Numerics.Vector3(-0.3f, 0f, 0.3f);
        w.Interactive.RightHandTarget = new System.Numerics.Vector3(0.3f, 0f, 0.1f);
        Assert.True(w.StepSensorFrames(3));
        w.Step();
        var s = modules.SkeletonData!.Skeletons[0];
        var l = s.GetJoint(corvix.JointType.LeftWrist).Real;
        var r = s.GetJoint(corvix.JointType.RightWrist).Real;
        float dz = l.Z - r.Z, dx = l.X - r.X;
        var lines = text.Content.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Equal("dz = " + MathF.Round(dz).ToString("0", System.Globalization.CultureInfo.InvariantCulture), lines[0]);
        Assert.Equal("dx = " + MathF.Round(dx).ToString("0", System.Globalization.CultureInfo.InvariantCulture), lines[1]);
        Assert.StartsWith("angle = ", lines[2], StringComparison.Ordinal);
        float angle = float.Parse(lines[2]["angle = ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(MathF.Atan2(dz, dx) * Mathf.Rad2Deg, angle, 0);
        // Guards the checks above: if the pose had not taken effect, both sides could agree on
        // differences near zero.
        Assert.True(MathF.Abs(dz) > 50f && MathF.Abs(dx) > 300f);
    }

    [Fact]
    public void The_accelerometer_probe_shows_and_turns_by_the_acceleration_times_90()
    {
        using var w = new TestWorld();
        var text = new GameObject("probe text").AddComponent<TextMesh>();
        var ex = new GameObject("ex");
        w.Add<test>(t =>
        {
            t.text = text;
            t.ex = ex;
        });
        w.Input.Phone.Orientation = Quaternion.Euler(30f, 0f, 0f);
        w.Step();
        var a = Input.Acceleration * 90f;
        Assert.Equal(a.ToString(), text.Text);
        Assert.True(Quaternion.Angle(Quaternion.Euler(a.X, a.Y, a.Z), ex.Transform.Rotation) < 0.01f);
        // Gravity alone reads about 1, so the product is about 90; an acceleration of zero would
        // pass the two checks above but not this one.
        Assert.True(a.Magnitude > 80f);
    }
}
