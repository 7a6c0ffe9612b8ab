using System.Collections;
using Engine.Animation;
using Engine.Core;
using Engine.Timing;

namespace EggCatch.Game;

/// <summary>A hen: after its own delay it starts bobbing ("moving") from a point of the clip given by the wall clock, so the hens are out of step.</summary>
public sealed class ChickenAnimationControl : Behaviour
{
    public Animator? animator;
    public float timeToStartAnimation;

    protected override void Start()
    {
        animator = GetComponentInChildren<Animator>();
        StartCoroutine(StartAnimation());
    }

    private IEnumerator StartAnimation()
    {
        yield return new WaitForSeconds(timeToStartAnimation);
        if (animator is null)
            yield break;
        animator.Play("moving", -1, Clock.Now.Millisecond / 1000f);
        animator.SetFloat("Blend", 1f);
    }
}
