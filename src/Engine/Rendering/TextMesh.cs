using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Text drawn in the scene, in the object's x-y plane, readable from the object's back (looking along +z).
/// One line is <see cref="FontSize"/> × <see cref="CharacterSize"/> × 0.1 scene units high; "\n" breaks lines.
/// </summary>
public sealed class TextMesh : Renderer
{
    /// <summary>Font size used when <see cref="FontSize"/> is 0.</summary>
    public const int DefaultFontSize = 13;

    public string Text { get; set; } = "";

    /// <summary>Size in font pixels; 0 means <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    public float CharacterSize { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Alignment of the lines with each other.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public Color Color { get; set; } = Color.White;

    public float LineSpacing { get; set; } = 1f;

    private Font? _font;

    /// <summary>The font; <see cref="Engine.Rendering.Font.Standard"/> unless one is set.</summary>
    public Font Font
    {
        get => _font ?? Font.Standard;
        set => _font = value;
    }

    internal override Shader DefaultShader => Shader.Text;

    /// <summary>Height of one line in scene units (before the object's scale).</summary>
    public float LineHeight => (FontSize > 0 ? FontSize : DefaultFontSize) * CharacterSize * 0.1f;
}
