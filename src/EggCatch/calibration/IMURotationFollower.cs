using Engine.Core;
using Engine.Maths;

namespace EggCatch.Calibration;

/// <summary>
/// Copies the run's <see cref="IMURotation"/> onto its own transform after every frame's updates. Without the
/// compass correction the estimate stays in the frame it started in, half a turn about the vertical from the
/// corrected one: the follower adds that half turn.
/// </summary>
public class IMURotationFollower : Behaviour
{
    internal IMURotation? imuRotation;

    protected override void Start() => imuRotation = IMURotation.Instance;

    protected override void LateUpdate()
    {
        if (!imuRotation.IsAlive())
            return;
        if (imuRotation!.magneticCorrection)
        {
            Transform.LocalRotation = imuRotation.finalRotation;
        }
        else
        {
            Transform.LocalEulerAngles = imuRotation.finalRotation.EulerAngles + new Vector3(0f, 180f, 0f);
        }
    }
}
