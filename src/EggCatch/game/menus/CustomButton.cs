using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;

namespace EggCatch.Game.Menus;

/// <summary>
/// A menu button for hand cursors: a trigger volume that fills while a cursor tagged "Arrow" rests on it (shown by
/// the shader's "_bwBlend") and fires after <see cref="timeActivation"/> seconds, or after
/// <see cref="timeActivationGrab"/> seconds of a closed hand.
/// </summary>
public sealed class CustomButton : ContactBehaviour
{
    public delegate void Action();

    public const string BlendProperty = "_bwBlend";

    public Material? material;
    public SpriteRenderer? meshRenderer;
    public Action? action;
    public float timeInButtom;
    public float timeInButtomGrab;
    public float timeActivation = 3.0f;
    public float timeActivationGrab = 0.7f;

    protected override void Start()
    {
        meshRenderer = GetComponent<SpriteRenderer>();
        material = meshRenderer?.Material;
    }

    protected override void OnTriggerEnter(Collider other) => timeInButtom = 0f;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.GameObject.CompareTag("Arrow"))
        {
            ResetTimes();
            return;
        }
        float dt = Time.DeltaTime;
        timeInButtom += dt;
        if (other.GameObject.GetComponent<ArrowController>() is { } arrows)
        {
            if (arrows.grabLHand || arrows.grabRHand)
                timeInButtomGrab += dt;
        }
        else
        {
            timeInButtomGrab = 0f;
        }
        material?.SetFloat(BlendProperty, Math.Clamp(timeInButtom / timeActivation, 0f, 1f));
        if (timeInButtom > timeActivation || timeInButtomGrab > timeActivationGrab)
            action?.Invoke();
    }

    protected override void OnTriggerExit(Collider other) => ResetTimes();

    private void ResetTimes()
    {
        timeInButtom = 0f;
        timeInButtomGrab = 0f;
        material?.SetFloat(BlendProperty, 0f);
    }
}
