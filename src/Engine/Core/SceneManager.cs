using Engine.Platform;

namespace Engine.Core;

/// <summary>One entry of the scene list: a name and the code that builds the scene's objects.</summary>
public sealed record SceneDefinition(string Name, Action Build);

/// <summary>The scene list, addressed by index. A load happens at the end of the frame that asked for it.</summary>
public static class SceneManager
{
    private static IReadOnlyList<SceneDefinition> _scenes = Array.Empty<SceneDefinition>();
    private static int _pendingLoad = -1;

    public static int ActiveSceneIndex { get; private set; } = -1;

    public static string ActiveSceneName =>
        ActiveSceneIndex >= 0 && ActiveSceneIndex < _scenes.Count ? _scenes[ActiveSceneIndex].Name : "";

    public static int SceneCount => _scenes.Count;

    /// <summary>The index of the scene being built right now (objects made meanwhile belong to it).</summary>
    internal static int BuildingSceneIndex { get; private set; } = -1;

    /// <summary>Raised after a scene was built, with its index.</summary>
    public static event Action<int>? SceneLoaded;

    public static bool IsLoadPending => _pendingLoad >= 0;

    public static void SetSceneList(IReadOnlyList<SceneDefinition> scenes) =>
        _scenes = scenes ?? throw new ArgumentNullException(nameof(scenes));

    public static SceneDefinition GetScene(int index) => _scenes[index];

    /// <summary>Asks for a scene to be loaded at the end of this frame. An index outside the list is refused.</summary>
    public static bool LoadScene(int index)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            Debug.LogError($"Scene index {index} is outside the scene list (0…{_scenes.Count - 1}); the load is ignored.");
            return false;
        }
        _pendingLoad = index;
        return true;
    }

    /// <summary>Loads a scene at once (hosts use it to build the first scene before the first frame).</summary>
    public static bool LoadSceneNow(int index)
    {
        if (!LoadScene(index))
            return false;
        RunPendingLoad();
        return true;
    }

    internal static void RunPendingLoad()
    {
        if (_pendingLoad < 0)
            return;
        int index = _pendingLoad;
        _pendingLoad = -1;
        EngineRuntime.DestroyAll(static go => !go.SurvivesSceneLoads);
        ActiveSceneIndex = index;
        BuildingSceneIndex = index;
        try
        {
            _scenes[index].Build();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
        finally
        {
            BuildingSceneIndex = -1;
        }
        SceneLoaded?.Invoke(index);
    }

    internal static void Reset()
    {
        _scenes = Array.Empty<SceneDefinition>();
        _pendingLoad = -1;
        ActiveSceneIndex = -1;
        BuildingSceneIndex = -1;
        SceneLoaded = null;
    }
}
