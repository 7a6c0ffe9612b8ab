using Engine.Core;
using Engine.Maths;
using Engine.Platform;

namespace EggCatch.Calibration;

/// <summary>
/// Recentres a VR plug-in's view after every successful calibration, found by class name at run time: the OVR
/// plug-in first, the GoogleVR plug-in second. Without either it says so and does nothing.
/// </summary>
public class RecenterOnCalibration_Gvr_OVR : Behaviour
{
    internal TPoseCalibration? calibration;

    protected override void Start()
    {
        calibration = FindFirstObjectByType<TPoseCalibration>();
        if (calibration is not null)
            calibration.onSuccess += Calibration_onSuccess;
    }

    protected override void OnDestroy()
    {
        if (calibration is not null)
            calibration.onSuccess -= Calibration_onSuccess;
    }

    /// <summary>Tries the plug-ins in order; the rotation is not used.</summary>
    public void Calibration_onSuccess(Quaternion rotation)
    {
        Debug.Log("Trying to find OVR or GoogleVR plugins and invoke Recenter method. If you are reading this then it's probably easier to look into RecenterOnCalibration_Gvr_OVR script, add usual Recenter method for the used plugin and remove reflection part from it");
        if (TryRecenter("OVRManager", "display", "OVRDisplay", "RecenterPose"))
            return;
        Debug.Log("No OVR plugin found (may be just a different version of plugin), trying to find GoogleVR plugin next");
        if (TryRecenter("GvrViewer", "Instance", "GvrViewer", "Recenter"))
            return;
        Debug.Log("No GoogleVR plugin found (may be just a different version of plugin). No recentering will be done.");
    }

    /// <summary>
    /// Reads the static <paramref name="property"/> of <paramref name="owner"/> and calls <paramref name="method"/>
    /// of class <paramref name="targetClass"/> on it; false if any part is missing or the call fails.
    /// </summary>
    private static bool TryRecenter(string owner, string property, string targetClass, string method)
    {
        try
        {
            var ownerClass = PluginClasses.Find(owner);
            if (ownerClass is null)
                return false;
            var target = ownerClass.GetStatic(property);
            var methodClass = PluginClasses.Find(targetClass);
            if (methodClass is null)
                return false;
            methodClass.Call(target, method);
            return true;
        }
#pragma warning disable CA1031 // a plug-in of another version may fail in any way; the next one is tried
        catch (Exception)
#pragma warning restore CA1031
        {
            return false;
        }
    }
}
