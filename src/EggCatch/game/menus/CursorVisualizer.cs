using Engine.Core;

namespace EggCatch.Game.Menus;

/// <summary>A base for a cursor's look: keeps the grab and visibility it is told and lets a derived look draw them each frame.</summary>
public class CursorVisualizer : Behaviour
{
    public bool grabState;
    public bool visible;
    public float grabIntensity;

    public void OnGrabStateChange(bool isGrabbed, float grabIntensity)
    {
        grabState = isGrabbed;
        this.grabIntensity = grabIntensity;
    }

    public void OnVisibilityChange(bool isVisible) => visible = isVisible;

    protected override void Update() => UpdateAppearance();

    protected virtual void UpdateAppearance()
    {
    }
}
