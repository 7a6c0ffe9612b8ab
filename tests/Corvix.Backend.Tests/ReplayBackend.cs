using corvix;

namespace Corvix.Backend.Tests;

/// <summary>
/// The smallest sensor backend: it replays fixed tracking frames, one per <c>Corvix.Update</c>, and draws each
/// skeleton's user id into the user image where its torso projects. With <see cref="RefillOne"/> it fills one frame
/// and one skeleton record again for every tick instead, as a backend that allocates nothing per tick does,
/// reusing them only while the middleware has not handed them out.
/// </summary>
internal sealed class ReplayBackend(IReadOnlyList<TrackingFrame> frames) : ISensorBackend, IControllerBackend
{
    public static readonly OutputMode Mode = new() { XRes = 8, YRes = 6, HFOV = 1f, FPS = 30 };

    public List<string> LogLines { get; } = [];

    /// <summary>Replays <see cref="frames"/> into one frame and skeleton, refilled while nobody keeps them.</summary>
    public bool RefillOne { get; init; }

    public OutputMode OutputMode => Mode;
    public bool MirrorAtInit => false;
    public string ConfigStorePath { get; } = Path.Combine(Path.GetTempPath(), $"replay-backend-{Guid.NewGuid():N}.json");
    public IControllerBackend Controllers => this;
    public void CheckSetUp() { }
    /// <summary>The feed of the last <c>Corvix.Run</c>.</summary>
    public Feed? Running { get; private set; }

    public ISensorFeed Start(bool mirror) => Running = new Feed(frames, RefillOne) { Mirror = mirror };
    public Vector3 ProjToReal(float x, float y, float depth) => new(x, y, depth);
    public void Log(string line) => LogLines.Add(line);

    (float X, float Y) IControllerBackend.Stick => (0f, 0f);
    void IControllerBackend.StartScan() { }
    void IControllerBackend.Recenter(int userId, float sensorRotationAngle, float yAngle) { }
    void IControllerBackend.Advance() { }
    bool IControllerBackend.TryDequeue(out ControllerEvent e)
    {
        e = default;
        return false;
    }

    internal sealed class Feed(IReadOnlyList<TrackingFrame> frames, bool refill) : ISensorFeed
    {
        private int _next;
        private TrackingFrame? _own;
        private bool _exposed;

        public long Seq { get; private set; }
        public TrackingFrame Current { get; private set; } = new() { Tick = -1 };
        public bool Mirror { get; set; }

        /// <summary>The frames and skeleton records this feed has made.</summary>
        public int Made { get; private set; }

        public bool Advance()
        {
            if (_next >= frames.Count)
                return false;
            var f = frames[_next++];
            Current = refill ? Fill(f) : f;
            Seq++;
            return true;
        }

        /// <summary>Copies <paramref name="f"/> into this feed's own frame, a new one only once the last was handed out.</summary>
        private TrackingFrame Fill(TrackingFrame f)
        {
            if (_own is null || _exposed)
            {
                _own = new TrackingFrame { Skeletons = [.. f.Skeletons.Select(s => new Skeleton(s.ID, new Joint[Skeleton.JointCount]))] };
                Made++;
            }
            _exposed = false;
            _own.Tick = f.Tick;
            _own.Timestamp = f.Timestamp;
            _own.Hands = f.Hands;
            for (var i = 0; i < f.Skeletons.Length; i++)
                f.Skeletons[i].Joints.CopyTo(_own.Skeletons[i].Refill(f.Skeletons[i].ID).Joints, 0);
            return _own;
        }

        public TrackingFrame Expose()
        {
            _exposed = true;
            return Current;
        }

        public void DrawImages(Span<ushort> depth, Span<ushort> users, Span<Color3> color, bool kept)
        {
            users.Clear();
            depth.Fill(4000);
            foreach (var s in Current.Skeletons)
            {
                var torso = s.GetJoint(JointType.Torso);
                var (col, row) = ((int)torso.Proj.X, (int)torso.Proj.Y);
                users[row * Mode.XRes + col] = (ushort)s.ID;
                depth[row * Mode.XRes + col] = (ushort)torso.Real.Z;
            }
        }
    }
}
