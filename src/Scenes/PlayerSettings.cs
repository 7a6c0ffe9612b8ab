using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// The player's own settings, kept across runs in the stored preferences: sharing the game with viewers, the
/// volume and mute, full screen. Each change is stored and takes effect at once; <see cref="Apply"/> puts the
/// stored values in place when a run starts. Sharing set on the command line or in the settings file wins over
/// the stored choice for that run (<see cref="SceneSettings.SharingSetBy"/>).
/// </summary>
public static class PlayerSettings
{
    public const string SharingKey = "sharing";
    public const string VolumeKey = "volume";
    public const string MutedKey = "muted";
    public const string FullScreenKey = "fullscreen";

    public const int DefaultVolume = 80;

    public static bool Sharing => PlayerPrefs.GetInt(SharingKey, 1) != 0;

    /// <summary>Percent, 0 to 100.</summary>
    public static int Volume => Math.Clamp(PlayerPrefs.GetInt(VolumeKey, DefaultVolume), 0, 100);

    public static bool Muted => PlayerPrefs.GetInt(MutedKey, 0) != 0;

    public static bool FullScreen => PlayerPrefs.GetInt(FullScreenKey, 0) != 0;

    /// <summary>Puts the stored settings in place at the start of a run.</summary>
    public static void Apply(SceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ApplySound();
        Screen.FullScreen = FullScreen;
        if (settings.SharingSetBy is null)
            SyncManager.Sharing = Sharing;
    }

    public static void SetSharing(bool on)
    {
        PlayerPrefs.SetInt(SharingKey, on ? 1 : 0);
        SyncManager.Sharing = on;
    }

    public static void SetVolume(int percent)
    {
        PlayerPrefs.SetInt(VolumeKey, Math.Clamp(percent, 0, 100));
        ApplySound();
    }

    public static void SetMuted(bool muted)
    {
        PlayerPrefs.SetInt(MutedKey, muted ? 1 : 0);
        ApplySound();
    }

    public static void SetFullScreen(bool on)
    {
        PlayerPrefs.SetInt(FullScreenKey, on ? 1 : 0);
        Screen.FullScreen = on;
    }

    /// <summary>Withdraws the privacy consent and goes back to the consent screen, which asks for it again.</summary>
    public static void WithdrawConsent()
    {
        PlayerPrefs.SetInt(SceneSettings.ConsentPreference, 0);
        Debug.Log("The privacy consent was withdrawn.");
        SceneManager.LoadScene(SceneList.Consent);
    }

    private static void ApplySound() => AudioListener.Volume = Muted ? 0f : Volume / 100f;
}

/// <summary>F11 switches full screen on and off in every scene, and the choice is kept (it lives for the whole run).</summary>
public sealed class WindowKeys : Behaviour
{
    public static WindowKeys Create()
    {
        var go = new GameObject("WindowKeys");
        DontDestroyOnLoad(go);
        return go.AddComponent<WindowKeys>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F11))
            PlayerSettings.SetFullScreen(!Screen.FullScreen);
    }
}
