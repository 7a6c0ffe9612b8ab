using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Timing;
using Engine.UI;

namespace EggCatch.Game.Sync;

/// <summary>
/// Mirrors a game on a second copy of the application. A Player sends, every frame, one UDP datagram with the
/// poses of the synced objects and the current egg place; a Viewer keeps only the newest datagram, eases its own
/// copies of the objects towards the received poses each physics step and lets its egg spawner follow the place.
/// </summary>
/// <remarks>
/// The datagram's layout is <see cref="SyncDatagram"/>'s. The receive runs on a background thread of its own
/// (<see cref="SyncReceiver"/>), which follows one Player at a time and only hands its datagrams over through a
/// three-slot exchange (no lock, no allocation), raising <see cref="gotNewData"/>, which the main thread consumes.
/// </remarks>
public sealed class SyncManager : Behaviour
{
    public const int MAX_BUFFER_SIZE = 4096;

    /// <summary>The port both sides use unless the settings say otherwise.</summary>
    public const int DefaultPort = 15000;

    /// <summary>An environment variable that, when set to an IPv4 address, replaces the broadcast default.</summary>
    public const string AddressVariable = "EGGCATCH_SYNC_ADDRESS";

    public float smoothCoef = 0.5f;
    public EngineObject?[]? objDestroyOnViewer;
    public GameObject?[]? goDestroyOnViewer;
    public GameObject?[]? goEnableOnViewer;
    public GameObject?[]? goDestroyOnPlayer;
    public GameObject?[]? syncedExistingObjects;
    public List<GameObject?> syncedGos = [];
    public List<TransformData> targets = [];
    public byte[] buffer = new byte[MAX_BUFFER_SIZE];
    public int dataLength;
    public int frame;
    public Socket? udpClient;
    public IPEndPoint? ip;
    public bool gotNewData;
    public GenerationEgg? generationEgg;
    public Text? debugText;
    // Player: t1 and t2 frame the packing, t3 and t4 the sending. Viewer: t1 and t2 frame an unpack, t3 is the
    // previous unpack. t5 and t6: this frame and the previous one.
    public DateTime t1;
    public DateTime t2;
    public DateTime t3;
    public DateTime t4;
    public DateTime t5;
    public DateTime t6;
    public float fps;
    public float smoothedPackTime;
    public float smoothedSendTime;
    public float smoothedUnpackTime;
    public float smoothedFrameTime;
    public float netDebugSmoothCoef = 0.2f;

    private static IPAddress syncAddress = DefaultAddress();
    private static int syncPort = DefaultPort;
    // Local ports of this process's live senders: a viewer in the same process ignores its own sender.
    private static int[] ownSenderPorts = [];
    // A Viewer's scene is reloaded now and then (its own game over): the next instance goes on following the same
    // Player, and the report at the end covers every instance of the run.
    private static SyncReceiver.FollowState? carried;
    private static Tally earlier;

    private readonly SyncSceneCheck _sceneCheck = new();
    private Mode _mode;
    private SocketAddress? _destination;
    private SyncReceiver? _receiver;
    private int _generation;
    private SyncSender? _followed;
    private float _lastApplied;
    private bool _toldSilent;
    private long _othersSeen;
    private float _othersSeenAt = float.NegativeInfinity;
    private bool _toldOthers;
    private int _senderPort;
    private SocketError _sendError;
    private bool _toldTooMany;
    private bool _toldReceiveFailure;

