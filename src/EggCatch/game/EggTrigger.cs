using Engine.Audio;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

namespace EggCatch.Game;

/// <summary>
/// One egg: pans its rolling sound to the side it comes from, remembers the ramp it rolls on, and is either caught
/// by the basket (the game speeds up) or breaks on the ground (a broken egg counts against the player).
/// </summary>
public sealed class EggTrigger : ContactBehaviour
{
    // Where a broken egg lands is jittered a little; seeded so that a run is repeatable.
    private static Random crashJitter = new(7);

    public ObjectTemplate? eggCrash;
    public AudioSource? crashSound;
    public AudioSource? addBonusSound;
    public GameObject? eggRolling;
    public UIcontroller? uiController;
    public TestColor? currentRoadColor;

    // Caught or broken: later contacts of the same egg change nothing.
    private bool resolved;

    internal static void ResetStatics() => crashJitter = new Random(7);

    protected override void Start()
    {
        uiController = FindFirstObjectByType<UIcontroller>();
        var player = GameObject.FindWithTag("Player");
        var rolling = eggRolling?.GetComponent<AudioSource>();
        if (rolling is not null && player is not null)
            rolling.PanStereo = Transform.Position.X > player.Transform.Position.X ? 1f : -1f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (resolved)
            return;
        var hit = other.GameObject;
        if (hit.CompareTag("Ground"))
            Break();
        else if (hit.CompareTag("Basket"))
            Catch();
        else if (currentRoadColor is null)
            currentRoadColor = other.Transform.Parent?.GetComponent<TestColor>();
    }

    private void Break()
    {
        resolved = true;
        GenerationEgg.countFail += 1;
        uiController?.SetCountFail(GenerationEgg.countFail);
        if (crashSound is not null)
            crashSound.PlayOneShot(crashSound.Clip);
        var p = Transform.Position;
        var at = new Vector3(p.X, -0.5f, p.Z);
        if (eggCrash is not null)
        {
            float r = (float)(crashJitter.NextDouble() * 0.06 - 0.03);
            at = new Vector3(p.X, -0.5f + r, p.Z);
            var crash = Instantiate(eggCrash);
            crash.Transform.Position = at;
        }
        HideAndRemove();
        EggTally.OnBroke(at);
    }

    private void Catch()
    {
        resolved = true;
        float interval = GenerationEgg.timeBetweenCreateObj;
        if (interval > 1.5f)
            interval -= 0.05f;
        else if (interval > 1.2f)
            interval -= 0.025f;
        else
            interval -= 0.01f;
        GenerationEgg.timeBetweenCreateObj = Math.Clamp(interval, 0.1f, 3.0f);
        if (addBonusSound is not null)
            addBonusSound.PlayOneShot(addBonusSound.Clip);
        GenerationEgg.countCollected += 1;
        Hide();
        currentRoadColor?.ResetColor();
        Remove();
        EggTally.OnCaught(Transform.Position);
    }

    private void HideAndRemove()
    {
        Hide();
        Remove();
    }

    private void Hide()
    {
        var go = GameObject;
        if (go.GetComponent<MeshRenderer>() is { } mesh)
            mesh.Enabled = false;
        if (go.GetComponent<CapsuleCollider>() is { } capsule)
            capsule.Enabled = false;
        if (go.GetComponent<TrailRenderer>() is { } trail)
            trail.Enabled = false;
    }

    private void Remove()
    {
        Destroy(eggRolling);
        Destroy(GameObject, 3f);
    }
}
