using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;
using Vector2 = Engine.Maths.Vector2;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Visualisation;

/// <summary>
/// Touch controls of a camera that looks at this object (the pivot) from a negative local depth: one finger
/// orbits, two fingers pinch to change the distance and drag to move the pivot, a double tap restores the
/// starting view. A finger that comes down on an element of the on-screen interface (a button, a toggle, a panel)
/// belongs to the interface until it lifts: the camera does not see it.
/// </summary>
public sealed class TouchCameraControls : Behaviour
{
    /// <summary>The camera, a child of the pivot. Set by designers.</summary>
    public Transform? targetCamera;

    public float minCameraDistance = 1f;
    public float maxCameraDistance = 10f;

    /// <summary>A marker drawn at the pivot. Set by designers.</summary>
    public Renderer? pivotRenderer;

    public bool showPivot = true;
    public Vector3 minPivotPos = new(-2.5f, -2.5f, 0f);
    public Vector3 maxPivotPos = new(2.5f, 2.5f, 5f);
    public float xAngle;
    public float yAngle;
    public float cameraDistance;
    public bool had2touches;
    public Vector2 mid2touches;
    public Vector3 pivotStartPos;
    public Quaternion pivotStartRot;
    public float cameraStartDistance;
    public float prev2touchesDistance;
    public float doubleTapInterval = 0.1f;
    public int taps;
    public float tapTimer;

    private readonly List<int> _fingersOnInterface = new(InputState.MaxTouches);
    private readonly Touch[] _touches = new Touch[InputState.MaxTouches];
    private int _touchCount;

    /// <summary>This frame's touches without the fingers that came down on the interface.</summary>
    private void TakeTouches()
    {
        _touchCount = 0;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began && Canvas.IsPointerOverElement(touch.Position) && !_fingersOnInterface.Contains(touch.FingerId))
                _fingersOnInterface.Add(touch.FingerId);
            if (_fingersOnInterface.Contains(touch.FingerId))
            {
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    _fingersOnInterface.Remove(touch.FingerId);
                continue;
            }
            if (_touchCount < _touches.Length)
                _touches[_touchCount++] = touch;
        }
    }

    protected override void Start()
    {
        if (pivotRenderer.IsAlive())
            pivotRenderer!.Enabled = false;
        cameraDistance = targetCamera.IsAlive() ? targetCamera!.LocalPosition.Z : 0f;
        cameraStartDistance = cameraDistance;
        pivotStartPos = Transform.Position;
        pivotStartRot = Transform.Rotation;
    }

    private void CountTaps()
    {
        tapTimer += Time.DeltaTime;
        if (tapTimer > doubleTapInterval)
        {
            taps = 0;
            tapTimer = 0f;
        }
        if (_touchCount == 1 && _touches[0].Phase == TouchPhase.Began)
        {
            Debug.Log("Touch began, taps: " + taps);
            taps++;
            tapTimer = 0f;
        }
    }

    protected override void Update()
    {
        TakeTouches();
        CountTaps();
        if (taps == 2)
            ResetView();
        int touches = _touchCount;
        if (showPivot && pivotRenderer.IsAlive())
            pivotRenderer!.Enabled = touches is 1 or 2;
        if (touches == 1)
        {
            had2touches = false;
            var delta = _touches[0].DeltaPosition;
            xAngle -= delta.Y;
            yAngle += delta.X;
            xAngle = Math.Clamp(xAngle, -90f, 90f);
            yAngle = WrapYaw(yAngle);
            Transform.Rotation = Quaternion.Euler(xAngle, yAngle, 0f);
        }
        else if (touches == 2)
        {
            var a = _touches[0].Position;
            var b = _touches[1].Position;
            var mid = (a + b) * 0.5f;
            float d = Vector2.Distance(a, b);
            if (!had2touches)
            {
                prev2touchesDistance = d;
                had2touches = true;
                mid2touches = mid;
                return;
            }
            if (d > 0f)
            {
                cameraDistance = Math.Clamp(cameraDistance * (prev2touchesDistance / d), -maxCameraDistance, -minCameraDistance);
                if (targetCamera.IsAlive())
                    targetCamera!.LocalPosition = new Vector3(0f, 0f, cameraDistance);
                prev2touchesDistance = d;
            }
            var delta = mid - mid2touches;
            mid2touches = mid;
            var right = targetCamera.IsAlive() ? targetCamera!.Right : Transform.Right;
            var up = targetCamera.IsAlive() ? targetCamera!.Up : Transform.Up;
            var p = Transform.Position + right * (delta.X * -0.005f) + up * (delta.Y * -0.005f);
            Transform.Position = Vector3.Min(Vector3.Max(p, minPivotPos), maxPivotPos);
        }
        else
        {
            had2touches = false;
        }
    }

    /// <summary>A yaw brought back into [−360, 360] by whole turns.</summary>
    public static float WrapYaw(float yaw)
    {
        while (yaw > 360f)
            yaw -= 360f;
        while (yaw < -360f)
            yaw += 360f;
        return yaw;
    }

    private void ResetView()
    {
        xAngle = 0f;
        yAngle = 0f;
        cameraDistance = cameraStartDistance;
        Transform.Position = pivotStartPos;
        Transform.Rotation = pivotStartRot;
        if (targetCamera.IsAlive())
        {
            var local = targetCamera!.LocalPosition;
            targetCamera.LocalPosition = new Vector3(local.X, local.Y, cameraStartDistance);
        }
    }
}
