namespace EggCatch.Game.Sync;

/// <summary>Why a Viewer's receive side began to follow the sender of a datagram.</summary>
public enum FollowChange
{
    /// <summary>No change: the datagram is from the sender already followed (or from nobody chosen yet).</summary>
    None,

    /// <summary>The first sender this Viewer follows.</summary>
    First,

    /// <summary>
    /// The followed Player starting again: the same address, a new port, a count from the start, datagrams that carry
    /// the scene's objects, and the old port silent for a moment.
    /// </summary>
    Restarted,

    /// <summary>Another sender, after the followed one had been silent for the whole silence.</summary>
    AfterSilence,

    /// <summary>A sender of the scene's objects, in place of a followed one that sends only empty headers.</summary>
    InPlaceOfEmpty,
}
