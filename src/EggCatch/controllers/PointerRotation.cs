using EggCatch.Tracking;
using Engine.Core;
using Engine.Timing;
using corvix;
using Quaternion = Engine.Maths.Quaternion;

namespace EggCatch.Controllers;

/// <summary>
/// Eases the pointer towards the orientation of the tracked hand that holds the controller (the left hand for an
/// odd <see cref="PointerPassing.hand"/>, else the right), mirrored as the player sees it.
/// </summary>
public sealed class PointerRotation : Behaviour
{
    /// <summary>The calibrated hand, copied from <see cref="PointerPassing.hand"/> each frame.</summary>
    public int hand;

    /// <summary>Not read by this component.</summary>
    public Transform? target;

    /// <summary>Share of the remaining turn per second.</summary>
    public float speed = 0.1f;

    protected override void LateUpdate()
    {
        var skeleton = CurrentUserTracker.CurrentSkeleton;
        if (skeleton is null)
            return;
        hand = PointerPassing.hand;
        var joint = skeleton.GetJoint(hand % 2 != 0 ? JointType.LeftHand : JointType.RightHand);
        var q = CorvixUtils.ToQuaternion(joint);
        var goal = new Quaternion(-q.X, q.Y, -q.Z, q.W);
        float t = Math.Min(speed * Time.DeltaTime, 1f);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, goal, t));
    }
}
