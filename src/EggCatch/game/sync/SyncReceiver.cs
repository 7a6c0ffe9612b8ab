using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace EggCatch.Game.Sync;

/// <summary>
/// The receive side of a Viewer. A loop on a thread of its own receives into its own slot, chooses whether the
/// datagram is from the Player it follows, and if so swaps the slot with the shared one; the main thread swaps the
/// shared slot with its own when the flag says it holds something new. Three slots of fixed size: only the newest
/// datagram survives, and nothing allocates per datagram.
/// </summary>
/// <remarks>
/// It follows one Player at a time, known by address and port, and nobody else takes its place while it sends. The
/// followed Player starting again (a reload of its scene: a new socket, so a new port, and a count from 1) is taken
/// at once only when that is plain: the same address, a new port, a count from the start (1 to 180), datagrams as
/// long as the Player's that carry the scene's objects (not an empty header), and the old port silent for at least
/// <see cref="RestartSilenceMilliseconds"/>. Any other sender waits until the followed one has been silent for
/// <see cref="SilenceMilliseconds"/>; then the next well-formed datagram, from whoever, is followed. A plain
/// newest-number rule across senders would let any datagram with a low number take the Viewer (two Players would
/// flip it every frame), so the number decides only within one sender. Each change of the followed sender starts a
/// new generation, which the main thread reads with the datagram and applies at once, whatever its number.
/// </remarks>
public sealed class SyncReceiver
{
    /// <summary>How long the followed Player must be silent before another one is followed.</summary>
    public const long SilenceMilliseconds = 3000;

    /// <summary>How long the followed port must be silent before the same address on a new port is taken as its restart.</summary>
    public const long RestartSilenceMilliseconds = 200;

    private const int Fresh = 4;
    private const int SlotMask = 3;
    // One byte more than the buffer: a longer datagram fills it and is known to be too long.
    private const int SlotSize = SyncManager.MAX_BUFFER_SIZE + 1;
    private const int MaxErrorsInARow = 1000;

    private readonly Socket? _socket;
    private readonly Action? _signal;
    private readonly Func<long> _clock;
    private readonly Func<int[]> _ownPorts;
    private readonly byte[][] _slots = [new byte[SlotSize], new byte[SlotSize], new byte[SlotSize]];
    private readonly int[] _lengths = new int[3];
    private readonly int[] _generations = new int[3];
    private readonly FollowChange[] _changes = new FollowChange[3];
    private readonly SyncSender[] _senders = new SyncSender[3];
    private readonly uint[] _localAddresses;
    private int _shared = 1;
    private int _back;
    private int _front = 2;
    private long _oversized;
    private long _fromOwnSender;
    private long _fromOthers;
    private long _received;
    private long _lastIgnored;
    private Thread? _thread;
    private volatile bool _closed;
    private volatile string? _failure;

    // The sender choice: touched only by the thread that offers datagrams.
    private bool _following;
    private SyncSender _followed;
    private int _lastNumber;
    private int _lastLength;
    private long _lastHeard;
    private int _generation;
    private FollowChange _change;

    /// <param name="socket">The bound socket to receive from; none for a receiver that is only offered datagrams.</param>
    /// <param name="signal">Called after each hand-over (from the offering thread).</param>
    /// <param name="clock">Milliseconds of a monotonic clock; the machine's by default.</param>
    /// <param name="ownSenderPorts">The local ports of this process's own senders, whose datagrams are not a peer's.</param>
    public SyncReceiver(Socket? socket, Action? signal = null, Func<long>? clock = null, Func<int[]>? ownSenderPorts = null)
    {
        _socket = socket;
        _signal = signal;
        _clock = clock ?? (static () => Environment.TickCount64);
        _ownPorts = ownSenderPorts ?? (static () => []);
        _localAddresses = ownSenderPorts is null ? [] : LocalAddresses();
    }

