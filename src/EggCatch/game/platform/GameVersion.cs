using Engine.Platform;
using Engine.Rendering;

namespace EggCatch.Game.Platform;

/// <summary>The platform of this build, read once per run from the resource "PlatformChangerData".</summary>
public static class GameVersion
{
    public static Platform? currentPlatform;

    public static void GetData()
    {
        if (currentPlatform.HasValue)
            return;
        var data = Resources.Load<PlatformSetsData>(PlatformSetsData.ResourceName);
        if (data is null)
        {
            // Nothing to switch by: every platform switch leaves its objects as they are.
            Debug.LogWarning("The resource \"" + PlatformSetsData.ResourceName + "\" is missing; the current platform stays unknown.");
            return;
        }
        currentPlatform = data.currentPlatform;
        Debug.Log("Current Platform " + data.currentPlatform);
    }

    internal static void ResetStatics() => currentPlatform = null;
}
