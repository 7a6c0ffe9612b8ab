using OpenCvSharp;

namespace corvix.camera;

/// <summary>
/// Where in the frame to run the landmark model. In order: a square around the last frame's landmarks; without one,
/// the whole frame letterboxed to a square and then a square around that pass's points (good where the person is a
/// third of the picture's height or more); when that finds nobody, OpenCV's HOG people detector (25–40 ms a frame,
/// so only every <see cref="TrackerSettings.DetectorInterval"/> frames) and the box nearest the picture's centre.
/// </summary>
public sealed class PersonFinder : IDisposable
{
    /// <summary>The crop around landmarks: this many times the points' larger extent.</summary>
    public const float LandmarkMargin = 1.25f;
    /// <summary>The crop around a detector's box: this many times the box's height.</summary>
    public const float BoxMargin = 1.3f;
    /// <summary>The people detector's window: the smallest picture it can search.</summary>
    public const int HogWindowWidth = 64, HogWindowHeight = 128;

    private readonly PoseModel _model;
    private readonly TrackerSettings _settings;
    private readonly PoseLandmarks _trial = new();
    private HOGDescriptor? _hog;
    private int _sinceDetector = int.MaxValue / 2;

    public PersonFinder(PoseModel model, TrackerSettings settings)
    {
        _model = model;
        _settings = settings;
    }

    /// <summary>The <see cref="LastMethod"/> of a person found where the last frame had him.</summary>
    public const string Followed = "follow";

    /// <summary>Which way the last person was found (for logs and tests).</summary>
    public string LastMethod { get; private set; } = "";

    /// <summary>
    /// Finds a person in <paramref name="frame"/>: <paramref name="previous"/> holds the last frame's landmarks when
    /// <paramref name="havePrevious"/>; true with the landmarks in <paramref name="into"/>.
    /// </summary>
    public bool Find(Mat frame, PoseLandmarks previous, bool havePrevious, PoseLandmarks into)
    {
        var min = _settings.MinScore;
        if (havePrevious)
        {
            _model.Run(frame, Follow(previous), into);
            if (into.Score >= min)
            {
                LastMethod = Followed;
                return true;
            }
        }
        _model.Run(frame, CropBox.Whole(frame.Width, frame.Height), _trial);
        _model.Run(frame, AroundPoints(_trial), into);
        if (into.Score >= min)
        {
            LastMethod = "whole";
            return true;
        }
        if (++_sinceDetector < _settings.DetectorInterval)
            return false;
        _sinceDetector = 0;
        return Detect(frame, into);
    }

    /// <summary>The people detector's boxes, nearest the picture's centre first (its own method: the sort's closure is made only here).</summary>
    private bool Detect(Mat frame, PoseLandmarks into)
    {
        // The detector's window is 64 × 128 pixels: on a smaller picture it has nothing to look at, and OpenCV's
        // people detector corrupts the native heap on pictures smaller than its window instead of refusing them.
        if (frame.Width < HogWindowWidth || frame.Height < HogWindowHeight)
            return false;
        _hog ??= NewHog();
        var boxes = _hog.DetectMultiScale(frame);
        var cx = frame.Width / 2f;
        var cy = frame.Height / 2f;
        foreach (var b in boxes.OrderBy(b => Sq(b.X + b.Width / 2f - cx) + Sq(b.Y + b.Height / 2f - cy)).Take(3))
        {
            _model.Run(frame, new CropBox(b.X + b.Width / 2f, b.Y + b.Height / 2f, b.Height * BoxMargin), into);
            if (into.Score >= _settings.MinScore)
            {
                LastMethod = "detector";
                _sinceDetector = _settings.DetectorInterval;
                return true;
            }
        }
        return false;
    }

    /// <summary>After a frame with a person: the next search without one may use the detector at once.</summary>
    public void Found() => _sinceDetector = _settings.DetectorInterval;

    /// <summary>The people detector has just run on this frame elsewhere: the finder's own waits its interval from now.</summary>
    public void DetectorRan() => _sinceDetector = 0;

    /// <summary>A still person's crop stays where it was: a new one only when the points moved by more than this share of its side.</summary>
    public const float SettleShare = 0.05f;

    /// <summary>
    /// The crop for the frame after <paramref name="previous"/>: the square around its points, or the crop it was
    /// found in while that square is within <see cref="SettleShare"/> of it. The landmark model reads the same
    /// picture in the same crop the same way, so a person who holds still is read the same from frame to frame
    /// instead of the crop and the points chasing each other.
    /// </summary>
    public static CropBox Follow(PoseLandmarks previous)
    {
        var next = AroundPoints(previous);
        var last = previous.Crop;
        var settle = last.Side * SettleShare;
        return last.Side > 0f && MathF.Abs(next.CenterX - last.CenterX) <= settle && MathF.Abs(next.CenterY - last.CenterY) <= settle
            && MathF.Abs(next.Side - last.Side) <= settle ? last : next;
    }

    /// <summary>The square around a pass's 33 body points.</summary>
    public static CropBox AroundPoints(PoseLandmarks lm)
    {
        var (minX, minY, maxX, maxY) = Extent(lm);
        return CropBox.Around(minX, minY, maxX, maxY, LandmarkMargin);
    }

    /// <summary>The bounding box of a pass's 33 body points, frame pixels.</summary>
    public static (float MinX, float MinY, float MaxX, float MaxY) Extent(PoseLandmarks lm)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < PoseLandmarks.BodyCount; i++)
        {
            var p = lm.Image[i];
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        return (minX, minY, maxX, maxY);
    }

    internal static HOGDescriptor NewHog()
    {
        var hog = new HOGDescriptor();
        hog.SetSVMDetector(HOGDescriptor.GetDefaultPeopleDetector());
        return hog;
    }

    private static float Sq(float v) => v * v;

    public void Dispose() => _hog?.Dispose();
}
