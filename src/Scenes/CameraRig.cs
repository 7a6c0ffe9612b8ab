using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// The game's camera on a rig that follows the player's head: the main camera is the rig's VR camera, which
/// <see cref="CamRotation"/> points by the head camera joint on the default platform; on iOS the whole rig turns
/// with the phone's orientation (<see cref="SensorRotation"/>, enabled there only); the head base, its yaw
/// correction and the headset camera serve a GearVR build. <see cref="HeadRotationSetter"/> recentres the head
/// tracking after every calibration, so the stereo view looks straight ahead from the player's new heading.
/// </summary>
public static class CameraRig
{
    public const string Name = "CameraRig";

    public static Camera Build(Vector3 eye, Vector3 lookAt, float fieldOfView)
    {
        var rig = new GameObject(Name);
        rig.Transform.Position = eye;
        var headBase = new GameObject("HeadBase");
        headBase.Transform.SetParent(rig.Transform, worldPositionStays: false);
        var yCorrection = new GameObject("YCorrection");
        yCorrection.Transform.SetParent(headBase.Transform, worldPositionStays: false);
        var gearvrCamera = new GameObject("GearVRCamera");
        gearvrCamera.Transform.SetParent(yCorrection.Transform, worldPositionStays: false);
        var camera = SceneKit.MainCamera(eye, lookAt, fieldOfView);
        camera.Transform.SetParent(rig.Transform);

        var sensor = rig.AddComponent<SensorRotation>();
        sensor.Enabled = false;
        var cam = rig.AddComponent<CamRotation>();
        cam.headBase = headBase.Transform;
        cam.yCorrection = yCorrection.Transform;
        cam.vrCamera = camera.Transform;
        cam.gearvrCamera = gearvrCamera.Transform;
        cam.sensorRotation = sensor;
        rig.AddComponent<HeadRotationSetter>();
        return camera;
    }
}
