using Engine.Core;
using Engine.Rendering;
using corvix;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tracking;

/// <summary>
/// Keeps the tracking issues of users 1 to 5 (occluded; touching the left, right or top edge of the depth image)
/// as the middleware reports them with every update, for the segment visualisation to colour users with a problem.
/// It also builds the three border panels (the wedges from the sensor to the edges of its view), hidden.
/// </summary>
public sealed class IssuesProcessor : Behaviour
{
    /// <summary>One watched user's issues in the latest report.</summary>
    public sealed class UserIssues
    {
        public bool isOccluded;
        public bool onBorderLeft;
        public bool onBorderRight;
        public bool onBorderTop;
    }

    private static readonly string[] BorderNames = ["LeftBorder", "RightBorder", "TopBorder"];

    private readonly int[] checkedUserIds = [1, 2, 3, 4, 5];

    /// <summary>One record per watched id, updated in place; other ids have no entry.</summary>
    public Dictionary<int, UserIssues> userIssues = new();

    public bool borderedLeft;
    public bool borderedRight;
    public bool borderedTop;

    /// <summary>Material of the border panels. Set by designers.</summary>
    public Material? bordersMaterial;

    private readonly GameObject?[] borders = new GameObject?[3];

    private static IssuesProcessor? instance;

    /// <summary>The stored one, else the first in the scenes, else one on a new object (it does not survive scene loads).</summary>
    public static IssuesProcessor Instance => SceneSingleton.FindOrCreate(ref instance, "GameObject", survive: false);

    public IReadOnlyList<int> CheckedUserIds => checkedUserIds;

    /// <summary>The border panels in the order left, right, top.</summary>
    public IReadOnlyList<GameObject?> Borders => borders;

    protected override void Awake()
    {
        if (!instance.IsAlive())
            instance = this;
        foreach (var id in checkedUserIds)
            userIssues[id] = new UserIssues();
        BuildBorders();
        Corvix.onIssueUpdateEvent += OnIssuesUpdate;
    }

    internal void OnIssuesUpdate(IssuesData issues)
    {
        borderedTop = false;
        borderedLeft = false;
        borderedRight = false;
        foreach (var id in checkedUserIds)
        {
            var record = userIssues[id];
            record.isOccluded = issues.GetUserIssue<OcclusionIssue>(id) is not null;
            var border = issues.GetUserIssue<FrameBorderIssue>(id);
            record.onBorderLeft = border?.Left ?? false;
            record.onBorderRight = border?.Right ?? false;
            record.onBorderTop = border?.Top ?? false;
            borderedLeft |= record.onBorderLeft;
            borderedRight |= record.onBorderRight;
            borderedTop |= record.onBorderTop;
        }
    }

    private void BuildBorders()
    {
        float x = 10f * MathF.Tan(FrameBorderIssue.hFov / 2f);
        float y = 10f * MathF.Tan(FrameBorderIssue.vFov / 2f);
        var tl = new Vector3(-x, y, 10f);
        var tr = new Vector3(x, y, 10f);
        var bl = new Vector3(-x, -y, 10f);
        var br = new Vector3(x, -y, 10f);
        Vector3[][] corners = [[Vector3.Zero, tl, bl], [Vector3.Zero, br, tr], [Vector3.Zero, tr, tl]];
        for (int i = 0; i < borders.Length; i++)
        {
            var panel = new GameObject(BorderNames[i]);
            var mesh = new Mesh { Name = BorderNames[i] };
            mesh.SetVertices(corners[i]);
            mesh.SetTriangles([0, 1, 2]);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            panel.AddComponent<MeshFilter>().SharedMesh = mesh;
            panel.AddComponent<MeshRenderer>().SharedMaterial = bordersMaterial;
            panel.SetActive(false);
            borders[i] = panel;
        }
    }

    protected override void OnDestroy()
    {
        Corvix.onIssueUpdateEvent -= OnIssuesUpdate;
        if (instance == this)
            instance = null;
        for (int i = 0; i < borders.Length; i++)
        {
            if (borders[i].IsAlive())
                Destroy(borders[i]);
            borders[i] = null;
        }
    }

    internal static void ResetStatics() => instance = null;
}
