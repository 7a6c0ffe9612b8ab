namespace corvix;

/// <summary>
/// Pixel buffers of exact sizes, rented by <c>Clone()</c> and given back by <c>Dispose()</c>, so that a steady
/// stream of clone-and-dispose allocates no new buffers. The frame objects have a pool of their own
/// (<see cref="FrameShells{T}"/>).
/// </summary>
internal static class FramePool
{
    private const int MaxKeptPerSize = 8;
    private static readonly object Gate = new();
    private static readonly Dictionary<int, Stack<byte[]>> Buffers = [];

    public static byte[] Rent(int size)
    {
        if (size == 0)
            return [];
        lock (Gate)
        {
            if (Buffers.TryGetValue(size, out var stack) && stack.TryPop(out var buffer))
                return buffer;
        }
        return new byte[size];
    }

    public static void Return(byte[] buffer)
    {
        if (buffer.Length == 0)
            return;
        lock (Gate)
        {
            if (!Buffers.TryGetValue(buffer.Length, out var stack))
                Buffers[buffer.Length] = stack = new Stack<byte[]>();
            if (stack.Count < MaxKeptPerSize)
                stack.Push(buffer);
        }
    }
}
