using EggCatch;

namespace App;

/// <summary>Where the simulated sensor's body comes from.</summary>
public enum SensorKind
{
    Interactive,
    Autoplay,
    Scenario,
    Recording,
    /// <summary>A video file: a pose model tracks the people in it (the camera body source).</summary>
    Video,
    /// <summary>A camera, live (or a video file played as one): a pose model tracks the people in front of it.</summary>
    Camera,
}

/// <summary>
/// Which camera a run tracks: the first one listed, the N-th one listed (0 the first), a device file, or a video
/// file played as if it were a camera (the same live path: real-time pacing, dropped frames, the camera view).
/// </summary>
public sealed record CameraAddress(int? Index = null, string? Device = null, string? VideoFile = null)
{
    public static CameraAddress First { get; } = new();

    /// <summary>As the command line writes it: "camera", "camera:N", "camera:/dev/videoN" or "camera:file:PATH".</summary>
    public override string ToString() =>
        VideoFile is { } file ? "camera:file:" + file : Device is { } device ? "camera:" + device : Index is { } n ? "camera:" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "camera";
}

/// <summary>The body source of a run: a kind, the file for a scenario or a recording, the camera for a camera.</summary>
public sealed record SensorChoice(SensorKind Kind, string? File = null, CameraAddress? Camera = null)
{
    public const string Help = "interactive | autoplay | scenario:FILE | recording:FILE | video:FILE | camera | camera:N | camera:/dev/videoN | camera:file:VIDEO";

    /// <summary>As the command line writes it.</summary>
    public override string ToString() => Kind switch
    {
        SensorKind.Camera => (Camera ?? CameraAddress.First).ToString(),
        SensorKind.Scenario or SensorKind.Recording or SensorKind.Video => Kind.ToString().ToLowerInvariant() + ":" + File,
        _ => Kind.ToString().ToLowerInvariant(),
    };

    /// <summary>Reads "interactive", "autoplay", "scenario:FILE", "recording:FILE" or "video:FILE"; null with an error text otherwise.</summary>
    public static SensorChoice? Parse(string text, out string? error)
    {
        error = null;
        switch (text)
        {
            case "interactive":
                return new SensorChoice(SensorKind.Interactive);
            case "autoplay":
                return new SensorChoice(SensorKind.Autoplay);
            case "camera":
                return new SensorChoice(SensorKind.Camera, Camera: CameraAddress.First);
        }
        if (text.StartsWith("camera:", StringComparison.Ordinal))
            return ParseCamera(text["camera:".Length..], out error);
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0)
        {
            var kind = text[..colon];
            var file = text[(colon + 1)..];
            if (kind is "scenario" or "recording" or "video")
            {
                if (file.Length == 0)
                {
                    error = $"--sensor {kind}: needs a file after the colon ({kind}:FILE)";
                    return null;
                }
                var k = kind switch { "scenario" => SensorKind.Scenario, "recording" => SensorKind.Recording, _ => SensorKind.Video };
                return new SensorChoice(k, file);
            }
        }
        error = $"--sensor expects {Help}, got '{AppCommandLine.Shorten(text)}'";
        return null;
    }

    private static SensorChoice? ParseCamera(string rest, out string? error)
    {
        error = null;
        if (rest.StartsWith("file:", StringComparison.Ordinal))
        {
            var file = rest["file:".Length..];
            if (file.Length > 0)
                return new SensorChoice(SensorKind.Camera, Camera: new CameraAddress(VideoFile: file));
            error = "--sensor camera:file: needs a video file after the colon (camera:file:VIDEO)";
            return null;
        }
        if (int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n < 64)
            return new SensorChoice(SensorKind.Camera, Camera: new CameraAddress(Index: n));
        if (rest.StartsWith("/dev/", StringComparison.Ordinal) && rest.Length > "/dev/".Length && !rest.Contains('\0', StringComparison.Ordinal))
            return new SensorChoice(SensorKind.Camera, Camera: new CameraAddress(Device: rest));
        error = $"--sensor camera: expects a camera's number in the list (0 the first), a device such as /dev/video0, or file:VIDEO, got '{AppCommandLine.Shorten(rest)}'";
        return null;
    }
}

