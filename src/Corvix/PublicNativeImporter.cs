namespace corvix;

/// <summary>
/// The controller natives. Callbacks registered here are delivered on the thread that calls <see cref="Pump"/>
/// (the engine calls it once per frame on the main thread), never from inside the registering call and never
/// from another thread, so a handler may change scene objects.
/// </summary>
public static class PublicNativeImporter
{
    private static ButtonUpdateCallback? _buttons;
    private static ControllerCalibrationCallback? _calibration;
    private static bool _scanning;

    public static bool IsScanning => _scanning;

    public static void corvix_doBLEScanning()
    {
        _scanning = true;
        Corvix.RequireBackend("corvix_doBLEScanning").Controllers.StartScan();
    }

    /// <summary>Registers the button callback (one at a time; null unregisters).</summary>
    public static void corvix_OnButtonUpdate(ButtonUpdateCallback? callback) => _buttons = callback;

    /// <summary>Registers the calibration callback (one at a time; null unregisters).</summary>
    public static void corvix_OnControllerCalibration(ControllerCalibrationCallback? callback) => _calibration = callback;

    public static void corvix_getStickPosition(out float x, out float y) => (x, y) = Corvix.Backend?.Controllers.Stick ?? (0f, 0f);

    /// <summary>Recentres the head camera joint: user id, sensor pitch and yaw, radians.</summary>
    public static void corvix_Recenter(int userId, float sensorRotationAngle, float yAngle) =>
        Corvix.RequireBackend("corvix_Recenter").Controllers.Recenter(userId, sensorRotationAngle, yAngle);

    /// <summary>Delivers the controller events queued since the last call, in order, on the calling thread.</summary>
    public static void Pump()
    {
        if (Corvix.Backend?.Controllers is not { } controllers)
            return;
        controllers.Advance();
        while (controllers.TryDequeue(out var e))
        {
            if (e.IsButton)
                _buttons?.Invoke(e.Id, e.Event);
            else
                _calibration?.Invoke(e.Id, e.Progress);
        }
    }

    internal static void ResetProcess()
    {
        _buttons = null;
        _calibration = null;
        _scanning = false;
    }
}
