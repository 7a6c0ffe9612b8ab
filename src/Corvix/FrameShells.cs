namespace corvix;

/// <summary>
/// Frame objects made by <c>Clone()</c> and given back by <c>Dispose()</c>, one queue per frame type, so that a
/// steady stream of clone-and-dispose makes no new frame objects either. A given-back frame is handed out again
/// only after <see cref="Quarantine"/> later ones of its type were given back: a reference kept a few frames past
/// its <c>Dispose()</c> still reads as disposed (and throws) instead of showing another frame's contents at once.
/// Holding one longer than that is the holder's fault, as the binding says a disposed frame must not be used.
/// </summary>
internal static class FrameShells<T> where T : CorvixFrame
{
    internal const int Quarantine = 8;
    private const int MaxKept = 24;
    private static readonly Lock Gate = new();
    private static readonly Queue<T> Kept = new(MaxKept);

    /// <summary>A disposed frame of this type to fill again, or null when none is out of quarantine yet.</summary>
    public static T? Take()
    {
        lock (Gate)
            return Kept.Count > Quarantine ? Kept.Dequeue() : null;
    }

    public static void Give(T frame)
    {
        lock (Gate)
        {
            if (Kept.Count < MaxKept)
                Kept.Enqueue(frame);
        }
    }
}
