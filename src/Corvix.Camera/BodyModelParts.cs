using corvix.body;
using NVector3 = System.Numerics.Vector3;

namespace corvix.camera;

/// <summary>
/// The shared body-model pieces on the tracked body: the simulator's depth rasteriser for the synthesised depth
/// picture, the frame-border issue and the gesture detector. The rasteriser and the border check project with the
/// simulated sensor's optics (640 × 480, its fields of view); the body is handed to them scaled across the line of
/// sight (x by the ratio of the two optics' half-width tangents, y by that of their half-height ones, depth kept)
/// so that each joint falls on the same pixel of the 640 × 480 picture as in the camera's own picture.
/// </summary>
internal sealed class BodyModelParts
{
    private readonly SensorModel _sensor;
    private readonly float _sx, _sy;
    private readonly BodySample _sample = new();
    private readonly Skeleton _drawn = new(0, new Joint[Skeleton.JointCount]);
    private readonly Skeleton[] _drawnList;
    private readonly GestureDetector _gestures = new();
    private readonly List<Gesture> _found = [];
    private DepthRasterizer? _rasterizer;

    /// <summary>The camera's assumed height above the floor for the synthesised room, mm.</summary>
    public const float RoomCameraHeightMm = 1200f;

    public BodyModelParts(CameraOptics optics, float tiltDeg)
    {
        _sensor = new SensorModel(RoomCameraHeightMm, Math.Clamp(tiltDeg, -59f, 59f));
        _sx = _sensor.TanHalfH / optics.TanHalfH;
        _sy = _sensor.TanHalfV / optics.TanHalfV;
        _drawnList = [_drawn];
    }

    /// <summary>The rasteriser, made on first use (it draws its room once, a few milliseconds).</summary>
    public DepthRasterizer Rasterizer => _rasterizer ??= new DepthRasterizer(_sensor);

    /// <summary>The body as the simulated optics see it (not mirrored), for the border check.</summary>
    private BodySample Scaled(TrackedBody b)
    {
        _sample.UserId = b.UserId;
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            var p = b.Real[j];
            _sample.Positions[j] = new NVector3(p.X * _sx, p.Y * _sy, p.Z);
            _sample.Confidences[j] = b.Confidence[j];
        }
        return _sample;
    }

    /// <summary>The frame-border issue of the tracked body, left and right as the delivered picture shows them.</summary>
    public FrameBorderIssue? Border(TrackedBody b, bool mirror) => IssueDetector.Border(Scaled(b), _sensor, mirror);

    /// <summary>The body scaled to the simulated optics as a skeleton of the delivered (mirrored or not) frame, for the rasteriser.</summary>
    public IReadOnlyList<Skeleton> AsSimulatedOptics(TrackedBody b, bool mirror)
    {
        var s = Scaled(b);
        var joints = _drawn.Joints;
        for (var j = 1; j < Skeleton.JointCount; j++)
        {
            var p = s.Positions[j];
            joints[j] = new Joint
            {
                Type = (JointType)j,
                Confidence = s.Confidences[j],
                Real = new Vector3(mirror ? -p.X : p.X, p.Y, p.Z),
            };
        }
        _drawn.Refill(b.UserId);
        return _drawnList;
    }

    /// <summary>The gestures the skeletons of a tracked frame complete ([] when none).</summary>
    public Gesture[] Gestures(double seconds, Skeleton[] skeletons, bool mirror)
    {
        _found.Clear();
        if (skeletons.Length == 0)
            _gestures.Reset();
        else
            _gestures.Update(seconds, skeletons, mirror, _found);
        return _found.Count == 0 ? [] : [.. _found];
    }
}
