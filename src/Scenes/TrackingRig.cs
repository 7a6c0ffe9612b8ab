using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// The objects of the mode choice that live for the rest of the run: the session manager, the current-user
/// tracker, the T-pose calibration and the arm-length measure, and the Escape handlers. Built once: a second
/// build (a run that starts past the mode choice and comes back to it) finds them and adds nothing.
/// </summary>
public static class TrackingRig
{
    /// <summary>Seconds the T-pose must be held.</summary>
    public const float CalibrationSeconds = 2f;

    public static void Build()
    {
        if (GameObject.Find("CorvixManager") is not null || GameObject.Find("EmergencyExit") is not null)
            return;
        var manager = new GameObject("CorvixManager");
        SceneKit.Add<CorvixManager>(manager, m =>
        {
            // The game reads skeletons and hands; the images are for the visualisation scenes.
            m.depthModuleOn = false;
            m.colorModuleOn = false;
            m.userTrackerModuleOn = false;
            m.gesturesRecognizerModuleOn = false;
        });
        EngineObject.DontDestroyOnLoad(manager);
        var users = new GameObject("CurrentUserTracker");
        users.AddComponent<CurrentUserTracker>();
        EngineObject.DontDestroyOnLoad(users);
        var calibration = new GameObject("TPoseCalibration");
        SceneKit.Add<TPoseCalibration>(calibration, t => t.calibrationTime = CalibrationSeconds);
        // The sensor's pitch and height, measured at each calibration, stand the stick figure upright on the floor.
        var sensorInfo = new GameObject("CalibrationInfo");
        SceneKit.Add<CalibrationInfo>(sensorInfo, i =>
        {
            i.useCalibrationSensorOrientation = true;
            i.trackFloorHeight = true;
        });
        EngineObject.DontDestroyOnLoad(sensorInfo);
        var measure = new GameObject("DataAboutCurrentSkeleton");
        measure.AddComponent<DataAboutCurrentSkeleton>();
        // The components mark themselves before their first frame; marked now, a load in this same frame (a run
        // that starts past the mode choice) keeps them too.
        EngineObject.DontDestroyOnLoad(calibration);
        EngineObject.DontDestroyOnLoad(measure);
        new GameObject("ButtonEvent").AddComponent<ButtonEvent>();
        new GameObject("EmergencyExit").AddComponent<EmergencyExit>();
    }
}
