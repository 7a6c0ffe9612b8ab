using corvix;
using corvix.sim;
using Engine;
using Scenes;
using static Desktop.DesktopHelp;

namespace Desktop;

/// <summary>
/// The samples' own keys on the interactive body (the game's desktop controls are not in those scenes) and the F1 rows
/// that list them, kept together by the sample's index in the scene list: a sample with keys of its own adds its row here.
/// </summary>
public static class SampleBodyKeys
{
    /// <summary>A sample's keys on the body, once per frame, and the F1 rows that say what they do.</summary>
    private sealed record SampleKeys(Action<InteractiveBody> Drive, Func<SceneHelp> Help);

    /// <summary>The visualisation scenes' mouse: it works the camera there (the keys move the body).</summary>
    private static readonly (string, string)[] CameraRows =
    [
        ("Left-drag", "orbit the camera"), ("Right-drag up / down", "pinch: the camera's distance"), ("Middle-drag", "move the pivot"),
        ("Double click", "reset the view"),
    ];

    private static readonly (string, string)[] VisualizationBodyRows =
    [
        Steps, ("T (hold)", "T-pose"), ("H (hold)", "both hands forward"), ("G (hold)", "close the hands"), ("1 – 6", "wave, swipe left, right, up, down, push"),
    ];

    private static readonly SampleKeys Tracking = new(DriveTrackingSample,
        () => new([("Mouse", "move both hands"), ("T (hold)", "T-pose"), ("G (hold)", "close the hands"), ("W", "wave"), Steps, Quit, FullScreen, Close]));

    private static readonly SampleKeys Calibration = new(DriveCalibrationSample, () => new([("T (hold)", "T-pose"), Steps, Quit, FullScreen, Close]));

    private static readonly SampleKeys Visualization = new(DriveVisualizationSample,
        () => new([.. CameraRows, ("Tab, Settings button", "module toggles"), .. VisualizationBodyRows, .. Closing()]));

    private static readonly SampleKeys VisualizationExample = new(DriveVisualizationSample, () => new([.. CameraRows, .. VisualizationBodyRows, .. Closing()]));

    // The avatar sample takes the tracking sample's keys: the mouse points the hands, T a T-pose, G held squeezes.
    private static readonly SampleKeys Avatar = new(DriveTrackingSample,
        () => new([("Tab", "next avatar"), ("I", "IK on or off"), ("Mouse", "move both hands"), ("G (hold)", "squeeze the hands"),
            ("T (hold)", "T-pose"), ("W", "wave"), Steps, .. Closing()]));

    private static SampleKeys? For(int scene) => scene switch
    {
        SceneList.TrackingSample => Tracking,
        SceneList.CalibrationSample => Calibration,
        SceneList.Visualization => Visualization,
        SceneList.UserTrackerSample or SceneList.SkeletonSample => VisualizationExample,
        SceneList.AvatarSample => Avatar,
        _ => null,
    };

    /// <summary>Scene <paramref name="scene"/>'s keys on <paramref name="body"/>, once per frame; nothing in a scene without keys of its own.</summary>
    public static void Drive(int scene, InteractiveBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        For(scene)?.Drive(body);
    }

    /// <summary>The F1 rows of a sample's keys; null for a scene that is not one.</summary>
    public static SceneHelp? HelpFor(int scene) => For(scene)?.Help();

    /// <summary>The tracking sample: the mouse points both hands, T holds a T-pose, G closes the hands, W waves.</summary>
    private static void DriveTrackingSample(InteractiveBody body)
    {
        var mouse = Input.MousePosition;
        float x = (mouse.X / Math.Max(1, Screen.Width) - 0.5f) * 1.4f;
        float y = (mouse.Y / Math.Max(1, Screen.Height) - 0.5f) * 1.1f;
        body.PointBothHands(x, y);
        body.TPose = Input.GetKey(Key.T);
        body.Grab = Input.GetKey(Key.G);
        DesktopBodyControls.StepAndTurn(body);
        if (Input.GetKeyDown(Key.W))
            body.TriggerGesture(GestureType.GestureWaving);
    }

    /// <summary>The calibration sample: T starts and ends a T-pose, the arrows step, Q and E turn.</summary>
    private static void DriveCalibrationSample(InteractiveBody body)
    {
        if (Input.GetKeyDown(Key.T))
            body.TPose = true;
        if (Input.GetKeyUp(Key.T))
            body.TPose = false;
        DesktopBodyControls.StepAndTurn(body);
    }

    private static readonly GestureType[] NumberedGestures =
    [
        GestureType.GestureWaving, GestureType.GestureSwipeLeft, GestureType.GestureSwipeRight,
        GestureType.GestureSwipeUp, GestureType.GestureSwipeDown, GestureType.GesturePush,
    ];

    /// <summary>
    /// The visualisation scenes, where the mouse works the camera: the arrows step, Q and E turn, T (held) T-pose,
    /// H (held) both hands forward, G (held) closes the hands, 1 to 6 make the gestures.
    /// </summary>
    private static void DriveVisualizationSample(InteractiveBody body)
    {
        DesktopBodyControls.StepAndTurn(body);
        body.TPose = Input.GetKey(Key.T);
        body.Grab = Input.GetKey(Key.G);
        if (Input.GetKeyDown(Key.H))
            body.PointBothHands(0f, 0.15f);
        if (Input.GetKeyUp(Key.H))
        {
            body.LeftHandTarget = null;
            body.RightHandTarget = null;
        }
        for (int i = 0; i < NumberedGestures.Length; i++)
        {
            if (Input.GetKeyDown(Key.Alpha1 + i))
                body.TriggerGesture(NumberedGestures[i]);
        }
    }
}
