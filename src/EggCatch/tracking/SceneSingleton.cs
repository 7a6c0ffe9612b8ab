using Engine.Core;

namespace EggCatch.Tracking;

/// <summary>The singletons' look-up: the stored instance, else the first in the loaded scenes, else a new object.</summary>
internal static class SceneSingleton
{
    /// <summary>
    /// Returns the stored instance when it is alive; otherwise stores the first component of its type in the scenes,
    /// or, when none exists, one on a new object named <paramref name="name"/>. With <paramref name="survive"/> the
    /// object is marked to survive scene loads.
    /// </summary>
    public static T FindOrCreate<T>(ref T? stored, string name, bool survive) where T : Behaviour, new()
    {
        if (!stored.IsAlive())
        {
            stored = EngineObject.FindFirstObjectByType<T>();
            if (!stored.IsAlive())
                stored = new GameObject(name).AddComponent<T>();
        }
        if (survive)
            EngineObject.DontDestroyOnLoad(stored!.GameObject);
        return stored!;
    }
}
