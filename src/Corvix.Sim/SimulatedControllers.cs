namespace corvix.sim;

/// <summary>
/// The sensor's wireless hand controllers: buttons Menu (1), Home (2), A (4), B (8), a stick, and a controller
/// calibration whose progress rises to 100 over <see cref="CalibrationSeconds"/>. Buttons and calibration are
/// queued here (from keys, a script or a test on any thread) and delivered by <c>PublicNativeImporter.Pump()</c>.
/// </summary>
public sealed class SimulatedControllers : IControllerBackend
{
    public const int Menu = 1;
    public const int Home = 2;
    public const int A = 4;
    public const int B = 8;
    public const int Pressed = 2;
    public const int Released = 1;
    public const double CalibrationSeconds = 2.0;

    private readonly object _gate = new();
    private readonly Queue<ControllerEvent> _queue = new();
    private (float X, float Y) _stick;
    private int _calibratingHand;
    private double _calibrationStart = double.NaN;
    private float _lastProgress = -1f;

    /// <summary>Whether a scan for controllers was started.</summary>
    public bool Scanning { get; private set; }
    /// <summary>Whether a controller answers the scan (on by default).</summary>
    public bool Connected { get; set; } = true;

    /// <summary>The last recentring asked for: user id, sensor pitch and yaw (radians).</summary>
    public (int UserId, float SensorRotationAngle, float YAngle)? LastRecenter { get; private set; }

    public (float X, float Y) Stick
    {
        get { lock (_gate) return _stick; }
        set { lock (_gate) _stick = (Math.Clamp(value.X, -1f, 1f), Math.Clamp(value.Y, -1f, 1f)); }
    }

    void IControllerBackend.StartScan() => Scanning = true;

    void IControllerBackend.Recenter(int userId, float sensorRotationAngle, float yAngle)
    {
        LastRecenter = (userId, sensorRotationAngle, yAngle);
        CorvixSimulation.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "corvix_Recenter: user {0}, sensor rotation {1:0.0000} rad, yaw {2:0.0000} rad", userId, sensorRotationAngle, yAngle));
    }

    public void Press(int buttonId) => EnqueueButton(buttonId, Pressed);
    public void Release(int buttonId) => EnqueueButton(buttonId, Released);

    private void EnqueueButton(int buttonId, int eventId)
    {
        lock (_gate)
            _queue.Enqueue(new ControllerEvent(true, buttonId, eventId, 0f));
    }

    /// <summary>Starts a controller calibration for hand 1 (left) or 2 (right), on the clock of <see cref="CorvixSimulation.Clock"/>.</summary>
    public void StartCalibration(int handId)
    {
        if (handId is not (1 or 2))
            throw new CorvixException($"controller calibration is for hand 1 or 2, not {handId}");
        lock (_gate)
        {
            _calibratingHand = handId;
            _calibrationStart = CorvixSimulation.Clock.Seconds;
            _lastProgress = -1f;
        }
    }

    /// <summary>Reports that the controller went away (hand id −1).</summary>
    public void Disconnect()
    {
        lock (_gate)
        {
            _calibratingHand = 0;
            _queue.Enqueue(new ControllerEvent(false, -1, 0, 0f));
        }
    }

    /// <summary>Queues the calibration's progress for this moment, if one runs and it moved.</summary>
    void IControllerBackend.Advance()
    {
        lock (_gate)
        {
            if (_calibratingHand == 0 || !Connected)
                return;
            var s = CorvixSimulation.Clock.Seconds - _calibrationStart;
            var progress = (float)Math.Clamp(s / CalibrationSeconds * 100.0, 0.0, 100.0);
            if (progress == _lastProgress)
                return;
            _lastProgress = progress;
            _queue.Enqueue(new ControllerEvent(false, _calibratingHand, 0, progress));
            if (progress >= 100f)
                _calibratingHand = 0;
        }
    }

    bool IControllerBackend.TryDequeue(out ControllerEvent e)
    {
        lock (_gate)
            return _queue.TryDequeue(out e);
    }
}
