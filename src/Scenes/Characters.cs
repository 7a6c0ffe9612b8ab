using Engine;

namespace Scenes;

/// <summary>
/// The project's own skinned characters, shipped as glTF files beside the application and read through the same
/// loader as a user's own model: the farmer and the farmhand (taller, thinner, longer arms). Each file is read once.
/// </summary>
public static class Characters
{
    public const string FarmerFile = "farmer.glb";
    public const string FarmhandFile = "farmhand.glb";

    private static readonly Dictionary<string, ObjectTemplate> Loaded = new(StringComparer.Ordinal);

    /// <summary>The folder of the shipped characters (next to the application).</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Assets");

    public static ObjectTemplate Farmer => Load(Path.Combine(Folder, FarmerFile));

    public static ObjectTemplate Farmhand => Load(Path.Combine(Folder, FarmhandFile));

    /// <summary>A character from any glTF 2.0 file with a skin; a broken file throws a <see cref="ModelLoadException"/> naming it.</summary>
    public static ObjectTemplate Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ModelLoadException(path ?? "", "no file is named", null);
        var full = Path.GetFullPath(path);
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(full, out var template))
                Loaded[full] = template = GltfLoader.LoadCharacter(full);
            return template;
        }
    }
}
