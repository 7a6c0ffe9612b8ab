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

        int writeFailures = Engine.AtomicFile.WriteFailures;
        StaticResets.RegisterAll();
        HeadlessHost? headless = options.Headless ? new HeadlessHost(60) : null;
        DataFolderLock? folderLock = null;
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
            folderLock = DataFolderLock.TryTake(settings.LockFolder, out bool taken);
            if (taken)
            {
                settings = settings.ForSecondInstance($"another EggCatch is running on {settings.LockFolder}");
                error.WriteLine($"Another EggCatch is running on {settings.LockFolder}: this one saves nothing there and logs to {settings.LogFile}.");
            }
            int configured = Configure(options, settings, error, out var sceneSettings);
            if (configured != ExitCodes.Done)
                return configured;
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
                    Title = settings.WritesRefused is null ? "EggCatch" : "EggCatch — another EggCatch uses this data folder: nothing is saved in this run",
                    Width = options.Width,
                    Height = options.Height,
                    Stereo = options.XrStereo,
                    Frames = options.Frames,
                    ScreenshotPath = options.Screenshot,
                    Hidden = options.Screenshot is not null,
                });
                code = host.Run();
            }
            headless?.Dispose();
            headless = null;
            // The log closes before the summary, so a log that fails at the end is still counted and said.
            Debug.SetLogFile(null);
            if ((options.Frames is not null || options.Headless) && summary is not null)
                output.WriteLine(summary);
            // The run went on where a file could not be written; the exit code says so.
            return code == ExitCodes.Done && Engine.AtomicFile.WriteFailures > writeFailures ? ExitCodes.OutputUnwritable : code;
        }
        finally
        {
            headless?.Dispose();
            Debug.SetLogFile(null);
            PlayerPrefs.WritesRefused = null;
            folderLock?.Dispose();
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

    /// <summary>Settings, preferences, log, URL opener and the middleware's configuration; an exit code with a message on bad input.</summary>
    private static int Configure(AppOptions options, AppSettings settings, TextWriter error, out SceneSettings sceneSettings)
    {
        sceneSettings = new SceneSettings();
        bool interactiveRun = options.Frames is null && !options.Headless;
        // Warnings reach the terminal in every run (a headless run may have no log file); info lines only the log.
        Debug.EchoFrom = LogLevel.Warning;
        Debug.SetLogFile(settings.LogFile);
        settings.Load();
        if (options.PrivacyUrl is { } url && !settings.SetPrivacyUrl(url, "--privacy-url"))
        {
            error.WriteLine(settings.Problems[^1]);
            return ExitCodes.WrongUse;
        }
        foreach (var problem in settings.Problems)
            Debug.LogWarning(problem);
        PlayerPrefs.FilePath = settings.PreferencesFile;
        PlayerPrefs.WritesRefused = settings.WritesRefused;
        if (settings.WritesRefused is { } refused)
            Debug.LogWarning($"Nothing is saved in this run: {refused}.");
        if (options.ResetConsent)
        {
            PlayerPrefs.DeleteKey(SceneSettings.ConsentPreference);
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
            // The message names the file already.
            error.WriteLine($"--sensor {options.Sensor.Kind.ToString().ToLowerInvariant()}: {e.Message}");
            return ExitCodes.InputUnreadable;
        }
        sceneSettings = new SceneSettings
        {
            PrivacyPolicyUrl = settings.PrivacyPolicyUrl,
            Autoplay = autoplay,
            DesktopControls = options.Sensor.Kind == SensorKind.Interactive,
        };
        return ExitCodes.Done;
    }
}
