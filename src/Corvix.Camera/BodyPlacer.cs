using NVector3 = System.Numerics.Vector3;

namespace corvix.camera;

/// <summary>
/// From one pass's landmarks to the body in the binding's frame: <see cref="LandmarkJoints"/> makes the joints,
/// <see cref="PlacementFit"/> puts the body at its distance from the camera (metres, hip-centred, y down in the
/// model → millimetres, y up in the binding; z away from the camera in both), and the One Euro filter (when on)
/// smooths each coordinate of each joint. A body the fit cannot place stays where the last one was.
/// </summary>
public sealed class BodyPlacer
{
    /// <summary>Where a body is put when the placement fit has never placed one: 2.5 m in front of the camera.</summary>
    public static readonly NVector3 FallbackOffset = new(0f, 0f, 2.5f);

    private readonly TrackerSettings _settings;
    private readonly OneEuroFilter[] _filters = new OneEuroFilter[Skeleton.JointCount * 3];
    private readonly NVector3[] _world = new NVector3[Skeleton.JointCount];
    private readonly NVector3[] _image = new NVector3[Skeleton.JointCount];
    private readonly NVector3[] _fitWorld = new NVector3[PoseLandmarks.BodyCount];
    private readonly NVector3[] _fitImage = new NVector3[PoseLandmarks.BodyCount];
    private readonly float[] _fitWeight = new float[PoseLandmarks.BodyCount];
    private NVector3 _lastOffset = FallbackOffset;

    public BodyPlacer(TrackerSettings settings)
    {
        _settings = settings;
        for (var i = 0; i < _filters.Length; i++)
            _filters[i] = new OneEuroFilter(settings.FilterMinCutoff, settings.FilterBeta);
    }

    /// <summary>A new person: the filters start again from the next body.</summary>
    public void Reset()
    {
        for (var i = 0; i < _filters.Length; i++)
            _filters[i].Reset();
    }

    /// <summary>From landmarks to the body's joints in the binding's frame (the part after the model).</summary>
    public void Place(PoseLandmarks lm, CameraOptics optics, double seconds, TrackedBody into)
    {
        LandmarkJoints.Apply(lm, optics.Width, optics.Height, _world, _image, into.Confidence);
        for (var i = 0; i < PoseLandmarks.BodyCount; i++)
        {
            _fitWorld[i] = lm.World[i];
            _fitImage[i] = lm.Image[i];
            var c = LandmarkJoints.LandmarkConfidence(lm, i, optics.Width, optics.Height);
            _fitWeight[i] = c >= 0.5f ? c : 0f;
        }
        if (PlacementFit.Solve(_fitWorld, _fitImage, _fitWeight, optics, out var offset, out var rms))
        {
            _lastOffset = offset;
            into.FitRmsPixels = rms;
        }
        else
        {
            into.FitRmsPixels = float.NaN;
        }
        into.Offset = _lastOffset;
        var smooth = _settings.Smoothing;
        for (var j = 1; j < Skeleton.JointCount; j++)
        {
            var cam = _world[j] + _lastOffset;
            var real = new NVector3(cam.X * 1000f, -cam.Y * 1000f, cam.Z * 1000f);
            if (smooth)
            {
                real = new NVector3(
                    _filters[3 * j].Filter(real.X, seconds),
                    _filters[3 * j + 1].Filter(real.Y, seconds),
                    _filters[3 * j + 2].Filter(real.Z, seconds));
            }
            into.Real[j] = real;
            into.Proj[j] = Project(real, optics);
        }
        into.Real[0] = into.Proj[0] = default;
    }

    /// <summary>A point in the binding's frame (mm) to fractions of the picture and depth, as a depth sensor projects.</summary>
    public static NVector3 Project(NVector3 real, CameraOptics optics)
    {
        if (real.Z <= 1f)
            return new NVector3(real.X >= 0 ? 1.5f : -0.5f, real.Y >= 0 ? -0.5f : 1.5f, real.Z);
        return new NVector3(0.5f + real.X / (2f * real.Z * optics.TanHalfH), 0.5f - real.Y / (2f * real.Z * optics.TanHalfV), real.Z);
    }
}
