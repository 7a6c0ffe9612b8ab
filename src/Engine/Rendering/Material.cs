using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// A shader with named properties. Every property reaches the shader as a uniform of the same name, so a
/// GLSL shader reads "_bwBlend" as <c>uniform float _bwBlend;</c>. Built-in shaders read "_Color" and
/// "_MainTex".
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Property> _properties = new(StringComparer.Ordinal);
    private Shader _shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
        SetColor(ColorProperty, Color.White);
    }

    /// <summary>A copy of another material: same shader, every property copied.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var (name, p) in source._properties)
            _properties[name] = p.Clone();
    }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Order of drawing; 3000 and above (or a transparent shader) draws alpha-blended after the opaque;
    /// <see cref="OverlayQueue"/> and above draws last of all, over whatever else the view shows there.
    /// </summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>The first render queue drawn over the rest of the view, without a depth test (markers, cursors).</summary>
    public const int OverlayQueue = 4000;

    internal bool IsTransparent => RenderQueue >= 0 ? RenderQueue >= 3000 : _shader.IsTransparent;

    internal bool IsOverlay => RenderQueue >= OverlayQueue;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    // The dictionary itself, not an interface over it: the renderer walks it for every draw, and an interface
    // would box its enumerator each time.
    internal Dictionary<string, Property> Properties => _properties;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public void SetColor(string name, Color value) => Set(name, MaterialPropertyKind.Color).Vector = new Vector4(value.R, value.G, value.B, value.A);

    public Color GetColor(string name) =>
        TryGet(name, out var p) && p.Kind is MaterialPropertyKind.Color or MaterialPropertyKind.Vector
            ? new Color(p.Vector.X, p.Vector.Y, p.Vector.Z, p.Vector.W)
            : default;

    public void SetVector(string name, Vector4 value) => Set(name, MaterialPropertyKind.Vector).Vector = value;

    public Vector4 GetVector(string name) =>
        TryGet(name, out var p) && p.Kind is MaterialPropertyKind.Color or MaterialPropertyKind.Vector ? p.Vector : default;

    public void SetFloat(string name, float value) => Set(name, MaterialPropertyKind.Float).Float = value;

    public float GetFloat(string name) =>
        TryGet(name, out var p) ? p.Kind switch
        {
            MaterialPropertyKind.Float => p.Float,
            MaterialPropertyKind.Int => p.Int,
            _ => 0f,
        } : 0f;

    public void SetInt(string name, int value) => Set(name, MaterialPropertyKind.Int).Int = value;

    public int GetInt(string name) =>
        TryGet(name, out var p) ? p.Kind switch
        {
            MaterialPropertyKind.Int => p.Int,
            MaterialPropertyKind.Float => (int)p.Float,
            _ => 0,
        } : 0;

    public void SetTexture(string name, Texture? value)
    {
        var p = Set(name, MaterialPropertyKind.Texture);
        if (ReferenceEquals(p.Texture, value))
            return;
        p.HoldTexture(value);
    }

    public Texture? GetTexture(string name) =>
        TryGet(name, out var p) && p.Kind == MaterialPropertyKind.Texture ? p.Texture : null;

    /// <summary>Stores a copy of the values; the shader reads them as <c>uniform vec4 name[N];</c>.</summary>
    public void SetVectorArray(string name, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Set(name, MaterialPropertyKind.VectorArray).Vectors = (Vector4[])values.Clone();
    }

    public void SetVectorArray(string name, List<Vector4> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Set(name, MaterialPropertyKind.VectorArray).Vectors = [.. values];
    }

    public Vector4[]? GetVectorArray(string name) =>
        TryGet(name, out var p) && p.Kind == MaterialPropertyKind.VectorArray ? (Vector4[])p.Vectors!.Clone() : null;

    public void SetFloatArray(string name, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Set(name, MaterialPropertyKind.FloatArray).Floats = (float[])values.Clone();
    }

    public float[]? GetFloatArray(string name) =>
        TryGet(name, out var p) && p.Kind == MaterialPropertyKind.FloatArray ? (float[])p.Floats!.Clone() : null;

    private bool TryGet(string name, [NotNullWhen(true)] out Property? property)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _properties.TryGetValue(name, out property);
    }

    private Property Set(string name, MaterialPropertyKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_properties.TryGetValue(name, out var p))
        {
            p = new Property();
            _properties[name] = p;
        }
        p.Kind = kind;
        if (kind != MaterialPropertyKind.Texture)
            p.HoldTexture(null);
        return p;
    }

    /// <summary>One named value. Reused in place when set again, so per-frame setters allocate nothing.</summary>
    internal sealed class Property
    {
        public MaterialPropertyKind Kind;
        public Vector4 Vector;
        public float Float;
        public int Int;
        public Texture? Texture { get; private set; }
        public Vector4[]? Vectors;
        public float[]? Floats;

        /// <summary>Puts a texture in the slot; the texture counts the slot among its holders.</summary>
        public void HoldTexture(Texture? texture)
        {
            if (Texture is not null)
                Texture.Holders--;
            Texture = texture;
            if (texture is not null)
                texture.Holders++;
        }

        public Property Clone()
        {
            var copy = new Property
            {
                Kind = Kind,
                Vector = Vector,
                Float = Float,
                Int = Int,
                Vectors = (Vector4[]?)Vectors?.Clone(),
                Floats = (float[]?)Floats?.Clone(),
            };
            copy.HoldTexture(Texture);
            return copy;
        }
    }
}
