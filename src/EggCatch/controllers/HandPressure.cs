using EggCatch.Tracking;
using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Timing;
using corvix;

namespace EggCatch.Controllers;

/// <summary>
/// Reads the grip pressure of one of the current user's hands, smooths it into <see cref="pressure"/> (0 to 1),
/// learns the range it has seen (<see cref="minPressure"/> to <see cref="maxPressure"/>, which only widens) and
/// bends each of <see cref="bones"/> between its two angles by where the pressure stands in that range.
/// </summary>
/// <remarks>
/// Without hands data the bones go on following the last pressure. An entry without a bone is skipped with one
/// warning. Inside the editor on Windows the hands are not read.
/// </remarks>
public sealed class HandPressure : Behaviour
{
    /// <summary>The smoothed grip pressure, 0 to 1.</summary>
    public float pressure;

    /// <summary>Smoothing rate, per second.</summary>
    public float pressSpeed = 20f;

    public PressureBone[] bones = [];

    /// <summary>Read the right hand (true) or the left one.</summary>
    public bool rightHand = true;

    /// <summary>The last hand record read.</summary>
    public HandContent? hand;

    public float minPressure = 0.5f;
    public float maxPressure = 1f;

    private bool _warnedMissingBone;

    protected override void Update()
    {
        if (Application.Platform != RuntimePlatform.WindowsEditor && CorvixManager.СurrentHands is { } hands)
        {
            var chosen = rightHand ? hands.RightHand : hands.LeftHand;
            if (chosen is not null)
            {
                hand = chosen;
                float t = Math.Min(Time.DeltaTime * pressSpeed, 1f);
                float next = pressure + (chosen.Pressure / 100f - pressure) * t;
                if (float.IsFinite(next))
                    pressure = next;
            }
        }
        if (pressure > maxPressure)
            maxPressure = pressure;
        if (pressure < minPressure)
            minPressure = pressure;
        BendBones();
    }

    /// <summary>Where <see cref="pressure"/> stands in the range seen, 0 to 1 (0 when the range is empty).</summary>
    public float Fraction
    {
        get
        {
            float range = maxPressure - minPressure;
            return range > 0f ? Mathf.Clamp01((pressure - minPressure) / range) : 0f;
        }
    }

    private void BendBones()
    {
        float f = Fraction;
        foreach (var entry in bones)
        {
            if (entry?.bone is not { } bone || !bone.IsAlive())
            {
                if (!_warnedMissingBone)
                {
                    _warnedMissingBone = true;
                    Debug.LogWarning($"HandPressure on '{Name}': an entry of bones has no bone; it is skipped");
                }
                continue;
            }
            bone.LocalEulerAngles = entry.minAngle + (entry.maxAngle - entry.minAngle) * f;
        }
    }
}
