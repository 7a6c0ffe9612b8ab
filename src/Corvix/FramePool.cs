using System.Collections.Concurrent;

namespace corvix;

/// <summary>
/// Pixel buffers of exact sizes, rented by <c>Clone()</c> and given back by <c>Dispose()</c>, so that a steady
/// stream of clone-and-dispose allocates no new buffers. Frames themselves are not pooled: a stale reference to a
/// disposed frame keeps refusing reads instead of seeing someone else's pixels.
/// </summary>
internal static class FramePool
{
    private const int MaxKeptPerSize = 8;
    private static readonly ConcurrentDictionary<int, ConcurrentBag<byte[]>> Buffers = new();

    public static byte[] Rent(int size)
    {
        if (size == 0)
            return [];
        if (Buffers.TryGetValue(size, out var bag) && bag.TryTake(out var buffer))
            return buffer;
        return new byte[size];
    }

    public static void Return(byte[] buffer)
    {
        if (buffer.Length == 0)
            return;
        var bag = Buffers.GetOrAdd(buffer.Length, _ => []);
        if (bag.Count < MaxKeptPerSize)
            bag.Add(buffer);
    }
}
