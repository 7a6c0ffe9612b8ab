/*
 * Checks how SensorPointReplacer turns joint positions into a warning level, shows that level as
 * the alpha of the grid material, and places its grids. The warning theory calls the component
 * directly on hand-built skeletons. The other two tests run a simulated world, where a change to
 * the interactive body shows only after frames are stepped, so each move is followed by a step
 * before the assertion. Those two run in sequence on one world, and their later checks depend on
 * the state left by earlier ones.
 */
using corvix;
using EggCatch;
using Engine;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Calibration;

/// <summary>The play-area warning and the placing of its walls.</summary>
public sealed class SensorPointReplacerTests
{
    /// <summary>
    /// The index sets each joint's default x in Body, 0.40 for the head up to 0.58 for the right
    /// ankle, so a longer list would push the last joints towards the right border.
    /// </summary>
    private static readonly JointType[] Watched =
    [
        JointType.Head, JointType.Torso, JointType.LeftElbow, JointType.LeftWrist, JointType.RightElbow,
        JointType.RightWrist, JointType.LeftKnee, JointType.RightKnee, JointType.LeftAnkle, JointType.RightAnkle,
    ];

    /// <summary>A skeleton centred in the image 2.5 m away, with some joints moved (projective x, depth mm).</summary>
    private static Skeleton Body(params (JointType Joint, float X, float Z)[] moved)
    {
        var s = TestFrames.Skeleton(1);
        // Defaults go in first so that the moved joints overwrite them. At 2500 mm and well inside
        // the image they raise no warning, which leaves the moved joints to decide the result.
        for (int i = 0; i < Watched.Length; i++)
            s.Joints[(int)Watched[i]].Proj = new corvix.Vector3(0.4f + 0.02f * i, 0.5f, 2500f);
        foreach (var (joint, x, z) in moved)
            s.Joints[(int)joint].Proj = new corvix.Vector3(x, 0.5f, z);
        return s;
    }

    /// <summary>
    /// The expected values fit two ramps. Depth gives (1700 - z) / 200 held within 0 to 1, so 1600
    /// mm gives 0.5 and 900 mm still gives 1. The side gives 1 - d / 0.2 for a distance d to the
    /// nearer border, so x = 0.9 gives 0.5, and it may pass 1: x = -0.1 gives 1.5. The head is
    /// shifted before either ramp: 1850 mm counts as 1600, and x = 0.25 as 0.10.
    /// </summary>
    public static TheoryData<string, Skeleton, float> Warnings => new()
    {
        { "centred and far", Body(), 0f },
        { "a knee at 1500 mm", Body((JointType.LeftKnee, 0.5f, 1500f)), 1f },
        { "a wrist nearer than 1500 mm", Body((JointType.RightWrist, 0.5f, 900f)), 1f },
        { "a wrist at 1600 mm", Body((JointType.RightWrist, 0.5f, 1600f)), 0.5f },
        { "a wrist at 1700 mm", Body((JointType.RightWrist, 0.5f, 1700f)), 0f },
        { "the head at 1850 mm counts 250 mm nearer", Body((JointType.Head, 0.5f, 1850f)), 0.5f },
        { "the head at x = 0.25 counts 0.15 further out", Body((JointType.Head, 0.25f, 2500f), (JointType.RightAnkle, 0.9f, 2500f)), 0.5f },
        { "an ankle at x = 0.9", Body((JointType.LeftAnkle, 0.9f, 2500f)), 0.5f },
        { "a hand beyond the left border", Body((JointType.LeftWrist, -0.1f, 2500f)), 1.5f },
        { "the side warning wins over a weaker depth warning", Body((JointType.LeftWrist, 0.05f, 1650f)), 0.75f },
        { "a broken joint is left out", Body((JointType.LeftWrist, float.NaN, float.NaN)), 0f },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void The_warning_follows_the_joint_nearest_an_image_edge_or_the_sensor(string _, Skeleton skeleton, float warning)
    {
        using var world = new TestWorld();
        var replacer = world.Add<SensorPointReplacer>();
        Assert.Equal(warning, replacer.Warning(skeleton), 4);
    }

    [Fact]
    public void The_grids_fade_in_as_the_body_comes_near_and_keep_the_last_warning_without_a_user()
    {
        using var world = SkeletonsOnly();
        var material = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0.2f, 0.6f, 1f, 1f) };
        var replacer = world.Add<SensorPointReplacer>(r => r.gridMaterial = material);
        world.Step();
        // The material started opaque, so the zero alpha comes from the component, which leaves
        // red, green and blue as they were.
        Assert.Equal(new Color(0.2f, 0.6f, 1f, 0f), material.Color);

