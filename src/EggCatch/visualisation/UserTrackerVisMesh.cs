/*
 * Shows depth frames on fixed stripe meshes by refilling the textures their material reads. Start
 * launches WaitInit, which waits for the middleware and then calls Build to create the textures,
 * material values and stripes. From then on Update hides the stripes while there is nothing to
 * show, skips a repeated timestamp and otherwise calls ProcessFrame. ProcessFrame rebuilds for a
 * changed image size, shows the stripes, lets Fill write the texture pixels and applies them.
 * Build can run repeatedly, because it first destroys what the previous run made.
 */
using System.Collections;
using System.Globalization;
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
/// The full-resolution depth image as one continuous surface: a vertex per depth pixel, two triangles per pixel
/// square, cut into vertical stripes of about 60,000 pixels (neighbouring stripes share a column) so that each
/// stripe is a mesh within 16-bit indices. Every vertex sits at the origin; the surface shader places it from
/// the depth texture. Per depth frame only the three textures are refilled.
/// </summary>
public sealed class UserTrackerVisMesh : Behaviour
{
    /// <summary>
    /// A target rather than a limit: the shared column and rounding can add up to about two columns
    /// of vertices, which the gap to the 16-bit index range has to absorb.
    /// </summary>
    public const int PixelsPerStripe = 60000;

    public CorvixModules? corvixModules;
    /// <summary>
    /// Starts at the largest value so that the first frame does not pass for a repeat.
    /// </summary>
    public ulong lastFrameTimestamp = ulong.MaxValue;

    /// <summary>Pixel colour without a colour frame. Set by designers.</summary>
    public Color defaultColor = Color.Gray;

    public Mesh[] meshes = [];
    public GameObject[] visualizationParts = [];

    /// <summary>The material with the surface shader. Set by designers.</summary>
    public Material? meshMaterial;

    /// <summary>Colour per user id, entry 0 for no user; it must cover every id (a larger id takes the last). Set by designers.</summary>
    public Color[] userCols = [new Color(0f, 0f, 0f, 0f), Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.Magenta];

    private VisualizationTextures? _textures;
    /// <summary>
    /// The user colours packed by Build; a later change to userCols shows only after another Build.
    /// </summary>
    private uint[] _segmPacked = [];
    /// <summary>
    /// Kept for rebuilding, since ProcessFrame takes only the new size from a depth frame.
    /// </summary>
    private float _hfov;

    /// <summary>
    /// False at first, so Update keeps the stripes hidden until SetActive(true).
    /// </summary>
    public bool active;

    /// <summary>Set once the stripes are built.</summary>
    public bool Built { get; private set; }

    /// <summary>
    /// Size of the depth image the surface was built for; ProcessFrame compares each frame with it.
    /// </summary>
    public int Cols { get; private set; }

    public int Rows { get; private set; }

    public int ProcessedFrames { get; private set; }

    public Texture2D? depthTexture => _textures?.Depth;
    public Texture2D? rgbTexture => _textures?.Rgb;
    public Texture2D? segmentationTexture => _textures?.Segmentation;
    /// <summary>
    /// These three spans are empty until Build has created the textures.
    /// </summary>
    public Span<float> depthColors => _textures is null ? default : _textures.DepthPixels;
    public Span<uint> rgbColors => _textures is null ? default : _textures.RgbPixels;
    public Span<uint> segmColors => _textures is null ? default : _textures.SegmentationPixels;

    public void SetActive(bool _active) => active = _active;

    public void SetShaderProperties(bool showBackground, bool showBorders)
    {
        meshMaterial?.SetInt("_ShowBackground", showBackground ? 1 : 0);
        meshMaterial?.SetInt("_ShowBorders", showBorders ? 1 : 0);
    }

    protected override void Start() => StartCoroutine(WaitInit());

    private IEnumerator WaitInit()
    {
        corvixModules = FindFirstObjectByType<CorvixModules>();
        // Checks once per frame, searching again while no module object has been found.
        while (!(corvixModules.IsAlive() && corvixModules!.corvixInitialized))
        {
            yield return null;
            corvixModules ??= FindFirstObjectByType<CorvixModules>();
        }
        // Without a depth sensor there is no size to build for, so the coroutine ends with this
        // exception and Built stays false.
        var mode = corvixModules.DepthSensor?.GetOutputMode()
            ?? throw new InvalidOperationException("UserTrackerVisMesh: the depth sensor is switched off; there is no output mode.");
        Build(mode.XRes, mode.YRes, mode.HFOV);
    }

    /// <summary>Column range [xLow, xHigh) of stripe <paramref name="i"/> of <paramref name="n"/> over <paramref name="cols"/> columns.</summary>
    public static (int XLow, int XHigh) StripeColumns(int i, int n, int cols) =>
        (i * cols / n, (i + 1) * cols / n + (i < n - 1 ? 1 : 0));

