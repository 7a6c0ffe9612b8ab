using Engine.Core;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>The master volume of every sound the application plays, 0 (silent) to 1 (as the sources set it).</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    static AudioListener() => StaticReset.Register(typeof(AudioListener), Reset);

    public static float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Apply();
        }
    }

    /// <summary>Hands the volume to the sound device, once it is open.</summary>
    internal static void Apply()
    {
        if (AudioDevice.IsOpen)
            Raylib.SetMasterVolume(_volume);
    }

    internal static void Reset()
    {
        _volume = 1f;
        Apply();
    }
}
