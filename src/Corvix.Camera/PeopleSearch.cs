using OpenCvSharp;
using OpenCvSharp.Internal;
using NVector3 = System.Numerics.Vector3;

namespace corvix.camera;

/// <summary>A person a search found: where he is in the frame and his centre of mass in the binding's frame.</summary>
public struct FoundPerson
{
    /// <summary>The square around his points, for a pass that follows him.</summary>
    public CropBox Crop;
    /// <summary>His points' bounding box, frame pixels.</summary>
    public Rect Box;
    /// <summary>The hips' midpoint, frame pixels.</summary>
    public System.Numerics.Vector2 Hip;
    /// <summary>The hip centre, mm in the binding's frame before the mirror setting (the placement fit's, else 2.5 m out).</summary>
    public NVector3 Real;
    public float Score;
}

/// <summary>
/// Looks for the people in a frame, one model pass at a time. The landmark model reads one person per crop, and a
/// crop of two people side by side finds neither (measured on the arms-out photo placed twice side by side: the
/// whole-frame pass scored 0.01–0.04 and its refinement fell between the two men; OpenCV's HOG people detector gave
/// no box on his lunge). So the search runs the model on squares of the picture's height spread across its width
/// (two on a 640 × 480 picture), a second pass around what a square found, and then the HOG detector for people too
/// small for the squares (the street clip), with a pass on each of its boxes. Every pass and the detector see the
/// frame with the people already known painted over (the followed person, and each one the search has found), so a
/// person is found once. A search costs at most <see cref="MaxSteps"/> steps: a pass (16 ms with the lite model
/// here), or the detector (about 58 ms on a 640 × 480 picture with OpenCV on the tracker's one thread);
/// <see cref="Step"/> takes one of them, <see cref="RunAll"/> all.
/// </summary>
public sealed class PeopleSearch : IDisposable
{
    /// <summary>A search ends after this many steps even when there is more to look at.</summary>
    public const int MaxSteps = 10;
    /// <summary>At most this many people are kept from one search.</summary>
    public const int MaxPeople = 4;
    /// <summary>The detector's boxes tried, nearest the picture's centre first.</summary>
    public const int MaxBoxes = 3;

    private enum Kind : byte { Window, Refine, Box }

    private readonly PoseModel _model;
    private readonly TrackerSettings _settings;
    private readonly PoseLandmarks _pass = new();
    private readonly Mat _blanked = new();
    private readonly (Kind Kind, CropBox Crop)[] _queue = new (Kind, CropBox)[8];
    private int _queued;
    private int _steps;
    private bool _detectorDone;
    private readonly FoundPerson[] _found = new FoundPerson[MaxPeople];
    private int _foundCount;
    private Rect _excluded;
    private bool _haveExcluded;
    private HOGDescriptor? _hog;
    private IntPtr _boxes;
    private readonly NVector3[] _fitWorld = new NVector3[PoseLandmarks.BodyCount];
    private readonly NVector3[] _fitImage = new NVector3[PoseLandmarks.BodyCount];
    private readonly float[] _fitWeight = new float[PoseLandmarks.BodyCount];
    private readonly Rect[] _boxScratch = new Rect[16];

    public PeopleSearch(PoseModel model, TrackerSettings settings)
    {
        _model = model;
        _settings = settings;
    }

    /// <summary>True from <see cref="Begin"/> until the search has taken its last step.</summary>
    public bool Running { get; private set; }

    /// <summary>Whether this search has run the people detector (on the frame of its last step).</summary>
    public bool DetectorRan { get; private set; }

    /// <summary>The people the last search found (after it ended), or this one so far.</summary>
    public ReadOnlySpan<FoundPerson> Found => _found.AsSpan(0, _foundCount);

