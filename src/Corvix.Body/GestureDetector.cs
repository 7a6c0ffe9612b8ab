namespace corvix.body;

using System.Numerics;
using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Recognises wave, four swipes and push from the motion of each hand relative to the user's collar, in the
/// user's own terms (a swipe left moves the hand to the user's left, a push moves it towards the sensor).
/// Keeps a short history per user and hand; after a gesture that hand rests for <see cref="Cooldown"/>.
/// </summary>
public sealed class GestureDetector
{
    public const double Window = 0.5;
    public const double WaveWindow = 1.6;
    public const double Cooldown = 0.8;
    public const float SwipeMm = 330f;
    public const float PushMm = 250f;
    public const float WaveAmplitudeMm = 60f;
    public const int WaveReversals = 3;
    /// <summary>Swipes are made in front of the body: the hand at least this far forward of the collar, mm.</summary>
    public const float SwipeReachMm = 200f;
    private const int HistoryLength = 64;

    private readonly Dictionary<(int User, int Hand), Track> _tracks = [];
    private readonly List<(int, int)> _stale = [];

    private sealed class Track
    {
        public readonly (double T, Vector3 P, bool Raised)[] Samples = new (double, Vector3, bool)[HistoryLength];
        public int Count;
        public int Head;
        public double RestUntil = double.NegativeInfinity;
        public double LastSeen;

        public void Add(double t, Vector3 p, bool raised)
        {
            Head = (Head + 1) % HistoryLength;
            Samples[Head] = (t, p, raised);
            if (Count < HistoryLength) Count++;
        }

        public (double T, Vector3 P, bool Raised) Back(int k) => Samples[((Head - k) % HistoryLength + HistoryLength) % HistoryLength];

        public void Clear() => Count = 0;
    }

    public void Reset() => _tracks.Clear();

    /// <summary>Feeds one tick's skeletons and appends the gestures recognised.</summary>
    public void Update(double t, IReadOnlyList<Skeleton> skeletons, bool mirrored, List<Gesture> into)
    {
        // An index loop: a foreach over the list interface would box an enumerator every tick.
        for (var i = 0; i < skeletons.Count; i++)
        {
            var s = skeletons[i];
            Feed(t, s, 0, JointType.LeftWrist, JointType.LeftElbow, mirrored, into);
            Feed(t, s, 1, JointType.RightWrist, JointType.RightElbow, mirrored, into);
        }
        _stale.Clear();
        foreach (var (key, track) in _tracks)
            if (t - track.LastSeen > 1.0)
                _stale.Add(key);
        foreach (var key in _stale)
            _tracks.Remove(key);
    }

    private void Feed(double t, Skeleton s, int hand, JointType wristType, JointType elbowType, bool mirrored, List<Gesture> into)
    {
        if (!_tracks.TryGetValue((s.ID, hand), out var track))
            _tracks[(s.ID, hand)] = track = new Track();
        track.LastSeen = t;
        var wrist = s.Joints[(int)wristType];
        var collar = s.Joints[(int)JointType.LeftCollar];
        if (wrist.Confidence <= 0.5f || collar.Confidence <= 0.5f)
        {
            track.Clear();
            return;
        }
        var rel = HandEstimator.V(wrist.Real) - HandEstimator.V(collar.Real);
        // User's axes: x to the user's right, y up, z towards the sensor.
        var user = new Vector3(mirrored ? rel.X : -rel.X, rel.Y, -rel.Z);
        var elbow = s.Joints[(int)elbowType];
        track.Add(t, user, elbow.Confidence > 0.5f && wrist.Real.Y > elbow.Real.Y + 50f);
        if (t < track.RestUntil)
            return;
        var type = Recognise(track);
        if (type is { } g)
        {
            into.Add(new Gesture(s.ID, g));
            track.RestUntil = t + Cooldown;
            track.Clear();
        }
    }

    private static GestureType? Recognise(Track track)
    {
        var (tNow, now, raisedNow) = track.Back(0);
        // Swipes and push: the largest displacement within the window, mostly along one axis.
        for (var k = 1; k < track.Count; k++)
        {
            var (tk, pk, _) = track.Back(k);
            if (tNow - tk > Window)
                break;
            var d = now - pk;
            var ax = MathF.Abs(d.X);
            var ay = MathF.Abs(d.Y);
            var az = MathF.Abs(d.Z);
            if (az >= PushMm && d.Z > 0 && az > 1.5f * MathF.Max(ax, ay))
                return GestureType.GesturePush;
            var inFront = now.Z >= SwipeReachMm && pk.Z >= SwipeReachMm;
            if (inFront && ax >= SwipeMm && ax > 1.5f * MathF.Max(ay, az))
                return d.X > 0 ? GestureType.GestureSwipeRight : GestureType.GestureSwipeLeft;
            if (inFront && ay >= SwipeMm && ay > 1.5f * MathF.Max(ax, az))
                return d.Y > 0 ? GestureType.GestureSwipeUp : GestureType.GestureSwipeDown;
        }
        // Wave: the hand held above the elbow swings sideways, turning back at least three times.
        if (raisedNow)
        {
            var swings = 0;
            var dir = 0;
            var extreme = now.X;
            for (var k = 1; k < track.Count; k++)
            {
                var (tk, pk, raised) = track.Back(k);
                if (tNow - tk > WaveWindow || !raised)
                    break;
                var x = pk.X;
                if (dir >= 0 && x > extreme && dir != 0)
                    extreme = x;
                else if (dir <= 0 && x < extreme && dir != 0)
                    extreme = x;
                else if (dir <= 0 && x - extreme >= WaveAmplitudeMm)
                {
                    dir = 1;
                    extreme = x;
                    swings++;
                }
                else if (dir >= 0 && extreme - x >= WaveAmplitudeMm)
                {
                    dir = -1;
                    extreme = x;
                    swings++;
                }
                if (swings > WaveReversals)
                    return GestureType.GestureWaving;
            }
        }
        return null;
    }
}
