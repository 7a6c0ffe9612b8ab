using Engine.Core;
using Engine.Platform;
using corvix;

namespace EggCatch.Tracking;

/// <summary>
/// Wires the engine and the middleware together, once per fresh engine (after <c>new HeadlessHost()</c> or before
/// the window host runs): the Java bridge knows the player activity class, and the controllers' callbacks are
/// pumped once per frame on the main thread, before the behaviours run. The sensor backend under the middleware
/// (its clock, its log, the SDK's start-up class) is the host's to install, before this.
/// </summary>
public static class CorvixPlatform
{
    /// <summary>The player activity class whose static field "currentActivity" the start-up hands to the SDK.</summary>
    public const string PlayerClassName = "com.eggcatch.player.PlayerActivity";

    /// <summary>The Java interface the start-up callback implements.</summary>
    public const string CallbackInterfaceName = "com.tavro.corvix.sdk.Corvix$CorvixCallback";

    private static bool _installed;

    /// <summary>True once <see cref="Install"/> ran since the last engine reset.</summary>
    public static bool IsInstalled => _installed;

    /// <summary>Wires the middleware to the running engine; a second call before the next reset does nothing.</summary>
    public static void Install()
    {
        if (_installed)
            return;
        _installed = true;
        JavaBridge.Register(PlayerClassName, new PlayerClass());
        EngineRuntime.FrameStarting += PublicNativeImporter.Pump;
    }

    /// <summary>The engine's reset clears the bridge and the frame hook itself, so the next run installs again.</summary>
    internal static void ResetStatics() => _installed = false;

    /// <summary>The player activity class: "currentActivity" is the one activity of the desktop player.</summary>
    private sealed class PlayerClass : IJavaClass
    {
        private static readonly PlayerActivity Activity = new();

        public object? GetStatic(string field) => field == "currentActivity"
            ? Activity
            : throw new JavaException($"java.lang.NoSuchFieldError: {PlayerClassName}.{field}");

        public object? CallStatic(string method, object?[] args) =>
            throw new JavaException($"java.lang.NoSuchMethodError: {PlayerClassName}.{method}");
    }

    /// <summary>The desktop player's activity object, handed through to the SDK as an opaque value.</summary>
    public sealed class PlayerActivity
    {
        public override string ToString() => "PlayerActivity(desktop)";
    }
}
