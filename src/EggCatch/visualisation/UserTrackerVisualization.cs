using System.Collections;
using System.Runtime.InteropServices;
using EggCatch.Tracking;
using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;
using corvix;
using Vector2 = Engine.Maths.Vector2;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Visualisation;

/// <summary>
/// The depth image as a cloud of small meshes, one per sampled depth pixel, coloured by the camera and by the user
/// each pixel belongs to. The geometry (copies of <see cref="sampleMesh"/> in part meshes of at most 64,000
/// vertices) is built once; per depth frame only three small textures are refilled, and the material's shader
/// places every sample from them. Users who are occluded or touch the left, right or top edge of the frame are
/// drawn darker.
/// </summary>
public sealed class UserTrackerVisualization : Behaviour
{
    /// <summary>Vertices per part mesh at most: within 16-bit indices.</summary>
    public const int MaxVerticesPerPart = 64000;

    public const string PartNamePrefix = "Visualization_";

    public CorvixModules? corvixModules;
    public IssuesProcessor? issuesProcessor;
    public ulong lastFrameTimestamp = ulong.MaxValue;

    /// <summary>Wanted samples across the depth image; rewritten at initialisation to the number used. Set by designers.</summary>
    public int hRes = 160;

    public int frameStep;
    public float depthToScale;

    /// <summary>Colour per user id; entry 0 is the colour of pixels without a user. Set by designers.</summary>
    public Color[] userCols = [Color.White, Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.Magenta];

    public Color[] occludedUserCols = [];

    /// <summary>Pixel colour without a colour frame. Set by designers.</summary>
    public Color defaultColor = Color.Gray;

    /// <summary>The shape drawn for one depth sample. Set by designers.</summary>
    public Mesh? sampleMesh;

    public float meshScaling = 1f;

    /// <summary>The material with the point-cloud shader. Set by designers.</summary>
    public Material? visualizationMaterial;

    public int pointsPerVis;
    public int parts;
    public int vertsPerMesh;
    public int trisPerMesh;
    public int[] sampleTriangles = [];
    public Vector3[] sampleVertices = [];
    public Vector3[] sampleNormals = [];
    public Vector2[] sampleUvs = [];
    public List<int[]> triangles = [];
    public List<Vector3[]> vertices = [];
    public List<Vector3[]> normals = [];
    public List<Vector2[]> uvs = [];
    public List<Vector2[]> uv2s = [];
    public List<Vector2[]> uv3s = [];
    public List<Color[]> colors = [];
    public Color[] userCurrentCols = [];
    public GameObject[] visualizationParts = [];
    public Mesh[] visualizationMeshes = [];

    private VisualizationTextures? _textures;
    private uint[] _segmPacked = [];
    private int _wantedHRes;
    private int _xRes, _yRes;
    private float _hfov;

    public bool active;
    public bool initialized;

    /// <summary>Grid size of the textures and the part meshes.</summary>
    public int Cols { get; private set; }

    public int Rows { get; private set; }

    /// <summary>The vector width the texture fill may use (the widest this machine runs; tests pick each).</summary>
    internal PixelPath FillPath { get; set; } = PointCloudFill.Best;

    /// <summary>Frames processed so far (a repeated timestamp is not).</summary>
    public int ProcessedFrames { get; private set; }

    public Texture2D? depthTexture => _textures?.Depth;
    public Texture2D? rgbTexture => _textures?.Rgb;
    public Texture2D? segmentationTexture => _textures?.Segmentation;

    /// <summary>The staging pixels, which are the textures' own (row-major, texel (x, y) at y × cols + x).</summary>
    public Span<float> depthColors => _textures is null ? default : _textures.DepthPixels;
    public Span<uint> rgbColors => _textures is null ? default : _textures.RgbPixels;
    public Span<uint> segmColors => _textures is null ? default : _textures.SegmentationPixels;

    public void SetActive(bool _active) => active = _active;

    /// <summary>Once the middleware runs (initialising first if needed): the colour of pixels without a user and the border display.</summary>
    public void SetShaderProperties(Color newZeroColor, bool showBorders) => StartCoroutine(SetShaderPropertiesRoutine(newZeroColor, showBorders));

