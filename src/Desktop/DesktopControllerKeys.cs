using corvix.sim;
using Engine;

namespace Desktop;

/// <summary>
/// The sensor's wireless controller on the desktop keyboard: M, H, A and B are its buttons Menu, Home, A and B
/// (held while the key is held), I J K L its stick, and C or X start a controller calibration for the right or
/// the left hand.
/// </summary>
public static class DesktopControllerKeys
{
    public const string HelpLine =
        "Controller: M / H / A / B buttons Menu, Home, A, B    I J K L: stick    C / X: calibrate it in the right / left hand";

    private static readonly (Key Key, int Button)[] Buttons =
    [
        (Key.M, SimulatedControllers.Menu), (Key.H, SimulatedControllers.Home), (Key.A, SimulatedControllers.A), (Key.B, SimulatedControllers.B),
    ];

    private static readonly Key[] StickKeys = [Key.I, Key.J, Key.K, Key.L];

    /// <summary>Hands this frame's keys to the simulated controller.</summary>
    public static void Apply(SimulatedControllers controllers)
    {
        ArgumentNullException.ThrowIfNull(controllers);
        foreach (var (key, button) in Buttons)
        {
            if (Input.GetKeyDown(key))
                controllers.Press(button);
            if (Input.GetKeyUp(key))
                controllers.Release(button);
        }
        // The stick keys steer only while one of them is used, so a scripted stick is left alone otherwise.
        bool steering = false;
        foreach (var key in StickKeys)
            steering |= Input.GetKey(key) || Input.GetKeyUp(key);
        if (steering)
        {
            float x = (Input.GetKey(Key.L) ? 1f : 0f) - (Input.GetKey(Key.J) ? 1f : 0f);
            float y = (Input.GetKey(Key.I) ? 1f : 0f) - (Input.GetKey(Key.K) ? 1f : 0f);
            controllers.Stick = (x, y);
        }
        if (Input.GetKeyDown(Key.C))
            controllers.StartCalibration(2);
        if (Input.GetKeyDown(Key.X))
            controllers.StartCalibration(1);
    }
}
