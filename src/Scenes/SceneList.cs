using Engine;
using Scenes.Demo;

namespace Scenes;

/// <summary>
/// The application's scenes by index: 0 consent, 1 splash, 2 mode choice, 3 the game; then the test and sample
/// scenes. <see cref="Boot"/> installs the list and the named resources and builds the first scene.
/// </summary>
public static class SceneList
{
    public const int Consent = 0;

    public static IReadOnlyList<SceneDefinition> Create(SceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return
        [
            new SceneDefinition("Demo", DemoScene.Build),
        ];
    }

    /// <summary>Installs the scene list for these settings and loads <paramref name="startScene"/> at once.</summary>
    public static void Boot(SceneSettings settings, int startScene)
    {
        var scenes = Create(settings);
        if (startScene < 0 || startScene >= scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(startScene), $"There is no scene {startScene}; the list holds 0 to {scenes.Count - 1}.");
        SceneManager.SetSceneList(scenes);
        SceneManager.LoadSceneNow(startScene);
    }

    /// <summary>The number of scenes in the list (the app checks --scene against it).</summary>
    public static int Count => Create(new SceneSettings()).Count;
}
