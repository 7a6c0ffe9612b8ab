/*
 * Checks how camera and head-tracking components react to a sensor's head joint, to the chosen
 * platform and to a successful calibration. Joint tests push a hand-made skeleton through the
 * static current-user tracker and step the world, then read the transforms. Recentring tests
 * instead pose the interactive body until a calibration succeeds and look at what the listeners
 * sent, logged or called. The platform and the chosen user are static state, so the platform is
 * assigned after the world is created and before the components are added.
 */
using corvix;
using corvix.sim;
using EggCatch;
using Engine;
using static EggCatch.Tests.Calibration.CalibrationEventKind;
using NVector3 = System.Numerics.Vector3;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Calibration;

/// <summary>The camera rig's components: the camera joint, the platform branches, the recentring, the re-parenting.</summary>
public sealed class HeadAndCameraTests
{
    /// <summary>
    /// Bridges the engine's vector type to the System.Numerics one that the sensor's matrix is
    /// built from.
    /// </summary>
    private static NVector3 N(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>The joint matrix of a rotation in the sensor's frame (its columns the rotated axes).</summary>
    private static Orientation OrientOf(Quaternion q) =>
        Orientation.FromColumns(N(q * Vector3.Right), N(q * Vector3.Up), N(q * Vector3.Forward));

    /// <summary>User 1 becomes current with this <c>None</c> joint.</summary>
    private static void Feed(float confidence, Orientation orient)
    {
        var skeleton = TestFrames.Skeleton(1);
        // Replaces the whole joint at index 0, so its position falls back to zero; only confidence
        // and matrix matter to these tests.
        skeleton.Joints[0] = new Joint { Type = JointType.None, Confidence = confidence, Orient = orient };
        CurrentUserTracker.Choose(new SkeletonData(0, [skeleton]));
    }

    private sealed record Rig(CamRotation Cam, Transform VrCamera, Transform HeadBase, Transform YCorrection, Transform GearVrCamera, SensorRotation Sensor);

    /// <summary>
    /// Builds the chain HeadBase, YCorrection, GearVRCamera, with VRCamera and the component's own
    /// object outside it. A turn that lands on the wrong transform therefore shows up as a changed
    /// rotation elsewhere.
    /// </summary>
    private static Rig AddRig(TestWorld world)
    {
        var headBase = new GameObject("HeadBase").Transform;
        var yCorrection = new GameObject("YCorrection").Transform;
        yCorrection.SetParent(headBase);
        var gear = new GameObject("GearVRCamera").Transform;
        gear.SetParent(yCorrection);
        var vr = new GameObject("VRCamera").Transform;
        // Starts disabled, so that finding it enabled later proves the camera component switched
        // it on.
        var sensor = world.Add<SensorRotation>(s => s.Enabled = false);
        var cam = world.Add<CamRotation>(c =>
        {
            c.headBase = headBase;
            c.yCorrection = yCorrection;
            c.gearvrCamera = gear;
            c.vrCamera = vr;
            c.sensorRotation = sensor;
        });
        return new Rig(cam, vr, headBase, yCorrection, gear, sensor);
    }

    // The None joint of the first frame with a user decides for the whole run.
    [Theory]
    [InlineData(0f, true, false)]  // confidence 0: without, whatever the matrix
    [InlineData(1f, false, false)] // a matrix whose second column is zero: without
    [InlineData(1f, true, true)]
    public void The_first_none_joint_decides_once_whether_the_middleware_has_a_camera_joint(float confidence, bool matrix, bool with)
    {
        using var world = new TestWorld();
        GameVersion.currentPlatform = Platform.Default;
        var rig = AddRig(world);
        // Two frames without a user must leave the question open, so no VERSION line may appear
        // yet.
        world.Step(2);
        Assert.Empty(world.LogStartingWith("VERSION"));

        Feed(confidence, matrix ? OrientOf(Quaternion.Euler(0f, 200f, 0f)) : default);
        world.Step();
        // Feeds the opposite confidence after the decision. If the choice were made again, a
        // second VERSION line would be logged and the static flag would flip.
        Feed(with ? 0f : 1f, OrientOf(Quaternion.Euler(0f, 200f, 0f)));
        world.Step(3);
        Assert.Equal([with ? "VERSION with camera joint" : "VERSION without camera joint"], world.LogStartingWith("VERSION"));
        Assert.Equal(with, CamRotation.cameraJointVersion);
        // With a camera joint, 200° plus half a turn is 380°, which reads as 20°. Without one the
        // camera keeps its initial 0°.
        Assert.Equal(with ? 20f : 0f, rig.VrCamera.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void On_the_default_platform_the_camera_faces_the_joints_yaw_turned_by_half_a_turn()
    {
        using var world = new TestWorld();
        GameVersion.currentPlatform = Platform.Default;
        var rig = AddRig(world);
        Feed(1f, OrientOf(Quaternion.Euler(10f, 30f, 0f)));
        world.Step(2);
        // The yaw becomes 30 + 180 = 210° while the pitch of 10° is kept. The component's own
        // transform must stay unturned, or the turn could be applied twice to a camera placed
        // below it.
        Assert.True(Quaternion.Angle(Quaternion.Euler(10f, 210f, 0f), rig.VrCamera.Rotation) < 0.01f);
        Assert.Equal(Quaternion.Identity, rig.Cam.Transform.Rotation);
    }

    [Fact]
    public void Without_a_platform_value_only_the_test_and_the_subscription_happen()
    {
        using var rig = new CalibrationRig(configure: () =>
            CorvixSimulation.HeadCamera = () => OrientOf(Quaternion.Euler(0f, 180f, 0f)));
        // No platform is assigned here, unlike in the joint tests.
        var world = rig.World;
        var cam = AddRig(world);
        rig.Body.TPose = true;
        Assert.True(rig.Host.StepUntil(() => rig.Count(Success) > 0, 400));
        Assert.Contains("VERSION with camera joint", world.Log);
        // A recorded recentre proves that the component listened to the calibration, although the
        // transforms checked next have not moved.
        Assert.NotNull(CorvixSimulation.Controllers.LastRecenter);
        foreach (var t in new[] { cam.VrCamera, cam.HeadBase, cam.YCorrection, cam.GearVrCamera, cam.Cam.Transform })
            Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.False(cam.Sensor.Enabled);
    }

    // A body turned by this many degrees; the calibration's yaw is read in 0…360 and half a turn added, unwrapped.
    [Theory]
    [InlineData(20f)]
    [InlineData(-40f)]
    public void After_a_calibration_the_middleware_is_told_the_user_the_sensor_pitch_and_the_yaw_plus_half_a_turn(float bodyYaw)
    {
        using var rig = new CalibrationRig(configure: () =>
            CorvixSimulation.HeadCamera = () => OrientOf(Quaternion.Euler(0f, 180f, 0f)));
        AddRig(rig.World);
        // Turns the body on the spot: the root position is passed back unchanged and the angle
        // goes in as radians.
        rig.Body.Place(rig.Body.Root, bodyYaw * Mathf.Deg2Rad);
        rig.Body.TPose = true;
        Assert.True(rig.Host.StepUntil(() => rig.Count(Success) > 0, 400));
        var r = rig.Of(Success).Single().Rotation;
        var sent = CorvixSimulation.Controllers.LastRecenter!.Value;
        Assert.Equal(CurrentUserTracker.CurrentUser, sent.UserId);
        // The simulated sensor looks 5° down: its pitch reads 355°, sent in radians.
        Assert.Equal(355f * MathF.PI / 180f, sent.SensorRotationAngle, 3);
        // A body turned by bodyYaw faces the sensor turned by -bodyYaw; read in 0…360, plus half a turn, unwrapped.
        float yaw = (bodyYaw < 0f ? -bodyYaw : 360f - bodyYaw) + 180f;
        // For 20° the expected yaw is 340 + 180 = 520°, more than a full turn; for -40° it is 40 +
        // 180 = 220°. The quarter of a degree either way allows for the yaw being measured from
        // tracked joints.
        Assert.InRange(sent.YAngle, (yaw - 0.25f) * MathF.PI / 180f, (yaw + 0.25f) * MathF.PI / 180f);
        // The sensor looks down: its pitch from the spine reads just under 360°, and is sent so.
        Assert.InRange(sent.SensorRotationAngle, 1.9f * MathF.PI, 2f * MathF.PI);
        // Repeat changes the sum only when it reaches 360°, so the two sides agree only if the yaw
        // was sent unwrapped. 520° wraps to 160° and must be sent above 2π; 220° is unchanged and
        // must not be.
        Assert.Equal(Mathf.Repeat(180f + r.EulerAngles.Y, 360f) != 180f + r.EulerAngles.Y, sent.YAngle > 2f * MathF.PI);
        Assert.Contains(rig.World.Log, l => l.StartsWith("corvix_Recenter: user ", StringComparison.Ordinal));
    }

    // The joint's yaw, the headset camera straight ahead of the head base: where the yaw correction is after a frame.
    [Theory]
    [InlineData(100f, 280f)] // more than 40° apart: at once to the joint's yaw plus half a turn
    [InlineData(20f, 358.4f)] // within 40°: one percent of the way (the short way round) a frame
    public void The_headset_yaw_correction_snaps_beyond_40_degrees_and_eases_within(float jointYaw, float correctionYaw)
    {
        using var world = new TestWorld();
        GameVersion.currentPlatform = Platform.GearVR;
        var rig = AddRig(world);
        Feed(1f, OrientOf(Quaternion.Euler(0f, jointYaw, 0f)));
        world.Step();
        // For a joint at 20° the target is 200°. The short way from 0° is 160° backwards, and one
        // percent of that is 1.6°, giving 358.4°. For 100° the target of 280° is reached in one
        // frame.
        Assert.Equal(correctionYaw, rig.YCorrection.LocalEulerAngles.Y, 0.05f);
        if (jointYaw > 40f)
        {
            // Settled: the headset looks half a turn from the joint, and stays there.
            world.Step(5);
            Assert.Equal(correctionYaw, rig.YCorrection.LocalEulerAngles.Y, 0.05f);
        }
        // On this platform the turn goes into the yaw correction, so the plain camera must stay
        // untouched.
        Assert.Equal(Quaternion.Identity, rig.VrCamera.Rotation);
    }

    [Fact]
    public void On_iOS_the_rig_follows_the_phone_estimate_with_or_without_a_camera_joint()
    {
        using var world = new TestWorld(framesPerSecond: 50);
        GameVersion.currentPlatform = Platform.IOS;
        var rig = AddRig(world);
        world.Step();
        // Enabled after one frame with no user fed yet, so switching on the phone estimate does
        // not wait for the camera-joint decision.
        Assert.True(rig.Sensor.Enabled);
        Assert.Contains("sensor rotation on", world.Log);
        // Confidence 0 with an empty matrix settles on no camera joint, and the rig must follow
        // the phone all the same.
        Feed(0f, default);
        world.Input.Phone.Orientation = Quaternion.Euler(0f, 30f, 0f);
        world.Step(5);
        Assert.Equal(rig.Sensor.Rotation, rig.Cam.Transform.LocalRotation);
        // Rules out the empty success in which both rotations compared above are still identity.
        Assert.NotEqual(Quaternion.Identity, rig.Cam.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, rig.VrCamera.Rotation);
    }

    [Fact]
    public void A_calibration_recentres_the_head_tracking_on_the_main_cameras_heading()
    {
        using var rig = new CalibrationRig();
        // The tag is the only link to the camera: it is not handed to the setter, which has to
        // find it.
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Rotation = Quaternion.Euler(15f, 40f, 0f);
        rig.World.Add<HeadRotationSetter>();
        rig.Host.Step();
        Assert.Contains("TPoseCalibration (TPoseCalibration)", rig.World.Log);
        rig.Body.TPose = true;
        Assert.True(rig.Host.StepUntil(() => rig.Count(Success) > 0, 400));
        Assert.Equal(1, XRSettings.RecenterCount);
        Assert.Contains("recenter", rig.World.Log);
        // The heading becomes straight ahead; the pitch stays in the view.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 40f, 0f), XRSettings.HeadOrigin) < 0.01f);
        // The view is the camera's rotation seen from the new origin. Taking the 40° heading out
        // of pitch 15°, yaw 40° leaves pitch 15°, yaw 0°.
        Assert.True(Quaternion.Angle(Quaternion.Euler(15f, 0f, 0f), XRSettings.HeadView(camera.Transform.Rotation)) < 0.01f);
    }

    /// <summary>
    /// Stands in for a plug-in class reached by name. A static property yields its own name as
    /// text, so the recorded call shows which object the method was invoked on, as in
    /// "OVRDisplay.RecenterPose on OVRManager.display". A broken one throws on the property read,
    /// like a plug-in version that lacks the member.
    /// </summary>
    private sealed class FakePlugin(List<string> calls, string name, bool broken = false) : IPluginClass
    {
        public object? GetStatic(string property) =>
            broken ? throw new MissingMemberException(name, property) : name + "." + property;

        public object? Call(object? target, string method)
        {
            // Fakes registered in one test share this list, so it keeps the order of calls across
            // plug-ins.
            calls.Add(name + "." + method + " on " + target);
            return null;
        }
    }

    /// <summary>
    /// The texts are compared whole with the log, so a change of wording in the component must be
    /// repeated here.
    /// </summary>
    private const string Trying = "Trying to find OVR or GoogleVR plugins and invoke Recenter method. If you are reading this then it's probably easier to look into RecenterOnCalibration_Gvr_OVR script, add usual Recenter method for the used plugin and remove reflection part from it";
    private const string NoOvr = "No OVR plugin found (may be just a different version of plugin), trying to find GoogleVR plugin next";
    private const string NoGvr = "No GoogleVR plugin found (may be just a different version of plugin). No recentering will be done.";

    // Which plug-ins are registered → the lines written and the recentre called.
    public static TheoryData<string, string[], string[]> Plugins => new()
    {
        { "", [Trying, NoOvr, NoGvr], [] },
        { "ovr gvr", [Trying], ["OVRDisplay.RecenterPose on OVRManager.display"] },
        { "gvr", [Trying, NoOvr], ["GvrViewer.Recenter on GvrViewer.Instance"] },
        { "broken-ovr gvr", [Trying, NoOvr], ["GvrViewer.Recenter on GvrViewer.Instance"] },
        { "manager-only", [Trying, NoOvr, NoGvr], [] },
    };

    [Theory]
    [MemberData(nameof(Plugins))]
    public void The_plugin_lookup_tries_OVR_then_GoogleVR_and_says_what_it_found(string present, string[] lines, string[] calls)
    {
        using var rig = new CalibrationRig();
        var made = new List<string>();
        if (present.Contains("ovr", StringComparison.Ordinal) || present == "manager-only")
            PluginClasses.Register("OVRManager", new FakePlugin(made, "OVRManager", broken: present.StartsWith("broken", StringComparison.Ordinal)));
        // "broken-ovr gvr" also contains "ovr", so both OVR classes exist there and only the
        // property read fails. "manager-only" leaves OVRDisplay unregistered, and the lookup must
        // then go on to GoogleVR.
        if (present.Contains("ovr", StringComparison.Ordinal))
            PluginClasses.Register("OVRDisplay", new FakePlugin(made, "OVRDisplay"));
        if (present.Contains("gvr", StringComparison.Ordinal))
            PluginClasses.Register("GvrViewer", new FakePlugin(made, "GvrViewer"));
        rig.World.Add<RecenterOnCalibration_Gvr_OVR>();
        rig.Body.TPose = true;
        int mark = rig.World.Mark();
        Assert.True(rig.Host.StepUntil(() => rig.Count(Success) > 0, 400));
        // Reads only lines written after the mark and drops unrelated ones, keeping the order, so
        // that the array comparison also checks the sequence.
        var written = rig.World.LogSince(mark).Where(l => l == Trying || l == NoOvr || l == NoGvr).ToArray();
        Assert.Equal(lines, written);
        // With both plug-ins present the list holds the OVR call alone: the search stops at the
        // first one that works.
        Assert.Equal(calls, made);
    }

    [Fact]
    public void The_parent_setter_moves_its_object_once_and_removes_itself()
    {
        using var world = new TestWorld();
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(1f, 2f, 3f);
        var moved = world.Add<ParentSetter>(p =>
        {
            p.newParent = parent.Transform;
            p.newLocalPosition = new Vector3(0f, 0.5f, 0f);
            p.newLocalRotation = new Vector3(0f, 90f, 0f);
        });
        // Has no new parent set, so its object must stay at the root while the component still
        // removes itself.
        var alone = world.Add<ParentSetter>();
        var go = moved.GameObject;
        world.Step(2);
        Assert.Same(parent.Transform, go.Transform.Parent);
        // The parent is unturned, so the local offset simply adds: 2 + 0.5 = 2.5 in height.
        Assert.Equal(new Vector3(1f, 2.5f, 3f), go.Transform.Position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 90f, 0f), go.Transform.LocalRotation) < 0.01f);
        Assert.Null(go.GetComponent<ParentSetter>());
        Assert.Null(alone.GameObject.Transform.Parent);
        Assert.Null(alone.GameObject.GetComponent<ParentSetter>());
        // The component alone goes; the object that carried it must live on.
        Assert.False(alone.GameObject.IsDestroyed);
    }
}
