using Engine.Core;
using Engine.Platform;

namespace EggCatch.Game;

/// <summary>Outside the editor on Windows, switches the listed objects on and off (development objects stay as built there).</summary>
public sealed class DebugTmp : Behaviour
{
    public GameObject?[] active = [];
    public GameObject?[] deactive = [];

    protected override void Awake()
    {
        if (Application.Platform == RuntimePlatform.WindowsEditor)
            return;
        foreach (var go in active)
            go?.SetActive(true);
        foreach (var go in deactive)
            go?.SetActive(false);
    }
}
