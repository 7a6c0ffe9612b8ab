using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Leaves a ribbon behind its moving object: a point is added whenever the object has moved
/// <see cref="MinVertexDistance"/> from the last one, and each point fades out after <see cref="Time"/> seconds.
/// The ribbon narrows from <see cref="StartWidth"/> at the object to <see cref="EndWidth"/> at its tail and
/// blends from <see cref="StartColor"/> to <see cref="EndColor"/>; it always faces the camera.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, float Time)> _points = new(64);
    private Vector3? _lastAdded;

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 5f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    /// <summary>Sets both widths.</summary>
    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Sets both colours.</summary>
    public Color Color
    {
        get => StartColor;
        set => StartColor = EndColor = value;
    }

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>While false no new points are added; the existing ones still fade.</summary>
    public bool Emitting { get; set; } = true;

    internal override Shader DefaultShader => Shader.SpriteDefault;

    /// <summary>The stored points, oldest first (the object's current position is drawn after them).</summary>
    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].Position;

    /// <summary>Age share 0 (new) … 1 (about to vanish) of a stored point.</summary>
    internal float Age(int index) => Time > 0f ? Math.Clamp((Engine.Timing.Time.ElapsedTime - _points[index].Time) / Time, 0f, 1f) : 1f;

    public void Clear()
    {
        _points.Clear();
        _lastAdded = null;
    }

    protected override void OnEnable() => Clear();

    protected override void LateUpdate()
    {
        float now = Engine.Timing.Time.ElapsedTime;
        int expired = 0;
        while (expired < _points.Count && now - _points[expired].Time >= Time)
            expired++;
        if (expired > 0)
            _points.RemoveRange(0, expired);
        if (!Emitting)
            return;
        var p = Transform.Position;
        // A resting object adds nothing, so its trail runs out.
        if (_lastAdded is not { } last || Vector3.Distance(last, p) >= MinVertexDistance)
        {
            _points.Add((p, now));
            _lastAdded = p;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            foreach (var (pos, _) in _points)
                b.Encapsulate(pos);
            return b;
        }
    }
}
