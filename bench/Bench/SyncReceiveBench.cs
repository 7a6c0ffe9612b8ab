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
/// sender's address); the asynchronous loop shows what an awaited receive costs on its own. A sender thread keeps at
/// most 32 datagrams in flight (so the kernel drops none); one operation is 20 000 datagrams of the game scene's ten
/// objects.
/// </summary>
[MemoryDiagnoser]
public class SyncReceiveBench
{
    private const int Datagrams = 20_000;
    private const int Window = 32;
    private const int Objects = 10;
    private HeadlessHost? _host;
    private SyncManager? _viewer;
    private Socket _sender = null!;
    private Socket? _bareSocket;
    private SocketAddress _to = null!;
    private readonly SocketAddress _from = new(AddressFamily.InterNetwork);
    private readonly byte[] _datagram = new byte[4 + 45 * Objects];
    private readonly byte[] _receive = new byte[SyncManager.MAX_BUFFER_SIZE + 1];
    private int _sequence;
    private long _bareReceived;

    [GlobalSetup(Target = nameof(ViewerAbsorbs))]
    public void SetupViewer()
    {
        (_host, _viewer, var objects) = SyncBenchRig.Create(Mode.Viewer, Objects);
        SyncDatagram.Pack(_datagram, 0, objects, Objects, 1);
        Sender();
    }

    [GlobalSetup(Targets = [nameof(BareReceiveLoop), nameof(BareAsyncReceiveLoop)])]
    public void SetupBare()
    {
        SyncManager.SyncPort = SyncBenchRig.FreePort();
        _bareSocket = SyncReceiver.OpenSocket(SyncManager.SyncPort);
        Sender();
    }

    private void Sender()
    {
        _sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _to = new IPEndPoint(IPAddress.Loopback, SyncManager.SyncPort).Serialize();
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
                while (i - (taken() - start) >= Window)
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
            socket.ReceiveFrom(_receive, SocketFlags.None, _from);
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
            await socket.ReceiveFromAsync(_receive.AsMemory(), SocketFlags.None, _from).ConfigureAwait(false);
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
        while (viewer.frame != last)
        {
            if (Volatile.Read(ref viewer.gotNewData))
                viewer.Unpack();
            else
                Thread.SpinWait(1);
        }
        sending.Wait();
    }
}
