using Engine.Core;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// A font for UI and 3D text. <see cref="Default"/> is the window's built-in font. A font file that is
/// missing gives the default font and one log line naming the file.
/// </summary>
public sealed class Font
{
    static Font() => StaticReset.Register(typeof(Font), Reset);

    private Font(string? path, string name)
    {
        Path = path;
        Name = name;
    }

    public static Font Default { get; } = new(null, "Default");

    /// <summary>The font of every UI text and 3D text that names none of its own; the built-in font until set.</summary>
    public static Font Standard { get; set; } = Default;

    internal static void Reset() => Standard = Default;

    /// <summary>The TrueType or OpenType file, or null for the built-in font.</summary>
    public string? Path { get; }

    public string Name { get; }

    public bool IsDefault => Path is null;

    public static Font Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            Debug.LogWarning($"Font file not found: {path}; using the default font.");
            return Default;
        }
        return new Font(System.IO.Path.GetFullPath(path), System.IO.Path.GetFileNameWithoutExtension(path));
    }
}
