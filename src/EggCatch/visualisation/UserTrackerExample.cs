/*
 * Draws a depth image as a cloud of mesh copies whose vertices are recalculated for each user
 * frame. Awake loads the native libraries; Start initialises the middleware, derives the sampling
 * grid, has InitMeshes build the part meshes, then subscribes to both modules and runs them.
 * Update pumps the modules: DepthUpdate stores a clone of the depth frame, and UserUpdate passes
 * it with the user frame to ProcessFrame. ProcessFrame writes the shared vertices and colors
 * arrays through VerticesUpdate, and MeshesUpdate then hands them to the meshes. Errors caught on
 * the way go to AddEntry.
 */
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
/// A sample on its own: it starts the middleware itself with a depth sensor and a user tracker and, for every user
/// frame, places each sample of the depth image on the main processor, rewriting the vertex positions and colours
/// of copies of <see cref="sampleMesh"/>. A sample grows in proportion to its distance; user ids beyond the colour
/// list wrap around it.
/// </summary>
public sealed class UserTrackerExample : Behaviour
{
    public const string ConfigPath = "../../data/corvix.config";

    public corvix.DepthSensor? depthSensor;
    public corvix.UserTracker? userTracker;
    /// <summary>
    /// The latest depth frame, as a clone this object owns and disposes; null until the first depth
    /// event.
    /// </summary>
    public DepthFrame? depthFrame;

    /// <summary>Wanted samples across the depth image. Set by designers; must be positive.</summary>
    public int hRes = 160;

    public int frameStep;
    /// <summary>
    /// Size factor of a copy per unit of distance, applied in VerticesUpdate.
    /// </summary>
    public float depthToScale;

    /// <summary>Colour per user id, entry 0 for no user. Set by designers.</summary>
    public Color[] userCols = [Color.Gray, Color.Red, Color.Green, Color.Blue];

    /// <summary>The shape drawn for one sample. Set by designers.</summary>
    public Mesh? sampleMesh;

    /// <summary>
    /// Read only while InitMeshes runs, so a later change does not alter parts already built.
    /// </summary>
    public float meshScaling = 1f;

    /// <summary>A material that shows vertex colours. Set by designers.</summary>
    public Material? visualizationMaterial;

    /// <summary>
    /// Samples a full part mesh holds; the last part may hold fewer.
    /// </summary>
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
    public List<Color[]> colors = [];
    public GameObject[] visualizationParts = [];
    public Mesh[] visualizationMeshes = [];
    public ExceptionsLogger? exceptionsLogger;

    protected override void Awake()
    {
        // Looked up before the libraries are loaded, so that a loading error can already reach it.
        exceptionsLogger = FindFirstObjectByType<ExceptionsLogger>();
        var state = CorvixLoader.InitCorvixLibraries();
        if (state != CorvixInitState.INIT_OK)
            AddEntry("Corvix native libraries iniialization error: " + state);
    }

    protected override void Start()
    {
        // If a step fails before the user tracker is created, userTracker stays null and Update
        // does nothing.
        try
        {
            Corvix.Init(ConfigPath, CorvixMode.RELEASE);
            depthSensor = corvix.DepthSensor.Create();
            depthSensor.SetMirror(false);
            var mode = depthSensor.GetOutputMode();
            // At least 1, because a step of 0 would keep the loops in ProcessFrame from advancing.
            // A width of 640 with 160 wanted samples gives 4.
            frameStep = Math.Max(1, mode.XRes / hRes);
            // Replaced by the whole steps that fit: 640 columns with 200 wanted give step 3 and
            // hRes 213.
            hRes = mode.XRes / frameStep;
            // At distance z the view is 2·z·tan(HFOV/2) wide, so a factor of 2 would give exactly
            // the spacing of the samples. With 1.8 a shape one unit wide covers 90% of it, before
            // meshScaling.
            depthToScale = MathF.Tan(mode.HFOV * 0.5f) * 1.8f / hRes;
            // Rounded up because the sampling loops also visit a last, incomplete step: 640
            // columns at step 3 give 214 samples, one more than hRes.
            int numPoints = CeilDiv(mode.XRes, frameStep) * CeilDiv(mode.YRes, frameStep);
            // Must precede the subscriptions: the handlers write into the arrays built here.
            InitMeshes(numPoints);
            userTracker = corvix.UserTracker.Create();
            depthSensor.OnUpdateEvent += DepthUpdate;
            userTracker.OnUpdateEvent += UserUpdate;
            Corvix.Run();
        }
        catch (Exception ex)
        {
            AddEntry(ex.ToString());
        }
    }

