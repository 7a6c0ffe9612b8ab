namespace Engine.Platform;

/// <summary>Android runtime permissions. On the desktop every permission is granted; tests can deny some.</summary>
public static class Permission
{
    private static readonly HashSet<string> Denied = new(StringComparer.Ordinal);
    private static readonly List<string> Asked = new();

    public static IReadOnlyList<string> Requests => Asked;

    public static bool HasUserAuthorizedPermission(string permission) => !Denied.Contains(permission);

    /// <summary>Asks for a permission; returns at once (the answer comes later on a phone).</summary>
    public static void RequestUserPermission(string permission) => Asked.Add(permission);

    public static void SetGranted(string permission, bool granted)
    {
        if (granted)
            Denied.Remove(permission);
        else
            Denied.Add(permission);
    }

    internal static void Reset()
    {
        Denied.Clear();
        Asked.Clear();
    }
}
