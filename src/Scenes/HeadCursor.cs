using Engine;

namespace Scenes;

/// <summary>
/// The head-steered cursor of the start menu: it sits on the menu plane where the head point is, seen from the
/// collar (the head point moves within the basket's box, the cursor across the menu).
/// </summary>
public sealed class HeadCursor : Behaviour
{
    /// <summary>
    /// Menu units per metre of head-point travel: the head point's reach (0.3 m either side of the middle on the
    /// desktop's mouse) spans the whole view.
    /// </summary>
    public static readonly Vector2 Gain = new(4.6f, 2.6f);

    public Transform? HeadPoint { get; set; }

    protected override void Update()
    {
        if (HeadPoint is null)
            return;
        var d = HeadPoint.Position - GameLayout.Collar;
        Transform.LocalPosition = new Vector3(d.X * Gain.X, d.Y * Gain.Y, -0.03f);
    }

    /// <summary>Where the head point must be for the cursor to sit on a menu-local point.</summary>
    public static Vector3 HeadPointFor(Vector3 menuLocal) =>
        GameLayout.Collar + new Vector3(menuLocal.X / Gain.X, menuLocal.Y / Gain.Y, GameLayout.PointZ);
}
