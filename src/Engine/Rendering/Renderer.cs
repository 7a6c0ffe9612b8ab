using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Base of everything drawn in the scene. <see cref="Enabled"/> switches drawing off without touching the
/// object. <see cref="Material"/> gives this renderer its own copy of the shared material on first use, so
/// changing it changes this renderer only; <see cref="SharedMaterial"/> is the material as assigned.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _shared;
    private bool _ownsInstance;

    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsInstance = false;
        }
    }

    public Material Material
    {
        get
        {
            if (_shared is null)
            {
                _shared = new Material(DefaultShader);
                _ownsInstance = true;
            }
            else if (!_ownsInstance)
            {
                _shared = new Material(_shared) { Name = _shared.Name + " (Instance)" };
                _ownsInstance = true;
            }
            return _shared;
        }
        set
        {
            _shared = value;
            _ownsInstance = value is not null;
        }
    }

    /// <summary>Drawn after lower orders within the same queue (transparent renderers).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The shader of the material made when none was assigned.</summary>
    internal virtual Shader DefaultShader => Shader.Standard;

    /// <summary>The material drawn, made on demand with <see cref="DefaultShader"/>.</summary>
    internal Material DrawMaterial => _shared ??= new Material(DefaultShader);

    /// <summary>World-space box of what is drawn, for culling and sorting.</summary>
    public virtual Bounds Bounds => new(Transform.Position, Vector3.Zero);
}