    /// <summary>Starts a search of a <paramref name="width"/> × <paramref name="height"/> picture, with the people detector or without it.</summary>
    public void Begin(int width, int height, bool detector = true)
    {
        _queued = 0;
        _steps = 0;
        _foundCount = 0;
        _detectorDone = !detector;
        DetectorRan = false;
        Running = true;
        var side = (float)height;
        var n = width <= side ? 1 : (int)MathF.Ceiling((width - side) / (side / 2f)) + 1;
        n = Math.Min(n, _queue.Length / 2);
        // Each square leaves room for the pass around what it finds, so the queue never overflows.
        for (var i = n - 1; i >= 0; i--)
        {
            var cx = n == 1 ? width / 2f : side / 2f + i * (width - side) / (n - 1);
            _queue[_queued++] = (Kind.Window, new CropBox(cx, height / 2f, side));
        }
    }

    /// <summary>Takes the search's next step on <paramref name="frame"/>; true when the search is over.</summary>
    /// <param name="excluded">A person already known (frame pixels), not to be found again; null for none.</param>
    public bool Step(Mat frame, Rect? excluded)
    {
        if (!Running)
            return true;
        _haveExcluded = excluded is not null;
        _excluded = excluded ?? default;
        if (_steps >= MaxSteps || (_queued == 0 && _detectorDone))
        {
            Running = false;
            return true;
        }
        _steps++;
        Blank(frame);
        if (_queued == 0)
        {
            Detect(frame.Width, frame.Height);
            return false;
        }
        var (kind, crop) = _queue[--_queued];
        _model.Run(_blanked, crop, _pass);
        if (_pass.Score >= _settings.MinScore)
        {
            // A square or a box holds a person when the pass on the square around his points finds him again
            // (on the arms-out man at a third of the picture's height, a box's own pass scored 0.8 and more
            // with his points drawn together on his trunk).
            if (kind != Kind.Refine)
                _queue[_queued++] = (Kind.Refine, PersonFinder.AroundPoints(_pass));
            else
                Add(frame.Width, frame.Height);
        }
        return false;
    }

    /// <summary>A whole search on one frame (where nobody is followed, so nobody is waiting for the frame).</summary>
    public void RunAll(Mat frame, Rect? excluded)
    {
        Begin(frame.Width, frame.Height);
        while (!Step(frame, excluded)) { }
    }

    /// <summary>The bounding box of a pass's 33 body points, grown by a tenth of its size on each side.</summary>
    public static Rect BoxOf(PoseLandmarks lm)
    {
        var (minX, minY, maxX, maxY) = PersonFinder.Extent(lm);
        var mx = (maxX - minX) * 0.1f;
        var my = (maxY - minY) * 0.1f;
        return new Rect((int)(minX - mx), (int)(minY - my), (int)(maxX - minX + 2 * mx) + 1, (int)(maxY - minY + 2 * my) + 1);
    }

    public static bool Inside(Rect r, float x, float y) => x >= r.X && x <= r.X + r.Width && y >= r.Y && y <= r.Y + r.Height;

    /// <summary>The last pass as a person, unless he is one already known.</summary>
    private void Add(int width, int height)
    {
        var hip = HipOf(_pass);
        if (_foundCount >= MaxPeople || (_haveExcluded && Inside(_excluded, hip.X, hip.Y)))
            return;
        for (var i = 0; i < _foundCount; i++)
            if (Inside(_found[i].Box, hip.X, hip.Y))
                return;
        _found[_foundCount++] = Describe(_pass, width, height);
    }

    /// <summary>A pass's person as the search keeps him.</summary>
    public FoundPerson Describe(PoseLandmarks lm, int width, int height) => new()
    {
        Crop = PersonFinder.AroundPoints(lm),
        Box = BoxOf(lm),
        Hip = HipOf(lm),
        Real = CentreOfMass(lm, width, height),
        Score = lm.Score,
    };

    public static System.Numerics.Vector2 HipOf(PoseLandmarks lm) =>
        new((lm.Image[23].X + lm.Image[24].X) / 2f, (lm.Image[23].Y + lm.Image[24].Y) / 2f);