    /// <summary>
    /// Rounded up: 640 × 480 is 307,200 pixels, which makes 6 stripes. StripeColumns then gives
    /// stripe 0 columns 0 to 106 and stripe 1 columns 106 to 213, so the squares between them are
    /// covered without a gap.
    /// </summary>
    public static int StripeCount(int cols, int rows) => (cols * rows + PixelsPerStripe - 1) / PixelsPerStripe;

    /// <summary>The stripe's triangle indices: two per pixel square, none from its last column or last row.</summary>
    public static int[] StripeTriangles(int w, int rows)
    {
        // A stripe only one column wide or one row high has no squares, and gets an empty array.
        var tris = new int[Math.Max(0, w - 1) * Math.Max(0, rows - 1) * 6];
        int t = 0;
        for (int y = 0; y < rows - 1; y++)
        {
            for (int x = 0; x < w - 1; x++)
            {
                int j = y * w + x;
                // Both triangles share the diagonal from j to j + w + 1 and run in the same
                // direction, so they face the same way. With w = 107 the first square gives 0,
                // 107, 108 and 0, 108, 1.
                tris[t++] = j;
                tris[t++] = j + w;
                tris[t++] = j + w + 1;
                tris[t++] = j;
                tris[t++] = j + w + 1;
                tris[t++] = j + 1;
            }
        }
        return tris;
    }

