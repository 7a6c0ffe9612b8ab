using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Platform;
using Engine.Timing;

namespace EggCatch.Calibration;

/// <summary>
/// The phone's orientation from its gyroscope, gravity sensor and compass, published relative to the last T-pose
/// calibration as <see cref="Rotation"/>. Every physics step it integrates the gyroscope's rate, levels the
/// estimate slowly against gravity and, once the estimate has drifted far from the compass-and-gravity orientation,
/// turns it back towards it until the drift is small again.
/// </summary>
public class SensorRotation : Behaviour
{
    private static readonly Vector3 Down = new(0f, -1f, 0f);

    internal Vector3 magneticHeading;
    internal Vector3 gyroGravity = Down;
    internal Vector3 gyroRateUnbiased;
    internal Vector3 crossProd;
    internal Vector3 smoothedMagneticHeading;
    internal Vector3 smoothedGravity;

    /// <summary>Filter factor of the two smoothed vectors per step.</summary>
    public float dampCoeffVectors = 0.1f;

    /// <summary>Speed factor of the compass correction.</summary>
    public float dampCoeffMag = 1f;

    internal Quaternion baseRotation = Quaternion.Identity;
    internal Quaternion rotation = Quaternion.Identity;
    internal Quaternion finalRotation = Quaternion.Identity;
    internal bool correctionOn;

    /// <summary>Drift, degrees, above which the compass correction switches on.</summary>
    public float angleCorrectionOn = 15f;

    /// <summary>Drift, degrees, below which it switches off.</summary>
    public float angleCorrectionOff = 3f;

    internal TPoseCalibration? tPoseCalibration;

    private bool glitchWarned;

    public Quaternion Rotation => finalRotation;

    protected override void Start()
    {
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Input.Compass.Enabled = true;
        Input.Gyro.Enabled = true;
        tPoseCalibration = FindFirstObjectByType<TPoseCalibration>();
        if (tPoseCalibration is not null)
            tPoseCalibration.onSuccess += SetBaseRotation;
    }

    protected override void OnDestroy()
    {
        if (tPoseCalibration is not null)
            tPoseCalibration.onSuccess -= SetBaseRotation;
    }

    protected override void FixedUpdate() => RotateMethod2();

    /// <summary>Re-bases the estimate so that it reads <paramref name="additionalRotation"/> now.</summary>
    public void SetBaseRotation(Quaternion additionalRotation) =>
        baseRotation = additionalRotation * Quaternion.Inverse(rotation);

    /// <summary>One estimation step over the physics step's duration.</summary>
    public void RotateMethod2()
    {
        var readings = PhoneSensors.Read();
        if (!readings.Usable(nameof(SensorRotation), ref glitchWarned))
            return;
        float dt = Time.FixedDeltaTime;
        magneticHeading = readings.RemappedCompass;
        gyroGravity = readings.RemappedGravity;
        gyroRateUnbiased = readings.RemappedRate;

        smoothedMagneticHeading = Vector3.Slerp(smoothedMagneticHeading, magneticHeading, dampCoeffVectors);
        smoothedGravity = Vector3.Slerp(smoothedGravity, gyroGravity, dampCoeffVectors);
        crossProd = Vector3.Cross(smoothedMagneticHeading, smoothedGravity).Normalized;
        if (crossProd.SqrMagnitude == 0f)
            crossProd = new Vector3(0f, 0f, 1f);

        // Integration, renormalised: a float rotation left alone grows in length and moves the switch points.
        rotation = Quaternion.Normalize(rotation * Quaternion.Euler(gyroRateUnbiased * (dt * Mathf.Rad2Deg)));

        // Levelling: the x and z parts of the shortest turn back to the vertical, taken as degrees, so each step
        // removes only a small part of the tilt and nothing about the vertical axis.
        var c = Quaternion.FromToRotation(rotation * gyroGravity, Down);
        rotation = Quaternion.Euler(c.X, 0f, c.Z) * rotation;

        var target = Quaternion.Inverse(Quaternion.LookRotation(crossProd, -gyroGravity));
        float drift = Quaternion.Angle(rotation, target);
        if (drift > angleCorrectionOn)
            correctionOn = true;
        if (drift < angleCorrectionOff)
            correctionOn = false;
        else if (correctionOn)
            rotation = Quaternion.RotateTowards(rotation, target, drift * dt * dampCoeffMag);

        finalRotation = baseRotation * rotation;
    }
}
