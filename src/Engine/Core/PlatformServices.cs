using Engine.Platform;

namespace Engine.Core;

/// <summary>
/// Puts every platform service back to its initial state (part of the engine's reset). The services of the layers
/// above (rendering, UI) register their own resets with <see cref="StaticReset"/>.
/// </summary>
internal static class PlatformServices
{
    internal static void ResetAll()
    {
        Debug.Reset();
        Application.Reset();
        Screen.Reset();
        PlayerPrefs.Reset();
        Permission.Reset();
        JavaBridge.Reset();
        PluginClasses.Reset();
    }
}