    /// <summary>Builds the textures and the stripes for a depth image of <paramref name="cols"/> × <paramref name="rows"/>.</summary>
    public void Build(int cols, int rows, float hfov)
    {
        DestroyStripes();
        _textures?.Destroy();
        Cols = cols;
        Rows = rows;
        _hfov = hfov;
        // At least one entry, because Fill reads entry 0 when there is no user frame and clamps
        // ids to the last index.
        _segmPacked = new uint[Math.Max(1, userCols.Length)];
        for (int i = 0; i < userCols.Length; i++)
            _segmPacked[i] = VisualizationTextures.Pack(userCols[i]);
        _textures = new VisualizationTextures(cols, rows, "UserTrackerVisMesh");
        if (meshMaterial is not null)
        {
            _textures.Bind(meshMaterial);
            // The focal length as a fraction of the image width: a 90° field of view gives 0.5. fY
            // is the same length as a fraction of the height, assuming square pixels, so 640 × 480
            // gives about 0.667.
            float fX = 0.5f / MathF.Tan(hfov * 0.5f);
            meshMaterial.SetFloat("fX", fX);
            meshMaterial.SetFloat("fY", fX * cols / rows);
        }
        int n = StripeCount(cols, rows);
        Debug.Log("Num meshes: " + n);
        meshes = new Mesh[n];
        visualizationParts = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            Debug.Log("Mesh #" + i);
            var (xLow, xHigh) = StripeColumns(i, n, cols);
            int w = xHigh - xLow;
            int vertexCount = rows * w;
            int triangleCount = (w - 1) * (rows - 1) * 2;
            Debug.Log("xLow = " + xLow + "; xHigh = " + xHigh + "; verts = " + vertexCount + "; tris = " + triangleCount);
            var verts = new Vector3[vertexCount];
            var uv = new Vector2[vertexCount];
            int j = 0;
            for (int y = 0; y < rows; y++)
            {
                // x counts columns of the whole image, not of the stripe, so both copies of a
                // shared column read the same texel and their edges meet. The added 0.5 aims at
                // the texel's centre.
                for (int x = xLow; x < xHigh; x++, j++)
                    uv[j] = new Vector2((x + 0.5f) / cols, (y + 0.5f) / rows);
            }
            var mesh = new Mesh { Name = UserTrackerVisualization.PartNamePrefix + i };
            mesh.SetVertices(verts);
            mesh.UV = uv;
            mesh.SetTriangles(StripeTriangles(w, rows));
            // Set by hand: bounds calculated from vertices that all lie at the origin would be a
            // single point, and the stripes could be culled while their displaced surface is in
            // view.
            mesh.Bounds = new Bounds(new Vector3(0f, 0f, 500f), new Vector3(2000f, 2000f, 2000f));
            meshes[i] = mesh;
            var part = new GameObject(UserTrackerVisualization.PartNamePrefix + i.ToString(CultureInfo.InvariantCulture));
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            part.AddComponent<MeshRenderer>().SharedMaterial = meshMaterial;
            visualizationParts[i] = part;
        }
        // Set last, so Update does not touch a surface whose first build failed halfway.
        Built = true;
    }

    protected override void Update()
    {
        if (!Built)
            return;
        var depth = corvixModules.IsAlive() ? corvixModules!.DepthFrame : null;
        // Only ProcessFrame shows the stripes again, so after a pause they reappear with the next
        // new timestamp.
        if (depth is null || !active)
        {
            foreach (var part in visualizationParts)
            {
                if (part.IsAlive() && part.ActiveSelf)
                    part.SetActive(false);
            }
            return;
        }
        if (depth.Timestamp == lastFrameTimestamp)
            return;
        ProcessFrame(depth, corvixModules!.ColorFrame, corvixModules.UserFrame);
        // Stored after processing, so a frame whose processing throws is not marked as done.
        lastFrameTimestamp = depth.Timestamp;
    }

    /// <summary>
    /// Only the depth frame is required; Fill substitutes fixed colours for a missing colour or
    /// user frame.
    /// </summary>
    public void ProcessFrame(DepthFrame depthFrame, ColorFrame? colorFrame, UserFrame? userFrame)
    {
        ArgumentNullException.ThrowIfNull(depthFrame);
        if (depthFrame.Cols != Cols || depthFrame.Rows != Rows)
        {
            Debug.LogWarning($"UserTrackerVisMesh: a depth frame of {depthFrame.Cols} x {depthFrame.Rows}, the surface was built for " +
                $"{Cols} x {Rows}; rebuilding it.");
            // Must come before the loop below, because it replaces visualizationParts, and before
            // Fill, which needs textures of the frame's size.
            Build(depthFrame.Cols, depthFrame.Rows, _hfov);
        }
        foreach (var part in visualizationParts)
        {
            if (part.IsAlive() && !part.ActiveSelf)
                part.SetActive(true);
        }
        Fill(depthFrame, colorFrame, userFrame);
        // Fill only writes the pixel spans; this call follows it to pass them on to the textures.
        _textures!.Apply();
        ProcessedFrames++;
    }

    private void Fill(DepthFrame depthFrame, ColorFrame? colorFrame, UserFrame? userFrame)
    {
        var tex = _textures!;
        var depthOut = tex.DepthPixels;
        var rgbOut = tex.RgbPixels;
        var segmOut = tex.SegmentationPixels;
        var depth = depthFrame.Pixels;
        int n = depth.Length;
        VisualizationTextures.FillDepth(depth, depthOut);

        // Same coordinates in all three frames; a smaller user or colour frame is read clamped to its edges.
        int rows = depthFrame.Rows, cols = depthFrame.Cols;
        var segm = _segmPacked;
        int last = segm.Length - 1;
        if (userFrame is null)
        {
            // Without a user frame each pixel counts as belonging to nobody.
            segmOut.Fill(segm[0]);
        }
        else if (userFrame.Rows == rows && userFrame.Cols == cols)
        {
            // Equal sizes need no coordinate mapping, so the whole image goes through in one call.
            VisualizationTextures.FillSegmentation(userFrame.Pixels, segm, segmOut);
        }
        else
        {
            var users = userFrame.Pixels;
            for (int r = 0, s = 0; r < rows; r++)
            {
                // The position is clamped, not scaled: with a user frame 320 columns wide, depth
                // column 500 reads column 319. s runs on over all rows as the output index.
                var row = users.Slice(Math.Min(r, userFrame.Rows - 1) * userFrame.Cols, userFrame.Cols);
                for (int c = 0; c < cols; c++, s++)
                {
                    int u = row[Math.Min(c, userFrame.Cols - 1)];
                    // With six colours, ids 5 and 9 both take entry 5.
                    segmOut[s] = segm[u <= last ? u : last];
                }
            }
        }

        if (colorFrame is null)
        {
            var d = defaultColor;
            // The alpha of defaultColor is ignored; the pixels are written with alpha 255, as in
            // the clamped copy below.
            rgbOut.Fill(VisualizationTextures.Pack(VisualizationTextures.ToByte(d.R), VisualizationTextures.ToByte(d.G), VisualizationTextures.ToByte(d.B), 255));
        }
        else if (colorFrame.Rows == rows && colorFrame.Cols == cols)
        {
            VisualizationTextures.FillRgb(colorFrame.Pixels, rgbOut);
        }
        else
        {
            var color = colorFrame.Pixels;
            for (int r = 0, s = 0; r < rows; r++)
            {
                var row = color.Slice(Math.Min(r, colorFrame.Rows - 1) * colorFrame.Cols, colorFrame.Cols);
                for (int c = 0; c < cols; c++, s++)
                {
                    var p = row[Math.Min(c, colorFrame.Cols - 1)];
                    rgbOut[s] = VisualizationTextures.Pack(p.Red, p.Green, p.Blue, 255);
                }
            }
        }
    }

    /// <summary>
    /// Clearing the arrays at the end lets a repeated call find nothing to destroy. The textures
    /// are not handled here; Build replaces them itself.
    /// </summary>
    private void DestroyStripes()
    {
        foreach (var part in visualizationParts)
        {
            if (part.IsAlive())
                Destroy(part);
        }
        foreach (var mesh in meshes)
        {
            if (mesh.IsAlive())
                Destroy(mesh);
        }
        visualizationParts = [];
        meshes = [];
    }
}
