using Engine.Core;

namespace Engine.Rendering;

/// <summary>Finds the components the renderer and the UI need, in creation order, without allocating.</summary>
internal static class SceneQuery
{
    /// <summary>Clears <paramref name="into"/> and fills it with the T components of every active object.</summary>
    public static void Collect<T>(List<T> into) where T : class
    {
        into.Clear();
        var objects = EngineRuntime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is null || go.IsDestroyed || !go.ActiveInHierarchy)
                continue;
            go.CollectComponents(into);
        }
    }
}
