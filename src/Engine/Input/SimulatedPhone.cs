namespace Engine;

/// <summary>
/// The phone the system runs on, simulated: its orientation in the world is set by a script or by keys, and its
/// gyroscope, compass and accelerometer are derived from it, so the three always agree. The device axes are the
/// phone's own: x to the right of the screen, y to its top, z out of its back (the viewing direction in a headset).
/// The sensors report from the start, whether or not a component enabled them.
/// </summary>
public sealed class SimulatedPhone
{
    private Quaternion _orientation = Quaternion.Identity;
    private Quaternion _previous = Quaternion.Identity;

    public SimulatedPhone()
    {
        Gyro = new Gyroscope(this);
        Compass = new Compass(this);
    }

    /// <summary>The phone's rotation in the world (device axes → world axes).</summary>
    public Quaternion Orientation
    {
        get => _orientation;
        set => _orientation = Quaternion.Normalize(value);
    }

    /// <summary>Magnetic north in world axes (forward, dipping down as in the northern hemisphere).</summary>
    public Vector3 MagneticField { get; set; } = new Vector3(0f, -0.4f, 0.9f) * 50f;

    public Gyroscope Gyro { get; }

    public Compass Compass { get; }

    /// <summary>Rotation rate in radians per second about the device axes, from the last frame's turn.</summary>
    public Vector3 RotationRate { get; private set; }

    public Vector3 Gravity => Quaternion.Inverse(_orientation) * new Vector3(0f, -1f, 0f);

    public Vector3 Acceleration => Gravity;

    public Vector3 CompassRawVector => Quaternion.Inverse(_orientation) * MagneticField;

    internal void Advance(float dt)
    {
        if (dt <= 0f)
        {
            _previous = _orientation;
            return;
        }
        // The turn since the last frame, in device axes: prev⁻¹ · now as an axis and angle.
        var delta = Quaternion.Inverse(_previous) * _orientation;
        if (delta.W < 0f)
            delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        float w = Math.Clamp(delta.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(Math.Max(0f, 1f - w * w));
        RotationRate = s < 1e-6f ? Vector3.Zero : new Vector3(delta.X / s, delta.Y / s, delta.Z / s) * (angle / dt);
        _previous = _orientation;
    }
}

/// <summary>The phone's gyroscope as the system reads it.</summary>
public sealed class Gyroscope
{
    private readonly SimulatedPhone _phone;

    internal Gyroscope(SimulatedPhone phone) => _phone = phone;

    public bool Enabled { get; set; }

    public Vector3 Gravity => _phone.Gravity;

    public Vector3 RotationRateUnbiased => _phone.RotationRate;

    public Vector3 RotationRate => _phone.RotationRate;

    public Quaternion Attitude => _phone.Orientation;

    public Vector3 UserAcceleration => Vector3.Zero;
}

/// <summary>The phone's compass as the system reads it.</summary>
public sealed class Compass
{
    private readonly SimulatedPhone _phone;

    internal Compass(SimulatedPhone phone) => _phone = phone;

    public bool Enabled { get; set; }

    public Vector3 RawVector => _phone.CompassRawVector;
}
