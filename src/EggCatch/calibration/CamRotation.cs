using EggCatch.Game.Platform;
using EggCatch.Tracking;
using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using corvix;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Calibration;

/// <summary>
/// Points the camera rig by the build's platform: on <see cref="Platform.Default"/> the VR camera follows the head
/// camera joint that some middleware versions deliver in the skeleton's <see cref="JointType.None"/> slot; on
/// <see cref="Platform.GearVR"/> the headset's view is kept aligned in yaw with that joint; on
/// <see cref="Platform.IOS"/> the rig follows the phone's own orientation. With the camera joint it also asks the
/// middleware to recentre the user after each calibration. Nothing moves while there is no current user.
/// </summary>
public class CamRotation : Behaviour
{
    private static bool versionChecked;

    /// <summary>The middleware delivers a camera joint (decided once per run, in the first frame with a user).</summary>
    public static bool cameraJointVersion;

    private bool firstCheck;

    /// <summary>Reference frame of the GearVR alignment.</summary>
    public Transform? headBase;

    /// <summary>Carries the GearVR yaw correction in its local rotation.</summary>
    public Transform? yCorrection;

    /// <summary>The camera the joint drives on the default platform.</summary>
    public Transform? vrCamera;

    /// <summary>The GearVR headset's camera, whose forward direction is read.</summary>
    public Transform? gearvrCamera;

    /// <summary>The phone-orientation estimator used on iOS; enabled at start there.</summary>
    public SensorRotation? sensorRotation;

    internal static void ResetStatics()
    {
        versionChecked = false;
        cameraJointVersion = false;
    }

    protected override void Start()
    {
        if (GameVersion.currentPlatform == Platform.IOS)
        {
            if (sensorRotation is not null)
                sensorRotation.Enabled = true;
            Debug.Log("sensor rotation on");
        }
    }

    protected override void Update()
    {
        if (CurrentUserTracker.CurrentUser == 0)
            return;
        var skeleton = CurrentUserTracker.CurrentSkeleton;
        if (!versionChecked)
        {
            var v = System.Numerics.Vector3.Zero;
            if (skeleton is not null)
            {
                var joint = skeleton.GetJoint(JointType.None);
                if (joint.Confidence != 0f)
                    v = joint.Orient.Column(1);
            }
            if (v.Length() > 0.9f)
            {
                Debug.Log("VERSION with camera joint");
                cameraJointVersion = true;
            }
            else
            {
                Debug.Log("VERSION without camera joint");
            }
            versionChecked = true;
        }
        if (!firstCheck && versionChecked)
        {
            if (cameraJointVersion)
            {
                var calibration = FindFirstObjectByType<TPoseCalibration>();
                if (calibration is not null)
                    calibration.onSuccess += NativeRecenter;
            }
            firstCheck = true;
        }
        if (cameraJointVersion && skeleton is not null)
        {
            var h = TPoseCalibration.SensorOrientation * CorvixUtils.ToQuaternion(skeleton.GetJoint(JointType.None));
            if (GameVersion.currentPlatform == Platform.Default && vrCamera is not null)
            {
                var e = h.EulerAngles;
                vrCamera.EulerAngles = new Vector3(e.X, e.Y + 180f, e.Z);
            }
            else if (GameVersion.currentPlatform == Platform.GearVR)
            {
                AlignGearVR(h);
            }
        }
        if (GameVersion.currentPlatform == Platform.IOS && sensorRotation is not null)
            Transform.LocalRotation = sensorRotation.Rotation;
    }

    /// <summary>
    /// Turns <see cref="yCorrection"/> so that the headset camera's yaw relative to <see cref="headBase"/> settles
    /// at the head joint's yaw plus half a turn: at once when it is more than 40° from the joint's own yaw, else by
    /// one percent a frame.
    /// </summary>
    private void AlignGearVR(Quaternion h)
    {
        if (headBase is null || yCorrection is null || gearvrCamera is null)
            return;
        var c = headBase.InverseTransformDirection(gearvrCamera.Forward);
        var cameraYaw = Quaternion.Euler(0f, MathF.Atan2(c.X, c.Z) * Mathf.Rad2Deg, 0f);
        var f = h * new Vector3(0f, 0f, 1f);
        var headYaw = Quaternion.Euler(0f, MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg, 0f);
        var d = headYaw * Quaternion.Inverse(cameraYaw);
        var g = d * new Vector3(0f, 0f, 1f);
        float delta = MathF.Atan2(g.X, g.Z) * Mathf.Rad2Deg;
        var target = yCorrection.LocalRotation * d * Quaternion.Euler(0f, 180f, 0f);
        yCorrection.LocalRotation = Quaternion.Slerp(yCorrection.LocalRotation, target, MathF.Abs(delta) > 40f ? 1f : 0.01f);
    }

    /// <summary>
    /// After a calibration with rotation <paramref name="rot"/>: asks the middleware to recentre the user with the
    /// sensor's pitch and the calibration's yaw turned by half a turn, both in radians (angles read in 0…360).
    /// </summary>
    public void NativeRecenter(Quaternion rot)
    {
        if (!cameraJointVersion)
            return;
        float pitch = TPoseCalibration.SensorOrientation.EulerAngles.X * Mathf.Deg2Rad;
        float yaw = (rot.EulerAngles.Y + 180f) * Mathf.Deg2Rad;
        try
        {
            PublicNativeImporter.corvix_Recenter(CurrentUserTracker.CurrentUser, pitch, yaw);
        }
        catch (CorvixException e)
        {
            // The calibration's other listeners still get the success.
            Debug.LogWarning("The middleware could not recentre the user: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (!cameraJointVersion)
            return;
        var calibration = FindFirstObjectByType<TPoseCalibration>();
        if (calibration is not null)
            calibration.onSuccess -= NativeRecenter;
    }
}
