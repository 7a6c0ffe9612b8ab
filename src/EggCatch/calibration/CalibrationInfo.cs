using EggCatch.Tracking;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Timing;
using corvix;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Calibration;

/// <summary>
/// What the avatars need to stand the user upright on the floor: the sensor's pitch, measured from the user's
/// spine at each calibration success, and the sensor's height above the floor, from the floor plane the user
/// tracker reports. Both are process-wide.
/// </summary>
public class CalibrationInfo : Behaviour
{
    // Phone turns faster than this (degrees per second) draw the pitch towards the marker orientation.
    private const float TurningRate = 10f;

    public TPoseCalibration? calibration;

    private static Quaternion sensorOrientation = Quaternion.Identity;

    private static Quaternion sensorOrientationMarker = Quaternion.Identity;

    /// <summary>Measure the pitch (and, with <see cref="trackFloorHeight"/>, the height) at calibrations.</summary>
    public bool useCalibrationSensorOrientation;

    /// <summary>Also measure the floor height at calibrations; needs the user tracker module switched on.</summary>
    public bool trackFloorHeight;

    private UserFrame? userFrame;

    private static float floorHeight = 1f;

    // The floor of the latest user frame, read when it arrives: the frame itself is the session manager's copy
    // and may be disposed by the time a calibration succeeds.
    private corvix.Vector3 floorPoint;
    private corvix.Vector3 floorNormal;

    /// <summary>The sensor pitch.</summary>
    public static Quaternion SensorOrientation => sensorOrientation;

    /// <summary>The sensor's height above the floor, metres.</summary>
    public static float FloorHeight => floorHeight;

    public static void SetSensorHeightManually(float newHeight) => floorHeight = newHeight;

    internal static void ResetStatics()
    {
        sensorOrientation = Quaternion.Identity;
        sensorOrientationMarker = Quaternion.Identity;
        floorHeight = 1f;
    }

    protected override void Start()
    {
        DontDestroyOnLoad(this);
        if (!useCalibrationSensorOrientation)
            return;
        calibration = FindFirstObjectByType<TPoseCalibration>();
        if (calibration is not null)
            calibration.onSuccess += Calibration_onSuccess;
        // The component lives for the whole run, so it never unsubscribes.
        CorvixManager.onUserTrackerUpdate += OnUserTrackerUpdate;
    }

    protected override void Update()
    {
        float degreesPerSecond = Input.Gyro.RotationRateUnbiased.Magnitude * Mathf.Rad2Deg;
        if (degreesPerSecond > TurningRate)
            sensorOrientation = Quaternion.Slerp(sensorOrientation, sensorOrientationMarker, 10f * Time.UnscaledDeltaTime);
    }

    /// <summary>Feeds a marker-based sensor orientation; the pitch is drawn a little towards it.</summary>
    public void OnMarkerCorrectionEvent(Quaternion newSensorOrientation)
    {
        sensorOrientationMarker = newSensorOrientation;
        sensorOrientation = Quaternion.Slerp(sensorOrientation, newSensorOrientation, 0.01f);
    }

    public void OnUserTrackerUpdate(UserFrame frame)
    {
        userFrame = frame;
        floorPoint = frame.Floor;
        floorNormal = frame.FloorNormal;
    }

    public void Calibration_onSuccess(Quaternion rotation)
    {
        var skeleton = CurrentUserTracker.CurrentSkeleton;
        if (skeleton is not null)
        {
            var d = CorvixUtils.ToVector3(skeleton.GetJoint(JointType.Neck))
                - CorvixUtils.ToVector3(skeleton.GetJoint(JointType.Torso));
            // The neck is not one of the joints the calibration holds: a broken one keeps the last good pitch.
            if (TPoseCalibration.IsFinite(d))
                sensorOrientation = Quaternion.Euler(-MathF.Atan2(d.Z, d.Y) * Mathf.Rad2Deg, 0f, 0f);
        }

        if (!trackFloorHeight || userFrame is null)
            return;
        if (TryFloorHeight(floorPoint, floorNormal, out float height))
            floorHeight = height;
    }

    /// <summary>
    /// The signed distance (metres) from the sensor, the origin, to the floor plane through
    /// <paramref name="floor"/> (mm) with normal <paramref name="normal"/>; with the normal pointing up towards the
    /// sensor this is the sensor's height above the floor. False for a normal of length 0.1 or less (or a broken one): no usable floor.
    /// </summary>
    internal static bool TryFloorHeight(corvix.Vector3 floor, corvix.Vector3 normal, out float height)
    {
        var point = CorvixUtils.ToVector3(floor) * 0.001f;
        var n = CorvixUtils.ToVector3(normal);
        height = 0f;
        if (!(n.Magnitude > 0.1f))
            return false;
        height = -Vector3.Dot(n.Normalized, point);
        return float.IsFinite(height);
    }
}
