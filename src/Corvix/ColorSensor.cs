/*
 * Turns each new sensor frame into one colour event, lending the drawn image to listeners during
 * the pump.
 */
namespace corvix;

/// <summary>The colour image, registered with the depth image.</summary>
public sealed class ColorSensor : CorvixModule
{
    private ColorSensor() { }

    public static ColorSensor Create() => Corvix.CreateModule(() => new ColorSensor());

    public event Action<ColorFrame>? OnUpdateEvent;

    public OutputMode GetOutputMode() => Corvix.RequireBackend("ColorSensor.GetOutputMode").OutputMode;

    private protected override void Deliver(ISensorFeed feed, TrackingFrame frame)
    {
        // Returning before DrawnFor means no image is requested when the sensor is lost or nobody
        // listens.
        if (frame.SensorLost || OnUpdateEvent is null)
            return;
        Raise(OnUpdateEvent, Corvix.Images!.DrawnFor(feed).Color);
    }

    internal override void DropListeners() => OnUpdateEvent = null;
}
