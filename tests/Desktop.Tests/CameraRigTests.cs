/*
 * Runs the game scene with a simulated phone and checks how head or phone rotation reaches the
 * camera rig. One test wears the phone on the head and follows its heading through a recentre, one
 * boots as iOS without the camera joint, and one turns the phone by keys alone. The simulated
 * world advances only when a test steps it, so each check comes after the steps that let its
 * change take effect.
 */
using corvix.sim;
using Desktop;
using Scenes;
using Scenes.Tests;
using EggCatch;
using Engine;

namespace Desktop.Tests;

/// <summary>The game's camera rig with the phone worn on the head, on the desktop's simulated phone.</summary>
public sealed class CameraRigTests
{
    /// <summary>
    /// Heading in degrees, from where the rotation sends the forward axis on the ground plane: 0
    /// along +Z, 90 along +X, negative to the left. Tilt hardly matters unless the view is near
    /// vertical.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        var f = q * Vector3.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    [Fact]
    public void With_the_phone_on_the_head_the_view_follows_it_and_a_T_pose_makes_its_heading_straight_ahead()
    {
        using var w = new SceneWorld(autoplay: true);
        // The phone starts with a heading of 35 degrees, which the view must show until the
        // recentre.
        DesktopPhone.Install(0f, 35f, wornOnHead: true);
        XRSettings.Enabled = true;
        w.Boot(SceneList.Game);
        Assert.True(w.StepUntil(() => CamRotation.cameraJointVersion, 5f));
        w.Step();
        var camera = Camera.Main!;
        Assert.Equal(35f, Yaw(XRSettings.HeadView(camera.Transform.Rotation)), 1f);

        Assert.True(w.StepUntil(() => XRSettings.RecenterCount > 0, 20f));
        // The recentre stores the heading of 35 as the origin, so the view's own heading becomes
        // 35 − 35 = 0.
        Assert.Equal(35f, Yaw(XRSettings.HeadOrigin), 1f);
        Assert.Equal(0f, Yaw(XRSettings.HeadView(camera.Transform.Rotation)), 1f);
        Assert.NotNull(CorvixSimulation.Controllers.LastRecenter);

        // Turning the head by the keys (they work whoever moves the body) goes on from the new heading.
        w.Input.SetKey(Key.U, true);
        w.StepSeconds(0.5f);
        w.Input.SetKey(Key.U, false);
        w.StepSeconds(0.2f);
        Assert.True(Yaw(XRSettings.HeadView(camera.Transform.Rotation)) < -10f);
    }

    [Fact]
    public void Without_the_camera_joint_the_scene_camera_stays_and_on_iOS_the_rig_follows_the_phone()
    {
        using var w = new SceneWorld(autoplay: true);
        SceneList.Boot(w.Settings with { Platform = Platform.IOS }, SceneList.Game);
        var rig = SceneWorld.Object(CameraRig.Name).Transform;
        var camera = Camera.Main!;
        var start = camera.Transform.LocalRotation;
        // The recentre happens here too, but the scene camera's local rotation must come through
        // it unchanged.
        Assert.True(w.StepUntil(() => XRSettings.RecenterCount > 0, 20f));
        Assert.False(CamRotation.cameraJointVersion);
        Assert.Equal(start, camera.Transform.LocalRotation);
        var sensor = rig.GetComponent<SensorRotation>()!;
        Assert.True(sensor.Enabled);
        w.Step(2);
        Assert.True(Quaternion.Angle(sensor.Rotation, rig.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Held_keys_turn_and_tilt_the_phone_and_P_straightens_it()
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.Game);
        var phone = w.Input.Phone;
        w.Input.SetKey(Key.O, true);
        w.StepSeconds(0.5f);
        w.Input.SetKey(Key.O, false);
        w.Input.SetKey(Key.N, true);
        w.StepSeconds(0.25f);
        w.Input.SetKey(Key.N, false);
        w.Step();
        // Half a second of O turns about Y and a quarter second of N tilts about X, each at
        // TurnRate. The 1.5 degrees of tolerance allow for whole frames.
        var e = phone.Orientation.EulerAngles;
        Assert.Equal(DesktopPhone.TurnRate * 0.5f, e.Y, 1.5f);
        Assert.Equal(DesktopPhone.TurnRate * 0.25f, e.X, 1.5f);
        w.Input.TapKey(Key.P);
        w.Step();
        Assert.Equal(Quaternion.Identity, phone.Orientation);
        // Here the phone is not worn on the head, so the view does not follow it and the F1 help leaves its keys out.
        Assert.DoesNotContain(DesktopHelp.PhoneRow, DesktopHelp.For(SceneList.Game, autoplay: false)!.Rows);
    }
}
