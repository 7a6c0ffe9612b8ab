namespace Engine.Animation;

/// <summary>
/// What an animator runs: layers of named states with procedural clips, and float parameters with their defaults.
/// Built in code by the scenes; one controller can serve many animators (each keeps its own time and values).
/// </summary>
public sealed class RuntimeAnimatorController
{
    private readonly List<AnimatorControllerLayer> _layers = new();
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public RuntimeAnimatorController(string name = "Controller")
    {
        Name = name ?? "";
        _layers.Add(new AnimatorControllerLayer("Base Layer", false));
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public IReadOnlyDictionary<string, float> FloatParameters => _floats;

    public AnimatorControllerLayer AddLayer(string name, bool ikPass = false)
    {
        var layer = new AnimatorControllerLayer(name ?? "", ikPass);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>Adds a state to a layer (the base layer by default).</summary>
    public AnimatorState AddState(string name, ProceduralClip? clip = null, int layer = 0) => _layers[layer].AddState(name, clip);

    public void AddFloat(string name, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _floats[name] = defaultValue;
    }
}
