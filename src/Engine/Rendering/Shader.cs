using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// A shader program: one of the built-in ones (found by name) or GLSL stages loaded from files. A GLSL
/// shader that cannot be read or compiled is drawn with its <see cref="Fallback"/>, after one log line
/// naming the file.
/// </summary>
/// <remarks>
/// GLSL shaders are version 330 core. Vertex inputs: <c>vertexPosition</c>, <c>vertexTexCoord</c>,
/// <c>vertexTexCoord2</c>, <c>vertexNormal</c>, <c>vertexColor</c> and <c>vertexTexCoord3</c> (a vec4 whose xy is
/// the third texture coordinate set). Uniforms: <c>mvp</c>, <c>matModel</c>, <c>matView</c>, <c>matProjection</c>,
/// <c>matNormal</c>, <c>_Time</c> (seconds), <c>_LightDir</c>, <c>_LightColor</c>, <c>_Ambient</c>, and every material
/// property under its own name (colours and vectors as vec4, floats, ints, samplers, vec4 arrays).
/// </remarks>
public sealed class Shader
{
    internal const string UnlitColorName = "Unlit/Color";
    internal const string UnlitTextureName = "Unlit/Texture";
    internal const string StandardName = "Standard";
    internal const string SpriteName = "Sprites/Default";
    internal const string TextName = "GUI/Text Shader";

    private static readonly Dictionary<string, Shader> s_builtIns = new(StringComparer.Ordinal)
    {
        [UnlitColorName] = new(UnlitColorName, BuiltInShader.UnlitColor, transparent: false),
        [UnlitTextureName] = new(UnlitTextureName, BuiltInShader.UnlitTexture, transparent: false),
        [StandardName] = new(StandardName, BuiltInShader.Lit, transparent: false),
        [SpriteName] = new(SpriteName, BuiltInShader.Sprite, transparent: true),
        [TextName] = new(TextName, BuiltInShader.Text, transparent: true),
    };

    private static long s_nextId;

    private Shader(string name, BuiltInShader builtIn, bool transparent)
    {
        Name = name;
        BuiltIn = builtIn;
        IsTransparent = transparent;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; }

    /// <summary>Alpha-blended and drawn after the opaque geometry, back to front.</summary>
    public bool IsTransparent { get; }

    /// <summary>The built-in program this shader is (or falls back to).</summary>
    internal BuiltInShader BuiltIn { get; }

    internal long Id { get; }

    /// <summary>GLSL sources of a file shader; null for built-ins.</summary>
    internal string? VertexSource { get; private init; }

    internal string? FragmentSource { get; private init; }

    /// <summary>The file names, for log lines.</summary>
    internal string? VertexPath { get; private init; }

    internal string? FragmentPath { get; private init; }

    /// <summary>The shader drawn instead when this one's GLSL does not compile.</summary>
    public Shader? Fallback { get; private init; }

    /// <summary>The built-in shader of that name ("Unlit/Color", "Unlit/Texture", "Standard", "Sprites/Default",
    /// "GUI/Text Shader"), or null.</summary>
    public static Shader? Find(string name) =>
        name is not null && s_builtIns.TryGetValue(name, out var shader) ? shader : null;

    internal static Shader Standard => s_builtIns[StandardName];
    internal static Shader UnlitColor => s_builtIns[UnlitColorName];
    internal static Shader UnlitTexture => s_builtIns[UnlitTextureName];
    internal static Shader SpriteDefault => s_builtIns[SpriteName];
    internal static Shader Text => s_builtIns[TextName];

    /// <summary>
    /// Loads a GLSL shader. <paramref name="vertexPath"/> may be null for the built-in vertex stage. A file that
    /// cannot be read gives <paramref name="fallbackName"/>'s built-in shader and one log line naming the file.
    /// </summary>
    public static Shader FromFiles(string name, string? vertexPath, string fragmentPath,
        string fallbackName = StandardName, bool transparent = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(fragmentPath);
        var fallback = Find(fallbackName) ?? Standard;
        string? vertex = null;
        string? fragment;
        try
        {
            if (vertexPath is not null)
                vertex = File.ReadAllText(vertexPath);
            fragment = File.ReadAllText(fragmentPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string file = vertexPath is not null && vertex is null ? vertexPath : fragmentPath;
            Debug.LogError($"Shader \"{name}\": cannot read {file} ({e.Message}); using the built-in \"{fallback.Name}\" shader.");
            return fallback;
        }
        return FromSource(name, vertex, fragment, fallback, transparent, vertexPath, fragmentPath);
    }

    /// <summary>A GLSL shader from source text (a null vertex stage takes the built-in one).</summary>
    public static Shader FromSource(string name, string? vertexSource, string fragmentSource,
        string fallbackName = StandardName, bool transparent = false) =>
        FromSource(name, vertexSource, fragmentSource, Find(fallbackName) ?? Standard, transparent, null, null);

    private static Shader FromSource(string name, string? vertexSource, string fragmentSource, Shader fallback,
        bool transparent, string? vertexPath, string? fragmentPath) =>
        new(name, fallback.BuiltIn, transparent)
        {
            VertexSource = vertexSource,
            FragmentSource = fragmentSource,
            VertexPath = vertexPath,
            FragmentPath = fragmentPath,
            Fallback = fallback,
        };

    public override string ToString() => Name;
}
