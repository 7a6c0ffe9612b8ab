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

    public HandTrackerData Clone() => new(Timestamp, UsersHands);

    protected override void ReleaseBuffers() => _usersHands = [];
}
