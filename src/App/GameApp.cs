using corvix;
using Desktop;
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

        SimulatorWiring.RegisterStatics();
        // Headless and scripted runs are silent (they never open the sound device), repeatable (the wall clock the
        // game reads — the egg draw's seed, the hens' phases — starts at a fixed date and runs with the frame
        // clock) and open no browser.
        bool scripted = options.Headless || options.Frames is not null;
        var policy = scripted ? HostOptions.Scripted(ScriptedEpoch) with { RealTime = options.Realtime } : HostOptions.Interactive;
        HeadlessHost? headless = null;
        WindowHost? window = null;
        if (options.Headless)
        {
            headless = new HeadlessHost(60, policy);
        }
        else
        {
            EngineRuntime.Reset();
            window = new WindowHost(new WindowOptions
            {
                Title = AppSettings.ProductName,
                Width = options.Width,
                Height = options.Height,
                Stereo = options.XrStereo,
                Frames = options.Frames,
                ScreenshotPath = options.Screenshot,
                Hidden = options.Screenshot is not null,
            }, policy);
        }
        try
        {
            var settings = AppSettings.Locate(options.DataDir);
            if (!Configure(options, settings, error, out var sceneSettings))
                return ExitBadInput;
            SceneList.Boot(sceneSettings, options.Scene);
            string? summary = null;
            RunSummary.Watch(s => summary = s);
            int code;
            if (headless is not null)
            {
                headless.Run(options.Frames ?? AppOptions.DefaultHeadlessFrames);
                summary = RunSummary.Describe();
                code = 0;
            }
            else
            {
                code = window!.Run();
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

    /// <summary>Settings, preferences, log and the simulated middleware's set-up; false with a message on bad input.</summary>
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
            Debug.Log("The stored privacy consent was reset.");
        }
        if (PlayerPrefs.LoadProblem is { } problemText)
            Debug.LogWarning(problemText);
        // The role and where the viewer sync talks: the command line, then the settings file, then the defaults.
        if (options.Mode is { } mode)
            GameMode.Mode = mode;
        if ((options.SyncAddress ?? settings.SyncAddress) is { } syncAddress)
            SyncManager.SyncAddress = syncAddress;
        if ((options.SyncPort ?? settings.SyncPort) is { } syncPort)
            SyncManager.SyncPort = syncPort;

        DesktopSimulator.Install(settings.CorvixConfigFile, (int)options.Tracking, answerAtOnce: !interactiveRun);
        DesktopParts desktop;
        try
        {
            desktop = options.Sensor.Kind switch
            {
                SensorKind.Autoplay => DesktopSimulator.Autoplay(),
                SensorKind.Scenario => DesktopSimulator.Scenario(options.Sensor.File!),
                SensorKind.Recording => DesktopSimulator.Recording(options.Sensor.File!),
                _ => DesktopSimulator.Interactive(),
            };
        }
        catch (Exception e) when (e is CorvixException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"--sensor {options.Sensor.Kind.ToString().ToLowerInvariant()}:{options.Sensor.File}: {e.Message}");
            return false;
        }
        sceneSettings = new SceneSettings
        {
            PrivacyPolicyUrl = settings.PrivacyPolicyUrl,
            Desktop = desktop,
            StartAvatar = options.Avatar,
            AvatarCharacter = options.Character,
        };
        return true;
    }
}
