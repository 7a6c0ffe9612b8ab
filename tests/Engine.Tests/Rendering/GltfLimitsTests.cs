/*
 * Feeds `GltfLoader.LoadCharacter` one bad input at a time and checks both the error text and
 * whether the glTF library was reached. `Refused` supplies pairs of case name and expected words;
 * the theory's switch turns the name into a file on disk, then shared assertions run. The small
 * string helpers build the JSON around the one broken detail. `GltfLoader.LibraryParses` is the
 * evidence of order: unchanged for a refusal by limit, one higher when the library itself fails.
 */
using System.Diagnostics;
using System.Text;

namespace Engine.Tests.Rendering;

/// <summary>
/// Character files the loader refuses before the glTF library sees them (each the smallest file that breaks one
/// rule), and the library's own failures as one-line messages.
/// </summary>
public sealed class GltfLimitsTests : IDisposable
{
    /// <summary>
    /// The model lives one level down, in `model`, so a file can be placed outside the model's
    /// folder and still be removed by `Dispose`. xUnit builds a new instance for each row, so rows
    /// never share files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-gltf").FullName;
    private readonly string _model;

    public GltfLimitsTests()
    {
        _model = Path.Combine(_dir, "model");
        Directory.CreateDirectory(_model);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A missing callback gives empty nodes: `Nodes(2)` is `[{},{}]`.
    /// </summary>
    private static string Nodes(int count, Func<int, string>? node = null) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i => node?.Invoke(i) ?? "{}")) + "]";

    /// <summary>
    /// `rest` must hold at least one JSON member, without a leading comma, because a comma already
    /// precedes it.
    /// </summary>
    private static string Gltf(string rest) => "{\"asset\":{\"version\":\"2.0\"}," + rest + "}";

    private static string Buffer(string uri) => Gltf($"\"buffers\":[{{\"uri\":\"{uri}\",\"byteLength\":4}}]");

    /// <summary>
    /// Waits for the command to end, so the pipe exists before the loader looks at the path.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mk = Process.Start("mkfifo", path);
        mk.WaitForExit();
    }

    /// <summary>Each row: what the file is, and the words of the refusal (pipes and devices where there are such).</summary>
    public static TheoryData<string, string> Refused => Rows();

    /// <summary>
    /// `RowsEverywhere` builds a new table on each read, so the Linux rows are added to a private
    /// copy.
    /// </summary>
    private static TheoryData<string, string> Rows()
    {
        var rows = RowsEverywhere;
        if (OperatingSystem.IsLinux())
        {
            rows.Add("a fifo", "is not a regular file");
            rows.Add("/dev/zero", "is not a regular file");
            rows.Add("uri to /dev/zero", "outside its own folder");
            rows.Add("uri to a fifo beside it", "is not a regular file");
        }
        return rows;
    }

    /// <summary>
    /// The first string of each row must match a `case` label in the theory, or no file gets
    /// written.
    /// </summary>
    private static TheoryData<string, string> RowsEverywhere => new()
    {
        { "a folder", "is a folder" },
        { "missing", "does not exist" },
        { "sparse 500 MB", "is too large" },
        { "351 nodes", "351 nodes" },
        { "331 joints", "331 joints" },
        { "101 deep", "101 deep" },
        { "a loop", "has a loop" },
        { "25001 vertices", "25001 vertices" },
        { "uri ../outside.bin", "outside its own folder" },
        { "uri /etc/passwd", "outside its own folder" },
        { "uri to a big file beside it", "is too large" },
        { "glb length that lies", "binary header" },
        { "broken json", "JSON is broken" },
    };

    [Theory(Timeout = 30_000)]
    [MemberData(nameof(Refused))]
    public async Task A_file_that_breaks_a_limit_is_refused_by_name_before_the_library_reads_it(string what, string words)
    {
        // Hands an unfinished task back to the runner before the synchronous load starts, so the
        // timeout can fire if opening a pipe or reading an endless device blocks.
        await Task.Yield();
        var path = Path.Combine(_model, "character.gltf");
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "missing":
                break;
            case "a fifo":
                MakeFifo(path);
                break;
            case "/dev/zero":
                path = "/dev/zero";
                break;
            case "sparse 500 MB":
                using (var fs = File.Create(path))
                    fs.SetLength(500L << 20);
                break;
            case "351 nodes":
                File.WriteAllText(path, Gltf($"\"nodes\":{Nodes(351)}"));
                break;
            case "331 joints":
                // All 331 entries name node 0, so the joint list is over its limit while the node
                // count stays at one.
                File.WriteAllText(path, Gltf($"\"nodes\":{Nodes(1)},\"skins\":[{{\"joints\":[{string.Join(",", Enumerable.Repeat(0, 331))}]}}]"));
                break;
            case "101 deep":
                // Nodes 0 to 99 each hold the next and node 100 is the leaf: 101 levels from only
                // 101 nodes, fewer than the 351 refused for their count.
                File.WriteAllText(path, Gltf($"\"nodes\":{Nodes(101, i => i < 100 ? $"{{\"children\":[{i + 1}]}}" : "{}")}"));
                break;
            case "a loop":
                File.WriteAllText(path, Gltf("\"nodes\":[{\"children\":[1]},{\"children\":[0]}]"));
                break;
            case "25001 vertices":
                // The accessor has no data behind it, so the declared count alone must cause the
                // refusal.
                File.WriteAllText(path, Gltf("\"accessors\":[{\"count\":25001,\"type\":\"VEC3\",\"componentType\":5126}],\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}]"));
                break;
            case "uri ../outside.bin":
                // The target exists with the four bytes the buffer declares, leaving its location
                // as the only reason to refuse it.
                File.WriteAllBytes(Path.Combine(_dir, "outside.bin"), [1, 2, 3, 4]);
                File.WriteAllText(path, Buffer("../outside.bin"));
                break;
            case "uri /etc/passwd":
                File.WriteAllText(path, Buffer("/etc/passwd"));
                break;
            case "uri to /dev/zero":
                File.WriteAllText(path, Buffer("../../../../../../../../dev/zero"));
                break;
            case "uri to a fifo beside it":
                MakeFifo(Path.Combine(_model, "data.bin"));
                File.WriteAllText(path, Buffer("data.bin"));
                break;
            case "uri to a big file beside it":
                // The JSON still declares 4 bytes, so the refusal has to come from the size on
                // disk.
                using (var fs = File.Create(Path.Combine(_model, "data.bin")))
                    fs.SetLength(GltfLimits.MaxBytes);
                File.WriteAllText(path, Buffer("data.bin"));
                break;
            case "glb length that lies":
                path = Path.ChangeExtension(path, ".glb");
                var json = Encoding.UTF8.GetBytes(Gltf("\"nodes\":[{}]"));
                var glb = new byte[20 + json.Length];
                BitConverter.GetBytes(0x46546C67u).CopyTo(glb, 0);
                BitConverter.GetBytes(2u).CopyTo(glb, 4);
                // The header claims 1,073,741,824 bytes, but the file has 60: 20 of headers and 40
                // of JSON.
                BitConverter.GetBytes(1u << 30).CopyTo(glb, 8);
                BitConverter.GetBytes((uint)json.Length).CopyTo(glb, 12);
                BitConverter.GetBytes(0x4E4F534Au).CopyTo(glb, 16);
                json.CopyTo(glb, 20);
                File.WriteAllBytes(path, glb);
                break;
            case "broken json":
                File.WriteAllText(path, "{\"asset\":{\"version\":\"2.0\"},\"nodes\":[" + new string('[', 200));
                break;
        }
        // The counter is static and carries over between tests, so only its change across this
        // load means anything.
        int parses = GltfLoader.LibraryParses;
        var error = Assert.Throws<ModelLoadException>(() => GltfLoader.LoadCharacter(path));
        Assert.Contains(words, error.Message, StringComparison.Ordinal);
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Equal(parses, GltfLoader.LibraryParses);
    }

    [Fact]
    public void A_file_within_the_limits_that_the_library_cannot_read_is_a_one_line_message()
    {
        var path = Path.Combine(_model, "character.gltf");
        // Node 0 refers to mesh 7 in a file without meshes: small enough to pass the limits, yet
        // invalid to the library.
        File.WriteAllText(path, Gltf("\"nodes\":[{\"mesh\":7}]"));
        int parses = GltfLoader.LibraryParses;
        var error = Assert.Throws<ModelLoadException>(() => GltfLoader.LoadCharacter(path));
        Assert.Equal(parses + 1, GltfLoader.LibraryParses);
        Assert.StartsWith($"Model '{path}': not a readable glTF 2.0 file (", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
        Assert.DoesNotContain("http", error.Message, StringComparison.Ordinal);
    }
}
