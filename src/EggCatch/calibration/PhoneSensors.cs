using Engine.Input;
using Engine.Maths;
using Engine.Platform;

namespace EggCatch.Calibration;

/// <summary>
/// The phone's three readings the orientation estimators use, in the platform's device axes, and the remaps into
/// the engine's axes that both estimators apply. A reading with a NaN or an infinity (a sensor glitch) makes the
/// whole step unusable: the estimator skips it and says so once.
/// </summary>
internal readonly record struct PhoneSensors(Vector3 Compass, Vector3 Gravity, Vector3 Rate)
{
    public static PhoneSensors Read() =>
        new(Input.Compass.RawVector, Input.Gyro.Gravity, Input.Gyro.RotationRateUnbiased);

    /// <summary>The compass vector in the gravity sensor's axes, turned into the engine's: (−m.y, m.x, −m.z).</summary>
    public Vector3 RemappedCompass => new(-Compass.Y, Compass.X, -Compass.Z);

    /// <summary>Gravity in the engine's axes: (g.x, g.y, −g.z).</summary>
    public Vector3 RemappedGravity => new(Gravity.X, Gravity.Y, -Gravity.Z);

    /// <summary>The rate in the engine's axes and turn sense: (−r.x, −r.y, r.z).</summary>
    public Vector3 RemappedRate => Vector3.Scale(Rate, new Vector3(-1f, -1f, 1f));

    public bool IsFinite => TPoseCalibration.IsFinite(Compass) && TPoseCalibration.IsFinite(Gravity) && TPoseCalibration.IsFinite(Rate);

    /// <summary>
    /// True when the readings can be used; otherwise logs one warning for <paramref name="estimator"/> (the first
    /// time only: <paramref name="warned"/> remembers it) and returns false.
    /// </summary>
    public bool Usable(string estimator, ref bool warned)
    {
        if (IsFinite)
            return true;
        if (!warned)
        {
            warned = true;
            Debug.LogWarning(estimator + ": a phone reading is not a number (compass " + Compass + ", gravity " + Gravity
                + ", rate " + Rate + "); the step is skipped and the estimate kept. Later such steps are skipped without a message.");
        }
        return false;
    }
}
