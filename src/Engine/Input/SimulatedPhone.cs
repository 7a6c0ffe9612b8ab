using Engine.Maths;

namespace Engine.Input;

/// <summary>
/// The phone the system runs on, simulated: its orientation in the world is set by a script or by keys, and its
/// gyroscope, compass and accelerometer are derived from it, so the three always agree. The sensors report from
/// the start, whether or not a component enabled them.
/// <para>
/// <see cref="Orientation"/> is in the engine's own axes (left-handed; the phone's x to the right of its screen, y to
/// its top, z out of its back, the viewing direction in a headset). The sensors report as the phone platforms do,
/// in their right-handed device axes: x to the screen's right, y to its top, z out of the screen towards the user.
/// The conversion happens here, once: gravity and acceleration as (x, y, −z); the rotation rate, whose sense also
/// turns with the handedness, as (−x, −y, z); the compass, whose raw vector comes in axes a quarter turn about z
/// from the gravity sensor's, as (y, −x, −z) of the field in the engine's device axes.
/// </para>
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

    /// <summary>The phone's rotation in the world (engine device axes → world axes).</summary>
    public Quaternion Orientation
    {
        get => _orientation;
        set => _orientation = Quaternion.Normalize(value);
    }

    /// <summary>Puts the phone at <paramref name="orientation"/> as if it had always been there (no turn is reported).</summary>
    public void Place(Quaternion orientation)
    {
        Orientation = orientation;
        _previous = _orientation;
    }

    /// <summary>Magnetic north in world axes (forward, dipping down as in the northern hemisphere).</summary>
    public Vector3 MagneticField { get; set; } = new Vector3(0f, -0.4f, 0.9f) * 50f;

    /// <summary>
    /// A gyroscope bias the sensor does not remove, radians per second about the engine's device axes: it is added
    /// to the reported rate, so an estimator that integrates it drifts as on a real phone. Zero by default.
    /// </summary>
    public Vector3 RateBias { get; set; }

    /// <summary>Replaces the gravity reading (platform axes) while set: a sensor fault for tests.</summary>
    public Vector3? GravityOverride { get; set; }

    /// <summary>Replaces the rotation-rate reading (platform axes) while set.</summary>
    public Vector3? RateOverride { get; set; }

    /// <summary>Replaces the compass reading (platform compass axes) while set.</summary>
    public Vector3? CompassOverride { get; set; }

    public Gyroscope Gyro { get; }

    public Compass Compass { get; }

    /// <summary>Rotation rate in radians per second about the engine's device axes, from the last frame's turn.</summary>
    public Vector3 EngineRotationRate { get; private set; }

    /// <summary>Gravity (unit, pointing down) in the platform's device axes.</summary>
    public Vector3 Gravity => GravityOverride ?? ToPlatformVector(Quaternion.Inverse(_orientation) * Vector3.Down);

    /// <summary>Acceleration in g in the platform's device axes: gravity only, the phone is never shaken.</summary>
    public Vector3 Acceleration => Gravity;

    /// <summary>Rotation rate in radians per second in the platform's device axes, the bias included.</summary>
    public Vector3 RotationRate => RateOverride ?? ToPlatformRate(EngineRotationRate + RateBias);

    /// <summary>The compass's raw magnetic vector as the platform reports it.</summary>
    public Vector3 CompassRawVector
    {
        get
        {
            if (CompassOverride is { } m)
                return m;
            var e = Quaternion.Inverse(_orientation) * MagneticField;
            return new Vector3(e.Y, -e.X, -e.Z);
        }
    }

    /// <summary>The attitude in the platform's right-handed axes (the engine rotation with z and the turn sense flipped).</summary>
    public Quaternion PlatformAttitude => new(_orientation.X, _orientation.Y, -_orientation.Z, -_orientation.W);

    /// <summary>A direction in the engine's device axes as the platform's device axes give it.</summary>
    public static Vector3 ToPlatformVector(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An angular velocity about the engine's device axes as the platform reports it.</summary>
    public static Vector3 ToPlatformRate(Vector3 engine) => new(-engine.X, -engine.Y, engine.Z);

    internal void Advance(float dt)
    {
        if (dt <= 0f)
        {
            _previous = _orientation;
            return;
        }
        if (_previous.Equals(_orientation))
        {
            // A phone that did not turn since the last frame has no rate (the common frame: no phone is moved).
            EngineRotationRate = Vector3.Zero;
            return;
        }
        // The turn since the last frame, in device axes: prev⁻¹ · now as an axis and angle.
        var delta = Quaternion.Inverse(_previous) * _orientation;
        if (delta.W < 0f)
            delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        float w = Math.Clamp(delta.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(Math.Max(0f, 1f - w * w));
        EngineRotationRate = s < 1e-6f ? Vector3.Zero : new Vector3(delta.X / s, delta.Y / s, delta.Z / s) * (angle / dt);
        _previous = _orientation;
    }
}

/// <summary>The phone's gyroscope as the system reads it, in the platform's device axes.</summary>
public sealed class Gyroscope
{
    private readonly SimulatedPhone _phone;

    internal Gyroscope(SimulatedPhone phone) => _phone = phone;

    public bool Enabled { get; set; }

    public Vector3 Gravity => _phone.Gravity;

    public Vector3 RotationRateUnbiased => _phone.RotationRate;

    public Vector3 RotationRate => _phone.RotationRate;

    public Quaternion Attitude => _phone.PlatformAttitude;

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
