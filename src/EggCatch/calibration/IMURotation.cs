using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Platform;
using Engine.Timing;
using corvix;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Calibration;

/// <summary>
/// A second, frame-driven estimate of the phone's orientation from its gyroscope, gravity sensor and compass. It
/// starts from the absolute orientation that the compass and gravity give, levels itself over time and corrects its
/// heading from the compass only while the phone turns. A yaw offset, <c>baseRotation</c>, is kept in the
/// middleware's configuration under <see cref="ROOM_BASE_ROTATION"/> so it survives restarts. One instance per run:
/// <see cref="Instance"/> makes it on demand and it survives scene loads.
/// </summary>
public class IMURotation : Behaviour
{
    /// <summary>The configuration key of the stored yaw offset.</summary>
    public static readonly string ROOM_BASE_ROTATION = "Cookies.RoomBaseRotation";

    private static readonly Vector3 Down = new(0f, -1f, 0f);

    internal Vector3 magneticHeading;
    internal Vector3 gyroGravity = Down;
    internal Vector3 gyroRateUnbiased;
    internal Vector3 crossProd;
    internal Vector3 smoothedMagneticHeading;
    internal Vector3 smoothedGravity;

    /// <summary>Filter rate of the two smoothed vectors, per second.</summary>
    public float slerpVectorsCoeff = 20f;

    /// <summary>Rate of the levelling and of the compass correction, per second.</summary>
    public float slerpRotationsCoeff = 0.5f;

    internal Quaternion baseRotation = Quaternion.Identity;
    internal Quaternion rotation = Quaternion.Identity;
    internal Quaternion finalRotation = Quaternion.Identity;

    /// <summary>Whether the compass correction runs.</summary>
    public bool magneticCorrection = true;

    internal bool correctionOn;

    /// <summary>Drift, degrees, above which the correction switches on.</summary>
    public float magneticCorrectionMinAngleOn = 20f;

    /// <summary>Drift, degrees, below which it switches off.</summary>
    public float magneticCorretcionMaxAngleOff = 3f;

    /// <summary>The correction applies only while the phone turns faster than this, degrees per second.</summary>
    public float magneticCorrectionMinAngularVelocity = 10f;

    private static IMURotation? instance;

    private bool glitchWarned;

    public static IMURotation Instance
    {
        get
        {
            if (!instance.IsAlive())
            {
                instance = FindFirstObjectByType<IMURotation>() ?? new GameObject("IMURotation").AddComponent<IMURotation>();
                DontDestroyOnLoad(instance);
            }
            return instance!;
        }
    }

    public Quaternion Rotation => finalRotation;

    internal static void ResetStatics() => instance = null;

    protected override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        if (!instance.IsAlive())
        {
            instance = this;
        }
        else if (instance != this)
        {
            Destroy(this);
            yield break;
        }
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Input.Compass.Enabled = true;
        Input.Gyro.Enabled = true;
        yield return null;
        LoadBaseRotation();
        InitRotation();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Update() => Rotate();

    /// <summary>Sets the yaw offset so that the phone's orientation reads <paramref name="additionalRotation"/> in yaw now, and stores it.</summary>
    public void SetBaseRotation(Quaternion additionalRotation)
    {
        var q = additionalRotation * Quaternion.Inverse(rotation);
        baseRotation = Quaternion.Euler(0f, q.EulerAngles.Y, 0f);
        SaveBaseRotation();
    }

    internal void LoadBaseRotation()
    {
        Debug.Log("Loading baseRotation (corvix.Corvix.GetConfigValue(ROOM_BASE_ROTATION))");
        var s = Corvix.GetConfigValue(ROOM_BASE_ROTATION);
        Debug.Log("Config value: " + s);
        if (string.IsNullOrEmpty(s))
            return;
        if (!TryDecode(s, out var q))
        {
            // A damaged value is taken as nothing stored; the next save replaces it.
            Debug.LogWarning("The stored value of " + ROOM_BASE_ROTATION + " is not the Base64 text of a rotation (16 bytes: four finite floats of length 1); "
                + "it is ignored and the base rotation stays as it is.");
            return;
        }
        baseRotation = Quaternion.Euler(0f, q.EulerAngles.Y, 0f);
        Debug.Log("baseRotation: " + Describe(baseRotation));
    }

    internal void SaveBaseRotation()
    {
        Debug.Log("Saving baseRotation (corvix.Corvix.SetConfigValue(ROOM_BASE_ROTATION, val))");
        try
        {
            Corvix.SetConfigValue(ROOM_BASE_ROTATION, Encode(baseRotation));
        }
        catch (CorvixException e)
        {
            Debug.LogWarning("The base rotation could not be stored: " + e.Message);
        }
    }

