namespace corvix.sim;

using Vector3 = System.Numerics.Vector3;

/// <summary>
/// A player that plays by itself: it stands in front of the sensor, holds a T-pose for
/// <see cref="CalibrationSeconds"/> (so the calibration succeeds), then keeps both hands around the point the
/// game asks for with <see cref="SetTarget"/> (body-relative metres from the collar: +x the user's right, +y up,
/// +z forward), moving them at a person's pace with a little sway.
/// </summary>
public sealed class AutoplaySource : IBodySource
{
    public const float HandSpeed = 1.6f;
    public const float HandSpacing = 0.1f;

    private readonly object _gate = new();
    private readonly BodyPose _pose = new();
    private readonly BodySample _sample = new();
    private Vector3 _target = new(0f, -0.1f, 0.4f);
    private Vector3 _left = BodyPose.ArmsDownLeft;
    private Vector3 _right = BodyPose.ArmsDownRight;
    private double _tposeUntil;
    private double _lastT = double.NaN;

    public AutoplaySource(double calibrationSeconds = 4.0)
    {
        CalibrationSeconds = calibrationSeconds;
        _tposeUntil = calibrationSeconds;
    }

    public double CalibrationSeconds { get; }
    public int UserId { get; set; } = 1;
    public BodyProportions Proportions { get; set; } = BodyProportions.Default;

    /// <summary>Where the midpoint of the wrists should go (body-relative metres); the reach is limited to the arms.</summary>
    public void SetTarget(Vector3 bodyRelative)
    {
        lock (_gate)
            _target = bodyRelative;
    }

    public Vector3 Target { get { lock (_gate) return _target; } }

    /// <summary>The wrists' midpoint now, body-relative metres.</summary>
    public Vector3 HandsMidpoint { get { lock (_gate) return (_left + _right) / 2f; } }

    /// <summary>Holds a T-pose again for <paramref name="seconds"/>, from the next sample on.</summary>
    public void HoldTPose(double seconds)
    {
        lock (_gate)
            _tposeUntil = (double.IsNaN(_lastT) ? 0 : _lastT) + seconds;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        return len <= maxStep || len < 1e-6f ? to : from + d / len * maxStep;
    }

    public void Restart()
    {
        lock (_gate)
        {
            _lastT = double.NaN;
            _tposeUntil = CalibrationSeconds;
        }
    }

    public void Sample(double t, SensorModel sensor, List<BodySample> bodies)
    {
        lock (_gate)
        {
            var dt = double.IsNaN(_lastT) ? 0f : (float)Math.Clamp(t - _lastT, 0.0, 0.5);
            _lastT = t;
            if (t < _tposeUntil)
            {
                _left = BodyPose.TPoseLeft(Proportions);
                _right = BodyPose.TPoseRight(Proportions);
                _pose.LeftWrist = _left;
                _pose.RightWrist = _right;
            }
            else
            {
                // Each hand moves at a person's pace to its side of the target, so arms come in from a T-pose smoothly.
                var step = HandSpeed * dt;
                _left = MoveTowards(_left, _target - new Vector3(HandSpacing, 0f, 0f), step);
                _right = MoveTowards(_right, _target + new Vector3(HandSpacing, 0f, 0f), step);
                var sway = new Vector3(0.004f * MathF.Sin((float)t * 1.3f), 0.003f * MathF.Sin((float)t * 2.1f), 0f);
                _pose.LeftWrist = _left + sway;
                _pose.RightWrist = _right + sway;
            }
            BodyModel.Compute(_pose, Proportions, sensor, UserId, withCamera: false, _sample);
            bodies.Add(_sample);
        }
    }
}
