using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using EggCatch;
using Engine;

namespace Bench;

/// <summary>
/// How many datagrams a second the Viewer takes in on loopback and still ends on the newest one, against bare loops
/// on a socket opened exactly as the Viewer opens its own (<see cref="SyncReceiver.OpenSocket"/>): the
/// baseline receives with the call the Viewer's receive thread makes (a blocking receive that also reads the
/// sender's address); the asynchronous loop shows what an awaited receive costs on its own. A sender thread keeps no
/// more datagrams in flight than the socket's receive buffer holds (at most 32), so the kernel drops none; should one
/// be lost all the same, every loop gives up after a time-out with an error instead of waiting for it. One operation
/// is 20 000 datagrams of the game scene's ten objects, or of 90.
/// </summary>
[MemoryDiagnoser]
public class SyncReceiveBench
{
    private const int Datagrams = 20_000;
    private const int MaxWindow = 32;
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(5);
    private int _window = MaxWindow;
    private HeadlessHost? _host;
    private SyncManager? _viewer;
    private Socket _sender = null!;
    private Socket? _bareSocket;
    private SocketAddress _to = null!;
    private readonly SocketAddress _from = new(AddressFamily.InterNetwork);
    private byte[] _datagram = [];
    private readonly byte[] _receive = new byte[SyncManager.MAX_BUFFER_SIZE + 1];
    private int _sequence;
    private long _bareReceived;

    [Params(10, 90)]
    public int Objects;

    [GlobalSetup(Target = nameof(ViewerAbsorbs))]
    public void SetupViewer()
    {
        (_host, _viewer, var objects) = SyncBenchRig.Create(Mode.Viewer, Objects);
        _datagram = new byte[4 + 45 * Objects];
        SyncDatagram.Pack(_datagram, 0, objects, Objects, 1);
        Sender(_viewer.udpClient!);
    }

    [GlobalSetup(Targets = [nameof(BareReceiveLoop), nameof(BareAsyncReceiveLoop)])]
    public void SetupBare()
    {
        SyncManager.SyncPort = SyncBenchRig.FreePort();
        _bareSocket = SyncReceiver.OpenSocket(SyncManager.SyncPort);
        _bareSocket.ReceiveTimeout = (int)GiveUp.TotalMilliseconds;
        _datagram = new byte[4 + 45 * Objects];
        Sender(_bareSocket);
    }

    private void Sender(Socket receiver)
    {
        _sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _to = new IPEndPoint(IPAddress.Loopback, SyncManager.SyncPort).Serialize();
        // The kernel charges a datagram more than its bytes (its buffer rounded up to a power of two, and a header);
        // twice that leaves room to spare.
        int charge = 2 * (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)_datagram.Length + 512);
        _window = Math.Clamp(receiver.ReceiveBufferSize / charge, 1, MaxWindow);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _bareSocket?.Dispose();
        _sender.Dispose();
    }

    /// <summary>Sends the next <see cref="Datagrams"/> numbers, never more than the window ahead of <paramref name="taken"/>.</summary>
    private Task SendBurst(Func<long> taken)
    {
        int first = _sequence + 1;
        _sequence += Datagrams;
        return Task.Factory.StartNew(() =>
        {
            long start = taken();
            for (int i = 0; i < Datagrams; i++)
            {
                while (i - (taken() - start) >= _window)
                    Thread.SpinWait(20);
                BinaryPrimitives.WriteInt32LittleEndian(_datagram, first + i);
                _sender.SendTo(_datagram, SocketFlags.None, _to);
            }
        }, TaskCreationOptions.LongRunning);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Datagrams)]
    public void BareReceiveLoop()
    {
        var socket = _bareSocket!;
        var sending = SendBurst(() => Interlocked.Read(ref _bareReceived));
        for (int i = 0; i < Datagrams; i++)
        {
            try
            {
                socket.ReceiveFrom(_receive, SocketFlags.None, _from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
            {
                throw Lost(i);
            }
            Interlocked.Increment(ref _bareReceived);
        }
        sending.Wait();
    }

    [Benchmark(OperationsPerInvoke = Datagrams)]
    public async Task BareAsyncReceiveLoop()
    {
        var socket = _bareSocket!;
        var sending = SendBurst(() => Interlocked.Read(ref _bareReceived));
        for (int i = 0; i < Datagrams; i++)
        {
            using var giveUp = new CancellationTokenSource(GiveUp);
            try
            {
                await socket.ReceiveFromAsync(_receive.AsMemory(), SocketFlags.None, _from, giveUp.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                throw Lost(i);
            }
            Interlocked.Increment(ref _bareReceived);
        }
        await sending.ConfigureAwait(false);
    }

    /// <summary>The main thread unpacks whenever something new is there, until it holds the last datagram sent.</summary>
    [Benchmark(OperationsPerInvoke = Datagrams)]
    public void ViewerAbsorbs()
    {
        var viewer = _viewer!;
        var receiver = viewer.ReceiveSide!;
        var sending = SendBurst(() => receiver.Received);
        int last = _sequence;
        long giveUpAt = Environment.TickCount64 + (long)GiveUp.TotalMilliseconds;
        while (viewer.frame != last)
        {
            if (Volatile.Read(ref viewer.gotNewData))
            {
                viewer.Unpack();
                giveUpAt = Environment.TickCount64 + (long)GiveUp.TotalMilliseconds;
            }
            else if (Environment.TickCount64 > giveUpAt)
            {
                throw Lost(receiver.Received);
            }
            else
            {
                Thread.SpinWait(1);
            }
        }
        sending.Wait();
    }

    private InvalidOperationException Lost(long received) => new(
        $"Nothing arrived for {GiveUp.TotalSeconds} s after {received} datagrams of {Objects} objects: the kernel dropped some (window {_window}).");
}
