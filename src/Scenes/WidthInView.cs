using Engine;

namespace Scenes;

/// <summary>
/// Keeps the width of the scene that a 16:9 window shows also in a narrower window (4:3, a tall one): below that
/// shape the camera's vertical field of view grows so that its horizontal one stays. In XR the headset's view is
/// left as it is.
/// </summary>
public sealed class WidthInView : Behaviour
{
    public const float WidestAspect = 16f / 9f;

    public float fieldOfView = 60f;

    private Camera? _camera;

    protected override void Start() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera is null)
            return;
        _camera.FieldOfView = FieldOfViewFor(fieldOfView, Screen.Width / (float)Math.Max(Screen.Height, 1), XRSettings.Enabled);
    }

    /// <summary>The vertical field of view (degrees) that shows the width <paramref name="fieldOfView"/> shows at 16:9.</summary>
    public static float FieldOfViewFor(float fieldOfView, float aspect, bool xr)
    {
        if (xr || aspect >= WidestAspect || aspect <= 0f)
            return fieldOfView;
        float halfWidth = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * WidestAspect;
        return 2f * MathF.Atan(halfWidth / aspect) * Mathf.Rad2Deg;
    }
}
