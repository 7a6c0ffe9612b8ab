namespace App;

/// <summary>One "key=value" line of a settings file: its number (from 1), key and value trimmed, and the whole line.</summary>
public readonly record struct SettingLine(int Number, string Key, string Value, string Line)
{
    /// <summary>The lines of <paramref name="text"/> that are not blank or "#" comments; a line without "=" has an empty key.</summary>
    public static IEnumerable<SettingLine> Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            yield return new SettingLine(n, eq > 0 ? line[..eq].Trim() : "", eq > 0 ? line[(eq + 1)..].Trim() : "", line);
        }
    }
}
