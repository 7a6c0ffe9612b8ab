using Engine.Platform;
using Engine.UI;

namespace Engine.Core;

/// <summary>Puts every platform service back to its initial state (part of the engine's reset).</summary>
internal static class PlatformServices
{
    internal static void ResetAll()
    {
        Debug.Reset();
        Application.Reset();
        Screen.Reset();
        PlayerPrefs.Reset();
        Resources.Reset();
        XRSettings.Reset();
        Permission.Reset();
        JavaBridge.Reset();
        PluginClasses.Reset();
        Font.Reset();
        Canvas.Reset();
    }
}
