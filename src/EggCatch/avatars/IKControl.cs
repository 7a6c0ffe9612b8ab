using Engine.Animation;
using Engine.Core;

namespace EggCatch.Avatars;

/// <summary>
/// Pins an animated humanoid's hands and feet to target objects and turns its head towards a look target, in the
/// animator's inverse-kinematics pass, with full weight. A goal whose target is not set is left as the animator has
/// it; switched off (<see cref="ikActive"/> false), the right hand and the look-at are released.
/// </summary>
public sealed class IKControl : Behaviour
{
    public Animator? animator;
    public bool ikActive;
    public Transform? rightHandObj;
    public Transform? leftHandObj;
    public Transform? rightFootObj;
    public Transform? leftFootObj;
    public Transform? lookObj;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (!animator.IsAlive())
            return;
        var a = animator!;
        if (!ikActive)
        {
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
            a.SetLookAtWeight(0f);
            return;
        }
        if (lookObj.IsAlive() && AvatarChecks.IsFinite(lookObj!.Position))
        {
            a.SetLookAtWeight(1f);
            a.SetLookAtPosition(lookObj.Position);
        }
        Goal(a, AvatarIKGoal.RightHand, rightHandObj);
        Goal(a, AvatarIKGoal.LeftHand, leftHandObj);
        Goal(a, AvatarIKGoal.RightFoot, rightFootObj);
        Goal(a, AvatarIKGoal.LeftFoot, leftFootObj);
    }

    private static void Goal(Animator animator, AvatarIKGoal goal, Transform? target)
    {
        if (!target.IsAlive() || !AvatarChecks.IsFinite(target!.Position))
            return;
        animator.SetIKPositionWeight(goal, 1f);
        animator.SetIKRotationWeight(goal, 1f);
        animator.SetIKPosition(goal, target.Position);
        animator.SetIKRotation(goal, target.Rotation);
    }
}
