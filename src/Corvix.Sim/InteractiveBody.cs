namespace corvix.sim;

using Vector3 = System.Numerics.Vector3;

/// <summary>
/// The body the app drives from mouse and keys: one user (id 1) standing in front of the sensor. Hand targets
/// are body-relative metres from the collar (+x the user's right, +y up, +z the user's forward); the root walks
/// and turns smoothly towards where steps and turns put it; hands close over a fifth of a second.
/// </summary>
public sealed class InteractiveBody : IBodySource
{
    public const float StepMetres = 0.3f;
    public const float WalkSpeed = 1.2f;
    public const float TurnSpeed = 2.5f;
    public const float HandSpeed = 3.0f;
    public const float GripPerSecond = 5f;

    private readonly object _gate = new();
    private readonly BodyPose _pose = new();
    private readonly BodySample _sample = new();
    private Vector3 _rootTarget;
    private float _yawTarget;
    private GestureType? _gesture;
    private bool _gestureRight = true;
    private double _gestureStart = double.NaN;
    private double _lastT = double.NaN;

    public InteractiveBody()
    {
        _rootTarget = _pose.Root;
    }

    public int UserId { get; set; } = 1;
    public bool Present { get; set; } = true;
    public BodyProportions Proportions { get; set; } = BodyProportions.Default;

    /// <summary>Wrist targets; null lets that arm hang.</summary>
    public Vector3? LeftHandTarget { get; set; }
    public Vector3? RightHandTarget { get; set; }
    /// <summary>How far in front of the collar <see cref="PointBothHands"/> puts the hands (the wheel changes it).</summary>
    public float Reach { get; set; } = 0.4f;
    /// <summary>Held: both arms go out in a T-pose.</summary>
    public bool TPose { get; set; }
    /// <summary>Held: both hands close (hand Click and Pressure).</summary>
    public bool Grab { get; set; }
    /// <summary>Where the head looks, body-relative; with <see cref="HasHeadCamera"/> the skeleton carries the camera joint.</summary>
    public Vector3? HeadPoint { get; set; }
    public bool HasHeadCamera { get; set; }

    /// <summary>Puts both hands around one point (x to the user's right, y up from the collar) at the current reach, 0.1 m either side.</summary>
    public void PointBothHands(float x, float y)
    {
        LeftHandTarget = new Vector3(x - 0.1f, y, Reach);
        RightHandTarget = new Vector3(x + 0.1f, y, Reach);
    }

    /// <summary>Where the body stands now (world metres) and the turn (radians, 0 facing the sensor).</summary>
    public Vector3 Root { get { lock (_gate) return _pose.Root; } }
    public float Yaw { get { lock (_gate) return _pose.Yaw; } }

    /// <summary>Puts the body at once at a place and turn.</summary>
    public void Place(Vector3 root, float yaw = 0f)
    {
        lock (_gate)
        {
            _pose.Root = _rootTarget = root;
            _pose.Yaw = _yawTarget = yaw;
        }
    }

    /// <summary>One step in the user's own terms: right, left, forward (towards the sensor when facing it), back.</summary>
    public void StepRight() => Step(StepMetres, 0f);
    public void StepLeft() => Step(-StepMetres, 0f);
    public void StepForward() => Step(0f, StepMetres);
    public void StepBack() => Step(0f, -StepMetres);

    public void Step(float right, float forward)
    {
        lock (_gate)
        {
            var (r, _, f) = BodyModel.Axes(_yawTarget);
            _rootTarget += r * right + f * forward;
        }
    }

    /// <summary>Turns by <paramref name="radians"/>; positive turns the user to the user's left.</summary>
    public void Turn(float radians)
    {
        lock (_gate)
            _yawTarget += radians;
    }

    /// <summary>Acts out a gesture with one hand; the recogniser reports it when the motion is done.</summary>
    public void TriggerGesture(GestureType gesture, bool rightHand = true)
    {
        lock (_gate)
        {
            _gesture = gesture;
            _gestureRight = rightHand;
            _gestureStart = double.NaN;
        }
    }

    public void Restart()
    {
        lock (_gate)
            _lastT = double.NaN;
    }

    public void Sample(double t, SensorModel sensor, List<BodySample> bodies)
    {
        lock (_gate)
        {
            var dt = double.IsNaN(_lastT) ? 0f : (float)Math.Clamp(t - _lastT, 0.0, 0.5);
            _lastT = t;
            MoveRoot(dt);
            var left = TPose ? BodyPose.TPoseLeft(Proportions) : LeftHandTarget ?? BodyPose.ArmsDownLeft;
            var right = TPose ? BodyPose.TPoseRight(Proportions) : RightHandTarget ?? BodyPose.ArmsDownRight;
            if (_gesture is { } g)
            {
                if (double.IsNaN(_gestureStart))
                    _gestureStart = t;
                var s = t - _gestureStart;
                if (s > GestureMotions.Duration(g))
                    _gesture = null;
                else if (_gestureRight)
                    right = GestureMotions.Wrist(g, s, 1f);
                else
                    left = GestureMotions.Wrist(g, s, -1f);
            }
            var instant = _gesture is not null || TPose;
            _pose.LeftWrist = instant ? left : MoveTowards(_pose.LeftWrist, left, HandSpeed * dt);
            _pose.RightWrist = instant ? right : MoveTowards(_pose.RightWrist, right, HandSpeed * dt);
            var grip = Grab ? 1f : 0f;
            _pose.LeftGrip = MoveTowards(_pose.LeftGrip, grip, GripPerSecond * dt);
            _pose.RightGrip = MoveTowards(_pose.RightGrip, grip, GripPerSecond * dt);
            _pose.HeadTarget = HeadPoint;
            if (!Present)
                return;
            BodyModel.Compute(_pose, Proportions, sensor, UserId, HasHeadCamera, _sample);
            bodies.Add(_sample);
        }
    }

    private void MoveRoot(float dt)
    {
        _pose.Root = MoveTowards(_pose.Root, _rootTarget, WalkSpeed * dt);
        _pose.Yaw = MoveTowards(_pose.Yaw, _yawTarget, TurnSpeed * dt);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        return len <= maxStep || len < 1e-6f ? to : from + d / len * maxStep;
    }

    private static float MoveTowards(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;
}
