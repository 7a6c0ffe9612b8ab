using System.Runtime.InteropServices;
using System.Threading;

namespace Engine;

/// <summary>
/// The pixel memory of large textures (those whose pixels would land on the large-object heap, where a stream of
/// new ones soon forces full collections), kept for reuse. A block lent to a texture comes back once that texture
/// was collected; the pool sees it through a weak handle, looked at when a block of that size is asked for and
/// none is free, and on <see cref="Resources.UnloadUnusedAssets"/>. When several blocks of one size went out since
/// the last look and none came back, the two young generations are collected once: textures made one per camera
/// frame and dropped soon after are found there, so such a stream keeps to a few blocks and never needs a full
/// collection. Blocks of textures that lived long enough to reach the old generation come back whenever the
/// runtime collects it.
/// </summary>
internal static class TexturePixels
{
    /// <summary>Smaller pixel arrays are plain young-generation arrays, cheap to drop.</summary>
    internal const int MinPooledBytes = 85_000;

    /// <summary>New blocks of one size that may be out beyond those still in use at the last collection.</summary>
    internal const int Slack = 2;

    private const int MaxFreePerSize = 8;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<int, SizeClass> Sizes = [];

    /// <summary>Induced collections so far (for tests).</summary>
    internal static int Collections { get; private set; }

    public static byte[] Rent(Texture2D owner, int size, bool zeroed)
    {
        if (size < MinPooledBytes)
            return new byte[size];
        lock (Gate)
        {
            if (!Sizes.TryGetValue(size, out var sizeClass))
                Sizes[size] = sizeClass = new SizeClass();
            if (sizeClass.Free.Count == 0)
                Refill(sizeClass);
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

    private static void Refill(SizeClass sizeClass)
    {
        Reclaim(sizeClass);
        if (sizeClass.Free.Count > 0 || sizeClass.Lent.Count < sizeClass.LentAfterCollection + Slack)
            return;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        Collections++;
        Reclaim(sizeClass);
        sizeClass.LentAfterCollection = sizeClass.Lent.Count;
    }

    private static void Reclaim(SizeClass sizeClass)
    {
        var lent = sizeClass.Lent;
        for (int i = lent.Count - 1; i >= 0; i--)
        {
            var loan = lent[i];
            if (loan.Owner.Target is not null)
                continue;
            loan.Owner.Free();
            if (sizeClass.Free.Count < MaxFreePerSize)
                sizeClass.Free.Push(loan.Block);
            lent[i] = lent[^1];
            lent.RemoveAt(lent.Count - 1);
        }
        sizeClass.LentAfterCollection = Math.Min(sizeClass.LentAfterCollection, lent.Count);
    }

    private sealed class SizeClass
    {
        public readonly Stack<byte[]> Free = new(MaxFreePerSize);
        public readonly List<Loan> Lent = new(16);
        public int LentAfterCollection;
    }

    private readonly record struct Loan(GCHandle Owner, byte[] Block);
}
