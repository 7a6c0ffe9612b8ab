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
}