        world.Interactive.Place(new System.Numerics.Vector3(0f, 0f, 2.4f));
        world.StepSeconds(0.3f);
        Assert.Equal(0f, material.Color.A);

        world.Interactive.Place(new System.Numerics.Vector3(0f, 0f, 1.9f));
        world.StepSeconds(0.3f);
        float near = material.Color.A;
        Assert.InRange(near, 0.05f, 0.95f);
        Assert.Equal(new Color(0.2f, 0.6f, 1f, near), material.Color);

        world.Interactive.Place(new System.Numerics.Vector3(0f, 0f, 1.2f));
        world.StepSeconds(0.3f);
        Assert.Equal(1f, material.Color.A);

        // The depth is the 2.4 m that gave alpha 0 above, so only the sideways offset can raise it
        // now.
        world.Interactive.Place(new System.Numerics.Vector3(0.9f, 0f, 2.4f));
        world.StepSeconds(0.3f);
        float side = material.Color.A;
        Assert.True(side > 0.3f, $"side warning {side}");

        world.Interactive.Present = false;
        world.StepSeconds(0.3f);
        Assert.Equal(0, CurrentUserTracker.CurrentUser);
        // Exact equality, because the last value must be held rather than computed again or faded
        // out.
        Assert.Equal(side, material.Color.A);

        // Once destroyed it no longer listens.
        world.Interactive.Present = true;
        EngineObject.Destroy(replacer);
        world.Step();
        // This centred, distant place would bring a live component back to alpha 0, so an
        // unchanged alpha shows that it has stopped updating.
        world.Interactive.Place(new System.Numerics.Vector3(0f, 0f, 2.4f));
        world.StepSeconds(0.3f);
        Assert.Equal(side, material.Color.A);
    }

    [Fact]
    public void The_walls_are_placed_around_the_camera_once_and_the_forward_wall_only_for_a_near_user()
    {
        using var world = SkeletonsOnly();
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0.3f, 1.6f, 0.6f);
        var left = Hidden("Left");
        var right = Hidden("Right");
        var forward = Hidden("Forward");
        var replacer = world.Add<SensorPointReplacer>(r =>
        {
            r.CameraPosition = camera.Transform;
            r.leftGrid = left;
            r.rightGrid = right;
            r.forwardGrid = forward;
        });
        replacer.ChangePlace(new Vector3(0f, 5f, -0.4f));
        // The height of 5 is dropped while z is kept.
        Assert.Equal(new Vector3(0f, 0f, -0.4f), replacer.Transform.Position);
        world.StepSeconds(0.2f);

        // The user stands 2.2 m away: too far for the forward wall.
        replacer.ActivateGrids();
        // The camera at z = 0.6 is 1 ahead of the object at z = -0.4. That puts the side walls at
        // x = 0.346 and -0.346, z = 0.8; the camera's own x and height play no part.
        const float a = 1f, factor = 0.54644805f;
        Assert.True(left.ActiveSelf && right.ActiveSelf);
        Assert.Equal(new Vector3(a * factor - 0.2f, 0f, a - 0.2f), left.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.2f - factor * a, 0f, a - 0.2f), right.Transform.LocalPosition);
        Assert.False(forward.ActiveSelf || replacer.forwardVis);

        // Placed once: moving the camera and asking again changes nothing.
        camera.Transform.Position = new Vector3(0f, 1.6f, 2f);
        // Placed afresh, the left wall would now land near x = 1.11, z = 2.2. The forward wall is
        // still decided on this second call, since the user has come closer.
        world.Interactive.Place(new System.Numerics.Vector3(0f, 0f, 1.8f));
        world.StepSeconds(0.2f);
        replacer.ActivateGrids();
        Assert.Equal(new Vector3(a * factor - 0.2f, 0f, a - 0.2f), left.Transform.LocalPosition);
        Assert.True(forward.ActiveSelf && replacer.forwardVis);
        Assert.Equal(new Vector3(0f, 0f, 1.7f), forward.Transform.LocalPosition);
    }

    /// <summary>A world on the interactive body with the session manager and current user, skeletons only.</summary>
    private static TestWorld SkeletonsOnly()
    {
        var world = new TestWorld();
        world.AddTracking(m =>
        {
            m.depthModuleOn = false;
            m.colorModuleOn = false;
            m.userTrackerModuleOn = false;
        });
        return world;
    }

    private static GameObject Hidden(string name)
    {
        // Starts inactive, so a wall found active was switched on by ActivateGrids.
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }
}
