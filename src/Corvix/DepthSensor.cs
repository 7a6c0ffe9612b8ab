namespace corvix;

/// <summary>The depth image, the sensor's output mode, mirror mode and the conversion from pixels to the sensor frame.</summary>
public sealed class DepthSensor : CorvixModule
{
    private DepthSensor() { }

    public static DepthSensor Create() => Corvix.CreateModule(() => new DepthSensor());

    public event Action<DepthFrame>? OnUpdateEvent;

    public OutputMode GetOutputMode() => Corvix.RequireBackend("DepthSensor.GetOutputMode").OutputMode;

    public bool IsMirror() => Corvix.Mirror;

    /// <summary>Mirrors x in positions and images from the next frame on (before <c>Run</c> too).</summary>
    public void SetMirror(bool mirror)
    {
        if (Released)
            throw new CorvixException("DepthSensor.SetMirror on a module of a released middleware");
        Corvix.Mirror = mirror;
    }

    /// <summary>Pixel column <paramref name="x"/>, row <paramref name="y"/> and depth in mm to a point in the sensor frame, mm.</summary>
    public Vector3 ConvertProjToRealCoords(float x, float y, float depth) =>
        Corvix.RequireBackend("DepthSensor.ConvertProjToRealCoords").ProjToReal(x, y, depth);

    public Vector3 ConvertProjToRealCoords(Vector3 p) => ConvertProjToRealCoords(p.X, p.Y, p.Z);

    private protected override void Deliver(ISensorFeed feed, TrackingFrame frame)
    {
        if (frame.SensorLost || OnUpdateEvent is null)
            return;
        Raise(OnUpdateEvent, Corvix.Images!.DrawnFor(feed).Depth);
    }

    internal override void DropListeners() => OnUpdateEvent = null;
}