    private IEnumerator SetShaderPropertiesRoutine(Color newZeroColor, bool showBorders)
    {
        corvixModules ??= FindFirstObjectByType<CorvixModules>();
        while (!(corvixModules.IsAlive() && corvixModules!.corvixInitialized))
        {
            yield return null;
            corvixModules ??= FindFirstObjectByType<CorvixModules>();
        }
        if (!initialized)
            Initialize();
        if (userCols.Length > 0)
        {
            userCols[0] = newZeroColor;
            userCurrentCols[0] = newZeroColor;
            occludedUserCols[0] = newZeroColor;
            _segmPacked[0] = VisualizationTextures.Pack(newZeroColor);
        }
        visualizationMaterial?.SetColor("_SegmZeroColor", newZeroColor);
        visualizationMaterial?.SetInt("_ShowBorders", showBorders ? 1 : 0);
    }

    protected override void Start() => StartCoroutine(WaitInit());

    private IEnumerator WaitInit()
    {
        corvixModules = FindFirstObjectByType<CorvixModules>();
        while (!(corvixModules.IsAlive() && corvixModules!.corvixInitialized))
        {
            yield return null;
            corvixModules ??= FindFirstObjectByType<CorvixModules>();
        }
        if (!initialized)
            Initialize();
    }

    public void Initialize()
    {
        initialized = true;
        if (userCols.Length == 0)
            userCols = [Color.White];
        occludedUserCols = new Color[userCols.Length];
        userCurrentCols = new Color[userCols.Length];
        _segmPacked = new uint[userCols.Length];
        for (int i = 0; i < userCols.Length; i++)
        {
            userCurrentCols[i] = userCols[i];
            occludedUserCols[i] = Darkened(userCols[i]);
            _segmPacked[i] = VisualizationTextures.Pack(userCols[i]);
        }
        issuesProcessor = IssuesProcessor.Instance;
        corvixModules = FindFirstObjectByType<CorvixModules>();
        var mode = corvixModules?.DepthSensor?.GetOutputMode()
            ?? throw new InvalidOperationException("UserTrackerVisualization: the depth sensor is switched off; there is no output mode.");
        _wantedHRes = hRes;
        BuildGrid(mode.XRes, mode.YRes, mode.HFOV);
    }

    /// <summary>The same hue, saturation and alpha at a quarter of the value.</summary>
    public static Color Darkened(Color c)
    {
        Color.RGBToHSV(c, out float h, out float s, out float v);
        var d = Color.HSVToRGB(h, s, v * 0.25f);
        d.A = c.A;
        return d;
    }

    /// <summary>Sampling step, samples across and grid size for a depth image of <paramref name="xRes"/> × <paramref name="yRes"/>.</summary>
    public static (int FrameStep, int HRes, int Cols, int Rows) GridFor(int xRes, int yRes, int wantedHRes)
    {
        int step = wantedHRes > 0 ? xRes / wantedHRes : 0;
        if (step <= 0)
            step = 1;
        return (step, xRes / step, CeilDiv(xRes, step), CeilDiv(yRes, step));
    }

    /// <summary>Samples per part and part count for a grid of <paramref name="samples"/> and a sample mesh of <paramref name="vertsPerSample"/> vertices.</summary>
    public static (int PointsPerVis, int Parts) PartsFor(int samples, int vertsPerSample)
    {
        int perPart = MaxVerticesPerPart / Math.Max(1, vertsPerSample);
        return (perPart, CeilDiv(samples, perPart));
    }

    private static int CeilDiv(int a, int b) => a / b + (a % b != 0 ? 1 : 0);

    private void BuildGrid(int xRes, int yRes, float hfov)
    {
        _xRes = xRes;
        _yRes = yRes;
        (frameStep, hRes, int cols, int rows) = GridFor(xRes, yRes, _wantedHRes);
        depthToScale = meshScaling * 2f * MathF.Tan(hfov * 0.5f) / hRes;
        InitMeshes(cols, rows, hfov);
    }

