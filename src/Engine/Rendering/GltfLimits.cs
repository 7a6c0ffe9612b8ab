using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// What a character file may hold before the glTF library reads any of it, checked on the file's own header and
/// JSON: only regular files (a pipe, a device or a folder is refused by name, never opened), a bounded size, buffers
/// and images only from the model's own folder (or embedded), and bounded counts of nodes, joints, hierarchy depth
/// and vertices. The limits are about ten times what the shipped characters use (35 nodes, 33 joints, a hierarchy
/// 10 deep, 2,268 vertices, 130 KB), so a real character passes and a hostile one costs no more than a moment.
/// </summary>
public static class GltfLimits
{
    /// <summary>The most bytes of the file and its external buffers and images together.</summary>
    public const long MaxBytes = 1536 * 1024;

    public const int MaxNodes = 350;

    /// <summary>The most joints of one skin.</summary>
    public const int MaxJoints = 330;

    /// <summary>The deepest node hierarchy: a root alone is 1 deep.</summary>
    public const int MaxDepth = 100;

    /// <summary>The most vertices of all the meshes' primitives together.</summary>
    public const int MaxVertices = 25_000;

    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>
    /// Reads the model and every file it names, checking the limits on the way: the files by the names the glTF
    /// library asks for them (the model's own file name first). Throws <see cref="ModelLoadException"/> on a
    /// file that breaks one, with what it breaks.
    /// </summary>
    internal static Dictionary<string, ArraySegment<byte>> Read(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        long budget = MaxBytes;
        var bytes = ReadBounded(path, full, "the file", ref budget);
        var json = JsonOf(path, bytes);
        var files = new Dictionary<string, ArraySegment<byte>>(StringComparer.Ordinal) { [Path.GetFileName(full)] = bytes };
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new ModelLoadException(path, $"not a readable glTF 2.0 file (its JSON is broken: {e.Message})", null);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ModelLoadException(path, "not a readable glTF 2.0 file (its JSON is no object)", null);
            CheckCounts(path, root);
            foreach (var uri in Uris(root))
            {
                var name = Uri.UnescapeDataString(uri);
                if (files.ContainsKey(name))
                    continue;
                if (name.Contains('\0', StringComparison.Ordinal))
                    throw new ModelLoadException(path, $"it names a file '{Quoted(uri)}' that no folder can hold", null);
                var target = Path.GetFullPath(Path.Combine(folder, name));
                if (Path.IsPathRooted(name) || name.Contains(':', StringComparison.Ordinal) || !target.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new ModelLoadException(path, $"it names the file '{Quoted(uri)}' outside its own folder; only files beside the model are read", null);
                files[name] = ReadBounded(path, target, $"the file '{Quoted(uri)}' it names", ref budget);
                // The library may ask by the uri as written or as decoded.
                files.TryAdd(uri, files[name]);
            }
        }
        return files;
    }

