using Engine;

namespace Scenes;

/// <summary>The game's procedural assets: meshes, icon sprites, the menu button shader and the sounds.</summary>
internal static class GameAssets
{
    /// <summary>The font file shipped beside the program (DejaVu Sans, its licence beside it).</summary>
    public static string TextFontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");

    /// <summary>The scenes' text font: anti-aliased DejaVu Sans (the built-in font, with a log line, if the file is missing).</summary>
    public static Font TextFont() => Font.Load(TextFontPath);

    public static readonly Color Wood = new(0.78f, 0.55f, 0.3f, 1f);

    /// <summary>Where a ramp's colour heads while an egg rolls on it (beyond red; see the ramps in the game scene).</summary>
    public static readonly Color RampRed = new(1.2f, -1.6f, -1.0f, 1f);
    public static readonly Color DarkWood = new(0.5f, 0.33f, 0.18f, 1f);
    public static readonly Color Grass = new(0.4f, 0.68f, 0.3f, 1f);
    public static readonly Color Barn = new(0.7f, 0.2f, 0.16f, 1f);
    public static readonly Color EggShell = new(0.99f, 0.95f, 0.86f, 1f);
    public static readonly Color Wicker = new(0.72f, 0.52f, 0.26f, 1f);
    public static readonly Color HenWhite = new(0.97f, 0.96f, 0.92f, 1f);
    public static readonly Color HenRust = new(0.72f, 0.36f, 0.16f, 1f);
    public static readonly Color Comb = new(0.88f, 0.12f, 0.12f, 1f);
    public static readonly Color Beak = new(0.98f, 0.72f, 0.16f, 1f);

    /// <summary>"_bwBlend" shows a button's dwell progress: the sprite goes from grey to its full colour.</summary>
    public const string ButtonFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _RendererColor;
        uniform float _bwBlend;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * _RendererColor;
            if (c.a <= 0.0) discard;
            float grey = dot(c.rgb, vec3(0.3, 0.59, 0.11));
            vec3 filled = fragTexCoord.x <= _bwBlend ? c.rgb : mix(vec3(grey), c.rgb, 0.35);
            finalColor = vec4(filled, c.a);
        }
        """;

    public static Shader ButtonShader() => Shader.FromSource("EggCatch/DwellButton", null, ButtonFragment, "Sprites/Default", transparent: true);

    /// <summary>An egg: a sphere stretched along y, the narrow end up.</summary>
    public static Mesh EggMesh(float radius)
    {
        var mesh = MeshFactory.Sphere(radius, 16, 12);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            float y = v[i].Y / radius;
            float narrow = 1f - 0.12f * Math.Max(y, 0f);
            v[i] = new Vector3(v[i].X * narrow, v[i].Y * 1.3f, v[i].Z * narrow);
        }
        mesh.SetVertices(v);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A flat ellipse sprite, optionally with a dark zigzag crack across it.</summary>
    public static Sprite EggIcon(Color fill, Color outline, bool cracked)
    {
        const int w = 48, h = 64;
        var tex = new Texture2D(w, h);
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float nx = (x + 0.5f - w / 2f) / (w / 2f - 2f);
                float ny = (y + 0.5f - h * 0.45f) / (h * 0.45f - 2f);
                // Narrower towards the top, like an egg.
                float squeeze = 1f + 0.18f * Math.Max(ny, 0f);
                float r = MathF.Sqrt(nx * nx * squeeze * squeeze + ny * ny);
                Color c = r > 1f ? new Color(0f, 0f, 0f, 0f) : r > 0.86f ? outline : fill;
                if (cracked && r <= 1f)
                {
                    float zig = 0.1f * MathF.Abs(((x / 6) % 2 == 0 ? x % 6 : 6 - x % 6) - 3f) - 0.1f;
                    if (MathF.Abs(ny - zig) < 0.08f)
                        c = outline;
                }
                pixels[y * w + x] = c;
            }
        }
        tex.SetPixels(pixels);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>A round cursor: a filled disc with a white rim.</summary>
    public static Sprite Disc(Color fill)
    {
        const int size = 48;
        var tex = new Texture2D(size, size);
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f - 1f);
                pixels[y * size + x] = r > 1f ? new Color(0f, 0f, 0f, 0f) : r > 0.78f ? Color.White : fill;
            }
        }
        tex.SetPixels(pixels);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size);
    }

    /// <summary>A rounded, bright button face (the caption is a 3D text in front of it).</summary>
    public static Sprite ButtonFace(Color fill)
    {
        const int w = 128, h = 96, radius = 22;
        var tex = new Texture2D(w, h);
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int dx = Math.Max(Math.Max(radius - x, x - (w - 1 - radius)), 0);
                int dy = Math.Max(Math.Max(radius - y, y - (h - 1 - radius)), 0);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                pixels[y * w + x] = d > radius ? new Color(0f, 0f, 0f, 0f) : d > radius - 5 ? new Color(1f, 1f, 1f, 1f) : fill;
            }
        }
        tex.SetPixels(pixels);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), w);
    }
}
