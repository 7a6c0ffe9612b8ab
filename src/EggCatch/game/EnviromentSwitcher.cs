/*
 * Applies its two lists once at Awake, and only if GameVersion.currentPlatform equals
 * targetPlatform; on other platforms this leaves the objects as they were.
 */
using EggCatch.Game.Platform;
using Engine.Core;

namespace EggCatch.Game;

/// <summary>Shows and hides scene objects for one target platform.</summary>
public sealed class EnviromentSwitcher : Behaviour
{
    public Platform.Platform targetPlatform;
    public GameObject?[] showGO = [];
    public GameObject?[] hideGO = [];

    protected override void Awake()
    {
        GameVersion.GetData();
        Switch();
    }

    public void Switch()
    {
        if (GameVersion.currentPlatform != targetPlatform)
            return;
        foreach (var go in showGO)
            go?.SetActive(true);
        // Hiding runs last, so an object in both lists ends inactive.
        foreach (var go in hideGO)
            go?.SetActive(false);
    }
}
