using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;

namespace EggCatch;

/// <summary>
/// Mirrors a game on a second copy of the application. A Player sends, every frame, one UDP datagram with the
/// poses of the synced objects and the current egg place; a Viewer keeps only the newest datagram, eases its own
/// copies of the objects towards the received poses each physics step and lets its egg spawner follow the place.
/// </summary>
/// <remarks>
/// Datagram (little-endian): int32 sequence number, then 45 bytes per synced object in list order: position x, y, z,
/// rotation x, y, z, w, local scale x, y, z (float32 each), one active byte, and the sender's egg place (int32).
/// The receive runs on a background thread of its own; it only hands the datagram over through a three-slot
/// exchange (no lock, no allocation) and raises <see cref="gotNewData"/>, which the main thread consumes.
/// </remarks>
public sealed class SyncManager : Behaviour
{
    public const int MAX_BUFFER_SIZE = 4096;

    /// <summary>The port both sides use unless the settings say otherwise.</summary>
    public const int DefaultPort = 15000;

    /// <summary>An environment variable that, when set to an IPv4 address, replaces the broadcast default.</summary>
    public const string AddressVariable = "EGGCATCH_SYNC_ADDRESS";

    internal const int HeaderSize = 4;
    internal const int ObjectSize = 45;

    /// <summary>The most objects one datagram holds: 90 (4054 bytes).</summary>
    internal const int MaxObjects = (MAX_BUFFER_SIZE - HeaderSize) / ObjectSize;

    /// <summary>A number this far below the last one means the sender has started counting again.</summary>
    internal const int RestartGap = 180;

    /// <summary>
    /// Positions and scales beyond this (metres) are not a game: such a datagram is dropped, so that the easing and
    /// the transforms' own arithmetic can never turn a finite number into an infinite one.
    /// </summary>
    internal const float MaxCoordinate = 1e6f;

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

    private Mode _mode;
    private SocketAddress? _destination;
    private Receiver? _receiver;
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

    /// <summary>Datagrams longer than the buffer, dropped on arrival.</summary>
    public long DatagramsOversized => _receiver?.Oversized ?? 0;

    /// <summary>Datagrams from this process's own sender, dropped on arrival.</summary>
    public long DatagramsFromOwnSender => _receiver?.FromOwnSender ?? 0;

    /// <summary>The receive side of a Viewer (benchmarks read its counters).</summary>
    internal Receiver? ReceiveSide => _receiver;

    /// <summary>The mode this component took at creation.</summary>
    public Mode Role => _mode;

