using corvix;
using corvix.sim;
using Engine;

namespace Desktop;

/// <summary>The test scenes' own keys on the interactive body (the game's desktop controls are not in those scenes).</summary>
public static class SampleBodyKeys
{
    /// <summary>The tracking sample: the mouse points both hands, T holds a T-pose, G closes the hands, W waves.</summary>
    public static void DriveTrackingSample(InteractiveBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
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
    public static void DriveCalibrationSample(InteractiveBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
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
    public static void DriveVisualizationSample(InteractiveBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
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
