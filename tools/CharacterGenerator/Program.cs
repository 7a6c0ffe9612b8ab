using CharacterGenerator;

// Writes the project's own characters as glTF 2.0 binaries: dotnet run --project tools/CharacterGenerator -- FOLDER
string folder = args.Length > 0 ? args[0] : Path.Combine("src", "Scenes", "Assets");
Directory.CreateDirectory(folder);
foreach (var build in new[] { Figure.Farmer(), Figure.Farmhand() })
{
    var path = Path.Combine(folder, build.FileName);
    GlbWriter.Write(build, path);
    Console.WriteLine($"{path}: {build.Bones.Count} bones, {build.VertexCount} vertices");
}
