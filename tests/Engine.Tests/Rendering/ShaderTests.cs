/*
 * Checks that shaders can be looked up by name and built from files on disk, including the
 * fallback that stands in when a file is missing.
 */
namespace Engine.Tests.Rendering;

public class ShaderTests
{
    [Fact]
    public void Built_in_shaders_are_found_by_name()
    {
        foreach (var name in new[] { "Unlit/Color", "Unlit/Texture", "Standard", "Sprites/Default", "GUI/Text Shader" })
            Assert.Equal(name, Shader.Find(name)!.Name);
    }

    [Fact]
    public void A_missing_shader_file_gives_the_fallback_and_one_line_naming_the_file()
    {
        using var host = new HeadlessHost();
        // The log is shared, so earlier lines are cleared before the load under test.
        Debug.ClearLines();
        // The fresh GUID directory is never created, so the read has to fail.
        var path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "cloud.frag");
        var shader = Shader.FromFiles("PointCloud", null, path, "Unlit/Color");
        // Same instance, not an equal copy: the caller gets the registered fallback itself, and
        // the name "PointCloud" is not used.
        Assert.Same(Shader.Find("Unlit/Color"), shader);
        var line = Assert.Single(Debug.Texts, t => t.Contains(path, StringComparison.Ordinal));
        Assert.Contains("Unlit/Color", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_shader_read_from_files_keeps_its_sources_and_fallback()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var frag = Path.Combine(dir.FullName, "a.frag");
            File.WriteAllText(frag, "#version 330\nout vec4 c; void main() { c = vec4(1); }\n");
            // A null vertex path is allowed and leaves VertexSource null.
            var shader = Shader.FromFiles("A", null, frag, "Sprites/Default", transparent: true);
            Assert.Equal("A", shader.Name);
            Assert.Null(shader.VertexSource);
            Assert.Contains("void main", shader.FragmentSource, StringComparison.Ordinal);
            Assert.Same(Shader.Find("Sprites/Default"), shader.Fallback);
            Assert.True(shader.IsTransparent);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
