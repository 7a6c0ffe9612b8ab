namespace corvix;

/// <summary>
/// A middleware module. Made by its type's <c>Create()</c> after <c>Corvix.Init</c>; its events are raised only
/// inside <c>Corvix.Update</c>, on the caller's thread, once per new sensor frame. After <c>Corvix.Release</c>
/// the handle is dead: it never raises again.
/// </summary>
public abstract class CorvixModule
{
    private long _deliveredSeq;

    private protected CorvixModule() { }

    internal bool Released { get; set; }

    /// <summary>Raises this module's event when the sensor has a frame this module has not delivered.</summary>
    internal void Pump(ISensorFeed feed)
    {
        if (Released || _deliveredSeq == feed.Seq)
            return;
        _deliveredSeq = feed.Seq;
        Deliver(feed, feed.Current);
    }

    private protected abstract void Deliver(ISensorFeed feed, TrackingFrame frame);

    internal abstract void DropListeners();

    /// <summary>Lends <paramref name="frame"/> to the handlers for the length of the call.</summary>
    private protected static void Raise<T>(Action<T>? handlers, T frame) where T : CorvixFrame
    {
        if (handlers is null)
            return;
        frame.Lend();
        try
        {
            handlers(frame);
        }
        finally
        {
            frame.Expire();
        }
    }
}
