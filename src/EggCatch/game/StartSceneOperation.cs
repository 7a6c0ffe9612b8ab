using System.Collections;
using EggCatch.Calibration;
using EggCatch.Tracking;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Platform;

namespace EggCatch.Game;

/// <summary>
/// The game scene's switch from body calibration to play: shows the calibration hint while a T-pose is being
/// held and, at each successful calibration (or at once when there is no middleware manager application), switches
/// the play objects on and removes what only the calibration needed.
/// </summary>
public sealed class StartSceneOperation : Behaviour
{
    public TPoseCalibration? tPoseCalibration;
    public GameObject? calibrationVisual;
    public GameObject? AdvertisingTavro;
    public GameObject?[] active = [];
    public GameObject?[] delete = [];
    public string errmsg = "none";

    protected override void Start()
    {
        var stateGame = FindFirstObjectByType<StateGame>();
        if (stateGame is not null)
            stateGame.State = StateGame.StateEnum.Calibration;
        if (CorvixLoader.initState == CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED)
            OperationBeforeStart(Quaternion.Identity);
        tPoseCalibration = FindFirstObjectByType<TPoseCalibration>();
        if (tPoseCalibration is not null)
        {
            tPoseCalibration.onSuccess += OperationBeforeStart;
            tPoseCalibration.onStart += OnCalibrationStart;
            tPoseCalibration.onFail += OnCalibrationFail;
        }
        // A Viewer, and a run without the middleware, has none: said so, not as an empty line.
        Debug.Log("tPoseCalibration: " + (tPoseCalibration?.ToString() ?? "none"));
    }

    protected override void OnDestroy()
    {
        if (tPoseCalibration is null)
            return;
        tPoseCalibration.onSuccess -= OperationBeforeStart;
        tPoseCalibration.onStart -= OnCalibrationStart;
        tPoseCalibration.onFail -= OnCalibrationFail;
    }

    private void OnCalibrationStart() => calibrationVisual?.SetActive(true);

    private void OnCalibrationFail() => calibrationVisual?.SetActive(false);

    /// <summary>Switches play on; the rotation is not used.</summary>
    public void OperationBeforeStart(Quaternion q)
    {
        Debug.Log(new string('A', 60));
        errmsg = "start";
        foreach (var go in active)
            go?.SetActive(true);
        foreach (var go in delete)
        {
            if (go.IsAlive() && !go!.IsPendingDestroy)
                Destroy(go);
        }
        errmsg = "complete";
    }

    /// <summary>
    /// The maker's splash for four seconds, then play with the sensor pitch taken from the phone's gravity
    /// (the angle between right × gravity and −z, about x). Nothing starts it.
    /// </summary>
    public IEnumerator startAdvertising()
    {
        AdvertisingTavro?.SetActive(true);
        yield return new WaitForSeconds(4f);
        var g = Input.Gyro.Gravity;
        float pitch = Vector3.Angle(Vector3.Cross(Vector3.Right, g), new Vector3(0f, 0f, -1f));
        OperationBeforeStart(Quaternion.Euler(pitch, 0f, 0f));
    }
}
