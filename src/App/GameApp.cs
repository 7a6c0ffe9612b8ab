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
    /// <summary>The wall clock's start in headless and scripted runs.</summary>
    public static readonly DateTime ScriptedEpoch = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public static int Run(AppOptions options, TextWriter output, TextWriter error) => Run(options, output, error, static () => CameraDevices.List());

    /// <param name="cameras">Lists the system's cameras (tests give a fake list).</param>
    internal static int Run(AppOptions options, TextWriter output, TextWriter error, Func<IReadOnlyList<CameraDevice>> cameras)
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

        int writeFailures = Engine.Platform.AtomicFile.WriteFailures;
        SimulatorWiring.RegisterStatics();
        var settings = AppSettings.Locate(options.DataDir);
        // One instance at a time writes a data folder; a second one runs on, saving nothing there.
        bool taken = false;
        string? lockProblem = null;
        using var folderLock = settings.WritesRefused is null ? DataFolderLock.TryTake(settings.LockFolder, out taken, out lockProblem) : null;
        if (lockProblem is not null)
        {
            // Still this instance's folder; what cannot be written fails the run's exit code (4).
            Engine.Platform.AtomicFile.CountFailure();
            error.WriteLine($"The data folder {settings.LockFolder} cannot be written: {lockProblem}.");
        }
        if (taken)
        {
            settings = settings.ForSecondInstance($"another EggCatch is running on {settings.LockFolder}");
            error.WriteLine($"Another EggCatch is running on {settings.LockFolder}: this one saves nothing there and logs to {settings.LogFile ?? "no file"}.");
        }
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
                Title = settings.ScreenNotice is { } notice ? $"{AppSettings.ProductName} — {notice}" : AppSettings.ProductName,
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
            int configured = Configure(options, settings, error, cameras, out var sceneSettings);
            if (configured != ExitCodes.Done)
                return configured;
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
            headless?.Dispose();
            headless = null;
            // The log closes before the summary, so a log that fails at the end is still counted and said.
            Debug.SetLogFile(null);
            if ((options.Frames is not null || options.Headless) && summary is not null)
                output.WriteLine(summary);
            // The run went on where a file could not be written; the exit code says so.
            return code == ExitCodes.Done && Engine.Platform.AtomicFile.WriteFailures > writeFailures ? ExitCodes.OutputUnwritable : code;
        }
        finally
        {
            headless?.Dispose();
            Debug.SetLogFile(null);
            PlayerPrefs.WritesRefused = null;
            Corvix.ConfigWritesRefused = null;
        }
    }

    /// <summary>Settings, preferences, log and the simulated middleware's set-up; an exit code with a message on bad input.</summary>
    private static int Configure(AppOptions options, AppSettings settings, TextWriter error, Func<IReadOnlyList<CameraDevice>> cameras, out SceneSettings sceneSettings)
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
            PlayerPrefs.DeleteKey(SceneSettings.ConsentTextPreference);
            Debug.Log("The stored privacy consent was reset.");
        }
        // The role and where the viewer sync talks: the command line, then the settings file, then the defaults.
        if (options.Mode is { } mode)
            GameMode.Mode = mode;
        if ((options.SyncAddress ?? settings.SyncAddress) is { } syncAddress)
            SyncManager.SyncAddress = syncAddress;
        if ((options.SyncPort ?? settings.SyncPort) is { } syncPort)
            SyncManager.SyncPort = syncPort;
        // The command line, then the settings file; else the player's stored choice (the scenes apply it).
        SyncManager.Sharing = options.Sharing ?? settings.Sharing ?? true;
        string? sharingSetBy = options.Sharing is not null ? "the command line" : settings.Sharing is not null ? "the settings file" : null;
        if (!SyncManager.Sharing)
            Debug.Log("Sharing is off: this player sends its game to no viewer.");

        DesktopSimulator.Install(settings.CorvixConfigFile, (int)options.Tracking, answerAtOnce: !interactiveRun);
        Corvix.ConfigWritesRefused = settings.WritesRefused;
        // In a headset the phone is worn on the head: the sensor reports it as the head camera joint.
        DesktopPhone.Install(options.GyroBias, options.PhoneYaw, wornOnHead: options.XrStereo);
        var bodySource = ChooseBodySource(options, settings, cameras, out var sensor);
        DesktopParts desktop;
        if (sensor.Kind == SensorKind.Camera)
        {
            var model = options.PoseModelGiven ? options.PoseModel.ToString().ToLowerInvariant() : bodySource.PoseModel;
            var camera = StartCamera(sensor.Camera!, model, bodySource.Smoothing, cameras(), out var problem);
            if (camera is null && options.SensorGiven)
            {
                // The command line asked for this camera: the run cannot go on without it.
                // On the terminal once; in the log too.
                error.WriteLine(problem);
                Debug.Log(problem!);
                return ExitCodes.ComponentMissing;
            }
            if (camera is null)
            {
                bodySource.Notice = problem + " The mouse and keyboard move the simulated body.";
                Debug.LogWarning(bodySource.Notice);
            }
            desktop = camera ?? DesktopSimulator.Interactive();
        }
        else
        {
            try
            {
                desktop = sensor.Kind switch
                {
                    SensorKind.Autoplay => DesktopSimulator.Autoplay(),
                    SensorKind.Scenario => DesktopSimulator.Scenario(sensor.File!),
                    SensorKind.Recording => DesktopSimulator.Recording(sensor.File!),
                    SensorKind.Video => CameraWiring.Video(sensor.File!, new corvix.camera.TrackerSettings { Model = options.PoseModel },
                        realTime: interactiveRun || options.Realtime, settings.CorvixConfigFile),
                    _ => DesktopSimulator.Interactive(),
                };
            }
            catch (corvix.camera.CameraComponentMissingException e)
            {
                error.WriteLine($"--sensor video: {e.Message}");
                return ExitCodes.ComponentMissing;
            }
            catch (corvix.camera.VideoSourceException e)
            {
                error.WriteLine($"--sensor video: {e.Message}");
                return ExitCodes.InputUnreadable;
            }
            catch (Exception e) when (e is CorvixException or IOException or UnauthorizedAccessException)
            {
                // The message names the file already.
                error.WriteLine($"--sensor {sensor.Kind.ToString().ToLowerInvariant()}: {e.Message}");
                return ExitCodes.InputUnreadable;
            }
        }
        bodySource.Switch = device => SwitchBodySource(device, bodySource, desktop);
        sceneSettings = new SceneSettings
        {
            PrivacyPolicyUrl = settings.PrivacyPolicyUrl,
            Notice = settings.ScreenNotice,
            Desktop = desktop,
            SharingSetBy = sharingSetBy,
            BodySource = bodySource,
            Platform = options.Platform,
            StartAvatar = options.Avatar,
            AvatarCharacter = options.Character,
            ViewsOff = options.ViewsOff,
            FlatCameraPicture = options.FlatCameraPicture,
            ViewerQuitAfterSilence = options.QuitAfterSilence,
        };
        return ExitCodes.Done;
    }

    /// <summary>
    /// This run's body source: the command line's, else the one kept in Settings; a kept camera that is gone falls
    /// back to the simulated body, and the Settings say so.
    /// </summary>
    private static BodySourceChoice ChooseBodySource(AppOptions options, AppSettings settings, Func<IReadOnlyList<CameraDevice>> cameras, out SensorChoice sensor)
    {
        var store = BodySourceStore.Load(settings.BodySourceFile, settings.WritesRefused, BodySourceChoice.PoseModelNames);
        foreach (var problem in store.Problems)
            Debug.LogWarning(problem);
        var choice = new BodySourceChoice(store, cameras, options.SensorGiven ? "the command line" : null);
        sensor = options.Sensor;
        if (options.SensorGiven || !store.Camera)
            return choice;
        if (BodySourceChoice.Find(store, cameras()) is { } kept)
        {
            sensor = new SensorChoice(SensorKind.Camera, Camera: new CameraAddress(Device: kept.Path));
            return choice;
        }
        choice.Notice = BodySourceChoice.GoneMessage(store);
        Debug.LogWarning(choice.Notice);
        return choice;
    }

    /// <summary>The camera's desktop parts once it runs; null with the problem when it cannot start.</summary>
    private static DesktopParts? StartCamera(CameraAddress address, string poseModel, bool smoothing, IReadOnlyList<CameraDevice> cameras, out string? problem)
    {
        CameraDevice? device = null;
        if (address.VideoFile is null)
        {
            device = CameraResolver.Resolve(address, cameras, out problem);
            if (device is null)
                return null;
            problem = CameraResolver.CheckAccess(device);
            if (problem is not null)
                return null;
        }
        return DesktopCamera.Start(new CameraStart(device, address.VideoFile, poseModel, smoothing), out problem);
    }

    /// <summary>Settings switch the body source during the run: to a camera, or back to the simulated body.</summary>
    private static string? SwitchBodySource(CameraDevice? device, BodySourceChoice choice, DesktopParts desktop)
    {
        if (device is not null && CameraResolver.CheckAccess(device) is { } problem)
            return problem;
        return DesktopCamera.Switch(device is null ? null : new CameraStart(device, null, choice.PoseModel, choice.Smoothing), desktop);
    }
}
