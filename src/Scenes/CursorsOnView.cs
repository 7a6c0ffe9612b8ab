using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// Keeps the start menu's hand cursors on the window: each frame it finds what of the menu's plane the camera
/// shows from the scene's eye point (in the menu's own units, for whatever shape the window has), puts the cursors'
/// centre in its middle and sizes their span so that the hands' reach (<see cref="HandReach"/>) covers it edge to
/// edge; after each physics step it holds a cursor whose hand is beyond that reach at the window's edge.
/// </summary>
/// <remarks>
/// The eye point is the scene's, not the camera's pose: in a headset the camera follows the head, and a menu whose
/// cursors moved with every turn of the head could not be pointed at.
/// </remarks>
[UpdateOrder(10)]
public sealed class CursorsOnView : Behaviour
{
    public Camera? viewCamera;
    public Vector3 eye;
    public Vector3 lookAt = Vector3.Forward;
    public Transform? centre;
    public ArrowController[] arrows = [];
    public Transform[] cursors = [];

    /// <summary>How far inside the window's edges a cursor's middle stays (menu units).</summary>
    public float margin = 0.04f;

    private Vector2 _min = new(-1f, -1f), _max = new(1f, 1f);

    /// <summary>What of the menu's plane the window shows, in the menu's local units: lower left and upper right.</summary>
    public (Vector2 Min, Vector2 Max) Shown => (_min, _max);

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    protected override void FixedUpdate()
    {
        foreach (var cursor in cursors)
        {
            var p = cursor.LocalPosition;
            cursor.LocalPosition = new Vector3(Math.Clamp(p.X, _min.X + margin, _max.X - margin), Math.Clamp(p.Y, _min.Y + margin, _max.Y - margin), p.Z);
        }
    }

    private void Fit()
    {
        var camera = viewCamera ?? Camera.Main;
        if (camera is null || centre is null || centre.Parent is not { } menu)
            return;
        // The view's edges where they cross the menu's plane: the middle of each edge, so a pitched camera's
        // trapezoid is taken at its middle.
        var look = Quaternion.LookRotation(lookAt - eye);
        float halfH = MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad), halfW = halfH * camera.Aspect;
        Vector2? At(float x, float y) => OnPlane(eye, eye + look * new Vector3((x - 0.5f) * 2f * halfW, (y - 0.5f) * 2f * halfH, 1f), menu);
        var left = At(0f, 0.5f);
        var right = At(1f, 0.5f);
        var bottom = At(0.5f, 0f);
        var top = At(0.5f, 1f);
        if (left is null || right is null || bottom is null || top is null)
            return;
        _min = new Vector2(left.Value.X, bottom.Value.Y);
        _max = new Vector2(right.Value.X, top.Value.Y);
        var c = centre.LocalPosition;
        centre.LocalPosition = new Vector3((_min.X + _max.X) * 0.5f, (_min.Y + _max.Y) * 0.5f, c.Z);
        foreach (var arrow in arrows)
        {
            arrow.width = (_max.X - _min.X) / HandReach.Span.X;
            arrow.height = (_max.Y - _min.Y) / HandReach.Span.Y;
        }
    }

    /// <summary>Where the ray from <paramref name="origin"/> through a point meets the menu's plane (its local z = 0), in its local units.</summary>
    private static Vector2? OnPlane(Vector3 origin, Vector3 through, Transform menu)
    {
        var a = menu.InverseTransformPoint(origin);
        var b = menu.InverseTransformPoint(through);
        float dz = b.Z - a.Z;
        if (MathF.Abs(dz) < 1e-6f)
            return null;
        float t = -a.Z / dz;
        if (t <= 0f)
            return null;
        var p = a + (b - a) * t;
        return new Vector2(p.X, p.Y);
    }
}
