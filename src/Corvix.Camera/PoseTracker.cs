using System.Diagnostics;
using OpenCvSharp;

namespace corvix.camera;

/// <summary>
/// Tracks one person through a video's frames: <see cref="PersonFinder"/> places the crop, the landmark model
/// finds the landmarks and <see cref="BodyPlacer"/> makes the binding's joints of them. A person found after a frame
/// without one is a new user. Deterministic for a fixed number of threads: everything runs on the frames in order
/// and its timing is the frames' timestamps.
/// <para>
/// The others in the picture: about once a second (<see cref="TrackerSettings.SearchIntervalSeconds"/>) a
/// <see cref="PeopleSearch"/> looks for people beside the followed one, one step a frame after that frame's own
/// pass (so a frame costs at most one extra model pass, 16 ms with the lite model here; over a second, with one
/// person in a 640 × 480 picture, two passes and the detector, about 1.3 ms a frame on average). What it finds are
/// the <see cref="Others"/>: users with a centre of mass and no skeleton, kept until the next search finds them
/// again (the same id for a person found near where he was) or not. With nobody to follow, the whole search runs
/// on one frame (at most once a second: 50–150 ms here) and the person nearest the picture's centre is followed;
/// between searches the known others are tried first, nearest the centre first, then the whole-frame pass.
/// </para>
/// </summary>
public sealed class PoseTracker : IDisposable
{
    private readonly PoseModel _model;
    private readonly bool _ownsModel;
    private readonly PersonFinder _finder;
    private readonly TrackerSettings _settings;
    private readonly PoseLandmarks _last = new();
    private readonly BodyPlacer _placer;
    private readonly PeopleSearch _search;
    private readonly OtherUser[] _others = new OtherUser[PeopleSearch.MaxPeople];
    private int _otherCount;
    private long _searchStartUs = long.MinValue;
    private bool _haveLast;
    private int _nextUserId = 1;

    public PoseTracker(TrackerSettings settings, PoseModel? model = null)
    {
        _settings = settings;
        Cv2.SetNumThreads(settings.Threads);
        _ownsModel = model is null;
        _model = model ?? PoseModel.Load(settings.Model);
        _finder = new PersonFinder(_model, settings);
        _placer = new BodyPlacer(settings);
        _search = new PeopleSearch(_model, settings);
    }

    /// <summary>Another person in the picture: a user id and where the last search saw him.</summary>
    public readonly record struct OtherUser(int Id, FoundPerson Person);

    /// <summary>The people in the picture besides the followed one, as the last search saw them.</summary>
    public ReadOnlySpan<OtherUser> Others => _others.AsSpan(0, _otherCount);

    public TrackerSettings Settings => _settings;
    public PoseModel Model => _model;
    public PersonFinder Finder => _finder;

    /// <summary>Tracks the person in one frame (BGR); false, with <c>into.Present</c> false, when nobody is followed.</summary>
    public bool Track(Mat frame, long timestampUs, TrackedBody into)
    {
        var started = Stopwatch.GetTimestamp();
        into.TimestampUs = timestampUs;
        var found = _haveLast ? Follow(frame, timestampUs, into) : Acquire(frame, timestampUs, into);
        if (!found)
        {
            _haveLast = false;
            into.Present = false;
            into.TrackMs = (float)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            return false;
        }
        _haveLast = true;
        _finder.Found();
        into.Landmarks.CopyTo(_last);
        ForgetOthersIn(PeopleSearch.BoxOf(_last));
        var optics = new CameraOptics(frame.Width, frame.Height, _settings.HFovDeg * MathF.PI / 180f);
        _placer.Place(into.Landmarks, optics, timestampUs / 1e6, into);
        into.Present = true;
        into.TrackMs = (float)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return true;
    }

    private bool SearchDue(long timestampUs) =>
        _settings.SearchIntervalSeconds > 0 && (_searchStartUs == long.MinValue || timestampUs - _searchStartUs >= _settings.SearchIntervalSeconds * 1e6);

