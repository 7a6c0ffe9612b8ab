using System.Globalization;
using Vector3 = System.Numerics.Vector3;
using corvix;
using corvix.camera;
using OpenCvSharp;

// What docs/camera.md reports of the camera body source, measured on the shipped photos of ../shared/realcamera:
//   overlay PHOTO OUT.png [lite|full|heavy] [--photo]
//                           the tracked skeleton drawn over the model's person mask (a flat figure on a plain
//                           background with the picture's outline), or over the photo itself with --photo (for a
//                           look on one's own machine: the pictures in docs/ never show the photos' pixels)
//   measure                 placement error, jitter and lag with and without the filter, as markdown tables
// Clips are made in memory from the photos: a held pose with a camera's noise (±1 px shake, grey noise of σ 3) and
// a step (the picture moved sideways by 10 % of its width at once).
var invariant = CultureInfo.InvariantCulture;
var shared = FindShared();
if (args is ["overlay", var photo, var output, ..])
{
    var onPhoto = args.Skip(3).Contains("--photo");
    using var frame = Cv2.ImRead(photo);
    if (frame.Empty())
        return Fail($"{photo} is not a picture");
    using var tracker = new PoseTracker(new TrackerSettings { Smoothing = false, Model = Model(args) });
    var body = new TrackedBody();
    if (!tracker.Track(frame, 0, body))
        return Fail($"nobody found in {photo}");
    // The mask is the last pass's, over the crop the landmarks came from.
    using var picture = onPhoto ? frame.Clone() : Silhouette(tracker.Model.Mask, body.Landmarks.Crop, frame.Size());
    Draw(picture, body);
    Cv2.ImWrite(output, picture);
    Console.WriteLine($"{output}: {picture.Width} × {picture.Height}");
    return 0;
}
if (args is ["measure", ..])
{
    Console.WriteLine("| model | photo | distance (m) | reprojection error (px, RMS) | error (% of the picture's width) |");
    Console.WriteLine("|---|---|---|---|---|");
    foreach (var kind in Enum.GetValues<PoseModelKind>())
    {
        foreach (var name in new[] { "arms-out.jpg", "three-people.jpg" })
        {
            using var frame = Cv2.ImRead(Path.Combine(shared, name));
            using var tracker = new PoseTracker(new TrackerSettings { Smoothing = false, Model = kind });
            var body = new TrackedBody();
            tracker.Track(frame, 0, body);
            Console.WriteLine(string.Create(invariant, $"| {kind} | {name} | {body.Offset.Z:0.00} | {body.FitRmsPixels:0.0} | {100 * body.FitRmsPixels / frame.Width:0.0} % |"));
        }
    }
    Console.WriteLine();
    Console.WriteLine("| model | filter | jitter of the wrists on a held pose (mm, standard deviation) | lag of the wrists after a step (frames to 90 %) |");
    Console.WriteLine("|---|---|---|---|");
    using var still = Scaled(Cv2.ImRead(Path.Combine(shared, "arms-out.jpg")), 640);
    foreach (var kind in Enum.GetValues<PoseModelKind>())
    {
        foreach (var smooth in new[] { false, true })
        {
            var settings = new TrackerSettings { Smoothing = smooth, Model = kind };
            var jitter = Jitter(still, settings);
            var lag = Lag(still, settings);
            Console.WriteLine(string.Create(invariant, $"| {kind} | {(smooth ? "on" : "off")} | {jitter:0.0} | {lag} |"));
        }
    }
    return 0;
}
return Fail("usage: CameraAccuracy overlay PHOTO OUT.png [lite|full|heavy] [--photo] | measure");

static PoseModelKind Model(string[] args) =>
    args.Skip(3).FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) is { } name
        ? Enum.Parse<PoseModelKind>(name, true) : new TrackerSettings().Model;

