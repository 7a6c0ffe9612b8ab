using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// What a player sees at once of a catch or a miss: at each catch a "+1" rises from the basket and the basket
/// bounces; at each broken egg a splash of yolk spreads and fades where it broke. Cues only: the game's rules and
/// counts are the tally's and the spawner's.
/// </summary>
public sealed class PlayFeedback : Behaviour
{
    public const string PlusOneText = "+1";

    /// <summary>Seconds a "+1" rises and fades, and a bounce of the basket lasts.</summary>
    public const float CatchCueSeconds = 0.8f;
    public const float BounceSeconds = 0.35f;

    /// <summary>Seconds a splash spreads and fades.</summary>
    public const float SplatSeconds = 1.2f;

    /// <summary>The basket that a catch bounces and its look (the child that carries its meshes).</summary>
    public Transform? basket;
    public Transform? basketLook;
    public TextMesh? plusOne;
    /// <summary>A dark copy just behind the "+1", so that it reads on the pale fence and the sky as well as on the barn.</summary>
    public TextMesh? plusOneShadow;
    public Mesh? splatMesh;
    public Color splatColor = new(1f, 0.8f, 0.15f, 0.9f);

    /// <summary>The cues' objects for <paramref name="basket"/>, whose meshes hang on <paramref name="look"/>.</summary>
    public static PlayFeedback Build(Transform basket, Transform look)
    {
        ArgumentNullException.ThrowIfNull(basket);
        var plusOne = SceneKit.Text3d(null, "PlusOne", PlusOneText, basket.Position, 0.02f, new Color(1f, 0.86f, 0.2f, 1f), fontSize: 40);
        var shadow = SceneKit.Text3d(plusOne.Transform, "Shadow", PlusOneText, new Vector3(0.004f, -0.004f, 0.003f), 0.02f, new Color(0.25f, 0.12f, 0.02f, 0.8f), fontSize: 40);
        return SceneKit.Add<PlayFeedback>(new GameObject("PlayFeedback"), f =>
        {
            f.basket = basket;
            f.basketLook = look;
            f.plusOne = plusOne;
            f.plusOneShadow = shadow;
            f.splatMesh = MeshFactory.Cylinder(0.1f, 0.002f, 20);
        });
    }

    private float _sinceCatch = float.PositiveInfinity;
    private Vector3 _plusOneFrom;
    private readonly List<(Transform Splat, Material Material, float Age)> _splats = [];

    protected override void OnEnable()
    {
        EggTally.Caught += OnCaught;
        EggTally.Broke += OnBroke;
    }

    protected override void OnDisable()
    {
        EggTally.Caught -= OnCaught;
        EggTally.Broke -= OnBroke;
    }

    protected override void Start()
    {
        if (plusOne is not null)
            plusOne.Enabled = false;
        if (plusOneShadow is not null)
            plusOneShadow.Enabled = false;
    }

    private void OnCaught(Vector3 at)
    {
        _sinceCatch = 0f;
        _plusOneFrom = (basket is not null ? basket.Position : at) + new Vector3(0f, 0.1f, -0.02f);
    }

    private void OnBroke(Vector3 at)
    {
        if (splatMesh is null)
            return;
        var material = SceneKit.Unlit(splatColor);
        material.RenderQueue = 3000;
        // Just above the ground and the broken shell, flat on it.
        var splat = SceneKit.Solid("Splat", splatMesh, material, at + new Vector3(0f, 0.012f, 0f), Quaternion.Identity);
        splat.Transform.LocalScale = new Vector3(0.4f, 1f, 0.4f);
        _splats.Add((splat.Transform, material, 0f));
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (_sinceCatch < CatchCueSeconds)
        {
            _sinceCatch += dt;
            float t = Math.Min(_sinceCatch / CatchCueSeconds, 1f);
            if (plusOne is not null)
            {
                plusOne.Enabled = t < 1f;
                plusOne.Transform.Position = _plusOneFrom + new Vector3(0f, 0.12f * t, 0f);
                Fade(plusOne, 1f - t * t);
            }
            if (plusOneShadow is not null)
            {
                plusOneShadow.Enabled = t < 1f;
                Fade(plusOneShadow, 0.8f * (1f - t * t));
            }
            if (basketLook is not null)
            {
                // One hop up and a squash on landing, over the bounce's time.
                float b = Math.Min(_sinceCatch / BounceSeconds, 1f);
                float hop = b < 1f ? MathF.Sin(b * MathF.PI) : 0f;
                basketLook.LocalPosition = new Vector3(0f, 0.035f * hop, 0f);
                float squash = b < 1f ? 0.12f * MathF.Sin(b * MathF.PI * 2f) : 0f;
                basketLook.LocalScale = new Vector3(1f + squash, 1f - squash, 1f + squash);
            }
        }
        for (int i = _splats.Count - 1; i >= 0; i--)
        {
            var (splat, material, age) = _splats[i];
            age += dt;
            if (age >= SplatSeconds || !splat.IsAlive())
            {
                if (splat.IsAlive())
                    Destroy(splat.GameObject);
                _splats.RemoveAt(i);
                continue;
            }
            float t = age / SplatSeconds;
            float size = 0.4f + 1.1f * MathF.Sqrt(t);
            splat.LocalScale = new Vector3(size, 1f, size);
            var c = splatColor;
            material.Color = new Color(c.R, c.G, c.B, c.A * (1f - t));
            _splats[i] = (splat, material, age);
        }
    }

    private static void Fade(TextMesh text, float alpha)
    {
        var c = text.Color;
        text.Color = new Color(c.R, c.G, c.B, alpha);
    }

    /// <summary>Whether a catch's "+1" is on screen now.</summary>
    public bool CatchCueShowing => plusOne is not null && plusOne.Enabled;

    /// <summary>The splashes spreading now.</summary>
    public int SplatsShowing => _splats.Count;
}
