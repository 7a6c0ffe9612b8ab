using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Num = System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Looks along its object's forward axis. Screen points are in pixels from the bottom-left corner of the
/// screen, with z the distance in front of the camera; viewport points are fractions 0…1 of the camera's
/// <see cref="Rect"/>. Cameras draw in ascending <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> s_scratch = new(8);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in scene units, when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public Color SkyTopColor { get; set; } = new(0.36f, 0.6f, 0.92f, 1f);

    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.88f, 0.98f, 1f);

    /// <summary>The part of the screen drawn into, as fractions of its width and height (origin bottom-left).</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    public float Depth { get; set; }

    /// <summary>
    /// The camera tagged "MainCamera" that is enabled on an active object; when none is tagged, the first
    /// enabled camera (so a scene built without the tag still has a main camera).
    /// </summary>
    public static Camera? Main
    {
        get
        {
            SceneQuery.Collect(s_scratch);
            Camera? first = null;
            foreach (var c in s_scratch)
            {
                if (!c.Enabled)
                    continue;
                if (c.CompareTag(MainCameraTag))
                {
                    s_scratch.Clear();
                    return c;
                }
                first ??= c;
            }
            s_scratch.Clear();
            return first;
        }
    }

    /// <summary>The drawn rectangle in screen pixels.</summary>
    public Rect PixelRect => new(Rect.X * Screen.Width, Rect.Y * Screen.Height, Rect.Width * Screen.Width, Rect.Height * Screen.Height);

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var v = Quaternion.Inverse(Transform.Rotation) * (position - Transform.Position);
        float halfH = HalfHeightAt(v.Z), halfW = halfH * Aspect;
        return new Vector3(0.5f + 0.5f * v.X / halfW, 0.5f + 0.5f * v.Y / halfH, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        float halfH = HalfHeightAt(position.Z), halfW = halfH * Aspect;
        var local = new Vector3((position.X - 0.5f) * 2f * halfW, (position.Y - 0.5f) * 2f * halfH, position.Z);
        return Transform.Position + Transform.Rotation * local;
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.X + position.X * r.Width, r.Y + position.Y * r.Height, position.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0f ? (position.X - r.X) / r.Width : 0f,
            r.Height > 0f ? (position.Y - r.Y) / r.Height : 0f,
            position.Z);
    }

    /// <summary>A ray from the camera through a screen point.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 position)
    {
        var near = ScreenToWorldPoint(new Vector3(position.X, position.Y, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(position.X, position.Y, NearClipPlane + 1f));
        return (near, (far - near).Normalized);
    }

    /// <summary>Right-handed projection for the backend's mirrored scene (System.Numerics layout).</summary>
    internal Num.Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = MathF.Max(NearClipPlane, 1e-4f);
        float far = MathF.Max(FarClipPlane, near + 1e-3f);
        if (Orthographic)
        {
            float h = OrthographicSize * 2f;
            return Num.Matrix4x4.CreateOrthographic(h * aspect, h, near, far);
        }
        float fov = Math.Clamp(FieldOfView, 1e-2f, 179f) * MathF.PI / 180f;
        return Num.Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
    }

    private float HalfHeightAt(float distance) =>
        Orthographic ? OrthographicSize : distance * MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
}
