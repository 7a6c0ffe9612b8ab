using corvix.sim;

namespace corvix;

/// <summary>The colour image, registered with the depth image.</summary>
public sealed class ColorSensor : CorvixModule
{
    private ColorSensor() { }

    public static ColorSensor Create() => Corvix.CreateModule(() => new ColorSensor());

    public event Action<ColorFrame>? OnUpdateEvent;

    public OutputMode GetOutputMode() => new()
    {
        XRes = SensorModel.XRes,
        YRes = SensorModel.YRes,
        HFOV = SensorModel.HFov,
        FPS = SensorModel.Fps,
    };

    private protected override void Deliver(SimRuntime runtime, TrackingFrame frame)
    {
        if (frame.SensorLost || OnUpdateEvent is null)
            return;
        runtime.EnsureImages();
        Raise(OnUpdateEvent, runtime.Color);
    }

    internal override void DropListeners() => OnUpdateEvent = null;
}
