/*
 * Accumulates contact time in timeCollision and turns it into a blend between two colours on the
 * object's own material; the end of a contact starts both over.
 */
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;

namespace EggCatch.Game;

/// <summary>A ramp that reddens while something rolls on it: fully red after two seconds of contact.</summary>
public sealed class TestColor : ContactBehaviour
{
    public Color from = Color.White;
    public Color to = Color.Red;
    public Color blend;
    public float timeCollision;
    public Material? material;

    protected override void Start() => material = GetComponent<MeshRenderer>()?.Material;

    protected override void OnCollisionStay(Collision collision)
    {
        timeCollision += Time.DeltaTime;
        // Half the seconds is the blend factor: 1 s gives 0.5, midway, and from 2 s on the cap
        // holds it at 1.
        material?.SetColor(Material.ColorProperty, Color.Lerp(from, to, Math.Min(timeCollision * 0.5f, 1f)));
    }

    protected override void OnCollisionExit(Collision collision) => ResetColor();

    public void ResetColor()
    {
        timeCollision = 0f;
        material?.SetColor(Material.ColorProperty, from);
    }
}