// The model's person mask (above one half) as a flat blue-grey figure on a dark plain background of the picture's
// size, framed by the picture's outline.
static Mat Silhouette(Mat modelMask, CropBox crop, Size size)
{
    var k = crop.Side / PoseModel.InputSize;
    using var affine = new Mat(2, 3, MatType.CV_64FC1);
    affine.Set(0, 0, (double)k); affine.Set(0, 1, 0.0); affine.Set(0, 2, (double)crop.Left);
    affine.Set(1, 0, 0.0); affine.Set(1, 1, (double)k); affine.Set(1, 2, (double)crop.Top);
    using var plane = modelMask.Reshape(1, PoseModel.InputSize);
    using var mask = new Mat();
    Cv2.WarpAffine(plane, mask, affine, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
    using var inside = new Mat();
    Cv2.Compare(mask, Scalar.All(0.5), inside, CmpTypes.GT);
    var picture = new Mat(size, MatType.CV_8UC3, new Scalar(40, 36, 34));
    picture.SetTo(new Scalar(150, 118, 92), inside);
    var edge = Math.Max(1, size.Width / 500);
    Cv2.Rectangle(picture, new Rect(0, 0, size.Width, size.Height), new Scalar(110, 110, 110), 2 * edge);
    return picture;
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 1;
}

// 90 frames of the photo held still with a camera's noise: the wrists' standard deviation (mm, the three axes'
// root sum of squares, the two wrists' mean) over the last 60.
static double Jitter(Mat still, TrackerSettings settings)
{
    using var tracker = new PoseTracker(settings);
    var body = new TrackedBody();
    var rng = new Random(11);
    var samples = new List<(Vector3 L, Vector3 R)>();
    using var noisy = new Mat();
    for (var i = 0; i < 90; i++)
    {
        Noisy(still, noisy, rng);
        if (tracker.Track(noisy, i * 33_333L, body) && i >= 30)
            samples.Add((body.Real[(int)JointType.LeftWrist], body.Real[(int)JointType.RightWrist]));
    }
    static double Sd(IEnumerable<Vector3> v)
    {
        var list = v.ToList();
        var mean = list.Aggregate(Vector3.Zero, (a, b) => a + b) / list.Count;
        return Math.Sqrt(list.Average(p => (double)Vector3.DistanceSquared(p, mean)));
    }
    return (Sd(samples.Select(s => s.L)) + Sd(samples.Select(s => s.R))) / 2;
}

// 30 frames at one place, then 30 with the picture moved right by a tenth of its width: frames from the step until
// the wrists' x has covered 90 % of its own final move (the mean of the two).
static double Lag(Mat still, TrackerSettings settings)
{
    using var tracker = new PoseTracker(settings);
    var body = new TrackedBody();
    var rng = new Random(5);
    using var moved = Shifted(still, still.Width / 10);
    using var noisy = new Mat();
    var xs = new List<(float L, float R)>();
    for (var i = 0; i < 60; i++)
    {
        Noisy(i < 30 ? still : moved, noisy, rng);
        tracker.Track(noisy, i * 33_333L, body);
        xs.Add((body.Real[(int)JointType.LeftWrist].X, body.Real[(int)JointType.RightWrist].X));
    }
    int Frames(Func<(float L, float R), float> x)
    {
        var before = xs.Take(30).Skip(20).Average(x);
        var after = xs.Skip(50).Average(x);
        for (var i = 30; i < 60; i++)
            if (Math.Abs(x(xs[i]) - before) >= 0.9 * Math.Abs(after - before))
                return i - 30 + 1;
        return int.MaxValue;
    }
    return (Frames(p => p.L) + Frames(p => p.R)) / 2.0;
}

static void Noisy(Mat src, Mat dst, Random rng)
{
    using var shaken = Shifted(src, rng.Next(-1, 2), rng.Next(-1, 2));
    using var noise = new Mat(src.Size(), MatType.CV_16SC3);
    Cv2.Randn(noise, Scalar.All(0), Scalar.All(3));
    using var wide = new Mat();
    shaken.ConvertTo(wide, MatType.CV_16SC3);
    Cv2.Add(wide, noise, wide);
    wide.ConvertTo(dst, MatType.CV_8UC3);
}

static Mat Shifted(Mat src, int dx, int dy = 0)
{
    var m = new Mat(2, 3, MatType.CV_64FC1);
    m.Set(0, 0, 1.0); m.Set(0, 1, 0.0); m.Set(0, 2, (double)dx);
    m.Set(1, 0, 0.0); m.Set(1, 1, 1.0); m.Set(1, 2, (double)dy);
    var dst = new Mat();
    Cv2.WarpAffine(src, dst, m, src.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
    return dst;
}

static Mat Scaled(Mat src, int width)
{
    var dst = new Mat();
    Cv2.Resize(src, dst, new Size(width, src.Height * width / src.Width), 0, 0, InterpolationFlags.Area);
    src.Dispose();
    return dst;
}

static void Draw(Mat frame, TrackedBody body)
{
    (JointType, JointType)[] bones =
    [
        (JointType.Head, JointType.Neck), (JointType.Neck, JointType.Torso), (JointType.Torso, JointType.Waist),
        (JointType.LeftShoulder, JointType.RightShoulder), (JointType.LeftShoulder, JointType.LeftElbow), (JointType.LeftElbow, JointType.LeftWrist),
        (JointType.LeftWrist, JointType.LeftHand), (JointType.LeftHand, JointType.LeftFingertip), (JointType.RightShoulder, JointType.RightElbow),
        (JointType.RightElbow, JointType.RightWrist), (JointType.RightWrist, JointType.RightHand), (JointType.RightHand, JointType.RightFingertip),
        (JointType.LeftHip, JointType.RightHip), (JointType.LeftHip, JointType.LeftKnee), (JointType.LeftKnee, JointType.LeftAnkle),
        (JointType.LeftAnkle, JointType.LeftFoot), (JointType.RightHip, JointType.RightKnee), (JointType.RightKnee, JointType.RightAnkle),
        (JointType.RightAnkle, JointType.RightFoot),
    ];
    Point P(JointType j) => new(body.Proj[(int)j].X * frame.Width, body.Proj[(int)j].Y * frame.Height);
    var thick = Math.Max(2, frame.Width / 300);
    foreach (var (a, b) in bones)
    {
        var trusted = body.Confidence[(int)a] >= 0.5f && body.Confidence[(int)b] >= 0.5f;
        // The person's left in white, his right in red, the middle in yellow; untrusted bones thin and grey.
        var colour = !trusted ? new Scalar(128, 128, 128) : a.ToString().StartsWith("Left", StringComparison.Ordinal) ? new Scalar(255, 255, 255)
            : a.ToString().StartsWith("Right", StringComparison.Ordinal) ? new Scalar(40, 40, 230) : new Scalar(40, 220, 240);
        Cv2.Line(frame, P(a), P(b), colour, trusted ? thick : 1, LineTypes.AntiAlias);
    }
    for (var j = 1; j < Skeleton.JointCount; j++)
        Cv2.Circle(frame, P((JointType)j), thick + 1, body.Confidence[j] >= 0.5f ? new Scalar(0, 200, 0) : new Scalar(0, 0, 200), -1, LineTypes.AntiAlias);
}

static string FindShared()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (Path.Combine(d.FullName, "shared", "realcamera") is var s && Directory.Exists(s))
            return s;
    throw new DirectoryNotFoundException("no shared/realcamera folder beside this checkout");
}