    /// <summary>Standard Base64 (with padding) of x, y, z, w as little-endian single-precision floats: 24 characters.</summary>
    internal static string Encode(Quaternion q)
    {
        Span<byte> bytes = stackalloc byte[16];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, q.X);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[4..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[8..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[12..], q.W);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// The quaternion of a stored value: exactly 16 bytes of four finite floats whose length is within 1e-3 of 1 (a
    /// rotation, as <see cref="Encode"/> writes one). False for anything else: not Base64, another length, a
    /// non-finite float, or a length far from 1 (a zero quaternion, huge components, denormals).
    /// </summary>
    internal static bool TryDecode(string text, out Quaternion q)
    {
        q = Quaternion.Identity;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return false;
        }
        if (bytes.Length != 16)
            return false;
        float x = BinaryPrimitives.ReadSingleLittleEndian(bytes);
        float y = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(4));
        float z = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(8));
        float w = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(12));
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z) || !float.IsFinite(w))
            return false;
        // In double: squares of finite floats overflow no double.
        double length = Math.Sqrt((double)x * x + (double)y * y + (double)z * z + (double)w * w);
        if (!(Math.Abs(length - 1.0) <= 1e-3))
            return false;
        q = new Quaternion(x, y, z, w);
        return true;
    }

    internal static string Describe(Quaternion q) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1}, {3:F1})", Tenth(q.X), Tenth(q.Y), Tenth(q.Z), Tenth(q.W));

    // A component that rounds to zero is written "0.0", not "-0.0" (the x and z of a pure yaw are often −0).
    private static float Tenth(float v) => MathF.Round(v, 1) + 0f;

    /// <summary>The absolute start: the orientation that the compass and gravity give.</summary>
    internal void InitRotation()
    {
        var readings = PhoneSensors.Read();
        if (!readings.Usable(nameof(IMURotation), ref glitchWarned))
            return;
        magneticHeading = readings.RemappedCompass;
        gyroGravity = readings.RemappedGravity;
        smoothedMagneticHeading = magneticHeading;
        smoothedGravity = gyroGravity;
        crossProd = Vector3.Cross(magneticHeading, gyroGravity).Normalized;
        rotation = Quaternion.Inverse(Quaternion.LookRotation(crossProd, -gyroGravity));
    }

    /// <summary>One estimation step over the frame's unscaled time.</summary>
    internal void Rotate()
    {
        var readings = PhoneSensors.Read();
        if (!readings.Usable(nameof(IMURotation), ref glitchWarned))
            return;
        float dt = Time.UnscaledDeltaTime;
        magneticHeading = readings.RemappedCompass;
        gyroGravity = readings.RemappedGravity;

        smoothedMagneticHeading = Vector3.Slerp(smoothedMagneticHeading, magneticHeading, slerpVectorsCoeff * dt);
        smoothedGravity = Vector3.Slerp(smoothedGravity, gyroGravity, slerpVectorsCoeff * dt);
        crossProd = Vector3.Cross(smoothedGravity, smoothedMagneticHeading).Normalized;
        if (crossProd.SqrMagnitude == 0f)
            crossProd = new Vector3(0f, 0f, 1f);

        var w = readings.RemappedRate * (Mathf.Rad2Deg * dt);
        rotation = Quaternion.Normalize(rotation * Quaternion.Euler(w));

        var v = rotation * gyroGravity;
        float a = MathF.Atan2(v.Z, -v.Y) * Mathf.Rad2Deg;
        float b = MathF.Atan2(-v.X, -v.Y) * Mathf.Rad2Deg;
        rotation = Quaternion.Slerp(rotation, Quaternion.Euler(a, 0f, b) * rotation, slerpRotationsCoeff * dt);

        if (magneticCorrection)
        {
            var target = Quaternion.Inverse(Quaternion.LookRotation(crossProd, -gyroGravity));
            float drift = Quaternion.Angle(rotation, target);
            if (drift > magneticCorrectionMinAngleOn)
                correctionOn = true;
            if (drift < magneticCorretcionMaxAngleOff)
                correctionOn = false;
            gyroRateUnbiased = readings.Rate;
            if (correctionOn && gyroRateUnbiased.Magnitude > magneticCorrectionMinAngularVelocity * Mathf.Deg2Rad)
                rotation = Quaternion.Slerp(rotation, target, dt * slerpRotationsCoeff);
        }

        finalRotation = baseRotation * rotation;
    }
}
