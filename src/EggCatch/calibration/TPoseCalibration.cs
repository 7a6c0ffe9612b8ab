using System.Globalization;
using EggCatch.Tracking;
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
/// Watches the current user for the calibration pose (a T-pose, or the right arm bent at a right angle) and,
/// once the pose has been held still for <see cref="calibrationTime"/> seconds, raises <see cref="onSuccess"/>
/// with a rotation relating the body to the sensor and the phone. One instance lives for the whole run.
/// </summary>
public class TPoseCalibration : Behaviour
{
    public enum CalibrationType
    {
        TPose = 0,
        RightHand90DegreesUTurn = 1,
    }

    public delegate void OnStartHandler();

    public delegate void OnProgressHandler(float progress);

    public delegate void OnFailHandler();

    public delegate void OnSuccessHandler(Quaternion rotation);

    // A joint the tracker is less sure of than this cannot start or keep a hold.
    private const float MinConfidence = 0.5f;

    private static readonly JointType[] TPoseJoints =
    [
        JointType.Head, JointType.Torso,
        JointType.LeftShoulder, JointType.LeftElbow, JointType.LeftWrist,
        JointType.RightShoulder, JointType.RightElbow, JointType.RightWrist,
    ];

    private static readonly JointType[] RightArmJoints =
    [
        JointType.Torso, JointType.Neck, JointType.RightShoulder, JointType.RightElbow, JointType.RightWrist,
    ];

    public CalibrationType calibrationType;

    public event OnStartHandler? onStart;

    public event OnProgressHandler? onProgress;

    public event OnFailHandler? onFail;

    public event OnSuccessHandler? onSuccess;

    /// <summary>How long the pose must be held, seconds; also the pause after a success.</summary>
    public float calibrationTime;

    private float timer;
    private float cooldown;
    private Vector3[] initPositions = [];
    private Vector3[] currentPositions = [];

    private static TPoseCalibration? instance;

    private JointType[] checkedJoints = TPoseJoints;

    /// <summary>Angle tolerance of the pose tests, degrees.</summary>
    public float maxAngle = 30f;

    /// <summary>Largest squared distance (mm²) a joint may wander from where the hold began.</summary>
    public float maxSqrDifference = 10000f;

    private static Quaternion sensorOrientation = Quaternion.Identity;

    private bool calibrationStarted;

    public static TPoseCalibration? Instance
    {
        get
        {
            if (!instance.IsAlive())
            {
                instance = FindFirstObjectByType<TPoseCalibration>();
                if (instance is not null)
                    DontDestroyOnLoad(instance);
            }
            return instance;
        }
    }

    public float CalibrationTime => calibrationTime;

    /// <summary>The sensor pitch measured from the user's spine at the last success that had a listener.</summary>
    public static Quaternion SensorOrientation => sensorOrientation;

    /// <summary>Calibrations that succeeded since the engine's last reset (the run summary counts them).</summary>
    public static int Successes { get; private set; }

    internal static void ResetStatics()
    {
        instance = null;
        sensorOrientation = Quaternion.Identity;
        Successes = 0;
    }

    protected override void Awake()
    {
        if (Instance != this)
        {
            Debug.Log("Destroy TPoseCalibration on " + GameObject.Name);
            Destroy(this);
        }
    }

    protected override void Start()
    {
        if (calibrationType == CalibrationType.RightHand90DegreesUTurn)
            checkedJoints = RightArmJoints;
        else if (calibrationType == CalibrationType.TPose)
            checkedJoints = TPoseJoints;
        DontDestroyOnLoad(this);
        timer = 0f;
        cooldown = 0f;
        calibrationStarted = false;
        initPositions = new Vector3[checkedJoints.Length];
        currentPositions = new Vector3[checkedJoints.Length];
    }

    protected override void Update()
    {
        // The game's time scale does not slow the calibration down.
        float dt = Time.UnscaledDeltaTime;
        if (cooldown > 0f)
        {
            cooldown -= dt;
            return;
        }
        if (CurrentUserTracker.CurrentUser == 0)
            return;
        if (!calibrationStarted)
        {
            StartCalibration();
            return;
        }
        if (timer > calibrationTime)
        {
            timer = 0f;
            calibrationStarted = false;
            cooldown = calibrationTime;
            Successes++;
            var success = onSuccess;
            if (success is not null)
                success(GetHeadAngles());
            return;
        }
        ProcessCalibration();
        if (calibrationStarted)
        {
            // A zero hold time counts as complete rather than as 0/0.
            float progress = calibrationTime > 0f ? timer / calibrationTime : 1f;
            // The time is added before the listeners run, so a listener that throws cannot stall the hold.
            timer += dt;
            onProgress?.Invoke(progress);
        }
        else
        {
            timer = 0f;
            onFail?.Invoke();
        }
    }

    /// <summary>Reads the checked joints into <paramref name="into"/>; false when one is unreliable or unknown.</summary>
    private bool ReadJoints(Vector3[] into)
    {
        var skeleton = CurrentUserTracker.CurrentSkeleton;
        if (skeleton is null)
            return false;
        for (int i = 0; i < checkedJoints.Length; i++)
        {
            var joint = skeleton.GetJoint(checkedJoints[i]);
            // Written as "not at least" so that a NaN confidence is refused too.
            if (!(joint.Confidence >= MinConfidence))
                return false;
            var position = CorvixUtils.ToVector3(joint);
            // A broken recording can carry non-finite positions; they must not pass a test that only stops
            // on a comparison that NaN never satisfies.
            if (!IsFinite(position))
                return false;
            into[i] = position;
        }
        return true;
    }

