using EggCatch.Tracking;
using Engine.Core;

namespace EggCatch.Calibration;

/// <summary>
/// Copies the world rotation of the object that carries the scene's <see cref="SensorRotation"/> (not the estimate
/// itself) onto its own transform each frame, turned half a turn about the vertical when the middleware started.
/// </summary>
public class SensorRotationFollower : Behaviour
{
    internal SensorRotation? sensorRotation;
    internal bool isHalvyn;

    protected override void Start()
    {
        sensorRotation = FindFirstObjectByType<SensorRotation>();
        isHalvyn = CorvixLoader.initState == CorvixInitState.INIT_OK;
    }

    protected override void Update()
    {
        if (!sensorRotation.IsAlive())
            return;
        var e = sensorRotation!.Transform.Rotation.EulerAngles;
        if (isHalvyn)
            e.Y += 180f;
        Transform.LocalEulerAngles = e;
    }
}
