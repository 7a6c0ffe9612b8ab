using EggCatch;

namespace App;

/// <summary>Where the simulated sensor's body comes from.</summary>
public enum SensorKind
{
    Interactive,
    Autoplay,
    Scenario,
    Recording,
}

/// <summary>The body source of a run: a kind, and the file for a scenario or a recording.</summary>
public sealed record SensorChoice(SensorKind Kind, string? File = null)
{
    public const string Help = "interactive | autoplay | scenario:FILE | recording:FILE";

    /// <summary>Reads "interactive", "autoplay", "scenario:FILE" or "recording:FILE"; null with an error text otherwise.</summary>
    public static SensorChoice? Parse(string text, out string? error)
    {
        error = null;
        switch (text)
        {
            case "interactive":
                return new SensorChoice(SensorKind.Interactive);
            case "autoplay":
                return new SensorChoice(SensorKind.Autoplay);
        }
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0)
        {
            var kind = text[..colon];
            var file = text[(colon + 1)..];
            if (kind is "scenario" or "recording")
            {
                if (file.Length == 0)
                {
                    error = $"--sensor {kind}: needs a file after the colon ({kind}:FILE)";
                    return null;
                }
                return new SensorChoice(kind == "scenario" ? SensorKind.Scenario : SensorKind.Recording, file);
            }
        }
        error = $"--sensor expects {Help}, got '{AppCommandLine.Shorten(text)}'";
        return null;
    }
}

/// <summary>Everything the command line decides about one run of the game.</summary>
public sealed record AppOptions
{
    public int Scene { get; init; }
    public bool ResetConsent { get; init; }
    public SensorChoice Sensor { get; init; } = new(SensorKind.Interactive);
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
    /// <summary>Headless frames keep to the wall clock (60 a second) instead of running as fast as they can.</summary>
    public bool Realtime { get; init; }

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