    /// <summary>
    /// One datagram as the main thread takes it: its bytes, who sent it, the generation of that sender and why that
    /// sender came to be followed.
    /// </summary>
    public readonly record struct Taken(byte[] Data, int Length, SyncSender Sender, int Generation, FollowChange Change = FollowChange.None)
    {
        public ReadOnlySpan<byte> Span => Data.AsSpan(0, Length);
    }

    // The counters have one writer, the offering thread: a plain increment published with a volatile write.
    public long Oversized => Volatile.Read(ref _oversized);

    public long FromOwnSender => Volatile.Read(ref _fromOwnSender);

    /// <summary>Datagrams from another sender than the followed one, left alone.</summary>
    public long FromOtherSenders => Volatile.Read(ref _fromOthers);

    /// <summary>Datagrams handed over (each replaced the one before it if that was not taken yet).</summary>
    public long Received => Volatile.Read(ref _received);

    /// <summary>Whom a receive side follows: what the receiver of a reloaded scene carries on with.</summary>
    public readonly record struct FollowState(SyncSender Sender, int LastNumber, int LastLength, long LastHeard, int Generation);

    /// <summary>Whom it follows, or null; read it once the receive has ended (after <see cref="Join"/>) or from the offering thread.</summary>
    public FollowState? Following => _following ? new FollowState(_followed, _lastNumber, _lastLength, _lastHeard, _generation) : null;

    /// <summary>Goes on following the sender of an earlier receiver; call it before the first datagram.</summary>
    public void Continue(FollowState state)
    {
        _following = true;
        _followed = state.Sender;
        _lastNumber = state.LastNumber;
        _lastLength = state.LastLength;
        _lastHeard = state.LastHeard;
        _generation = state.Generation;
        _change = FollowChange.First;
    }

    /// <summary>The last sender whose datagrams were left alone (default before any).</summary>
    public SyncSender LastIgnored
    {
        get
        {
            long packed = Volatile.Read(ref _lastIgnored);
            return new SyncSender((uint)(packed >> 16), (int)(packed & 0xFFFF));
        }
    }

    /// <summary>Why receiving stopped, when it stopped for another reason than closing.</summary>
    public string? Failure => _failure;

    /// <summary>
    /// A socket bound as a Viewer listens: on any address (a socket bound to one address does not get broadcasts),
    /// sharing the port with other listeners.
    /// </summary>
    public static Socket OpenSocket(int port)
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

    public void Start()
    {
        if (_socket is null)
            throw new InvalidOperationException("This receiver has no socket to receive from.");
        _thread = new Thread(Run) { IsBackground = true, Name = "SyncManager receive" };
        _thread.Start();
    }

    /// <summary>Waits for the receive thread to end, which it does once the socket is closed.</summary>
    public bool Join(TimeSpan timeout) => _thread?.Join(timeout) ?? true;

    /// <summary>Ends the loop; the pending receive ends when the owner closes the socket.</summary>
    public void Close() => _closed = true;

    /// <summary>
    /// Takes in one datagram as the receive thread does; for a receiver without a socket. Call it from one thread
    /// only (the one that would receive).
    /// </summary>
    public void Offer(ReadOnlySpan<byte> datagram, SyncSender from)
    {
        if (datagram.Length > SyncManager.MAX_BUFFER_SIZE)
        {
            Volatile.Write(ref _oversized, _oversized + 1);
            return;
        }
        datagram.CopyTo(_slots[_back]);
        Consider(datagram.Length, from);
    }

    /// <summary>The newest datagram handed over since the last call, if there is one.</summary>
    public bool TryTake(out Taken taken)
    {
        if ((Volatile.Read(ref _shared) & Fresh) == 0)
        {
            taken = default;
            return false;
        }
        // Only this thread clears the fresh mark, so the slot swapped in here is a new one.
        _front = Interlocked.Exchange(ref _shared, _front) & SlotMask;
        taken = new Taken(_slots[_front], _lengths[_front], _senders[_front], _generations[_front], _changes[_front]);
        return true;
    }