    /// <summary>The hip centre of a pass placed by the placement fit, mm, y up; 2.5 m out along its ray when the fit fails.</summary>
    private NVector3 CentreOfMass(PoseLandmarks lm, int width, int height)
    {
        var optics = new CameraOptics(width, height, _settings.HFovDeg * MathF.PI / 180f);
        for (var i = 0; i < PoseLandmarks.BodyCount; i++)
        {
            _fitWorld[i] = lm.World[i];
            _fitImage[i] = lm.Image[i];
            var c = LandmarkJoints.LandmarkConfidence(lm, i, width, height);
            _fitWeight[i] = c >= 0.5f ? c : 0f;
        }
        if (!PlacementFit.Solve(_fitWorld, _fitImage, _fitWeight, optics, out var t, out _))
        {
            var hip = HipOf(lm);
            var z = BodyPlacer.FallbackOffset.Z;
            t = new NVector3((hip.X - optics.Cx) / optics.Focal * z, (hip.Y - optics.Cy) / optics.Focal * z, z);
        }
        return new NVector3(t.X * 1000f, -t.Y * 1000f, t.Z * 1000f);
    }

    /// <summary>The frame with the known people painted over, for the next pass or the detector.</summary>
    private void Blank(Mat frame)
    {
        Check(NativeMethods.core_Mat_copyTo_toMat1(frame.CvPtr, _blanked.CvPtr));
        if (_haveExcluded)
            Fill(_excluded);
        for (var i = 0; i < _foundCount; i++)
            Fill(_found[i].Box);
        GC.KeepAlive(frame);
    }

    private void Fill(Rect r) =>
        Check(NativeMethods.imgproc_rectangle_Mat_Rect(_blanked.CvPtr, r, new Scalar(128, 128, 128), -1, (int)LineTypes.Link8, 0));

    /// <summary>The people detector on the painted frame: passes queued on its boxes, nearest the picture's centre first.</summary>
    private void Detect(int width, int height)
    {
        _detectorDone = true;
        // OpenCV's people detector corrupts the native heap on pictures smaller than its window instead of refusing them.
        if (width < PersonFinder.HogWindowWidth || height < PersonFinder.HogWindowHeight)
            return;
        DetectorRan = true;
        _hog ??= PersonFinder.NewHog();
        if (_boxes == IntPtr.Zero)
            _boxes = NativeMethods.vector_Rect_new1();
        Check(NativeMethods.objdetect_HOGDescriptor_detectMultiScale1(_hog.CvPtr, _blanked.CvPtr, _boxes, 0, default, default, 1.05, 2));
        var n = Math.Min((int)NativeMethods.vector_Rect_getSize(_boxes), _boxScratch.Length);
        // The native vector's element pointer is its first element's, which an empty vector refuses.
        if (n == 0)
            return;
        unsafe
        {
            new ReadOnlySpan<Rect>((void*)NativeMethods.vector_Rect_getPointer(_boxes), n).CopyTo(_boxScratch);
        }
        // The few boxes nearest the centre, by selection (no sort's closure): the nearest goes last, as the queue pops.
        var cx = width / 2f;
        var cy = height / 2f;
        var take = Math.Min(n, MaxBoxes);
        for (var k = 0; k < take; k++)
        {
            var best = k;
            for (var i = k + 1; i < n; i++)
                if (Distance(_boxScratch[i], cx, cy) < Distance(_boxScratch[best], cx, cy))
                    best = i;
            (_boxScratch[k], _boxScratch[best]) = (_boxScratch[best], _boxScratch[k]);
        }
        for (var k = take - 1; k >= 0; k--)
        {
            var b = _boxScratch[k];
            _queue[_queued++] = (Kind.Box, new CropBox(b.X + b.Width / 2f, b.Y + b.Height / 2f, b.Height * PersonFinder.BoxMargin));
        }
    }

    private static float Distance(Rect b, float cx, float cy)
    {
        var dx = b.X + b.Width / 2f - cx;
        var dy = b.Y + b.Height / 2f - cy;
        return dx * dx + dy * dy;
    }

    private static void Check(ExceptionStatus status) => NativeMethods.HandleException(status);

    public void Dispose()
    {
        if (_boxes != IntPtr.Zero)
            NativeMethods.vector_Rect_delete(_boxes);
        _boxes = IntPtr.Zero;
        _hog?.Dispose();
        _blanked.Dispose();
    }
}
