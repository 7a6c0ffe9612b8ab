using Engine.Core;

namespace EggCatch.Calibration;

/// <summary>Copies the phone orientation of the scene's <see cref="SensorRotation"/> onto its own transform each frame.</summary>
public class CameraRotation : Behaviour
{
    /// <summary>The estimator copied; replaced at start by the first one in the loaded scenes.</summary>
    public SensorRotation? sensRotation;

    protected override void Start() => sensRotation = FindFirstObjectByType<SensorRotation>();

    protected override void Update()
    {
        if (sensRotation.IsAlive())
            Transform.LocalRotation = sensRotation!.Rotation;
    }
}
