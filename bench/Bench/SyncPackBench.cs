/*
 * Compares packing and unpacking with a copy of equal length. Setup fills _datagram once; Pack
 * writes into _copy, so the datagram that Unpack feeds to the viewer stays whole. Both draw their
 * numbers from _sequence, which starts at 1 because Setup packed number 1.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using EggCatch;
using Engine;

namespace Bench;

/// <summary>Packing and unpacking a datagram of 90 objects (4054 bytes) against copying the same bytes.</summary>
[MemoryDiagnoser]
public class SyncPackBench
{
    private const int Objects = 90;
    private HeadlessHost _host = null!;
    private SyncManager _viewer = null!;
    private List<GameObject?> _objects = null!;
    private readonly byte[] _datagram = new byte[4 + 45 * Objects];
    private readonly byte[] _copy = new byte[SyncManager.MAX_BUFFER_SIZE];
    private int _sequence = 1;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _viewer, _objects) = SyncBenchRig.Create(Mode.Viewer, Objects);
        SyncDatagram.Pack(_datagram, 1, _objects, Objects, 2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void CopyBytes() => _datagram.AsSpan().CopyTo(_copy);

    [Benchmark]
    public int Pack() => SyncDatagram.Pack(_copy, ++_sequence, _objects, Objects, 2);

    [Benchmark]
    public int Unpack()
    {
        // Only the leading four-byte number is renewed, which avoids measuring a repack.
        BinaryPrimitives.WriteInt32LittleEndian(_datagram, ++_sequence);
        return (int)_viewer.Apply(_datagram);
    }
}
