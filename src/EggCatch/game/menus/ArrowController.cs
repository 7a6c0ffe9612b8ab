using EggCatch.Tracking;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;
using corvix;
using Vector2 = Engine.Maths.Vector2;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Game.Menus;

/// <summary>
/// Moves the two hand cursors over the menu plane after the current user's hands, each physics step, and shows a
/// cursor (and lets it touch buttons) only while its hand is tracked.
/// </summary>
public sealed class ArrowController : Behaviour
{
    private const float Easing = 15f;

    public bool haveLHand;
    public bool haveRHand;
    public bool grabLHand;
    public bool grabRHand;
    public Vector2 lHandPos;
    public Vector2 rHandPos;
    public float width = 1.1f;
    public float height = 0.9f;
    public Transform? centreMenu;
    public GameObject? lPos;
    public GameObject? rPos;

    protected override void FixedUpdate()
    {
        UpdateHands(CorvixManager.СurrentHands);
        MoveCursor(lPos, haveLHand, lHandPos);
        MoveCursor(rPos, haveRHand, rHandPos);
    }

    private void UpdateHands(UserHands? hands)
    {
        if (hands is null)
        {
            haveLHand = false;
            haveRHand = false;
            return;
        }
        haveLHand = IsTracked(hands.LeftHand);
        haveRHand = IsTracked(hands.RightHand);
        if (haveLHand)
        {
            grabLHand = hands.LeftHand!.Click;
            lHandPos = new Vector2(hands.LeftHand.X, hands.LeftHand.Y);
        }
        if (haveRHand)
        {
            grabRHand = hands.RightHand!.Click;
            rHandPos = new Vector2(hands.RightHand.X, hands.RightHand.Y);
        }
    }

    /// <summary>
    /// A hand counts when its x is on the plane: not 0, and not the −1 the tracker reports for a lost hand (which
    /// would otherwise leave a visible cursor beyond the menu's left edge).
    /// </summary>
    internal static bool IsTracked(HandContent? hand) => hand is not null && hand.X != 0f && hand.X >= 0f;

    /// <summary>Where a hand puts its cursor: the middle of the tracker's view on the menu's centre, y flipped.</summary>
    internal static Vector3 CursorTarget(Vector3 centre, Vector2 hand, float width, float height) =>
        new(centre.X + (hand.X - 0.5f) * width, centre.Y - (hand.Y - 0.5f) * height, centre.Z);

    private void MoveCursor(GameObject? cursor, bool present, Vector2 hand)
    {
        if (cursor is null)
            return;
        if (cursor.GetComponent<MeshRenderer>() is { } mesh)
            mesh.Enabled = present;
        if (cursor.GetComponent<MeshCollider>() is { } collider)
            collider.Enabled = present;
        var target = CursorTarget(centreMenu is not null ? centreMenu.LocalPosition : Vector3.Zero, hand, width, height);
        float t = Math.Min(Time.DeltaTime * Easing, 1f);
        var current = cursor.Transform.LocalPosition;
        cursor.Transform.LocalPosition = current + (target - current) * t;
    }
}
