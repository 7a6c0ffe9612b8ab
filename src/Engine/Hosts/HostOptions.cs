using Engine.Audio;
using Engine.Platform;
using Engine.Timing;

namespace Engine.Hosts;

/// <summary>
/// What a host decides for the engine it runs, applied when the host is made: whether the sound device is opened,
/// which wall clock the system reads, where an opened address goes, and (headless) whether frames keep to real
/// time. <see cref="Interactive"/> is a person at the computer; <see cref="Scripted"/> a run a script checks.
/// </summary>
public sealed record HostOptions
{
    /// <summary>Open the sound device on first use. Off: every sound is a quiet no-op and the device is never opened.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>
    /// When set, the wall clock the system reads (<see cref="Clock.Now"/>) starts at this moment and runs with the
    /// frame clock, so a run is repeatable; otherwise it is the machine's clock.
    /// </summary>
    public DateTime? WallClockStart { get; init; }

    /// <summary>Where <see cref="Application.OpenURL"/> sends an address; null: the system's opener.</summary>
    public Action<string>? UrlOpener { get; init; }

    /// <summary>Headless only: frames keep to the wall clock, one per frame length (a frame that runs late is not made up twice).</summary>
    public bool RealTime { get; init; }

    /// <summary>A person at the computer: sound, the machine's clock, addresses opened in the browser.</summary>
    public static HostOptions Interactive { get; } = new();

    /// <summary>A run that a script checks: silent, repeatable from <paramref name="wallClockStart"/>, and it opens no browser (the address is logged).</summary>
    public static HostOptions Scripted(DateTime wallClockStart) => new()
    {
        Sound = false,
        WallClockStart = wallClockStart,
        UrlOpener = static u => Debug.Log($"Would open {u}"),
    };

    /// <summary>Applies the policy to the engine (after its reset, before the first scene is built).</summary>
    internal void Apply()
    {
        AudioDevice.Override = Sound ? null : false;
        if (WallClockStart is { } start)
            Clock.Fix(() => start.AddSeconds(Time.UnscaledTime));
        else
            Clock.Fix((Func<DateTime>?)null);
        Application.UrlOpener = UrlOpener ?? Application.OpenWithSystem;
    }
}
