using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The pixel memory of large textures (those whose pixels would land on the large-object heap, where a stream of
/// new ones soon forces full collections), kept for reuse. A block lent to a texture comes back at once when that
/// texture is destroyed (<see cref="Return"/>), or once the runtime collected the texture on its own: the pool
/// sees that through a weak handle, looked at when a block of that size is asked for and none is free, and on
/// <see cref="Resources.UnloadUnusedAssets"/>. It never asks for a collection. The block given out is the one
/// that came back last, still warm in the caches.
/// </summary>
internal static class TexturePixels
{
    /// <summary>Smaller pixel arrays are plain young-generation arrays, cheap to drop.</summary>
    internal const int MinPooledBytes = 85_000;

    private const int MaxFreePerSize = 8;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<int, SizeClass> Sizes = [];

    public static byte[] Rent(Texture2D owner, int size, bool zeroed)
    {
        if (size < MinPooledBytes)
            return size == 0 ? [] : new byte[size];
        lock (Gate)
        {
            if (!Sizes.TryGetValue(size, out var sizeClass))
                Sizes[size] = sizeClass = new SizeClass();
            if (sizeClass.Free.Count == 0)
                Reclaim(sizeClass);
            byte[] block;
            if (sizeClass.Free.TryPop(out var reused))
            {
                block = reused;
                if (zeroed)
                    Array.Clear(block);
            }
            else
            {
                block = zeroed ? new byte[size] : GC.AllocateUninitializedArray<byte>(size);
            }
            sizeClass.Lent.Add(new Loan(GCHandle.Alloc(owner, GCHandleType.Weak), block));
            return block;
        }
    }

    /// <summary>Takes back the block of a texture that was destroyed; its owner no longer touches it.</summary>
    public static void Return(byte[] block)
    {
        if (block.Length < MinPooledBytes)
            return;
        lock (Gate)
        {
            if (!Sizes.TryGetValue(block.Length, out var sizeClass))
                return;
            var lent = sizeClass.Lent;
            for (int i = lent.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(lent[i].Block, block))
                    continue;
                Release(sizeClass, i);
                return;
            }
        }
    }

    /// <summary>Takes back the blocks of every collected texture.</summary>
    public static void Reclaim()
    {
        lock (Gate)
        {
            foreach (var sizeClass in Sizes.Values)
                Reclaim(sizeClass);
        }
    }

    /// <summary>Blocks lent out and not yet taken back, and free blocks, of one size (for tests).</summary>
    internal static (int Lent, int Free) Count(int size)
    {
        lock (Gate)
            return Sizes.TryGetValue(size, out var c) ? (c.Lent.Count, c.Free.Count) : (0, 0);
    }

    private static void Reclaim(SizeClass sizeClass)
    {
        var lent = sizeClass.Lent;
        for (int i = lent.Count - 1; i >= 0; i--)
        {
            if (lent[i].Owner.Target is null)
                Release(sizeClass, i);
        }
    }

    private static void Release(SizeClass sizeClass, int index)
    {
        var lent = sizeClass.Lent;
        var loan = lent[index];
        loan.Owner.Free();
        if (sizeClass.Free.Count < MaxFreePerSize)
            sizeClass.Free.Push(loan.Block);
        lent[index] = lent[^1];
        lent.RemoveAt(lent.Count - 1);
    }

    private sealed class SizeClass
    {
        public readonly Stack<byte[]> Free = new(MaxFreePerSize);
        public readonly List<Loan> Lent = new(16);
    }

    private readonly record struct Loan(GCHandle Owner, byte[] Block);
}
