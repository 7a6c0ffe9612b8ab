using corvix;
using corvix.sim;
using EggCatch;
using Engine;
using Scenes;

namespace App;

/// <summary>
/// Puts one run together: a fresh engine with the system's statics registered, the settings, preferences and log
/// in the user's folders, the middleware wired to the engine with the chosen body source and start-up outcome,
/// the scene list, and a host — the window, a hidden window for a screenshot, or the headless host.
/// </summary>
public static class GameApp
{
    public const int ExitBadInput = 1;

    /// <summary>The wall clock's start in headless and scripted runs.</summary>
    public static readonly DateTime ScriptedEpoch = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public static int Run(AppOptions options, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        bool windowed = !options.Headless;
        if (windowed && !WindowHost.DisplayAvailable)
        {
            error.WriteLine(WindowHost.NoDisplayMessage);
            return WindowHost.ExitNoDisplay;
        }

        StaticResets.RegisterAll();
        HeadlessHost? headless = options.Headless ? new HeadlessHost(60) : null;
        if (headless is null)
            EngineRuntime.Reset();
        try
        {
            // Headless and scripted runs are silent (they never open the sound device) and repeatable: the wall
            // clock the game reads (the egg draw's seed, the hens' phases) starts at a fixed date and runs with
            // the frame clock.
            if (headless is not null || options.Frames is not null)
            {
                AudioDevice.Override = false;
                Clock.Fix(static () => ScriptedEpoch.AddSeconds(Time.UnscaledTime));
            }
            var settings = AppSettings.Locate(options.DataDir);
            if (!Configure(options, settings, error, out var sceneSettings))
                return ExitBadInput;
            SceneList.Boot(sceneSettings, options.Scene);
            string? summary = null;
            RunSummary.Watch(s => summary = s);
            int code;
            if (headless is not null)
            {
                int total = options.Frames ?? AppOptions.DefaultHeadlessFrames;
                if (options.Realtime)
                    StepInRealTime(headless, total);
                else
                    headless.Step(total);
                summary = RunSummary.Describe();
                code = 0;
            }
            else
            {
                var host = new WindowHost(new WindowOptions
                {
                    Width = options.Width,
                    Height = options.Height,
                    Stereo = options.XrStereo,
                    Frames = options.Frames,
                    ScreenshotPath = options.Screenshot,
                    Hidden = options.Screenshot is not null,
                });
                code = host.Run();
            }
            if ((options.Frames is not null || headless is not null) && summary is not null)
                output.WriteLine(summary);
            return code;
        }
        finally
        {
            headless?.Dispose();
            Debug.SetLogFile(null);
        }
    }

    /// <summary>Headless frames at 60 a second of wall time (a frame that runs late is not made up twice).</summary>
    private static void StepInRealTime(HeadlessHost host, int frames)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames && !Application.IsQuitRequested; i++)
        {
            host.Step();
            var due = TimeSpan.FromSeconds((i + 1) * (double)host.FrameDelta);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
    }

    /// <summary>Settings, preferences, log, URL opener and the middleware's configuration; false with a message on bad input.</summary>
    private static bool Configure(AppOptions options, AppSettings settings, TextWriter error, out SceneSettings sceneSettings)
    {
        sceneSettings = new SceneSettings();
        bool interactiveRun = options.Frames is null && !options.Headless;
        Debug.ToConsole = interactiveRun;
        Debug.SetLogFile(settings.LogFile);
        settings.Load();
        if (options.PrivacyUrl is { } url && !settings.SetPrivacyUrl(url, "--privacy-url"))
        {
            error.WriteLine(settings.Problems[^1]);
            return false;
        }
        foreach (var problem in settings.Problems)
            Debug.LogWarning(problem);
        PlayerPrefs.FilePath = settings.PreferencesFile;
        if (options.ResetConsent)
        {
            PlayerPrefs.DeleteKey(SceneSettings.ConsentPreference);
            PlayerPrefs.DeleteKey(SceneSettings.ConsentTextPreference);
            Debug.Log("The stored privacy consent was reset.");
        }
        if (PlayerPrefs.LoadProblem is { } problemText)
            Debug.LogWarning(problemText);
        // Runs that a script checks never open a browser.
        Application.UrlOpener = interactiveRun ? Application.OpenWithSystem : static u => Debug.Log($"Would open {u}");

        // The role and where the viewer sync talks: the command line, then the settings file, then the defaults.
        if (options.Mode is { } mode)
            GameMode.Mode = mode;
        if ((options.SyncAddress ?? settings.SyncAddress) is { } syncAddress)
            SyncManager.SyncAddress = syncAddress;
        if ((options.SyncPort ?? settings.SyncPort) is { } syncPort)
            SyncManager.SyncPort = syncPort;
        SyncManager.Sharing = options.Sharing ?? settings.Sharing ?? true;
        if (!SyncManager.Sharing)
            Debug.Log("Sharing is off: this player sends its game to no viewer.");

        CorvixPlatform.Install();
        CorvixSimulation.ConfigStorePath = settings.CorvixConfigFile;
        CorvixSimulation.InitOutcome = (int)options.Tracking;
        if (!interactiveRun)
            CorvixSimulation.InitDelayMs = 0;
        AutoplaySource? autoplay = null;
        try
        {
            switch (options.Sensor.Kind)
            {
                case SensorKind.Autoplay:
                    // The director decides when to hold the T-pose.
                    CorvixSimulation.Source = autoplay = new AutoplaySource(calibrationSeconds: 0);
                    break;
                case SensorKind.Scenario:
                    CorvixSimulation.Source = ScriptedSource.FromFile(options.Sensor.File!);
                    break;
                case SensorKind.Recording:
                    CorvixSimulation.Source = RecordingTool.OpenSource(options.Sensor.File!).Source;
                    break;
            }
        }
        catch (Exception e) when (e is CorvixException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"--sensor {options.Sensor.Kind.ToString().ToLowerInvariant()}:{options.Sensor.File}: {e.Message}");
            return false;
        }
        sceneSettings = new SceneSettings
        {
            PrivacyPolicyUrl = settings.PrivacyPolicyUrl,
            Autoplay = autoplay,
            DesktopControls = options.Sensor.Kind == SensorKind.Interactive,
        };
        return true;
    }
}
