namespace corvix;

/// <summary>The hands of every tracked user in one sensor frame.</summary>
public sealed class HandTrackerData : CorvixFrame
{
    private UserHands[] _usersHands;

    public HandTrackerData(ulong timestamp, UserHands[] usersHands)
    {
        Timestamp = timestamp;
        _usersHands = usersHands;
    }

    public int NumUsers => UsersHands.Length;

    public UserHands[] UsersHands
    {
        get { ThrowIfUnreadable(); return _usersHands; }
    }

    /// <summary>The hands of that user, or null when the user is not in the frame.</summary>
    public UserHands? GetUserHandsByID(int id)
    {
        foreach (var h in UsersHands)
            if (h.UserId == id)
                return h;
        return null;
    }

    internal void Set(ulong timestamp, UserHands[] usersHands)
    {
        Timestamp = timestamp;
        _usersHands = usersHands;
    }

    /// <summary>An owned copy sharing this frame's records (they are never rewritten).</summary>
    public HandTrackerData Clone()
    {
        var copy = FrameShells<HandTrackerData>.Take() ?? new HandTrackerData(0, []);
        copy.Revive();
        copy.Set(Timestamp, UsersHands);
        return copy;
    }

    private protected override void Recycle() => FrameShells<HandTrackerData>.Give(this);

    protected override void ReleaseBuffers() => _usersHands = [];
}
