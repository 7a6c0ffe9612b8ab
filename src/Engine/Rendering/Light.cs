using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>The kinds of light the renderer knows.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the light object's forward axis.</summary>
    Directional,
}

/// <summary>
/// A directional light shining along its object's forward axis. The first enabled one lights the scene;
/// <see cref="AmbientColor"/> of that light is the soft light from everywhere.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;
}
