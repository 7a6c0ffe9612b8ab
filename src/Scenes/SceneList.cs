using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// The application's scenes by index: 0 consent, 1 splash, 2 mode choice (with the tracking objects that live
/// on), 3 the game, then the test scenes: 4 the mouse-driven basket, 5 the tracking sample, 6 the calibration sample,
/// 7 what the sensor sees (point cloud, skeletons, hands, gestures), 8 the user tracker sample, 9 the skeleton sample,
/// 10 the avatar sample.
/// <see cref="Boot"/> installs the list and the named resources, adds the desktop's lasting parts (the desktop
/// controls or the autoplay director), and builds the first scene.
/// </summary>
public static class SceneList
{
    public const int Consent = 0;
    public const int Splash = 1;
    public const int ModeChoice = 2;
    public const int Game = 3;
    public const int TestControl = 4;
    public const int TrackingSample = 5;
    public const int CalibrationSample = 6;
    public const int Visualization = 7;
    public const int UserTrackerSample = 8;
    public const int SkeletonSample = 9;
    public const int AvatarSample = 10;

    /// <summary>The scenes in index order: each one's name and its builder for the run's settings.</summary>
    private static readonly (string Name, Func<SceneSettings, Action> Builder)[] Entries =
    [
        ("Consent", s => () => FrontScenes.BuildConsent(s)),
        ("Splash", _ => FrontScenes.BuildSplash),
        ("ModeChoice", s => () => FrontScenes.BuildModeChoice(s)),
        ("Game", s => () => GameScene.Build(s)),
        ("TestControl", _ => TestControlScene.Build),
        ("TrackingSample", s => () => Samples.TrackingSampleScene.Build(s.Desktop)),
        ("CalibrationSample", s => () => Samples.CalibrationSampleScene.Build(s.Desktop)),
        ("Visualization", s => () => Samples.VisualizationScene.Build(s.Desktop, s.ViewsOff)),
        ("UserTrackerSample", s => () => Samples.ExampleScenes.BuildUserTrackerExample(s.Desktop)),
        ("SkeletonSample", s => () => Samples.ExampleScenes.BuildSkeletonExample(s.Desktop)),
        ("AvatarSample", s => () => Samples.AvatarSampleScene.Build(s)),
    ];

    /// <summary>The number of scenes in the list (the app checks --scene against it).</summary>
    public static int Count => Entries.Length;

    public static IReadOnlyList<SceneDefinition> Create(SceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Array.ConvertAll(Entries, e => new SceneDefinition(e.Name, e.Builder(settings)));
    }

    /// <summary>Installs the scene list for these settings and loads <paramref name="startScene"/> at once.</summary>
    public static void Boot(SceneSettings settings, int startScene)
    {
        var scenes = Create(settings);
        if (startScene < 0 || startScene >= scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(startScene), $"There is no scene {startScene}; the list holds 0 to {scenes.Count - 1}.");
        SceneManager.SetSceneList(scenes);
        var platform = PlatformData();
        platform.currentPlatform = settings.Platform;
        Resources.Register(PlatformSetsData.ResourceName, platform);
        GameVersion.GetData();
        Font.Standard = GameAssets.TextFont();
        PlayerSettings.Apply(settings);
        WindowKeys.Create();
        WayBack.Create();
        if (settings.Desktop is { } desktop)
        {
            desktop.AddLastingParts(startScene);
            HelpPanel.Create(desktop);
        }
        if (settings.Notice is { } notice)
            RunNotice.Show(notice);
        if (settings.BodySource is { } source)
            CameraStatus.Create(source);
        // A run that starts past the mode choice brings its lasting objects along, as if it had passed through it.
        // A Viewer runs without them, as the mode choice would have left it.
        if (startScene > ModeChoice && startScene <= Game && GameMode.Mode == Mode.Player)
            TrackingRig.Build();
        SceneManager.LoadSceneNow(startScene);
    }

    /// <summary>The build's platform record: the desktop build is the default platform, without VR back-ends.</summary>
    public static PlatformSetsData PlatformData()
    {
        var data = new PlatformSetsData { currentPlatform = Platform.Default };
        data.platformSets[0].name = "Desktop";
        data.platformSets[0].platformName = Platform.Default;
        data.platformSets[0].nameProduct = "EggCatch";
        data.platformSets[0].bundleID = "com.eggcatch.desktop";
        data.platformSets[1].name = "Headset";
        data.platformSets[1].platformName = Platform.GearVR;
        data.platformSets[1].VRSupported = true;
        data.platformSets[1].nameProduct = "EggCatch";
        data.platformSets[1].bundleID = "com.eggcatch.headset";
        return data;
    }
}
