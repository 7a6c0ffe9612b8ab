/*
 * Supplies the GLSL text that GpuResources compiles into programs: one vertex stage shared by the
 * built-in kinds, and a fragment stage that Fragment picks for each kind. The two stages meet only
 * by name, so an input of a fragment source must match an output of Vertex in name and type.
 */
namespace Engine.Rendering.Backend;

/// <summary>GLSL 330 sources of the built-in shaders.</summary>
internal static class BuiltInShaderSource
{
    /// <summary>
    /// raylib looks up these attribute and matrix names itself when it loads a program, so renaming
    /// one cuts off its data. Custom shaders without a vertex source are linked with this stage
    /// too.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitColor = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = _Color; }
        """;

    private const string UnlitTexture = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * _Color; }
        """;

    /// <summary>
    /// _LightDir points the way the light travels, hence the minus: light (0, -1, 0) on normal (0,
    /// 1, 0) gives diffuse 1. A surface facing away gets 0 and keeps only the ambient part.
    /// </summary>
    private const string Lit = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec3 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, fragTexCoord) * _Color;
            float diffuse = max(dot(normalize(fragNormal), -_LightDir), 0.0);
            finalColor = vec4(albedo.rgb * (_Ambient.rgb + _LightColor.rgb * diffuse), albedo.a);
        }
        """;

    /// <summary>
    /// The discard keeps fully transparent pixels from writing depth as well as colour.
    /// </summary>
    private const string Sprite = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _RendererColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * _RendererColor;
            if (c.a <= 0.0) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// Only the texture's alpha is read: 0.5 there with a _Color alpha of 0.5 gives 0.25.
    /// </summary>
    private const string Text = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Color.rgb, _Color.a * texture(_MainTex, fragTexCoord).a); }
        """;

    /// <summary>
    /// A kind without an arm of its own gets Lit.
    /// </summary>
    public static string Fragment(BuiltInShader shader) => shader switch
    {
        BuiltInShader.UnlitColor => UnlitColor,
        BuiltInShader.UnlitTexture => UnlitTexture,
        BuiltInShader.Sprite => Sprite,
        BuiltInShader.Text => Text,
        _ => Lit,
    };
}
