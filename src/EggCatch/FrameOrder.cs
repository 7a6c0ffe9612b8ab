namespace EggCatch;

/// <summary>
/// The system's update orders (<see cref="UpdateOrderAttribute"/>): the session manager and the middleware's pump
/// run before every other behaviour, so the skeletons and hands of a new sensor frame reach their readers (the
/// basket, the cursors, the calibration) in the same frame, whichever was created first.
/// </summary>
public static class FrameOrder
{
    /// <summary>The behaviours that pump the middleware (<c>Corvix.Update</c>).</summary>
    public const int Middleware = -100;
}