    /// <summary>
    /// The followed person in this frame. The search's step comes first, so that the model's last pass (whose
    /// mask the user frame shows) is the followed person's; it paints him over where the last frame had him.
    /// </summary>
    private bool Follow(Mat frame, long timestampUs, TrackedBody into)
    {
        if (!_search.Running && SearchDue(timestampUs))
        {
            _searchStartUs = timestampUs;
            _search.Begin(frame.Width, frame.Height);
        }
        if (_search.Running && _search.Step(frame, PeopleSearch.BoxOf(_last)))
            TakeFound();
        return _finder.Find(frame, _last, true, into.Landmarks);
    }

    /// <summary>Nobody followed: the person nearest the centre from a whole search, else a known other, else the finder's.</summary>
    private bool Acquire(Mat frame, long timestampUs, TrackedBody into)
    {
        if (SearchDue(timestampUs))
        {
            _searchStartUs = timestampUs;
            _search.RunAll(frame, null);
            TakeFound();
        }
        // The others nearest the picture's centre first; one not found where he was is gone.
        var cx = frame.Width / 2f;
        var cy = frame.Height / 2f;
        for (var attempts = 0; attempts < 2 && _otherCount > 0; attempts++)
        {
            var best = 0;
            for (var i = 1; i < _otherCount; i++)
                if (CentreDistance(_others[i].Person, cx, cy) < CentreDistance(_others[best].Person, cx, cy))
                    best = i;
            var other = _others[best];
            RemoveOther(best);
            _model.Run(frame, other.Person.Crop, into.Landmarks);
            if (into.Landmarks.Score >= _settings.MinScore)
            {
                into.UserId = other.Id;
                _placer.Reset();
                return true;
            }
        }
        if (!_finder.Find(frame, _last, false, into.Landmarks))
            return false;
        into.UserId = _nextUserId++;
        _placer.Reset();
        return true;
    }

    private static float CentreDistance(in FoundPerson p, float cx, float cy) => (p.Hip.X - cx) * (p.Hip.X - cx) + (p.Hip.Y - cy) * (p.Hip.Y - cy);

    /// <summary>The finished search's people become the others: one found near a known other keeps his id.</summary>
    private void TakeFound()
    {
        var found = _search.Found;
        Span<OtherUser> next = stackalloc OtherUser[PeopleSearch.MaxPeople];
        for (var i = 0; i < found.Length; i++)
        {
            var id = 0;
            for (var k = 0; k < _otherCount; k++)
            {
                var old = _others[k];
                var near = old.Person.Crop.Side * 0.5f;
                if (old.Id != 0 && MathF.Abs(old.Person.Hip.X - found[i].Hip.X) <= near && MathF.Abs(old.Person.Hip.Y - found[i].Hip.Y) <= near)
                {
                    id = old.Id;
                    _others[k] = default;
                    break;
                }
            }
            next[i] = new OtherUser(id != 0 ? id : _nextUserId++, found[i]);
        }
        next[..found.Length].CopyTo(_others);
        _otherCount = found.Length;
    }

    /// <summary>An other whose hips are where the followed person now is was him, seen by a search before.</summary>
    private void ForgetOthersIn(Rect followed)
    {
        for (var i = _otherCount - 1; i >= 0; i--)
        {
            var h = _others[i].Person.Hip;
            if (h.X >= followed.X && h.X <= followed.X + followed.Width && h.Y >= followed.Y && h.Y <= followed.Y + followed.Height)
                RemoveOther(i);
        }
    }

    private void RemoveOther(int index)
    {
        for (var i = index; i < _otherCount - 1; i++)
            _others[i] = _others[i + 1];
        _otherCount--;
    }

    public void Dispose()
    {
        _finder.Dispose();
        _search.Dispose();
        if (_ownsModel)
            _model.Dispose();
    }
}
