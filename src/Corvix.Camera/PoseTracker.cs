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
/// <see cref="PeopleSearch"/> looks for people beside the followed one, one step a frame before that frame's own
/// pass (so a frame costs at most one extra model pass, 16 ms with the lite model here, or, every third search, the
/// people detector, about 58 ms; with one person in a 640 × 480 picture, two passes a second and the detector every
/// three seconds, 1.6 ms a frame on average: the camera benchmark's TrackFrame against TrackFrameAlone). What it finds are
/// the <see cref="Others"/>: users with a centre of mass and no skeleton, kept until the next search finds them
/// again (the same id for a person found near where he was) or not. With nobody to follow, the whole search runs
/// on one frame (at most once a second: 60–170 ms here) and the person nearest the picture's centre is followed;
/// between searches the whole-frame pass, then the known others, nearest the centre first.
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
    private int _searches;
    private bool _haveLast;
    private int _nextUserId = 1;

    /// <summary>
    /// Another person taken to be followed is read first in a square this much larger than his points' square: the
    /// follow then comes down to him from a larger crop, as it does after the whole-frame pass. From his points' own
    /// square the arms-out man's crop settled at 334 pixels (within the still person's margin) where the whole-frame
    /// pass's settled at 366; from this one at 351.
    /// </summary>
    public const float PromotedGrowth = 1.25f;

    /// <summary>While someone is followed, one search in this many runs the people detector (about 58 ms on a 640 × 480 picture here).</summary>
    public const int DetectorEverySearches = 3;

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
        // One who is gone hands over to a known other in the same frame, so the picture is never without a player.
        var found = _haveLast
            ? Follow(frame, timestampUs, into) || Promote(frame, frame.Width / 2f, frame.Height / 2f, into)
            : Acquire(frame, timestampUs, into);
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
    /// When he is not where he was and the whole-frame pass finds someone where a known other is, that is the
    /// other, under his own id.
    /// </summary>
    private bool Follow(Mat frame, long timestampUs, TrackedBody into)
    {
        if (!_search.Running && SearchDue(timestampUs))
        {
            _searchStartUs = timestampUs;
            _search.Begin(frame.Width, frame.Height, detector: _searches++ % DetectorEverySearches == 0);
        }
        if (_search.Running && _search.Step(frame, PeopleSearch.BoxOf(_last)))
            TakeFound();
        if (!_finder.Find(frame, _last, true, into.Landmarks))
            return false;
        if (_finder.LastMethod != PersonFinder.Followed && ClaimOther(into.Landmarks) is { } id)
        {
            into.UserId = id;
            _placer.Reset();
        }
        return true;
    }

    /// <summary>
    /// Nobody followed: when a search is due, the people it finds, and the one nearest the picture's centre is
    /// followed; else the finder's person (the whole-frame pass, or the detector), a known other where his hips are
    /// in that one's box; without anyone, the known others, nearest the centre first.
    /// </summary>
    /// <remarks>
    /// The search decides whom to follow because the whole-frame pass is not to be trusted with two people in the
    /// picture: on the arms-out man placed twice in a 960 × 540 picture it found a "person" (0.96) between the two.
    /// Where it agrees with the search on the one nearest the centre, his points are the whole-frame pass's: the
    /// follow comes down to him from its larger crop (a crop settled from the search's own square read his T-pose so
    /// that the game's calibration never took it).
    /// </remarks>
    private bool Acquire(Mat frame, long timestampUs, TrackedBody into)
    {
        var cx = frame.Width / 2f;
        var cy = frame.Height / 2f;
        var lm = into.Landmarks;
        bool? finder = null;
        if (SearchDue(timestampUs))
        {
            _searchStartUs = timestampUs;
            _search.RunAll(frame, null);
            // The search's detector looked at this very frame: the finder does not look again.
            if (_search.DetectorRan)
                _finder.DetectorRan();
            TakeFound();
            var nearest = NearestOther(cx, cy);
            if (nearest >= 0)
            {
                finder = _finder.Find(frame, _last, false, lm);
                if (finder == true && Same(_others[nearest].Person, lm))
                {
                    into.UserId = _others[nearest].Id;
                    RemoveOther(nearest);
                    _placer.Reset();
                    return true;
                }
                if (Promote(frame, cx, cy, into))
                    return true;
            }
        }
        if (finder ?? _finder.Find(frame, _last, false, lm))
        {
            // After a failed promotion the points, and the model's last pass, are no longer the finder's: it looks again.
            if (finder == true && !_finder.Find(frame, _last, false, lm))
                return false;
            into.UserId = ClaimOther(lm) ?? _nextUserId++;
            _placer.Reset();
            return true;
        }
        return Promote(frame, cx, cy, into);
    }

    /// <summary>Whether a pass's points are a person the search found: his hips in that one's box, the two squares' centres within a quarter of its side.</summary>
    private static bool Same(in FoundPerson p, PoseLandmarks lm)
    {
        var hip = PeopleSearch.HipOf(lm);
        var c = PersonFinder.AroundPoints(lm);
        var near = p.Crop.Side / 4f;
        return PeopleSearch.Inside(p.Box, hip.X, hip.Y) && MathF.Abs(c.CenterX - p.Crop.CenterX) <= near && MathF.Abs(c.CenterY - p.Crop.CenterY) <= near;
    }

    /// <summary>The known others, nearest the centre first, followed when a pass on his crop finds him; one not found there is gone.</summary>
    private bool Promote(Mat frame, float cx, float cy, TrackedBody into)
    {
        for (var attempts = 0; attempts < 2 && _otherCount > 0; attempts++)
        {
            var best = NearestOther(cx, cy);
            var other = _others[best];
            RemoveOther(best);
            var crop = other.Person.Crop;
            _model.Run(frame, crop with { Side = crop.Side * PromotedGrowth }, into.Landmarks);
            if (into.Landmarks.Score >= _settings.MinScore)
            {
                into.UserId = other.Id;
                _placer.Reset();
                return true;
            }
        }
        return false;
    }

    private int NearestOther(float cx, float cy)
    {
        var best = -1;
        for (var i = 0; i < _otherCount; i++)
            if (best < 0 || CentreDistance(_others[i].Person.Hip, cx, cy) < CentreDistance(_others[best].Person.Hip, cx, cy))
                best = i;
        return best;
    }

    /// <summary>The id of the known other whose box holds these points' hips (he is no other from now on); null when none does.</summary>
    private int? ClaimOther(PoseLandmarks lm)
    {
        var hip = PeopleSearch.HipOf(lm);
        for (var i = 0; i < _otherCount; i++)
        {
            if (PeopleSearch.Inside(_others[i].Person.Box, hip.X, hip.Y))
            {
                var id = _others[i].Id;
                RemoveOther(i);
                return id;
            }
        }
        return null;
    }

    private static float CentreDistance(System.Numerics.Vector2 p, float cx, float cy) => (p.X - cx) * (p.X - cx) + (p.Y - cy) * (p.Y - cy);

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
            if (PeopleSearch.Inside(followed, _others[i].Person.Hip.X, _others[i].Person.Hip.Y))
                RemoveOther(i);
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