    private static int CeilDiv(int a, int b) => a / b + (a % b != 0 ? 1 : 0);

    /// <summary>
    /// Fills the per-part lists by appending, so it expects them empty: list index i must match
    /// part i.
    /// </summary>
    public void InitMeshes(int numPoints)
    {
        var mesh = sampleMesh ?? throw new InvalidOperationException("UserTrackerExample: no sample mesh is set.");
        vertsPerMesh = mesh.VertexCount;
        sampleTriangles = mesh.Triangles;
        trisPerMesh = sampleTriangles.Length;
        sampleVertices = mesh.Vertices;
        // Scaled once here, which leaves only the distance factor for each frame.
        for (int i = 0; i < sampleVertices.Length; i++)
            sampleVertices[i] *= meshScaling;
        sampleTriangles = mesh.Triangles;
        sampleNormals = mesh.Normals;
        sampleUvs = mesh.UV;
        (pointsPerVis, parts) = UserTrackerVisualization.PartsFor(numPoints, vertsPerMesh);
        visualizationParts = new GameObject[parts];
        visualizationMeshes = new Mesh[parts];
        for (int i = 0; i < parts; i++)
        {
            // The last part takes the remainder. With 19,200 samples and 24 vertices per shape, a
            // part holds 2,666 samples, so there are 8 parts and the last holds 538.
            int m = Math.Min(pointsPerVis, numPoints - i * pointsPerVis);
            var tris = new int[m * trisPerMesh];
            var verts = new Vector3[m * vertsPerMesh];
            // Normals and texture coordinates are optional: unless there is one per vertex, the
            // part gets an empty array.
            var norms = sampleNormals.Length == vertsPerMesh ? new Vector3[verts.Length] : [];
            var uv = sampleUvs.Length == vertsPerMesh ? new Vector2[verts.Length] : [];
            for (int j = 0; j < m; j++)
            {
                // The indices of copy j are shifted past the vertices of the copies before it.
                for (int t = 0; t < trisPerMesh; t++)
                    tris[j * trisPerMesh + t] = sampleTriangles[t] + j * vertsPerMesh;
                for (int k = 0; k < vertsPerMesh; k++)
                {
                    int v = j * vertsPerMesh + k;
                    verts[v] = sampleVertices[k];
                    if (norms.Length != 0)
                        norms[v] = sampleNormals[k];
                    if (uv.Length != 0)
                        uv[v] = sampleUvs[k];
                }
            }
            var cols = new Color[verts.Length];
            triangles.Add(tris);
            vertices.Add(verts);
            normals.Add(norms);
            uvs.Add(uv);
            colors.Add(cols);
            var partMesh = new Mesh { Name = UserTrackerVisualization.PartNamePrefix + i };
            partMesh.SetVertices(verts);
            partMesh.Normals = norms;
            partMesh.UV = uv;
            partMesh.Colors = cols;
            partMesh.SetTriangles(tris);
            partMesh.MarkDynamic();
            visualizationMeshes[i] = partMesh;
            var part = new GameObject(UserTrackerVisualization.PartNamePrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            part.AddComponent<MeshFilter>().SharedMesh = partMesh;
            part.AddComponent<MeshRenderer>().SharedMaterial = visualizationMaterial;
            visualizationParts[i] = part;
        }
    }

    protected override void Update()
    {
        if (userTracker is null)
            return;
        try
        {
            // The stand-in pumps exactly the module it is given: the depth sensor is pumped first, so that each
            // user frame finds the depth frame it was made from.
            if (depthSensor is not null)
                Corvix.Update(depthSensor);
            Corvix.Update(userTracker);
        }
        catch (Exception ex)
        {
            AddEntry(ex.ToString());
        }
    }

    private void DepthUpdate(DepthFrame frame)
    {
        // The old clone is released before it is replaced. A clone is kept because the frame is
        // needed after this handler returns, when the user frame arrives.
        depthFrame?.Dispose();
        depthFrame = frame.Clone();
    }

    private void UserUpdate(UserFrame frame)
    {
        // A user frame that comes before any depth frame is dropped.
        if (depthFrame is not null)
            ProcessFrame(depthFrame, frame);
    }

    public void ProcessFrame(DepthFrame depthFrame, UserFrame userFrame)
    {
        ArgumentNullException.ThrowIfNull(depthFrame);
        ArgumentNullException.ThrowIfNull(userFrame);
        var sensor = depthSensor ?? throw new InvalidOperationException("UserTrackerExample: no depth sensor.");
        // Samples are numbered row by row, and the capacity stops the numbering at the last part
        // if a frame has more samples than the grid.
        int point = 0, capacity = parts * pointsPerVis;
        for (int r = 0; r < depthFrame.Rows; r += frameStep)
        {
            for (int c = 0; c < depthFrame.Cols && point < capacity; c += frameStep, point++)
            {
                var real = sensor.ConvertProjToRealCoords(c, r, depthFrame[r, c]);
                var p = new Vector3(real.X, real.Y, real.Z) * 0.001f;
                // Scales the position to the user frame's size, multiplying first to keep
                // precision: row 100 of 480 reads row 50 of 240.
                int u = userFrame[userFrame.Rows * r / depthFrame.Rows, userFrame.Cols * c / depthFrame.Cols];
                VerticesUpdate(point, p, ColourOf(u));
            }
        }
        MeshesUpdate();
    }

    /// <summary>The colour of a user id: ids beyond the list wrap around it.</summary>
    public Color ColourOf(int userId) => userCols.Length == 0 ? Color.White : userCols[userId % userCols.Length];

    public void VerticesUpdate(int point, Vector3 pos, Color newColor)
    {
        // With 2,666 samples per part, point 3,000 is slot 334 of part 1.
        int part = point / pointsPerVis, slot = point % pointsPerVis;
        if (part >= parts)
            return;
        var verts = vertices[part];
        var cols = colors[part];
        int v0 = slot * vertsPerMesh;
        // A Z of 0 gives scale 0: the copy's vertices all fall on one point and its triangles have
        // no area.
        float scale = pos.Z * depthToScale;
        for (int k = 0; k < vertsPerMesh; k++)
        {
            verts[v0 + k] = sampleVertices[k] * scale + pos;
            cols[v0 + k] = newColor;
        }
    }

    /// <summary>
    /// Normals are not sent again, since copies are only scaled and moved. Bounds are recalculated
    /// because the vertices have moved, and culling by old bounds could hide a visible part.
    /// </summary>
    public void MeshesUpdate()
    {
        for (int i = 0; i < parts; i++)
        {
            var mesh = visualizationMeshes[i];
            mesh.SetVertices(vertices[i]);
            mesh.Colors = colors[i];
            mesh.RecalculateBounds();
        }
    }

    protected override void OnDestroy()
    {
        // Caught separately so that the depth clone below is still disposed when the release
        // fails.
        try
        {
            Corvix.Release();
        }
        catch (Exception ex)
        {
            AddEntry(ex.ToString());
        }
        depthFrame?.Dispose();
        depthFrame = null;
    }

    /// <summary>
    /// Falls back to the engine's error log when no live logger was found.
    /// </summary>
    private void AddEntry(string text)
    {
        if (exceptionsLogger.IsAlive())
            exceptionsLogger!.AddEntry(text);
        else
            Debug.LogError(text);
    }
}
