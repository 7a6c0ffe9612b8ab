namespace Engine;

/// <summary>Named resources the scenes register and components load by name.</summary>
public static class Resources
{
    private static readonly Dictionary<string, object> Named = new(StringComparer.Ordinal);

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/>; the rendering layer frees what nothing references.</summary>
    public static event Action? UnloadingUnusedAssets;

    public static void Register(string name, object resource)
    {
        ArgumentNullException.ThrowIfNull(name);
        Named[name] = resource ?? throw new ArgumentNullException(nameof(resource));
    }

    public static T? Load<T>(string name) where T : class =>
        Named.TryGetValue(name, out var r) ? r as T : null;

    public static void UnloadUnusedAssets() => UnloadingUnusedAssets?.Invoke();

    internal static void Reset()
    {
        Named.Clear();
    }
}
