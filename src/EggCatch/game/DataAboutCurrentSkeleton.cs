using EggCatch.Calibration;
using EggCatch.Tracking;
using Engine.Core;
using Engine.Maths;
using corvix;

namespace EggCatch.Game;

/// <summary>
/// Measures the player's arm length (shoulder to wrist, metres) while the T-pose calibration runs, as a running
/// mean of one sample per calibration step, and publishes it once a calibration has succeeded. One instance
/// lives for the whole run.
/// </summary>
public sealed class DataAboutCurrentSkeleton : Behaviour
{
    public static bool isFirstCalibrationComplete;
    public static float lenghtHand;

    public int amountCalculationLenghtHand;
    public TPoseCalibration? tPoseCalibration;

    /// <summary>The arm length in metres once a calibration has succeeded, 0 before.</summary>
    public static float LenghtHand => isFirstCalibrationComplete ? lenghtHand : 0f;

    internal static void ResetStatics()
    {
        isFirstCalibrationComplete = false;
        lenghtHand = 0f;
    }

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        var all = FindObjectsByType<DataAboutCurrentSkeleton>();
        if (all.Count > 1 && all[0] != this)
        {
            // One measure for the whole run: the copy a scene load brings in goes.
            Destroy(GameObject);
            return;
        }
        tPoseCalibration = FindFirstObjectByType<TPoseCalibration>();
        if (tPoseCalibration is null)
            return;
        tPoseCalibration.onStart += OnCalibrationStart;
        tPoseCalibration.onProgress += OnCalibrationProgress;
        tPoseCalibration.onFail += OnCalibrationFail;
        tPoseCalibration.onSuccess += OnCalibrationSuccess;
    }

    protected override void OnDestroy()
    {
        if (tPoseCalibration is null)
            return;
        tPoseCalibration.onStart -= OnCalibrationStart;
        tPoseCalibration.onProgress -= OnCalibrationProgress;
        tPoseCalibration.onFail -= OnCalibrationFail;
        tPoseCalibration.onSuccess -= OnCalibrationSuccess;
    }

    /// <summary>The mean of the two shoulder-to-wrist distances now; an untrusted joint counts as the origin.</summary>
    internal static float ArmSample()
    {
        var ls = AdaptationCorvixForEngine.ifConfidenceJointToVector3(JointType.LeftShoulder);
        var rs = AdaptationCorvixForEngine.ifConfidenceJointToVector3(JointType.RightShoulder);
        var lw = AdaptationCorvixForEngine.ifConfidenceJointToVector3(JointType.LeftWrist);
        var rw = AdaptationCorvixForEngine.ifConfidenceJointToVector3(JointType.RightWrist);
        return ((lw - ls).Magnitude + (rw - rs).Magnitude) / 2f;
    }

    private void OnCalibrationStart()
    {
        lenghtHand = ArmSample();
        amountCalculationLenghtHand += 1;
    }

    private void OnCalibrationProgress(float progress)
    {
        int n = amountCalculationLenghtHand;
        amountCalculationLenghtHand = n + 1;
        lenghtHand = (lenghtHand * n + ArmSample()) / (n + 1);
    }

    private void OnCalibrationFail()
    {
        lenghtHand = 0f;
        amountCalculationLenghtHand = 0;
    }

    private void OnCalibrationSuccess(Quaternion rotation) => isFirstCalibrationComplete = true;
}
