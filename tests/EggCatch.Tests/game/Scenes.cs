using Engine;

namespace EggCatch.Tests.Game;

/// <summary>Small scene lists for the game's components: scenes built by code, as the app's are.</summary>
internal static class Scenes
{
    /// <summary>Sets the list: each builder is one scene; every scene also gets an object named "scene N".</summary>
    public static void Use(params Action[] builders) =>
        SceneManager.SetSceneList(builders.Select((b, i) => new SceneDefinition("scene " + i, () =>
        {
            _ = new GameObject("scene " + i);
            b();
        })).ToArray());

    /// <summary>A component on a new object, its fields set before it is created (as a scene builder sets them).</summary>
    public static T Add<T>(Action<T>? configure = null, string? name = null) where T : Behaviour, new()
    {
        var go = new GameObject(name ?? typeof(T).Name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        configure?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    public static void Empty()
    {
    }

    /// <summary>A small cursor the menu buttons accept: tagged (normally "Arrow"), on a kinematic body as a moved cursor would be.</summary>
    public static GameObject Cursor(Vector3 at, string tag = "Arrow")
    {
        var go = new GameObject("cursor") { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = 0.02f;
        return go;
    }

}

/// <summary>A preferences file of one test, in a directory of its own that goes with it.</summary>
internal sealed class TempPrefs : IDisposable
{
    private readonly string _dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "eggcatch-tests", Guid.NewGuid().ToString("N"));

    public TempPrefs() => Directory.CreateDirectory(_dir);

    public string Path => System.IO.Path.Combine(_dir, "prefs.txt");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
