namespace corvix.sim;

/// <summary>A source that replays tracking output as it was recorded instead of bodies to be tracked.</summary>
public interface IRecordedSource : IBodySource
{
    /// <summary>The recorded frame due at sensor time <paramref name="t"/> (the latest not later than t), or null before the first.</summary>
    TrackingFrame? FrameAt(double t);
}
