using corvix;
using corvix.sim;
using Engine;
using NVector3 = System.Numerics.Vector3;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace Desktop;

/// <summary>
/// The engine's simulated phone on the desktop: keys turn it, a gyroscope bias can make its estimates drift as on
/// a real phone, and worn on the head (in a headset) it is the sensor's head camera joint.
/// </summary>
public static class DesktopPhone
{
    public const string HelpLine = "Phone (worn on the head): U / O turn left / right    Y / N tilt up / down    P: straight ahead";

    /// <summary>How fast a held key turns the phone, degrees per second.</summary>
    public const float TurnRate = 60f;

    /// <summary>
    /// Sets the gyroscope's bias (degrees per second, a drift to the right about the vertical), turns the phone by
    /// <paramref name="yawDegrees"/> to the right and, when it is <paramref name="wornOnHead"/>, makes it the head
    /// camera the simulated sensor reports.
    /// </summary>
    public static void Install(float gyroBiasDegreesPerSecond, float yawDegrees, bool wornOnHead)
    {
        Input.Phone.RateBias = new Vector3(0f, gyroBiasDegreesPerSecond * Mathf.Deg2Rad, 0f);
        Input.Phone.Place(Quaternion.Euler(0f, yawDegrees, 0f));
        if (wornOnHead)
            CorvixSimulation.HeadCamera = static () => HeadCameraOf(Input.Phone.Orientation);
    }

    /// <summary>
    /// The phone's orientation in the engine's world (z towards the sensor) as a camera orientation in the
    /// simulator's world (z from the sensor towards the user): half a turn about the vertical apart.
    /// </summary>
    public static Orientation HeadCameraOf(Quaternion phone)
    {
        var q = Quaternion.Euler(0f, 180f, 0f) * phone;
        return Orientation.FromColumns(N(q * Vector3.Right), N(q * Vector3.Up), N(q * Vector3.Forward));
    }

    /// <summary>The keys that turn the phone, on an object that lives for the whole run (any body source).</summary>
    public static void CreateKeys()
    {
        var go = new GameObject("PhoneKeys");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Keys>();
    }

    /// <summary>U and O turn the phone about the vertical, Y and N tilt it about its own x axis, P straightens it.</summary>
    public static void ApplyKeys(SimulatedPhone phone, float dt)
    {
        ArgumentNullException.ThrowIfNull(phone);
        if (Input.GetKeyDown(Key.P))
        {
            phone.Orientation = Quaternion.Identity;
            return;
        }
        float step = TurnRate * dt;
        float yaw = (Input.GetKey(Key.O) ? step : 0f) - (Input.GetKey(Key.U) ? step : 0f);
        float pitch = (Input.GetKey(Key.N) ? step : 0f) - (Input.GetKey(Key.Y) ? step : 0f);
        if (yaw != 0f || pitch != 0f)
            phone.Orientation = Quaternion.Euler(0f, yaw, 0f) * phone.Orientation * Quaternion.Euler(pitch, 0f, 0f);
    }

    private static NVector3 N(Vector3 v) => new(v.X, v.Y, v.Z);

    private sealed class Keys : Behaviour
    {
        protected override void Update() => ApplyKeys(Input.Phone, Time.UnscaledDeltaTime);
    }
}