    private void StartCalibration()
    {
        if (!ReadJoints(initPositions))
            return;
        bool passed = calibrationType switch
        {
            CalibrationType.TPose => IsTPose(initPositions, maxAngle),
            CalibrationType.RightHand90DegreesUTurn => IsRightArmPose(initPositions, maxAngle),
            _ => false,
        };
        if (!passed)
            return;
        calibrationStarted = true;
        onStart?.Invoke();
    }

    private void ProcessCalibration()
    {
        if (!ReadJoints(currentPositions))
        {
            calibrationStarted = false;
            return;
        }
        for (int j = 0; j < currentPositions.Length; j++)
        {
            if (!((initPositions[j] - currentPositions[j]).SqrMagnitude <= maxSqrDifference))
            {
                calibrationStarted = false;
                return;
            }
        }
    }

    /// <summary>Wrists nearer each other than this (millimetres) give no wrist-to-wrist line to test the arms against.</summary>
    internal const float MinWristDistance = 10f;

    /// <summary>
    /// Both forearms, both upper arms and the shoulder line lie within <paramref name="maxAngle"/> degrees of the
    /// wrist-to-wrist line. Positions in the order of the T-pose joint list. Hands held together have no such line
    /// (the angle of anything to a zero vector reads 0, which would pass every pose), so they are no T-pose.
    /// </summary>
    internal static bool IsTPose(Vector3[] p, float maxAngle)
    {
        Vector3 lShoulder = p[2], lElbow = p[3], lWrist = p[4], rShoulder = p[5], rElbow = p[6], rWrist = p[7];
        var reference = lWrist - rWrist;
        if (!(reference.SqrMagnitude >= MinWristDistance * MinWristDistance))
            return false;
        return WithinAngle(reference, lWrist - lElbow, maxAngle)
            && WithinAngle(reference, lElbow - lShoulder, maxAngle)
            && WithinAngle(reference, lShoulder - rShoulder, maxAngle)
            && WithinAngle(reference, rShoulder - rElbow, maxAngle)
            && WithinAngle(reference, rElbow - rWrist, maxAngle);
    }

    /// <summary>
    /// The right upper arm stands at right angles to the spine and points sideways, and the elbow is bent at a
    /// right angle. Positions in the order of the right-arm joint list.
    /// </summary>
    internal static bool IsRightArmPose(Vector3[] p, float maxAngle)
    {
        Vector3 torso = p[0], neck = p[1], shoulder = p[2], elbow = p[3], wrist = p[4];
        var spine = neck - torso;
        var upper = elbow - shoulder;
        var fore = wrist - elbow;
        // Each test is written as "go on only if within", so a NaN from a degenerate vector stops it.
        if (!(MathF.Abs(Vector3.Angle(spine, upper) - 90f) <= maxAngle))
            return false;
        if (!(MathF.Abs(Vector3.Angle(upper, fore) - 90f) <= maxAngle))
            return false;
        return MathF.Abs(upper.Z) / upper.Magnitude <= MathF.Sin(maxAngle * Mathf.Deg2Rad);
    }

    private static bool WithinAngle(Vector3 a, Vector3 b, float maxAngle) => Vector3.Angle(a, b) <= maxAngle;

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The success rotation: the body's yaw from the arms, the phone's pitch from its gravity vector; also stores
    /// the sensor pitch taken from the user's spine.
    /// </summary>
    private Quaternion GetHeadAngles()
    {
        var d = calibrationType == CalibrationType.TPose
            ? currentPositions[4] - currentPositions[7]
            : currentPositions[2] - currentPositions[3];
        float angleY = -MathF.Atan2(d.Z, d.X) * Mathf.Rad2Deg;

        var g = Input.Gyro.Gravity;
        float angleX = -MathF.Atan2(g.Z, -g.Y) * Mathf.Rad2Deg;

        var skeleton = CurrentUserTracker.CurrentSkeleton;
        if (skeleton is not null)
        {
            var q = CorvixUtils.ToVector3(skeleton.GetJoint(JointType.Neck))
                - CorvixUtils.ToVector3(skeleton.GetJoint(JointType.Torso));
            // The neck is not one of the held joints: a broken one keeps the last good pitch.
            if (IsFinite(q))
                sensorOrientation = Quaternion.Euler(MathF.Atan2(q.Z, q.Y) * Mathf.Rad2Deg, 0f, 0f);
        }

        Debug.Log(GravityLine(g, angleX, angleY));
        return Quaternion.Euler(angleX, angleY, 0f);
    }

    internal static string GravityLine(Vector3 g, float angleX, float angleY) =>
        "Gravity vector: (" + Format(g.X, "0.000") + ", " + Format(g.Y, "0.000") + ", " + Format(g.Z, "0.000")
        + "); AngleX: " + Format(angleX, "0") + "; AngleY: " + Format(angleY, "0");

    // A value that rounds to zero is written without a sign ("0", not "-0"): a user facing the sensor squarely
    // has a yaw of minus zero.
    private static string Format(float value, string format)
    {
        var text = value.ToString(format, CultureInfo.InvariantCulture);
        return text.Length > 1 && text[0] == '-' && text.AsSpan(1).Trim("0.").IsEmpty ? text[1..] : text;
    }
}