    internal static void ResetStatics()
    {
        syncAddress = DefaultAddress();
        syncPort = DefaultPort;
        ownSenderPorts = [];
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
            if (_receiver is { Failure: { } failure } && !_toldReceiveFailure)
            {
                _toldReceiveFailure = true;
                Debug.LogError($"SyncManager: receiving stopped: {failure}");
            }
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
        _receiver?.Close();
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
        text.Append(CultureInfo.InvariantCulture,
            $"SyncManager: stopped at datagram {frame}: {DatagramsAccepted} applied, {DatagramsStale} not newer, {DatagramsMalformed} malformed, {DatagramsOversized} too long, {DatagramsFromOwnSender} from this program's sender.");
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

    /// <summary>Writes the next datagram into <see cref="buffer"/>: the next sequence number and every synced object that fits.</summary>
    internal void PackFrame()
    {
        frame = unchecked(frame + 1);
        int count = syncedGos.Count;
        if (count > MaxObjects)
        {
            if (!_toldTooMany)
            {
                _toldTooMany = true;
                Debug.LogWarning($"SyncManager: {count} synced objects, but one datagram holds {MaxObjects}; the objects after the {MaxObjects}th are not sent.");
            }
            count = MaxObjects;
        }
        int place = generationEgg.IsAlive() ? generationEgg!.indexPlaceApperance : -1;
        dataLength = Pack(buffer, frame, syncedGos, count, place);
    }

    /// <summary>Packs a datagram: the sequence number, then the first <paramref name="count"/> objects, each followed by the egg place.</summary>
    internal static int Pack(Span<byte> destination, int sequence, IReadOnlyList<GameObject?> objects, int count, int eggPlace)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, sequence);
        int offset = HeaderSize;
        for (int i = 0; i < count; i++)
        {
            var go = objects[i];
            var o = destination.Slice(offset, ObjectSize);
            if (go.IsAlive())
            {
                var tr = go!.Transform;
                WriteVector(o, tr.Position);
                WriteRotation(o[12..], tr.Rotation);
                WriteVector(o[28..], tr.LocalScale);
                o[40] = go.ActiveSelf ? (byte)1 : (byte)0;
            }
            else
            {
                // An object that is gone is sent switched off, so the other side hides its copy.
                WriteVector(o, Vector3.Zero);
                WriteRotation(o[12..], Quaternion.Identity);
                WriteVector(o[28..], Vector3.Zero);
                o[40] = 0;
            }
            BinaryPrimitives.WriteInt32LittleEndian(o[41..], eggPlace);
            offset += ObjectSize;
        }
        return offset;
    }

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
        if (_receiver is null || !_receiver.TryTake(out var data, out int length))
            return;
        buffer = data;
        dataLength = length;
        int last = frame;
        int place = generationEgg.IsAlive() ? generationEgg!.indexPlaceApperance : -1;
        if (Apply(data.AsSpan(0, length)) != DatagramOutcome.Accepted)
            return;
        if (DatagramsAccepted == 1)
            Debug.Log($"SyncManager: following the game from datagram {frame}.");
        else if (frame < last)
            Debug.Log($"SyncManager: datagram {frame} after {last}: the sender started counting again.");
        if (generationEgg.IsAlive() && generationEgg!.indexPlaceApperance != place)
            Debug.Log($"SyncManager: egg place {generationEgg.indexPlaceApperance} from datagram {frame}.");
    }

    /// <summary>
    /// Applies one datagram by the viewer's rules: a malformed one is dropped whole; a well-formed one is applied
    /// when its number is newer than the last applied one, or older by more than 180 (the sender restarted).
    /// </summary>
    internal DatagramOutcome Apply(ReadOnlySpan<byte> datagram)
    {
        if (!IsWellFormed(datagram))
        {
            DatagramsMalformed++;
            return DatagramOutcome.Malformed;
        }
        // In 64 bits: no sequence number, however hostile, can overflow the comparison.
        long received = BinaryPrimitives.ReadInt32LittleEndian(datagram);
        if (!(received > frame || frame - received > RestartGap))
        {
            DatagramsStale++;
            return DatagramOutcome.Stale;
        }
        frame = (int)received;
        int held = Math.Min((datagram.Length - HeaderSize) / ObjectSize, syncedGos.Count);
        int places = generationEgg.IsAlive() && generationEgg!.placeAppearance.Length > 0 ? generationEgg.placeAppearance.Length : 4;
        for (int i = 0; i < held; i++)
        {
            var o = datagram.Slice(HeaderSize + i * ObjectSize, ObjectSize);
            var target = targets[i];
            target.pos = ReadVector(o);
            var rot = ReadRotation(o[12..]);
            if (!IsZero(rot))
                target.rot = rot;
            target.scale = ReadVector(o[28..]);
            // −1 is a sender without an egg yet (a Player that has just reloaded): it resets the spawner's memory.
            // Anything else outside the places is not an egg place and never reaches the spawner.
            int place = BinaryPrimitives.ReadInt32LittleEndian(o[41..]);
            if (place >= -1 && place < places && generationEgg.IsAlive())
                generationEgg!.indexPlaceApperance = place;
            var go = syncedGos[i];
            if (go.IsAlive())
            {
                bool active = o[40] != 0;
                if (go!.ActiveSelf != active)
                    go.SetActive(active);
            }
        }
        DatagramsAccepted++;
        return DatagramOutcome.Accepted;
    }

    /// <summary>
    /// 4 + 45·n bytes, no more than the buffer, and every number usable: finite, with positions and scales within
    /// <see cref="MaxCoordinate"/>. Anything else is not a datagram a Player sends.
    /// </summary>
    internal static bool IsWellFormed(ReadOnlySpan<byte> datagram)
    {
        int length = datagram.Length;
        if (length < HeaderSize || length > MAX_BUFFER_SIZE || (length - HeaderSize) % ObjectSize != 0)
            return false;
        for (int offset = HeaderSize; offset < length; offset += ObjectSize)
        {
            var o = datagram.Slice(offset, ObjectSize);
            for (int f = 0; f < 10; f++)
            {
                float v = BinaryPrimitives.ReadSingleLittleEndian(o[(f * 4)..]);
                bool rotation = f is >= 3 and < 7;
                if (!float.IsFinite(v) || (!rotation && MathF.Abs(v) > MaxCoordinate))
                    return false;
            }
        }
        return true;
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
            socket = OpenReceiveSocket(syncPort);
            udpClient = socket;
            _receiver = new Receiver(this, socket);
            _receiver.Start();
            Debug.Log($"SyncManager: listening for the game on port {syncPort}.");
        }
        catch (SocketException e)
        {
            socket?.Dispose();
            udpClient = null;
            Debug.LogError($"SyncManager: cannot listen for the game on port {syncPort}: {e.SocketErrorCode} ({e.Message}).");
        }
    }

    /// <summary>
    /// A socket bound as a Viewer listens: on any address (a socket bound to one address does not get broadcasts),
    /// sharing the port with other listeners.
    /// </summary>
    internal static Socket OpenReceiveSocket(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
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

    private static void WriteVector(Span<byte> o, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(o, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(o[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(o[8..], v.Z);
    }

    private static void WriteRotation(Span<byte> o, Quaternion q)
    {
        BinaryPrimitives.WriteSingleLittleEndian(o, q.X);
        BinaryPrimitives.WriteSingleLittleEndian(o[4..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(o[8..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(o[12..], q.W);
    }

    private static Vector3 ReadVector(ReadOnlySpan<byte> o) => new(
        BinaryPrimitives.ReadSingleLittleEndian(o),
        BinaryPrimitives.ReadSingleLittleEndian(o[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(o[8..]));

    /// <summary>The received rotation made unit length (in double, so no finite input overflows); zero stays zero.</summary>
    private static Quaternion ReadRotation(ReadOnlySpan<byte> o)
    {
        double x = BinaryPrimitives.ReadSingleLittleEndian(o);
        double y = BinaryPrimitives.ReadSingleLittleEndian(o[4..]);
        double z = BinaryPrimitives.ReadSingleLittleEndian(o[8..]);
        double w = BinaryPrimitives.ReadSingleLittleEndian(o[12..]);
        double length = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (length == 0)
            return default;
        return new Quaternion((float)(x / length), (float)(y / length), (float)(z / length), (float)(w / length));
    }

    private void SignalNewData() => Volatile.Write(ref gotNewData, true);

    /// <summary>
    /// The receive side: a loop on a thread of its own that receives into its own slot and swaps it with
    /// the shared one. The main thread swaps the shared slot with its own when the flag says it holds something new.
    /// Three slots of fixed size: only the newest datagram survives, and nothing allocates per datagram.
    /// </summary>
    internal sealed class Receiver
    {
        private const int Fresh = 4;
        private const int SlotMask = 3;
        // One byte more than the buffer: a longer datagram fills it and is known to be too long.
        private const int SlotSize = MAX_BUFFER_SIZE + 1;
        private const int MaxErrorsInARow = 1000;

        private readonly SyncManager? _owner;
        private readonly Socket _socket;
        private readonly byte[][] _slots = [new byte[SlotSize], new byte[SlotSize], new byte[SlotSize]];
        private readonly int[] _lengths = new int[3];
        private readonly uint[] _localAddresses = LocalAddresses();
        private int _shared = 1;
        private int _back;
        private int _front = 2;
        private long _oversized;
        private long _fromOwnSender;
        private long _received;
        private Thread? _thread;
        private volatile bool _closed;
        private volatile string? _failure;

        internal Receiver(SyncManager? owner, Socket socket)
        {
            _owner = owner;
            _socket = socket;
        }

        // The counters have one writer, the receive thread: a plain increment published with a volatile write.
        public long Oversized => Volatile.Read(ref _oversized);

        public long FromOwnSender => Volatile.Read(ref _fromOwnSender);

        /// <summary>Datagrams handed over (each replaced the one before it if that was not taken yet).</summary>
        public long Received => Volatile.Read(ref _received);

        /// <summary>Why receiving stopped, when it stopped for another reason than closing.</summary>
        public string? Failure => _failure;

        public void Start()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "SyncManager receive" };
            _thread.Start();
        }

        /// <summary>Waits for the receive thread to end, which it does once the socket is closed.</summary>
        public bool Join(TimeSpan timeout) => _thread?.Join(timeout) ?? true;

        /// <summary>The newest datagram handed over since the last call, if there is one.</summary>
        public bool TryTake(out byte[] data, out int length)
        {
            if ((Volatile.Read(ref _shared) & Fresh) == 0)
            {
                data = [];
                length = 0;
                return false;
            }
            // Only this thread clears the fresh mark, so the slot swapped in here is a new one.
            _front = Interlocked.Exchange(ref _shared, _front) & SlotMask;
            data = _slots[_front];
            length = _lengths[_front];
            return true;
        }

        // A blocking receive on a thread of its own: the thread sleeps in the kernel until a datagram is there and
        // takes it itself, with no hop through an event loop and a pool thread per datagram. Closing the socket
        // wakes it.
        private void Run()
        {
            var from = new SocketAddress(AddressFamily.InterNetwork);
            int errors = 0;
            while (!_closed)
            {
                int length;
                try
                {
                    length = _socket.ReceiveFrom(_slots[_back], SocketFlags.None, from);
                    errors = 0;
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
                catch (SocketException e)
                {
                    if (_closed || e.SocketErrorCode is SocketError.OperationAborted or SocketError.Shutdown or SocketError.NotSocket or SocketError.Interrupted)
                        return;
                    // A transient error (an ICMP report, say) ends only this receive.
                    if (++errors >= MaxErrorsInARow)
                    {
                        _failure = $"{e.SocketErrorCode} ({e.Message})";
                        return;
                    }
                    continue;
                }
                if (_closed)
                    return;
                HandOver(length, from);
            }
        }

        private void HandOver(int length, SocketAddress from)
        {
            if (length > MAX_BUFFER_SIZE)
            {
                Volatile.Write(ref _oversized, _oversized + 1);
                return;
            }
            if (IsOwnSender(from))
            {
                Volatile.Write(ref _fromOwnSender, _fromOwnSender + 1);
                return;
            }
            _lengths[_back] = length;
            _back = Interlocked.Exchange(ref _shared, _back | Fresh) & SlotMask;
            Volatile.Write(ref _received, _received + 1);
            _owner?.SignalNewData();
        }

        private bool IsOwnSender(SocketAddress from)
        {
            var ports = ownSenderPorts;
            if (ports.Length == 0 || from.Size < 8)
                return false;
            int port = (from[2] << 8) | from[3];
            if (Array.IndexOf(ports, port) < 0)
                return false;
            uint address = (uint)((from[4] << 24) | (from[5] << 16) | (from[6] << 8) | from[7]);
            return from[4] == 127 || Array.IndexOf(_localAddresses, address) >= 0;
        }

        // The machine's own IPv4 addresses (a datagram from one of them with our sender's port is our own).
        private static uint[] LocalAddresses()
        {
            var result = new List<uint>();
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                    {
                        if (unicast.Address.AddressFamily != AddressFamily.InterNetwork)
                            continue;
                        var b = unicast.Address.GetAddressBytes();
                        result.Add((uint)((b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3]));
                    }
                }
            }
            catch (NetworkInformationException)
            {
            }
            return [.. result];
        }

        /// <summary>Ends the loop; the pending receive ends when the owner closes the socket.</summary>
        public void Close() => _closed = true;
    }
}

/// <summary>What the viewer did with one datagram.</summary>
internal enum DatagramOutcome
{
    Accepted,
    Stale,
    Malformed,
}
