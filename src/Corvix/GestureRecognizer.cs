namespace corvix;

/// <summary>Gestures recognised from hand motion; a frame is delivered every sensor frame, most with no gesture.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The lent frame owns no buffer; disposing it does nothing.")]
public sealed class GestureRecognizer : CorvixModule
{
    private readonly GestureData _lent = new(0, []);

    private GestureRecognizer() { }

    public static GestureRecognizer Create() => Corvix.CreateModule(() => new GestureRecognizer());

    public event Action<GestureData>? OnNewGesturesEvent;

    private protected override void Deliver(ISensorFeed feed, TrackingFrame frame)
    {
        _lent.Set(frame.Timestamp, frame.SensorLost ? [] : frame.Gestures);
        Raise(OnNewGesturesEvent, _lent);
    }

    internal override void DropListeners() => OnNewGesturesEvent = null;
}
