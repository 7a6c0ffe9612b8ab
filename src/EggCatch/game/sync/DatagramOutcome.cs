namespace EggCatch.Game.Sync;

/// <summary>What the viewer did with one datagram.</summary>
internal enum DatagramOutcome
{
    Accepted,
    Stale,
    Malformed,
    OutOfScene,
}
