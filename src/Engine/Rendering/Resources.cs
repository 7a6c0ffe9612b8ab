using Engine.Core;

namespace Engine.Rendering;

/// <summary>Named resources the scenes register and components load by name.</summary>
public static class Resources
{
    static Resources() => StaticReset.Register(typeof(Resources), Reset);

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

    /// <summary>
    /// Frees what nothing references any more and is known to be gone: the pixel memory of collected textures goes
    /// back for reuse and the rendering layer frees the GPU copies of destroyed or collected objects. It does not
    /// collect garbage itself, so it is cheap enough to call every frame.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        TexturePixels.Reclaim();
        UnloadingUnusedAssets?.Invoke();
    }

    internal static void Reset()
    {
        Named.Clear();
    }
}