/// <summary>Everything the command line decides about one run of the game.</summary>
public sealed record AppOptions
{
    public int Scene { get; init; }
    public bool ResetConsent { get; init; }
    public SensorChoice Sensor { get; init; } = new(SensorKind.Interactive);
    /// <summary>The body source was given on the command line: it overrides the source chosen in Settings for this run.</summary>
    public bool SensorGiven { get; init; }
    public CorvixInitState Tracking { get; init; } = CorvixInitState.INIT_OK;
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool XrStereo { get; init; }
    /// <summary>Settings, preferences and the log live here instead of the user's config and data folders.</summary>
    public string? DataDir { get; init; }
    /// <summary>Overrides the privacy-policy address of the settings file for this run.</summary>
    public string? PrivacyUrl { get; init; }
    /// <summary>Starts straight into the game scene in this role (Player or Viewer); null: the mode screen decides.</summary>
    public Mode? Mode { get; init; }
    /// <summary>Where a Player sends the game (overrides the settings file); null: the settings or the default.</summary>
    public System.Net.IPAddress? SyncAddress { get; init; }
    /// <summary>The port a Player sends to and a Viewer listens on (overrides the settings file).</summary>
    public int? SyncPort { get; init; }
    /// <summary>A Viewer quits once no Player has sent for this many seconds (after the first datagram); null: never.</summary>
    public float? QuitAfterSilence { get; init; }
    /// <summary>Whether a Player shares its game with viewers (overrides the settings file); null: the settings or on.</summary>
    public bool? Sharing { get; init; }
    /// <summary>The avatar sample's first avatar, 0 to 3.</summary>
    public int Avatar { get; init; }
    /// <summary>The avatar sample's character file (glTF 2.0 with a skin); null: the farmer.</summary>
    public string? Character { get; init; }
    /// <summary>The settings of "what the sensor sees" (scene 7) that start switched off.</summary>
    public IReadOnlyList<string> ViewsOff { get; init; } = Array.Empty<string>();
    /// <summary>The game draws its camera pictures flat grey (for screenshots that must not show the camera's pixels).</summary>
    public bool FlatCameraPicture { get; init; }
    /// <summary>Headless frames keep to the wall clock (60 a second) instead of running as fast as they can.</summary>
    public bool Realtime { get; init; }
    /// <summary>The pose landmark model of the camera body source.</summary>
    public corvix.camera.PoseModelKind PoseModel { get; init; } = new corvix.camera.TrackerSettings().Model;
    /// <summary>The pose model was given on the command line: it overrides the one chosen in Settings for this run.</summary>
    public bool PoseModelGiven { get; init; }

    /// <summary>The build platform the run plays as.</summary>
    public Platform Platform { get; init; } = Platform.Default;
    /// <summary>The simulated phone's gyroscope bias, degrees per second about the vertical.</summary>
    public float GyroBias { get; init; }
    /// <summary>The simulated phone's turn to the right at the start, degrees.</summary>
    public float PhoneYaw { get; init; }

    /// <summary>The platforms by their command-line names.</summary>
    public static readonly IReadOnlyDictionary<string, Platform> PlatformNames = new Dictionary<string, Platform>(StringComparer.Ordinal)
    {
        ["default"] = Platform.Default,
        ["ios"] = Platform.IOS,
    };

    /// <summary>Frames a headless run takes when none are given: ten seconds of play.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>The start-up outcomes by their command-line names.</summary>
    public static readonly IReadOnlyDictionary<string, CorvixInitState> TrackingNames = new Dictionary<string, CorvixInitState>(StringComparer.Ordinal)
    {
        ["ok"] = CorvixInitState.INIT_OK,
        ["none"] = CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED,
        ["resources"] = CorvixInitState.INIT_CORVIX_RESOURCES_NOT_INSTALLED,
        ["service"] = CorvixInitState.INIT_CORVIX_SERVICE_ERROR,
        ["unsupported"] = CorvixInitState.INIT_CORVIX_NOT_SUPPORTED,
    };
}
