/*
 * Checks that the settings panel passes its toggles on to the modules and to the two depth views,
 * a point cloud and a surface mesh. Rig builds the whole scene, with either view left out on
 * request, and returns the parts the tests touch. The tests then call the panel's methods directly
 * and read the outcome from the views, from the modules or from the two materials. A frame is run
 * before material values are read.
 */
using Engine;

namespace EggCatch.Tests.visualisation;

public sealed class ModulesUITests
{
    /// <summary>
    /// Carries the toggles and materials that tests change or read after the set-up; the other
    /// toggles stay reachable only through the panel.
    /// </summary>
    private sealed record Panel(ModulesUI UI, CorvixModules Modules, Toggle DepthMesh, Toggle Background, Toggle User, Material Cloud, Material Surface);

    private static Toggle MakeToggle(string name, bool on)
    {
        var toggle = new GameObject(name).AddComponent<Toggle>();
        // Sets the starting state without raising the change event, so nothing reacts while the
        // scene is still being built.
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    private static Panel Rig(TestWorld world, bool depthMesh, bool background, bool withCloud = true, bool withSurface = true)
    {
        var cloud = VisRig.Material();
        var surface = VisRig.Material();
        var modules = world.Add<CorvixModules>(m =>
        {
            if (withCloud)
            {
                m.depthUserVisualizationTemplate = new ObjectTemplate("cloud", () =>
                {
                    var go = new GameObject("cloud");
                    // The object stays inactive until its mesh and material are set, so the
                    // component first becomes active with both in place.
                    go.SetActive(false);
                    var v = go.AddComponent<UserTrackerVisualization>();
                    v.sampleMesh = VisRig.SampleMesh(4);
                    v.visualizationMaterial = cloud;
                    go.SetActive(true);
                    return go;
                });
            }
            if (withSurface)
            {
                m.depthUserMeshVisualizationTemplate = new ObjectTemplate("surface", () =>
                {
                    var go = new GameObject("surface");
                    go.AddComponent<UserTrackerVisMesh>().meshMaterial = surface;
                    return go;
                });
            }
            m.issuesProcessorTemplate = new ObjectTemplate("issues", () => new GameObject("issues", typeof(IssuesProcessor)));
        });
        var settings = new GameObject("settings");
        var tDepthMesh = MakeToggle("mesh", depthMesh);
        var tBackground = MakeToggle("background", background);
        var tUser = MakeToggle("user", true);
        var ui = world.Add<ModulesUI>(u =>
        {
            u.settingsContainer = settings;
            u.tDepth = MakeToggle("depth", true);
            u.tColor = MakeToggle("color", true);
            u.tUser = tUser;
            u.tSkeleton = MakeToggle("skeleton", true);
            // The only module toggle that starts off, which lets a test tell its position among
            // the six subscriptions.
            u.tHands = MakeToggle("hands", false);
            u.tGestures = MakeToggle("gestures", true);
            u.tDepthMesh = tDepthMesh;
            u.tBackground = tBackground;
        });
        world.Step(2);
        return new Panel(ui, modules, tDepthMesh, tBackground, tUser, cloud, surface);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_depth_mesh_toggle_switches_the_two_depth_views_oppositely(bool meshOn)
    {
        using var world = new TestWorld();
        var panel = Rig(world, depthMesh: meshOn, background: true);
        var cloud = EngineObject.FindFirstObjectByType<UserTrackerVisualization>()!;
        var surface = EngineObject.FindFirstObjectByType<UserTrackerVisMesh>()!;
        // Mesh on means surface active and cloud inactive; mesh off means the reverse. The two are
        // never expected active together.
        Assert.Equal((!meshOn, meshOn), (cloud.active, surface.active));
        Assert.Same(cloud.GameObject, panel.Modules.depthUserVisualization);
        Assert.True(panel.Modules.corvixInitialized);
        // The order follows the toggles: depth, colour, user, skeleton, hands, gestures. The
        // single false is the hands toggle set in Rig.
        Assert.Equal((true, true, true, true, false, true), panel.Modules.Subscriptions);
        // The settings are closed once the panel has started.
        Assert.False(panel.UI.settingsContainer!.ActiveSelf);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);

        panel.UI.SwitchDepthVisualisation(!meshOn);
        Assert.Equal((meshOn, !meshOn), (cloud.active, surface.active));
    }

    [Fact]
    public void Without_the_background_the_cloud_gets_transparent_white_and_the_surface_no_background()
    {
        using var world = new TestWorld();
        var panel = Rig(world, depthMesh: false, background: false);
        world.Step(1);
        Assert.Equal(1, panel.UI.currentBGColor);
        // The background is switched off by making its colour fully transparent: the white stays
        // and only alpha goes from 1 to 0. The surface has an integer switch for the same thing.
        Assert.Equal(new Color(1f, 1f, 1f, 0f), panel.Cloud.GetColor("_SegmZeroColor"));
        Assert.Equal(0, panel.Surface.GetInt("_ShowBackground"));
        // Entry 0 of the cloud's user colours stands for the background and has to agree with the
        // material's colour.
        Assert.Equal(new Color(1f, 1f, 1f, 0f), EngineObject.FindFirstObjectByType<UserTrackerVisualization>()!.userCols[0]);

        panel.UI.SwitchBackground(true);
        world.Step(1);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), panel.Cloud.GetColor("_SegmZeroColor"));
        Assert.Equal(1, panel.Surface.GetInt("_ShowBackground"));
    }

    [Fact]
    public void Switching_borders_twice_restores_them_and_module_toggles_reach_the_manager()
    {
        using var world = new TestWorld();
        var panel = Rig(world, depthMesh: false, background: true);
        // Borders are on from the start, so the first switch turns them off in both materials and
        // the second brings them back.
        Assert.Equal(1, panel.Surface.GetInt("_ShowBorders"));
        panel.UI.SwitchBorders();
        world.Step(1);
        Assert.Equal((0, 0), (panel.Cloud.GetInt("_ShowBorders"), panel.Surface.GetInt("_ShowBorders")));
        panel.UI.SwitchBorders();
        world.Step(1);
        Assert.Equal((1, 1), (panel.Cloud.GetInt("_ShowBorders"), panel.Surface.GetInt("_ShowBorders")));

        // Changing the toggle silently leaves the modules as they are; UserToggle then reads the
        // new state and passes it on, after which the user tracker is gone.
        panel.User.SetIsOnWithoutNotify(false);
        panel.UI.UserToggle();
        Assert.Null(panel.Modules.UserTracker);
        // The settings start closed, so one call opens them.
        panel.UI.ToggleSettings();
        Assert.True(panel.UI.settingsContainer!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_view_missing_from_the_scene_is_skipped(bool withCloud, bool withSurface)
    {
        using var world = new TestWorld();
        var panel = Rig(world, depthMesh: true, background: false, withCloud, withSurface);
        // None of these three calls may throw when the cloud, the surface or both are absent.
        panel.UI.SwitchDepthVisualisation(false);
        panel.UI.SwitchBorders();
        panel.UI.SwitchBackground(true);
        world.Step(1);
        // The pattern is false for null, so one line covers both cases. A present surface must be
        // inactive after the switch to the cloud, while a missing one gives false, which equals
        // withSurface.
        Assert.Equal(withSurface, EngineObject.FindFirstObjectByType<UserTrackerVisMesh>() is { active: false });
        Assert.Equal(withCloud, EngineObject.FindFirstObjectByType<UserTrackerVisualization>() is { active: true });
    }
}
