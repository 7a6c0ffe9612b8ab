using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using EggCatch;
using Engine;

namespace Bench;

/// <summary>
/// The Player's whole frame of synchronisation (pack, send, diagnostics) for the game scene's ten objects and for
/// 90, against a bare send of a datagram of the same size on a socket of its own to the same loopback port.
/// </summary>
[MemoryDiagnoser]
public class SyncSendBench
{
    private HeadlessHost _host = null!;
    private SyncManager _player = null!;
    private Socket _bare = null!;
    private Socket _sink = null!;
    private SocketAddress _to = null!;
    private byte[] _bytes = [];

    [Params(10, 90)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_host, _player, _) = SyncBenchRig.Create(Mode.Player, Objects);
        // Someone listens (and never reads: the kernel drops what does not fit), as a viewer would.
        _sink = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _sink.Bind(new IPEndPoint(IPAddress.Loopback, SyncManager.SyncPort));
        _bare = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _to = new IPEndPoint(IPAddress.Loopback, SyncManager.SyncPort).Serialize();
        _bytes = new byte[4 + 45 * Objects];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _bare.Dispose();
        _sink.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BareSend() => _bare.SendTo(_bytes, SocketFlags.None, _to);

    [Benchmark]
    public void PlayerFrame() => _player.CallUpdate();
}
