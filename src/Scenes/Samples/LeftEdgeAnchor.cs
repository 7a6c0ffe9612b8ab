using Engine;

namespace Scenes.Samples;

/// <summary>
/// Keeps objects that ride with a camera (pictures and panels one metre in front of it) at the same distance from
/// the view's left edge whatever the window's shape: they are placed for a 16:9 view and moved sideways by as much
/// as the left edge moves in another (a 5:4 window is narrower at the same height).
/// </summary>
public sealed class LeftEdgeAnchor : Behaviour
{
    private const float DesignAspect = 16f / 9f;

    public Camera? view;
    public Transform[] items = [];

    private float[] _designX = [];

    protected override void Start() => _designX = [.. items.Select(static t => t.LocalPosition.X)];

    protected override void LateUpdate()
    {
        if (!view.IsAlive() || _designX.Length != items.Length)
            return;
        float tan = MathF.Tan(view!.FieldOfView * 0.5f * Mathf.Deg2Rad);
        for (int i = 0; i < items.Length; i++)
        {
            var t = items[i];
            if (!t.IsAlive())
                continue;
            // The left edge at the item's own depth, for the design's shape and for the view's.
            float depth = t.LocalPosition.Z;
            float x = _designX[i] + depth * tan * (DesignAspect - view.Aspect);
            if (t.LocalPosition.X != x)
                t.LocalPosition = new Vector3(x, t.LocalPosition.Y, t.LocalPosition.Z);
        }
    }
}
