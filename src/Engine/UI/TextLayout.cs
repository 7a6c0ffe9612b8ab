using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Measures and breaks text. In a window the backend measures with the real font; without one
/// (headless runs, tests) every character is taken as 0.6 of the font size wide, so layouts stay
/// deterministic.
/// </summary>
internal static class TextLayout
{
    /// <summary>Spacing between characters: a tenth of the size for the built-in pixel font, as raylib draws it; none for a font file, whose glyphs carry their own.</summary>
    public static float Spacing(float fontSize, Font font) => font.IsDefault ? fontSize / 10f : 0f;

    public static float Measure(ReadOnlySpan<char> text, float fontSize, Font font)
    {
        if (text.IsEmpty)
            return 0f;
        if (EngineRuntime.RenderBackend is ITextMeasurer measurer)
            return measurer.MeasureText(text, fontSize, font);
        return text.Length * fontSize * 0.6f + (text.Length - 1) * Spacing(fontSize, Font.Default);
    }

    /// <summary>Splits at "\n", then breaks each line at spaces (or inside a word too long) to fit <paramref name="maxWidth"/>.</summary>
    public static List<string> Wrap(string text, float fontSize, float maxWidth, Font font)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || Measure(raw, fontSize, font) <= maxWidth)
            {
                lines.Add(raw);
                continue;
            }
            var line = "";
            foreach (var word in raw.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Measure(candidate, fontSize, font) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0)
                    lines.Add(line);
                line = word;
                // A word that alone is too wide is broken between letters.
                while (line.Length > 1 && Measure(line, fontSize, font) > maxWidth)
                {
                    int fit = 1;
                    while (fit < line.Length && Measure(line.AsSpan(0, fit + 1), fontSize, font) <= maxWidth)
                        fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}

/// <summary>A backend that can measure text with the real font.</summary>
internal interface ITextMeasurer
{
    float MeasureText(ReadOnlySpan<char> text, float fontSize, Font font);
}