    /// <summary>Where a Player sends: the IPv4 limited broadcast address unless the settings say otherwise.</summary>
    public static IPAddress SyncAddress
    {
        get => syncAddress;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.AddressFamily != AddressFamily.InterNetwork)
                throw new ArgumentException($"The game is sent over IPv4; {value} is not an IPv4 address.", nameof(value));
            syncAddress = value;
        }
    }

    /// <summary>The port a Player sends to and a Viewer listens on.</summary>
    public static int SyncPort
    {
        get => syncPort;
        set
        {
            if (value is < 1 or > IPEndPoint.MaxPort)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A port is a number from 1 to 65535.");
            syncPort = value;
        }
    }

    /// <summary>Whether a Player shares its game with viewers at all (the player's setting; on by default).</summary>
    public static bool Sharing { get; set; } = true;

    /// <summary>Datagrams the Viewer applied.</summary>
    public long DatagramsAccepted { get; private set; }

    /// <summary>Well-formed datagrams the Viewer dropped because they were not newer.</summary>
    public long DatagramsStale { get; private set; }

    /// <summary>Datagrams the Viewer dropped as malformed: too short, cut inside an object, too long, bad numbers.</summary>
    public long DatagramsMalformed { get; private set; }

    /// <summary>Well-formed datagrams the Viewer refused because they would put an object out of the scene.</summary>
    public long DatagramsOutOfScene { get; private set; }

    /// <summary>Datagrams from another Player than the followed one, left alone.</summary>
    public long DatagramsFromOtherSenders => _receiver?.FromOtherSenders ?? 0;

    /// <summary>Why a Viewer cannot listen ("port 15000 is in use by another program"), or null.</summary>
    public string? ListenFailure { get; private set; }

    /// <summary>The Player a Viewer follows (the sender of the last applied datagram), or null before the first.</summary>
    public SyncSender? FollowedPlayer => _followed;

    /// <summary>A Viewer that applied a datagram within the last <see cref="SyncReceiver.SilenceMilliseconds"/>.</summary>
    public bool IsFollowing => _followed is not null && Time.UnscaledTime - _lastApplied < SyncReceiver.SilenceMilliseconds / 1000f;

    /// <summary>A Viewer that has left another Player's datagrams alone within the last second.</summary>
    public bool IsIgnoringAnother => Time.UnscaledTime - _othersSeenAt < 1f;

    /// <summary>Datagrams longer than the buffer, dropped on arrival.</summary>
    public long DatagramsOversized => _receiver?.Oversized ?? 0;

    /// <summary>Datagrams from this process's own sender, dropped on arrival.</summary>
    public long DatagramsFromOwnSender => _receiver?.FromOwnSender ?? 0;

    /// <summary>The receive side of a Viewer (benchmarks read its counters).</summary>
    internal SyncReceiver? ReceiveSide => _receiver;

    /// <summary>
    /// Raised on a Viewer when the game it shows is another than before: the followed Player started again (its
    /// count from the start, on a new port or its own) or another Player is followed. What the Viewer showed of the
    /// old game no longer holds.
    /// </summary>
    public event Action? FollowedGameChanged;

    /// <summary>The mode this component took at creation.</summary>
    public Mode Role => _mode;

    internal static void ResetStatics()
    {
        syncAddress = DefaultAddress();
        syncPort = DefaultPort;
        ownSenderPorts = [];
        carried = null;
        earlier = default;
        Sharing = true;
    }

    /// <summary>The broadcast address, or the address in <see cref="AddressVariable"/> when one is set there.</summary>
    public static IPAddress DefaultAddress()
    {
        var text = Environment.GetEnvironmentVariable(AddressVariable);
        if (!string.IsNullOrWhiteSpace(text) && IPAddress.TryParse(text.Trim(), out var address) && address.AddressFamily == AddressFamily.InterNetwork)
            return address;
        return IPAddress.Broadcast;
    }

    protected override void Awake()
    {
        _mode = GameMode.Mode;
        if (_mode == Mode.Viewer)
        {
            OpenReceiver();
            DestroyAll(objDestroyOnViewer);
            DestroyAll(goDestroyOnViewer);
            if (goEnableOnViewer is not null)
            {
                foreach (var go in goEnableOnViewer)
                {
                    if (go.IsAlive())
                        go!.SetActive(true);
                }
            }
        }
        else
        {
            OpenSender();
            DestroyAll(goDestroyOnPlayer);
        }
        if (syncedExistingObjects is not null)
        {
            // Empty entries keep their place: the wire order must match the other phone's list.
            foreach (var go in syncedExistingObjects)
                AddObjectSync(go);
        }
    }

    protected override void Start() => generationEgg = FindFirstObjectByType<GenerationEgg>();

    /// <summary>Adds an object to the synced list; both phones must add the same objects in the same order.</summary>
    public void AddObjectSync(GameObject? go)
    {
        syncedGos.Add(go);
        targets.Add(new TransformData());
    }

    protected override void Update()
    {
        t5 = Clock.Now;
        double sinceLast = (t5 - t6).TotalMilliseconds;
        // A fixed clock (headless runs) gives no elapsed time: there is no rate to measure then.
        if (sinceLast > 0)
            fps += (float)((1000.0 / sinceLast - fps) * netDebugSmoothCoef);
        t6 = t5;

        if (_mode == Mode.Player)
        {
            t1 = Clock.Now;
            PackFrame();
            t2 = Clock.Now;
            Smooth(ref smoothedPackTime, (t2 - t1).TotalMilliseconds);
            t3 = Clock.Now;
            Send();
            t4 = Clock.Now;
            Smooth(ref smoothedSendTime, (t4 - t3).TotalMilliseconds);
        }
        else
        {
            if (Volatile.Read(ref gotNewData))
            {
                t1 = Clock.Now;
                Unpack();
                t2 = Clock.Now;
                Smooth(ref smoothedUnpackTime, (t2 - t1).TotalMilliseconds);
                if (t3 != default)
                    Smooth(ref smoothedFrameTime, (t2 - t3).TotalMilliseconds);
                t3 = t2;
            }
            WatchSenders();
            if (_receiver is { Failure: { } failure } && !_toldReceiveFailure)
            {
                _toldReceiveFailure = true;
                Debug.LogError($"SyncManager: receiving stopped: {failure}");
            }
        }
    }

    /// <summary>Says once when the followed Player falls silent, and once per Player followed that another is left alone.</summary>
    private void WatchSenders()
    {
        if (_followed is { } followed && !_toldSilent && !IsFollowing)
        {
            _toldSilent = true;
            _toldOthers = false;
            Debug.Log($"SyncManager: the player at {followed} has been silent for {SyncReceiver.SilenceMilliseconds / 1000} s; waiting for a player.");
        }
        long others = DatagramsFromOtherSenders;
        if (others == _othersSeen)
            return;
        _othersSeen = others;
        _othersSeenAt = Time.UnscaledTime;
        if (!_toldOthers && _receiver is { } receiver)
        {
            _toldOthers = true;
            var ignored = receiver.LastIgnored;
            string who = receiver.IsThisComputer(ignored.Address) ? "another sender on this computer"
                : _followed is { } followed2 && followed2.Address == ignored.Address ? "another sender on the player's computer" : "another player";
            Debug.Log($"SyncManager: {who} ({ignored}) is ignored; following the player at {_followed?.ToString() ?? "none yet"}.");
        }
    }

    protected override void FixedUpdate()
    {
        if (_mode != Mode.Viewer)
            return;
        float k = Mathf.Clamp01(smoothCoef);
        for (int i = 0; i < syncedGos.Count; i++)
        {
            var go = syncedGos[i];
            if (!go.IsAlive())
                continue;
            var target = targets[i];
            var tr = go!.Transform;
            tr.Position = Ease(tr.Position, target.pos, k);
            // A zero rotation is no rotation (none received yet): the object keeps its own until one arrives.
            if (!IsZero(target.rot))
                tr.Rotation = Quaternion.Slerp(tr.Rotation, target.rot, k);
            tr.LocalScale = Ease(tr.LocalScale, target.scale, k);
        }
    }

    // At the end of a run, while the objects are still there.
    protected override void OnApplicationQuit()
    {
        if (_receiver is not null)
            Debug.Log(Report());
    }

    protected override void OnDestroy()
    {
        if (_receiver is { } receiver)
        {
            receiver.Close();
            udpClient?.Dispose();
            udpClient = null;
            // The receive ends as the socket closes; what it followed is read once it has.
            if (receiver.Join(TimeSpan.FromMilliseconds(500)))
                carried = receiver.Following ?? carried;
            earlier = Totals(receiver);
        }
        _receiver = null;
        if (_senderPort != 0)
        {
            ownSenderPorts = Array.FindAll(ownSenderPorts, p => p != _senderPort);
            _senderPort = 0;
        }
        udpClient?.Dispose();
        udpClient = null;
    }

    /// <summary>What a Viewer did with what arrived, and where its synced objects are.</summary>
    private string Report()
    {
        var text = new System.Text.StringBuilder();
        var t = Totals(_receiver);
        text.Append(CultureInfo.InvariantCulture,
            $"SyncManager: stopped at datagram {frame}: {t.Accepted} applied, {t.Stale} not newer, {t.Malformed} malformed, {t.OutOfScene} out of the scene, {t.Oversized} too long, {t.FromOwnSender} from this program's sender, {t.FromOthers} from another sender, in {t.Instances} {(t.Instances == 1 ? "load" : "loads")} of the scene.");
        for (int i = 0; i < syncedGos.Count; i++)
        {
            if (syncedGos[i] is { IsDestroyed: false } go)
            {
                var p = go.Transform.Position;
                text.Append(CultureInfo.InvariantCulture, $" [{i}] {go.Name} ({p.X:0.0000}, {p.Y:0.0000}, {p.Z:0.0000}) {(go.ActiveSelf ? "on" : "off")}.");
            }
        }
        return text.ToString();
    }

    /// <summary>This run's counts: the earlier instances' and this one's.</summary>
    private Tally Totals(SyncReceiver? receiver) => new(
        earlier.Accepted + DatagramsAccepted, earlier.Stale + DatagramsStale, earlier.Malformed + DatagramsMalformed,
        earlier.OutOfScene + DatagramsOutOfScene, earlier.Oversized + (receiver?.Oversized ?? 0), earlier.FromOwnSender + (receiver?.FromOwnSender ?? 0),
        earlier.FromOthers + (receiver?.FromOtherSenders ?? 0), earlier.Instances + 1);

    private readonly record struct Tally(long Accepted, long Stale, long Malformed, long OutOfScene, long Oversized, long FromOwnSender, long FromOthers, int Instances);

    /// <summary>Writes the next datagram into <see cref="buffer"/>: the next sequence number and every synced object that fits.</summary>
    internal void PackFrame()
    {
        frame = unchecked(frame + 1);
        int count = syncedGos.Count;
        if (count > SyncDatagram.MaxObjects)
        {
            if (!_toldTooMany)
            {
                _toldTooMany = true;
                Debug.LogWarning($"SyncManager: {count} synced objects, but one datagram holds {SyncDatagram.MaxObjects}; the objects after the {SyncDatagram.MaxObjects}th are not sent.");
            }
            count = SyncDatagram.MaxObjects;
        }
        int place = generationEgg.IsAlive() ? generationEgg!.indexPlaceApperance : -1;
        dataLength = SyncDatagram.Pack(buffer, frame, syncedGos, count, place);
    }

    /// <summary>The Player's send path: the packed datagram to the destination, once a frame.</summary>
    private void Send()
    {
        if (!Sharing || udpClient is null || _destination is null)
            return;
        try
        {
            udpClient.SendTo(buffer.AsSpan(0, dataLength), SocketFlags.None, _destination);
            if (_sendError != SocketError.Success)
            {
                _sendError = SocketError.Success;
                Debug.Log($"SyncManager: sending to {ip} again.");
            }
        }
        catch (SocketException e)
        {
            // Reported once per kind of failure, not every frame; the game goes on without a viewer.
            if (e.SocketErrorCode != _sendError)
            {
                _sendError = e.SocketErrorCode;
                Debug.LogWarning($"SyncManager: cannot send to {ip}: {e.SocketErrorCode} ({e.Message}).");
            }
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Takes the newest received datagram, if any, and applies it.</summary>
    internal void Unpack()
    {
        Volatile.Write(ref gotNewData, false);
        if (_receiver is null || !_receiver.TryTake(out var taken))
            return;
        buffer = taken.Data;
        dataLength = taken.Length;
        int last = frame;
        var lastPlayer = _followed;
        bool newSender = taken.Generation != _generation;
        int place = generationEgg.IsAlive() ? generationEgg!.indexPlaceApperance : -1;
        if (Apply(taken.Span, newSender) != DatagramOutcome.Accepted)
            return;
        if (newSender)
            _toldOthers = false;
        _generation = taken.Generation;
        _followed = taken.Sender;
        _lastApplied = Time.UnscaledTime;
        _toldSilent = false;
        // The same sender counting again (older by more than the gap), or the receive side's reasons for a new one.
        bool countedAgain = !newSender && frame < last;
        var change = newSender ? taken.Change : FollowChange.None;
        if (countedAgain || change == FollowChange.Restarted)
            Debug.Log($"SyncManager: datagram {frame} after {last}: the sender started counting again.");
        else if (change == FollowChange.InPlaceOfEmpty)
            Debug.Log($"SyncManager: following the player at {taken.Sender} from datagram {frame}: the one at {lastPlayer} sends no objects.");
        else if (newSender || DatagramsAccepted == 1)
            Debug.Log($"SyncManager: following the player at {taken.Sender} from datagram {frame}.");
        if (generationEgg.IsAlive() && generationEgg!.indexPlaceApperance != place)
            Debug.Log($"SyncManager: egg place {generationEgg.indexPlaceApperance} from datagram {frame}.");
        if (countedAgain || (newSender && lastPlayer is not null))
            FollowedGameChanged?.Invoke();
    }

    /// <summary>
    /// Applies one datagram by the viewer's rules: a malformed one is dropped whole; a well-formed one is applied
    /// when its number is newer than the last applied one, or older by more than 180 (the sender restarted), or at
    /// once when it is the first of a newly followed Player; and never when it would put a synced object, or
    /// anything below one, out of the scene (<see cref="SyncSceneCheck.MaxWorldExtent"/>).
    /// </summary>
    internal DatagramOutcome Apply(ReadOnlySpan<byte> datagram, bool newSender = false)
    {
        if (!SyncDatagram.IsWellFormed(datagram))
        {
            DatagramsMalformed++;
            return DatagramOutcome.Malformed;
        }
        int received = SyncDatagram.Sequence(datagram);
        if (!newSender && !SyncDatagram.IsNewer(frame, received))
        {
            DatagramsStale++;
            return DatagramOutcome.Stale;
        }
        int held = Math.Min(SyncDatagram.ObjectCount(datagram.Length), syncedGos.Count);
        if (!_sceneCheck.Allows(syncedGos, datagram, held))
        {
            DatagramsOutOfScene++;
            return DatagramOutcome.OutOfScene;
        }
        frame = received;
        int places = generationEgg.IsAlive() && generationEgg!.placeAppearance.Length > 0 ? generationEgg.placeAppearance.Length : 4;
        for (int i = 0; i < held; i++)
        {
            var pose = SyncDatagram.Read(datagram, i);
            var target = targets[i];
            target.pos = pose.Position;
            if (!IsZero(pose.Rotation))
                target.rot = pose.Rotation;
            target.scale = pose.Scale;
            // −1 is a sender without an egg yet (a Player that has just reloaded): it resets the spawner's memory.
            // Anything else outside the places is not an egg place and never reaches the spawner.
            if (pose.EggPlace >= -1 && pose.EggPlace < places && generationEgg.IsAlive())
                generationEgg!.indexPlaceApperance = pose.EggPlace;
            var go = syncedGos[i];
            if (go.IsAlive() && go!.ActiveSelf != pose.Active)
                go.SetActive(pose.Active);
        }
        DatagramsAccepted++;
        return DatagramOutcome.Accepted;
    }

    /// <summary>
    /// Puts a Viewer on a receiver without a socket, which the caller offers datagrams to on its own clock (the
    /// in-process tests of what a Viewer makes of several senders).
    /// </summary>
    internal SyncReceiver ListenWithoutSocket(Func<long> clock)
    {
        _receiver?.Close();
        udpClient?.Dispose();
        udpClient = null;
        _receiver = new SyncReceiver(null, SignalNewData, clock);
        if (carried is { } state)
            _receiver.Continue(state);
        return _receiver;
    }

    private void OpenSender()
    {
        ip = new IPEndPoint(syncAddress, syncPort);
        _destination = ip.Serialize();
        try
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
            socket.Bind(new IPEndPoint(IPAddress.Any, 0));
            udpClient = socket;
            _senderPort = ((IPEndPoint)socket.LocalEndPoint!).Port;
            ownSenderPorts = [.. ownSenderPorts, _senderPort];
            Debug.Log($"SyncManager: sending the game to {ip}.");
        }
        catch (SocketException e)
        {
            Debug.LogError($"SyncManager: cannot open a socket to send the game: {e.SocketErrorCode} ({e.Message}).");
        }
    }

    private void OpenReceiver()
    {
        Socket? socket = null;
        try
        {
            socket = SyncReceiver.OpenSocket(syncPort);
            udpClient = socket;
            _receiver = new SyncReceiver(socket, SignalNewData, ownSenderPorts: static () => ownSenderPorts);
            if (carried is { } state)
                _receiver.Continue(state);
            _receiver.Start();
            Debug.Log($"SyncManager: listening for the game on port {syncPort}.");
        }
        catch (SocketException e)
        {
            socket?.Dispose();
            udpClient = null;
            _receiver = null;
            ListenFailure = e.SocketErrorCode == SocketError.AddressAlreadyInUse ? $"port {syncPort} is in use by another program" : $"port {syncPort} cannot be opened ({e.SocketErrorCode})";
            Debug.LogError($"SyncManager: cannot listen for the game on port {syncPort}: {e.SocketErrorCode} ({e.Message}).");
        }
    }

    private static void DestroyAll(EngineObject?[]? objects)
    {
        if (objects is null)
            return;
        foreach (var obj in objects)
        {
            if (obj.IsAlive())
                Destroy(obj);
        }
    }

    private void Smooth(ref float smoothed, double milliseconds) =>
        smoothed += (float)((milliseconds - smoothed) * netDebugSmoothCoef);

    // Eased in double: the result lies between the two finite floats, so it is a finite float too.
    private static Vector3 Ease(Vector3 a, Vector3 b, float k) =>
        new((float)(a.X + ((double)b.X - a.X) * k), (float)(a.Y + ((double)b.Y - a.Y) * k), (float)(a.Z + ((double)b.Z - a.Z) * k));

    private static bool IsZero(Quaternion q) => q.X == 0f && q.Y == 0f && q.Z == 0f && q.W == 0f;

    private void SignalNewData() => Volatile.Write(ref gotNewData, true);
}