    public void InitMeshes(int cols, int rows, float hfov)
    {
        Cols = cols;
        Rows = rows;
        _hfov = hfov;
        int n = cols * rows;
        _textures = new VisualizationTextures(cols, rows, "UserTrackerVisualization");
        if (DebugDepth.depthMat is { } depthMat)
            depthMat.MainTexture = _textures.Depth;
        if (DebugDepth.segmentationMat is { } segmentationMat)
            segmentationMat.MainTexture = _textures.Rgb;
        var material = visualizationMaterial;
        if (material is not null)
            _textures.Bind(material);

        var mesh = sampleMesh ?? throw new InvalidOperationException("UserTrackerVisualization: no sample mesh is set.");
        vertsPerMesh = mesh.VertexCount;
        sampleTriangles = mesh.Triangles;
        trisPerMesh = sampleTriangles.Length;
        sampleVertices = mesh.Vertices;
        for (int i = 0; i < sampleVertices.Length; i++)
            sampleVertices[i] *= depthToScale;
        sampleTriangles = mesh.Triangles;
        sampleNormals = mesh.Normals;
        sampleUvs = mesh.UV;
        var offsets = new Vector4[vertsPerMesh];
        for (int i = 0; i < vertsPerMesh; i++)
            offsets[i] = new Vector4(sampleVertices[i].X, sampleVertices[i].Y, sampleVertices[i].Z, 0f);
        material?.SetVectorArray("_Offsets", offsets);

        (pointsPerVis, parts) = PartsFor(n, vertsPerMesh);
        float fX = 0.5f / MathF.Tan(hfov * 0.5f);
        material?.SetFloat("fX", fX);
        material?.SetFloat("fY", fX * cols / rows);

        DestroyParts();
        triangles.Clear();
        vertices.Clear();
        normals.Clear();
        uvs.Clear();
        uv2s.Clear();
        uv3s.Clear();
        colors.Clear();
        visualizationParts = new GameObject[parts];
        visualizationMeshes = new Mesh[parts];
        int x = 0, y = 0;
        for (int i = 0; i < parts; i++)
        {
            int m = Math.Min(pointsPerVis, n - i * pointsPerVis);
            var tris = new int[m * trisPerMesh];
            var verts = new Vector3[m * vertsPerMesh];
            var norms = sampleNormals.Length == vertsPerMesh ? new Vector3[verts.Length] : [];
            var uv = sampleUvs.Length == vertsPerMesh ? new Vector2[verts.Length] : [];
            var uv2 = new Vector2[verts.Length];
            var uv3 = new Vector2[verts.Length];
            var cols0 = new Color[verts.Length];
            for (int j = 0; j < m; j++)
            {
                int t0 = j * trisPerMesh, v0 = j * vertsPerMesh;
                for (int t = 0; t < trisPerMesh; t++)
                    tris[t0 + t] = sampleTriangles[t] + v0;
                var cell = new Vector2((x + 0.5f) / cols, (y + 0.5f) / rows);
                for (int k = 0; k < vertsPerMesh; k++)
                {
                    verts[v0 + k] = sampleVertices[k];
                    if (norms.Length != 0)
                        norms[v0 + k] = sampleNormals[k];
                    if (uv.Length != 0)
                        uv[v0 + k] = sampleUvs[k];
                    uv2[v0 + k] = cell;
                    uv3[v0 + k] = new Vector2(k, 0f);
                }
                if (++x == cols)
                {
                    x = 0;
                    y++;
                }
            }
            triangles.Add(tris);
            vertices.Add(verts);
            normals.Add(norms);
            uvs.Add(uv);
            uv2s.Add(uv2);
            uv3s.Add(uv3);
            colors.Add(cols0);
            var partMesh = new Mesh { Name = PartNamePrefix + i };
            partMesh.SetVertices(verts);
            partMesh.Normals = norms;
            partMesh.UV = uv;
            partMesh.UV2 = uv2;
            partMesh.UV3 = uv3;
            partMesh.Colors = cols0;
            partMesh.SetTriangles(tris);
            partMesh.Bounds = new Bounds(new Vector3(0f, 0f, 500f), new Vector3(2000f, 2000f, 2000f));
            partMesh.MarkDynamic();
            visualizationMeshes[i] = partMesh;

            var part = new GameObject(PartNamePrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            part.Transform.Position = Vector3.Zero;
            part.Transform.Rotation = Quaternion.Identity;
            part.AddComponent<MeshFilter>().SharedMesh = partMesh;
            part.AddComponent<MeshRenderer>().SharedMaterial = material;
            visualizationParts[i] = part;
        }
    }

    protected override void Update()
    {
        if (!initialized)
            return;
        var depth = corvixModules.IsAlive() ? corvixModules!.DepthFrame : null;
        if (depth is null || !active)
        {
            HideVisualization();
            return;
        }
        if (depth.Timestamp == lastFrameTimestamp)
            return;
        ProcessFrame(depth, corvixModules!.ColorFrame, corvixModules.UserFrame);
        lastFrameTimestamp = depth.Timestamp;
    }

    public void HideVisualization()
    {
        foreach (var part in visualizationParts)
        {
            if (part.IsAlive() && part.ActiveSelf)
                part.SetActive(false);
        }
    }

    public void ProcessFrame(DepthFrame depthFrame, ColorFrame? colorFrame, UserFrame? userFrame)
    {
        ArgumentNullException.ThrowIfNull(depthFrame);
        if (depthFrame.Cols != _xRes || depthFrame.Rows != _yRes)
        {
            // A depth image of another size than the output mode: the grid follows it.
            Debug.LogWarning($"UserTrackerVisualization: a depth frame of {depthFrame.Cols} x {depthFrame.Rows}, the grid was built for " +
                $"{_xRes} x {_yRes}; rebuilding it.");
            _textures?.Destroy();
            BuildGrid(depthFrame.Cols, depthFrame.Rows, _hfov);
        }
        foreach (var part in visualizationParts)
        {
            if (part.IsAlive() && !part.ActiveSelf)
                part.SetActive(true);
        }
        if (userFrame is not null && issuesProcessor.IsAlive() && issuesProcessor!.userIssues is { } userIssues)
            UpdateUserColors(userIssues);
        Fill(depthFrame, colorFrame, userFrame);
        _textures!.Apply();
        ProcessedFrames++;
    }

    private void UpdateUserColors(Dictionary<int, IssuesProcessor.UserIssues> userIssues)
    {
        for (int k = 1; k < userCurrentCols.Length; k++)
        {
            if (!userIssues.TryGetValue(k, out var issues))
                continue;
            bool dark = issues.isOccluded || issues.onBorderLeft || issues.onBorderRight || issues.onBorderTop;
            var c = dark ? occludedUserCols[k] : userCols[k];
            userCurrentCols[k] = c;
            _segmPacked[k] = VisualizationTextures.Pack(c);
        }
    }

    /// <summary>One texel per sample: depth ÷ 16384, camera colour (tinted by entry 0 where nobody is), user colour.</summary>
    private void Fill(DepthFrame depthFrame, ColorFrame? colorFrame, UserFrame? userFrame)
    {
        var tex = _textures!;
        var depthOut = tex.DepthPixels;
        var rgbOut = tex.RgbPixels;
        var segmOut = tex.SegmentationPixels;
        var depth = depthFrame.Pixels;
        var users = userFrame is null ? default : userFrame.Pixels;
        var color = colorFrame is null ? default : MemoryMarshal.AsBytes(colorFrame.Pixels);
        int dRows = depthFrame.Rows, dCols = depthFrame.Cols, step = frameStep, cols = Cols;
        int uRows = userFrame?.Rows ?? 0, uCols = userFrame?.Cols ?? 0;
        int cRows = colorFrame?.Rows ?? 0, cCols = colorFrame?.Cols ?? 0;
        if (uRows == 0 || uCols == 0)
            users = default;
        if (cRows == 0 || cCols == 0)
            color = default;
        // Which column of each frame every grid column reads is worked out once per size: the user frame scaled to
        // the depth frame's size, a smaller colour frame clamped to its last column (as byte offsets).
        var dc = defaultColor;
        var row = new PointCloudRow
        {
            DepthColumns = ColumnMap(ref _depthColumns, cols, step, dCols, dCols, ColumnRule.Same),
            UserColumns = users.IsEmpty ? default : ColumnMap(ref _userColumns, cols, step, uCols, dCols, ColumnRule.Scaled),
            ColourOffsets = color.IsEmpty ? default : ColumnMap(ref _colourColumns, cols, step, cCols, dCols, ColumnRule.ClampedBytes),
            Segments = _segmPacked,
            Zero = VisualizationTextures.Pack(userCols.Length > 0 ? userCols[0] : Color.White),
            Default = VisualizationTextures.Pack(VisualizationTextures.ToByte(dc.R), VisualizationTextures.ToByte(dc.G), VisualizationTextures.ToByte(dc.B), 255),
        };
        row.DepthSpacing = PointCloudFill.Spacing(row.DepthColumns);
        row.UserSpacing = PointCloudFill.Spacing(row.UserColumns);
        row.ColourSpacing = PointCloudFill.Spacing(row.ColourOffsets);
        for (int r = 0, s = 0; r < dRows; r += step, s += cols)
        {
            row.Depth = depth[(r * dCols)..];
            if (!users.IsEmpty)
                row.Users = users[(uRows * r / dRows * uCols)..];
            if (!color.IsEmpty)
                row.Colour = color[(Math.Min(r, cRows - 1) * cCols * 3)..];
            row.DepthOut = depthOut.Slice(s, cols);
            row.RgbOut = rgbOut.Slice(s, cols);
            row.SegmentationOut = segmOut.Slice(s, cols);
            // The rows are far apart in memory: the next sampled rows are asked for while this one is worked on.
            int ahead = r + PrefetchRows * step;
            if (ahead < dRows)
            {
                PointCloudFill.Prefetch(MemoryMarshal.AsBytes(depth.Slice(ahead * dCols, dCols)));
                if (!users.IsEmpty)
                    PointCloudFill.Prefetch(MemoryMarshal.AsBytes(users.Slice(uRows * ahead / dRows * uCols, uCols)));
                if (!color.IsEmpty)
                    PointCloudFill.Prefetch(color.Slice(Math.Min(ahead, cRows - 1) * cCols * 3, cCols * 3));
            }
            PointCloudFill.Row(row, FillPath);
        }
    }

    private const int PrefetchRows = 2;

    private int[] _depthColumns = [];
    private int[] _userColumns = [];
    private int[] _colourColumns = [];

    private enum ColumnRule
    {
        Same,
        Scaled,
        ClampedBytes,
    }

    /// <summary>For each grid column, where in a row of a frame <paramref name="frameCols"/> wide it reads.</summary>
    private static ReadOnlySpan<int> ColumnMap(ref int[] map, int cols, int step, int frameCols, int depthCols, ColumnRule rule)
    {
        if (map.Length != cols + 3 || map[cols] != frameCols || map[cols + 1] != depthCols || map[cols + 2] != step)
        {
            map = new int[cols + 3];
            for (int x = 0; x < cols; x++)
            {
                map[x] = rule switch
                {
                    ColumnRule.Scaled => frameCols * (x * step) / depthCols,
                    ColumnRule.ClampedBytes => 3 * Math.Min(x * step, frameCols - 1),
                    _ => x * step,
                };
            }
            map[cols] = frameCols;
            map[cols + 1] = depthCols;
            map[cols + 2] = step;
        }
        return map.AsSpan(0, cols);
    }

    private void DestroyParts()
    {
        foreach (var part in visualizationParts)
        {
            if (part.IsAlive())
                Destroy(part);
        }
        foreach (var mesh in visualizationMeshes)
        {
            if (mesh.IsAlive())
                Destroy(mesh);
        }
        visualizationParts = [];
        visualizationMeshes = [];
    }

    protected override void OnDestroy()
    {
        _textures?.Destroy();
        _textures = null;
        if (DebugDepth.depthMat is { } depthMat)
            depthMat.MainTexture = null;
        if (DebugDepth.segmentationMat is { } segmentationMat)
            segmentationMat.MainTexture = null;
        DestroyParts();
        if (issuesProcessor.IsAlive())
            Destroy(issuesProcessor!.GameObject);
    }
}
