using Engine.Core;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The sound output, opened once per process on first use (no window needed). Without a usable device every sound
/// call is a quiet no-op: one log line says so, the rest is silence.
/// </summary>
internal static class AudioDevice
{
    private static bool _tried;
    private static bool _ready;
    private static bool _told;

    static AudioDevice() => StaticReset.Register(typeof(AudioDevice), Reset);

    /// <summary>Tests pose as a machine without a device (or with one) without touching the hardware.</summary>
    internal static bool? Override { get; set; }

    /// <summary>True when sounds really play; opens the device on the first call.</summary>
    public static bool IsReady
    {
        get
        {
            if (Override is { } forced)
            {
                if (!forced)
                    TellOnce();
                return false;
            }
            if (!_tried)
            {
                _tried = true;
                try
                {
                    Raylib.InitAudioDevice();
                    _ready = Raylib.IsAudioDeviceReady();
                    if (_ready)
                        Raylib.SetMasterVolume(AudioListener.Volume);
                }
                catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
                {
                    _ready = false;
                }
            }
            if (!_ready)
                TellOnce();
            return _ready;
        }
    }

    /// <summary>Whether the device is open and working (without opening it).</summary>
    internal static bool IsOpen => Override is null && _tried && _ready;

    private static void TellOnce()
    {
        if (_told)
            return;
        _told = true;
        Debug.LogWarning("No audio device: sounds are silent.");
    }

    /// <summary>Part of the engine's reset: the next silent call says so again. The device itself stays open.</summary>
    internal static void Reset()
    {
        _told = false;
        Override = null;
    }
}
