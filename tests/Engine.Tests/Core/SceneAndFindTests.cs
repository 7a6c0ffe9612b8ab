/*
 * Covers scene loading, object lookup, templates, destruction and the reset of static state. The
 * constructor registers two small scenes whose build callbacks raise a counter, so tests can tell
 * how often a scene was built. Scene tests first load a scene through the host, then ask
 * SceneManager for another and step a frame to let the request take effect. Lookup and template
 * tests create their objects directly and need no step.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class SceneAndFindTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Raised by both scene callbacks, so it counts builds across the two scenes, not per scene.
    /// </summary>
    private int _builds;

    public SceneAndFindTests()
    {
        Probe.Journal.Clear();
        // List position is the scene index: "zero" is 0 and "one" is 1. The shared tag "T" lets a
        // test see which scene's objects are alive.
        SceneManager.SetSceneList(new[]
        {
            new SceneDefinition("zero", () => { _builds++; _ = new GameObject("zero-obj") { Tag = "T" }; }),
            new SceneDefinition("one", () => { _builds++; _ = new GameObject("one-a") { Tag = "T" }; _ = new GameObject("one-b") { Tag = "T" }; }),
        });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Load_happens_at_the_end_of_the_frame_and_keeps_survivors()
    {
        _host.LoadScene(0);
        // Created after scene 0 is loaded, so the pair would go with that scene if it were not
        // marked to survive.
        var keeper = new GameObject("keeper");
        var child = new GameObject("keeper-child");
        child.Transform.SetParent(keeper.Transform);
        EngineObject.DontDestroyOnLoad(child); // marks the root
        SceneManager.LoadScene(1);
        // The request alone changes nothing yet: the old scene's object is still found until the
        // step below.
        Assert.NotNull(GameObject.Find("zero-obj"));
        _host.Step();
        Assert.Null(GameObject.Find("zero-obj"));
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        Assert.False(keeper.IsDestroyed);
        Assert.False(child.IsDestroyed);
        // The exact list shows two things at once: "zero-obj" is gone although it had the same
        // tag, and results come in creation order.
        Assert.Equal(new[] { "one-a", "one-b" }, GameObject.FindGameObjectsWithTag("T").Select(g => g.Name));
        // Reloading the same scene builds it again.
        SceneManager.LoadScene(1);
        _host.Step();
        // One build of scene 0 and two of scene 1.
        Assert.Equal(3, _builds);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Scene_index_outside_the_list_is_refused_with_a_message(int index)
    {
        // Gives a known active scene, so the test can show that a refused request leaves it in
        // place. The indices -1 and 2 lie just outside the valid range 0 to 1.
        _host.LoadScene(0);
        Assert.False(SceneManager.LoadScene(index));
        _host.Step();
        Assert.Equal(0, SceneManager.ActiveSceneIndex);
        Assert.Contains(Debug.Lines, l => l.Level == LogLevel.Error && l.Text.Contains($"Scene index {index}", StringComparison.Ordinal));
    }

    [Fact]
    public void Find_by_type_name_and_tag_follows_creation_order_and_skips_inactive()
    {
        // Both objects have the same name and type, so only creation order can decide which one a
        // lookup returns.
        var a = new GameObject("same").AddComponent<Probe>();
        var b = new GameObject("same").AddComponent<Probe>();
        Assert.Same(a, EngineObject.FindFirstObjectByType<Probe>());
        Assert.Same(a.GameObject, GameObject.Find("same"));
        a.GameObject.SetActive(false);
        Assert.Same(b, EngineObject.FindFirstObjectByType<Probe>());
        // The inactive object regains its first place once inactive ones are included, so
        // deactivating it did not change the order.
        Assert.Same(a, EngineObject.FindFirstObjectByType<Probe>(includeInactive: true));
        Assert.Equal(new[] { b }, EngineObject.FindObjectsByType<Probe>());
    }

    [Fact]
    public void Templates_instantiate_fresh_trees_and_destroyed_objects_are_refused()
    {
        // The callback builds a new tree for each Instantiate call and returns its root, which is
        // then placed at the given position and rotation.
        var template = new ObjectTemplate("egg", () =>
        {
            var root = new GameObject("egg");
            new GameObject("shell").Transform.SetParent(root.Transform);
            return root;
        });
        var one = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var two = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Euler(0, 90, 0));
        Assert.NotSame(one, two);
        Assert.Equal(new Vector3(1, 2, 3), one.Transform.Position);
        Assert.Equal("shell", two.Transform.GetChild(0).Name);
        // Takes effect at once, so the checks below need no host step.
        EngineObject.DestroyImmediate(one);
        Assert.True(one.IsDestroyed);
        var ex = Assert.Throws<InvalidOperationException>(() => one.AddComponent<Probe>());
        Assert.Contains("destroyed", ex.Message, StringComparison.Ordinal);
        EngineObject.Destroy(one); // a second destroy is harmless
    }

    [Fact]
    public void Reset_restores_every_registered_static()
    {
        int resets = 0;
        // The callback only counts, which shows that Reset runs a registered action exactly once.
        StaticReset.Register(typeof(SceneAndFindTests), () => resets++);
        EngineRuntime.Reset();
        Assert.Equal(1, resets);
        Assert.Equal(0, EngineRuntime.ObjectCount);
        Assert.Equal(0, Time.FrameCount);
    }
}
