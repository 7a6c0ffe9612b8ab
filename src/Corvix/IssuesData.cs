namespace corvix;

/// <summary>The issues of one sensor tick: global ones and per-user ones.</summary>
public sealed class IssuesData : CorvixFrame
{
    private Issue[] _issues;
    private (int UserId, Issue Issue)[] _userIssues;

    public IssuesData(ulong timestamp, Issue[] issues, (int UserId, Issue Issue)[] userIssues)
    {
        Timestamp = timestamp;
        _issues = issues;
        _userIssues = userIssues;
    }

    /// <summary>The global issue of that kind, or null.</summary>
    public T? GetIssue<T>() where T : Issue
    {
        ThrowIfUnreadable();
        foreach (var i in _issues)
            if (i is T t)
                return t;
        return null;
    }

    /// <summary>That user's issue of that kind, or null.</summary>
    public T? GetUserIssue<T>(int userId) where T : Issue
    {
        ThrowIfUnreadable();
        foreach (var (id, issue) in _userIssues)
            if (id == userId && issue is T t)
                return t;
        return null;
    }

    public IReadOnlyList<Issue> Issues { get { ThrowIfUnreadable(); return _issues; } }
    public IReadOnlyList<(int UserId, Issue Issue)> UserIssues { get { ThrowIfUnreadable(); return _userIssues; } }

    internal void Set(ulong timestamp, Issue[] issues, (int UserId, Issue Issue)[] userIssues)
    {
        Timestamp = timestamp;
        _issues = issues;
        _userIssues = userIssues;
    }

    public IssuesData Clone() => new(Timestamp, _issues, _userIssues);
}
