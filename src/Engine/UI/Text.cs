using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Text in its box: <see cref="FontSize"/> pixels per canvas unit high, placed by <see cref="Alignment"/>,
/// and broken into lines at "\n" and, with <see cref="HorizontalWrapMode.Wrap"/>, wherever a line is wider
/// than the box.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";

    /// <summary>The text shown (null shows nothing).</summary>
    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public float LineSpacing { get; set; } = 1f;

    private Font? _font;

    /// <summary>The font; <see cref="Font.Standard"/> unless one is set.</summary>
    public Font Font
    {
        get => _font ?? Font.Standard;
        set => _font = value;
    }

    /// <summary>The lines as drawn in a box of the given width (canvas units), with the current font.</summary>
    public IReadOnlyList<string> Lines(float width) =>
        TextLayout.Wrap(_content, FontSize, HorizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity, Font);

    /// <summary>The width (canvas units) of the widest of the lines broken only at "\n", as drawn with the current font.</summary>
    public float PreferredWidth
    {
        get
        {
            float widest = 0f;
            foreach (var line in TextLayout.Wrap(_content, FontSize, float.PositiveInfinity, Font))
                widest = MathF.Max(widest, TextLayout.Measure(line, FontSize, Font));
            return widest;
        }
    }
}
