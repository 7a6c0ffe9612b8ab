namespace corvix.body;

using System.Numerics;
using Vector3 = System.Numerics.Vector3;

/// <summary>
/// The depth sensor's geometry, the simulated one's and the optics a camera backend places its bodies in:
/// 640 × 480 at 30 Hz, fields of view 1.02 / 0.81 rad, standing <see cref="HeightMm"/> above the floor and
/// tilted <see cref="PitchDeg"/> degrees nose down.
/// The world frame has its origin on the floor below the sensor: +x the sensor's right, +y up, +z horizontally
/// away from the sensor, metres. The sensor frame (what <c>Joint.Real</c> holds) is the sensor's own: +x its right,
/// +y its up, +z along its optical axis, millimetres.
/// </summary>
public sealed class SensorModel
{
    public const int XRes = 640;
    public const int YRes = 480;
    public const int Fps = 30;

    /// <summary>The longest input (scenario, recording, imported motion) a backend plays: a day.</summary>
    public const double MaxInputSeconds = 24 * 3600;

    /// <summary>A piece of an input file as an error message quotes it: at most 40 characters.</summary>
    public static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
    public const float HFov = FrameBorderIssue.hFov;
    public const float VFov = FrameBorderIssue.vFov;

    public SensorModel(float heightMm, float pitchDeg)
    {
        HeightMm = heightMm;
        PitchDeg = pitchDeg;
        var p = pitchDeg * MathF.PI / 180f;
        _cos = MathF.Cos(p);
        _sin = MathF.Sin(p);
        TanHalfH = MathF.Tan(HFov / 2f);
        TanHalfV = MathF.Tan(VFov / 2f);
    }

    private readonly float _cos;
    private readonly float _sin;

    public float HeightMm { get; }
    public float PitchDeg { get; }
    public float TanHalfH { get; }
    public float TanHalfV { get; }

    /// <summary>World metres to sensor millimetres.</summary>
    public Vector3 WorldToSensor(Vector3 worldMetres)
    {
        var x = worldMetres.X * 1000f;
        var y = worldMetres.Y * 1000f - HeightMm;
        var z = worldMetres.Z * 1000f;
        return new Vector3(x, y * _cos + z * _sin, -y * _sin + z * _cos);
    }

    /// <summary>Sensor millimetres to world metres.</summary>
    public Vector3 SensorToWorld(Vector3 sensorMm)
    {
        var y = sensorMm.Y * _cos - sensorMm.Z * _sin;
        var z = sensorMm.Y * _sin + sensorMm.Z * _cos;
        return new Vector3(sensorMm.X, y + HeightMm, z) / 1000f;
    }

    /// <summary>A direction in the world turned into the sensor frame.</summary>
    public Vector3 WorldDirToSensor(Vector3 d) => new(d.X, d.Y * _cos + d.Z * _sin, -d.Y * _sin + d.Z * _cos);

    /// <summary>Projective coordinates of a sensor-frame point: fractions of width and height, depth in mm.</summary>
    public static Vector3 Project(Vector3 real, float tanHalfH, float tanHalfV)
    {
        if (real.Z <= 1f)
            return new Vector3(real.X >= 0 ? 1.5f : -0.5f, real.Y >= 0 ? -0.5f : 1.5f, real.Z);
        return new Vector3(
            0.5f + real.X / (2f * real.Z * tanHalfH),
            0.5f - real.Y / (2f * real.Z * tanHalfV),
            real.Z);
    }

    public Vector3 Project(Vector3 real) => Project(real, TanHalfH, TanHalfV);

    /// <summary>Pixel column and row (may be fractional) and depth in mm to a sensor-frame point in mm.</summary>
    public static Vector3 ProjToReal(float col, float row, float depth, float tanHalfH, float tanHalfV) => new(
        (col / XRes - 0.5f) * 2f * depth * tanHalfH,
        (0.5f - row / YRes) * 2f * depth * tanHalfV,
        depth);

    /// <summary>A point on the floor (where the player stands, 2 m out) in the sensor frame, mm.</summary>
    public Vector3 FloorPoint => WorldToSensor(new Vector3(0f, 0f, 2f));

    /// <summary>The floor's unit normal in the sensor frame, pointing up towards the sensor.</summary>
    public Vector3 FloorNormal => WorldDirToSensor(Vector3.UnitY);
}