    // A blocking receive on a thread of its own: the thread sleeps in the kernel until a datagram is there and takes
    // it itself, with no hop through an event loop and a pool thread per datagram. Closing the socket wakes it.
    private void Run()
    {
        var from = new SocketAddress(AddressFamily.InterNetwork);
        int errors = 0;
        while (!_closed)
        {
            int length;
            try
            {
                length = _socket!.ReceiveFrom(_slots[_back], SocketFlags.None, from);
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
            if (length > SyncManager.MAX_BUFFER_SIZE)
            {
                Volatile.Write(ref _oversized, _oversized + 1);
                continue;
            }
            var sender = from.Size >= 8
                ? new SyncSender((uint)((from[4] << 24) | (from[5] << 16) | (from[6] << 8) | from[7]), (from[2] << 8) | from[3])
                : default;
            Consider(length, sender);
        }
    }

    /// <summary>Decides about the datagram in the back slot: handed over when it is the followed Player's.</summary>
    private void Consider(int length, SyncSender from)
    {
        if (IsOwnSender(from))
        {
            Volatile.Write(ref _fromOwnSender, _fromOwnSender + 1);
            return;
        }
        var data = _slots[_back].AsSpan(0, length);
        long now = _clock();
        if (_following && from == _followed)
        {
            if (length >= SyncDatagram.HeaderSize)
                _lastNumber = SyncDatagram.Sequence(data);
            if (SyncDatagram.IsWellFormed(data))
                _lastLength = length;
            _lastHeard = now;
        }
        else if (!SyncDatagram.IsWellFormed(data))
        {
            // Junk from anyone but the followed Player chooses nobody; with nobody followed the main thread counts it.
            if (_following)
            {
                Ignore(from);
                return;
            }
        }
        else
        {
            int number = SyncDatagram.Sequence(data);
            var change = Choose(from, number, length, now);
            if (change == FollowChange.None)
            {
                Ignore(from);
                return;
            }
            _following = true;
            _followed = from;
            _lastNumber = number;
            _lastLength = length;
            _lastHeard = now;
            _generation++;
            _change = change;
        }
        _lengths[_back] = length;
        _senders[_back] = from;
        _generations[_back] = _generation;
        _changes[_back] = _change;
        _back = Interlocked.Exchange(ref _shared, _back | Fresh) & SlotMask;
        Volatile.Write(ref _received, _received + 1);
        _signal?.Invoke();
    }

    /// <summary>Whether a well-formed datagram from another sender than the followed one makes it the followed one, and why.</summary>
    private FollowChange Choose(SyncSender from, int number, int length, long now)
    {
        if (!_following)
            return FollowChange.First;
        long silent = now - _lastHeard;
        bool carriesObjects = length > SyncDatagram.HeaderSize;
        if (from.Address == _followed.Address && carriesObjects && length >= _lastLength && number is >= 1 and <= SyncDatagram.RestartGap
            && silent >= RestartSilenceMilliseconds)
            return FollowChange.Restarted;
        if (silent >= SilenceMilliseconds)
            return FollowChange.AfterSilence;
        // An empty header is no game to show: a sender of the objects is followed in its place.
        if (carriesObjects && _lastLength == SyncDatagram.HeaderSize)
            return FollowChange.InPlaceOfEmpty;
        return FollowChange.None;
    }

    private void Ignore(SyncSender from)
    {
        Volatile.Write(ref _lastIgnored, ((long)from.Address << 16) | (uint)(from.Port & 0xFFFF));
        Volatile.Write(ref _fromOthers, _fromOthers + 1);
    }

    private bool IsOwnSender(SyncSender from)
    {
        var ports = _ownPorts();
        if (ports.Length == 0 || Array.IndexOf(ports, from.Port) < 0)
            return false;
        return IsThisComputer(from.Address);
    }

    /// <summary>Whether an address is this computer's own: loopback, or one of its interfaces' addresses.</summary>
    public bool IsThisComputer(uint address) => address >> 24 == 127 || Array.IndexOf(_localAddresses, address) >= 0;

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
                    if (unicast.Address.AddressFamily == AddressFamily.InterNetwork)
                        result.Add(SyncSender.From(new IPEndPoint(unicast.Address, 0)).Address);
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return [.. result];
    }
}
