using corvix.sim;
using Desktop;
using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>
/// The app's scenes in a headless host on the simulated sensor, as a run of the app puts them together: the
/// statics registered, the middleware wired to the engine with the start-up answering at once, preferences in
/// memory, and the chosen body source (the interactive body, a script, or the autoplay player with its director).
/// </summary>
public sealed class SceneWorld : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggcatch-scene-tests", Guid.NewGuid().ToString("N"));

    public SceneWorld(CorvixInitState outcome = CorvixInitState.INIT_OK, IBodySource? source = null, bool autoplay = false,
        bool consentGiven = true, string? prefsFile = null)
    {
        SimulatorWiring.RegisterStatics();
        // Silent, and the wall clock the game reads (the egg draw's seed, the hens' phases) runs with the frame
        // clock from a fixed date; an opened address goes nowhere.
        Host = new HeadlessHost(60, HostOptions.Scripted(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)) with { UrlOpener = static _ => { } });
        PlayerPrefs.FilePath = prefsFile;
        if (consentGiven)
        {
            PlayerPrefs.SetInt(SceneSettings.ConsentPreference, 1);
            PlayerPrefs.SetInt(SceneSettings.ConsentTextPreference, FrontScenes.ConsentTextVersion);
        }
        SimulatorWiring.Install();
        CorvixSimulation.ConfigStorePath = Path.Combine(_dir, "corvix-config.txt");
        CorvixSimulation.InitDelayMs = 0;
        CorvixSimulation.InitOutcome = (int)outcome;
        if (autoplay)
            CorvixSimulation.Source = Autoplay = new AutoplaySource(calibrationSeconds: 0);
        else if (source is not null)
            CorvixSimulation.Source = source;
        Settings = new SceneSettings
        {
            Desktop = new DesktopParts(Autoplay, controls: !autoplay && source is null),
            PrivacyPolicyUrl = "https://privacy.example/eggcatch",
        };
    }

    public HeadlessHost Host { get; }

    public SceneSettings Settings { get; }

    public AutoplaySource? Autoplay { get; }

    public InputState Input => Host.InputState;

    public static InteractiveBody Interactive => CorvixSimulation.Interactive;

    public void Boot(int scene) => SceneList.Boot(Settings, scene);

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public bool StepUntil(Func<bool> condition, float maxSeconds) => Host.StepUntil(condition, (int)(maxSeconds * 60f));

    public static StateGame? State => EngineObject.FindFirstObjectByType<StateGame>();

    public static StateGame.StateEnum? GameState => State?.State;

    /// <summary>The first live object of that name, active or not.</summary>
    public static GameObject Object(string name) =>
        EngineObject.FindObjectsByType<Transform>(includeInactive: true).Select(t => t.GameObject).FirstOrDefault(g => g.Name == name)
        ?? throw new InvalidOperationException($"No object named {name}.");

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            if (Directory.Exists(_dir))
                Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Mouse clicks on screen UI, as a player makes them.</summary>
public static class Mouse
{
    public static void Click(SceneWorld world, string objectName)
    {
        var rect = SceneWorld.Object(objectName).GetComponent<RectTransform>()!.ScreenRect;
        world.Input.MousePosition = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        world.Step();
        world.Input.SetMouseButton(0, true);
        world.Step();
        world.Input.SetMouseButton(0, false);
        world.Step();
    }
}
