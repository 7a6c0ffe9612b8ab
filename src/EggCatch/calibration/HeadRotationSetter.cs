using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;

namespace EggCatch.Calibration;

/// <summary>Recentres the platform's VR head tracking after every successful calibration.</summary>
public class HeadRotationSetter : Behaviour
{
    internal TPoseCalibration? tPoseCalibration;

    protected override void Start()
    {
        tPoseCalibration = FindFirstObjectByType<TPoseCalibration>();
        if (tPoseCalibration is not null)
        {
            tPoseCalibration.onSuccess += TPoseCalibration_onSuccess;
            Debug.Log(tPoseCalibration);
        }
    }

    /// <summary>Makes the current head pose the new origin; the rotation is not used.</summary>
    public void TPoseCalibration_onSuccess(Quaternion rotation)
    {
        Debug.Log("recenter");
        XRSettings.Recenter();
    }

    protected override void OnDestroy()
    {
        if (tPoseCalibration is not null)
            tPoseCalibration.onSuccess -= TPoseCalibration_onSuccess;
    }
}