    /// <summary>A regular file's bytes, no more than the budget left; what stands in the way is the message.</summary>
    private static byte[] ReadBounded(string model, string file, string what, ref long budget)
    {
        if (Directory.Exists(file))
            throw new ModelLoadException(model, $"{what} is a folder, not a glTF file", null);
        if (!File.Exists(file))
            throw new ModelLoadException(model, $"{what} does not exist", null);
        if (!AtomicFile.IsRegularFile(file))
            throw new ModelLoadException(model, $"{what} is not a regular file (a pipe, a device or a socket is not read)", null);
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > budget)
                throw new ModelLoadException(model, $"{what} is too large: the model and its files may hold {MaxBytes / 1024} KB together", null);
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            // A file that grew while it was read is not read further.
            budget -= bytes.Length;
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelLoadException(model, $"{what} cannot be read: {AtomicFile.Reason(e, file)}", null);
        }
    }

    /// <summary>The JSON of a binary glTF (after its 12-byte header, the first chunk) or of a text one (the whole file).</summary>
    private static ReadOnlyMemory<byte> JsonOf(string path, byte[] bytes)
    {
        if (bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == GlbMagic)
        {
            if (bytes.Length < 20)
                throw new ModelLoadException(path, "not a readable glTF 2.0 file (its binary header is cut short)", null);
            uint version = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
            uint chunk = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
            if (version != 2)
                throw new ModelLoadException(path, $"not a glTF 2.0 file (its binary header says version {version})", null);
            if (length != bytes.Length || type != JsonChunk || chunk > (uint)bytes.Length - 20)
                throw new ModelLoadException(path, "not a readable glTF 2.0 file (its binary header does not match the file)", null);
            return bytes.AsMemory(20, (int)chunk);
        }
        return bytes;
    }

    private static void CheckCounts(string path, JsonElement root)
    {
        var nodes = Array(root, "nodes");
        if (nodes.Count > MaxNodes)
            throw new ModelLoadException(path, $"it has {nodes.Count} nodes; a character may have {MaxNodes}", null);
        foreach (var skin in Array(root, "skins"))
        {
            int joints = Array(skin, "joints").Count;
            if (joints > MaxJoints)
                throw new ModelLoadException(path, $"a skin of it has {joints} joints; a character may have {MaxJoints}", null);
        }
        int depth = Depth(path, nodes);
        if (depth > MaxDepth)
            throw new ModelLoadException(path, $"its node hierarchy is {depth} deep; a character's may be {MaxDepth}", null);
        var accessors = Array(root, "accessors");
        long vertices = 0;
        foreach (var mesh in Array(root, "meshes"))
        {
            foreach (var primitive in Array(mesh, "primitives"))
            {
                if (primitive.ValueKind == JsonValueKind.Object && primitive.TryGetProperty("attributes", out var attributes) && attributes.ValueKind == JsonValueKind.Object
                    && attributes.TryGetProperty("POSITION", out var position) && position.TryGetInt32(out int a) && a >= 0 && a < accessors.Count
                    && accessors[a].ValueKind == JsonValueKind.Object && accessors[a].TryGetProperty("count", out var count) && count.TryGetInt64(out long n) && n > 0)
                    vertices += n;
            }
        }
        if (vertices > MaxVertices)
            throw new ModelLoadException(path, $"its meshes have {vertices} vertices; a character may have {MaxVertices}", null);
    }

    /// <summary>The deepest chain of children from any node; a node that is its own ancestor is refused.</summary>
    private static int Depth(string path, List<JsonElement> nodes)
    {
        var children = new int[nodes.Count][];
        for (int i = 0; i < nodes.Count; i++)
        {
            var list = new List<int>();
            foreach (var c in Array(nodes[i], "children"))
            {
                if (c.TryGetInt32(out int k) && k >= 0 && k < nodes.Count)
                    list.Add(k);
            }
            children[i] = [.. list];
        }
        // Depth-first without recursion: 0 unvisited, −1 on the current path, otherwise the depth below and including it.
        var depth = new int[nodes.Count];
        int deepest = 0;
        var stack = new Stack<(int Node, int Next)>();
        for (int start = 0; start < nodes.Count; start++)
        {
            if (depth[start] != 0)
                continue;
            stack.Push((start, 0));
            depth[start] = -1;
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                if (next < children[node].Length)
                {
                    stack.Push((node, next + 1));
                    int child = children[node][next];
                    if (depth[child] == -1)
                        throw new ModelLoadException(path, "its node hierarchy has a loop (a node is its own ancestor)", null);
                    if (depth[child] == 0)
                    {
                        depth[child] = -1;
                        stack.Push((child, 0));
                    }
                    continue;
                }
                int below = 0;
                foreach (int child in children[node])
                    below = Math.Max(below, depth[child]);
                depth[node] = below + 1;
                deepest = Math.Max(deepest, depth[node]);
                if (deepest > MaxDepth)
                    return deepest;
            }
        }
        return deepest;
    }

    /// <summary>The uris of the buffers and images that name a file (embedded data: uris carry their bytes within).</summary>
    private static IEnumerable<string> Uris(JsonElement root)
    {
        foreach (var kind in (string[])["buffers", "images"])
        {
            foreach (var item in Array(root, kind))
            {
                if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("uri", out var uri) && uri.ValueKind == JsonValueKind.String
                    && uri.GetString() is { Length: > 0 } text && !text.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                    yield return text;
            }
        }
    }

    private static List<JsonElement> Array(JsonElement parent, string name)
    {
        var result = new List<JsonElement>();
        if (parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var array) && array.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in array.EnumerateArray())
                result.Add(item);
        }
        return result;
    }

    /// <summary>A name from the file as a message quotes it: at most 60 characters, no control characters.</summary>
    private static string Quoted(string text)
    {
        var sb = new StringBuilder();
        foreach (var c in text.Length > 60 ? text[..60] + "…" : text)
            sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
