namespace Scenes;

/// <summary>What the app decided before the first scene is built: who plays, and the values a designer would set per build.</summary>
public sealed record SceneSettings
{
    /// <summary>
    /// Where the consent screen's privacy-policy button leads: an http or https address, or by default the privacy
    /// policy shipped next to the application (which opens without a network).
    /// </summary>
    public string PrivacyPolicyUrl { get; init; } = DefaultPrivacyPolicyUrl;

    /// <summary>The privacy policy's file, copied next to the application at build.</summary>
    public const string PrivacyPolicyFile = "privacy-policy.html";

    /// <summary>The shipped privacy policy's file URL.</summary>
    public static string DefaultPrivacyPolicyUrl => Engine.Platform.Application.ShippedPageUrl(PrivacyPolicyFile);

    /// <summary>
    /// The placeholder address that earlier versions wrote into a new settings file as the default; a file that
    /// still holds it means the default, the shipped policy.
    /// </summary>
    public const string FormerDefaultPrivacyPolicyUrl = "https://eggcatch.example/privacy";

    /// <summary>The stored integer preference that records the privacy consent.</summary>
    public const string ConsentPreference = "acceptedprivacy";

    /// <summary>The stored integer preference that records which consent text was accepted.</summary>
    public const string ConsentTextPreference = ConsentPreference + "text";

    /// <summary>Who decided this run's sharing ("the command line", "the settings file"); null: the player's stored choice.</summary>
    public string? SharingSetBy { get; init; }

    /// <summary>The platform this run plays as (the build's platform record says so to the system).</summary>
    public EggCatch.Game.Platform.Platform Platform { get; init; } = EggCatch.Game.Platform.Platform.Default;

    /// <summary>A line shown across the top of every screen for the whole run; null: none.</summary>
    public string? Notice { get; init; }

    /// <summary>The desktop's parts (body controls or the autoplay director, the samples' keys); none without desktop wiring.</summary>
    public IDesktopHooks? Desktop { get; init; }

    /// <summary>The body source the player chooses in Settings (the cameras and the simulated body); null: no choice offered.</summary>
    public IBodySourceSettings? BodySource { get; init; }

    /// <summary>A Viewer quits once it has heard no Player for this many seconds (counted from the first datagram on); null: it never does.</summary>
    public float? ViewerQuitAfterSilence { get; init; }

    /// <summary>The avatar sample's first avatar (an index of its list).</summary>
    public int StartAvatar { get; init; }

    /// <summary>The avatar sample's character: a glTF 2.0 file with a skin; null for the farmer.</summary>
    public string? AvatarCharacter { get; init; }

    /// <summary>
    /// The settings of "what the sensor sees" that start switched off, by their toggles' labels in lower case
    /// (<see cref="Samples.VisualizationScene.ViewNames"/>); empty: all on.
    /// </summary>
    public IReadOnlyList<string> ViewsOff { get; init; } = [];

    /// <summary>The game's camera pictures (the calibration panel's, the camera view's) drawn flat grey: for screenshots.</summary>
    public bool FlatCameraPicture { get; init; }
}
