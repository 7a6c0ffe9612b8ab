using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Rendering;
using corvix;

namespace EggCatch.Tracking;

/// <summary>
/// The camera and silhouette pictures written into ARGB32 texture pixels (bytes A, R, G, B), each row mirrored left
/// to right. Each group of 16 pixels of the new frame is compared with the same group of the frame the texture was
/// last built from (kept in <c>shown</c>): only the groups that differ are converted and stored (and taken into the
/// kept frame), and the rectangle around them is what gets applied (and uploaded). With <c>whole</c> every group is.
/// </summary>
internal static class PanelPixels
{
    /// <summary>One pixel of an ARGB32 texture as a 32-bit value: its bytes A, R, G, B in memory.</summary>
    public static uint Argb(byte a, byte r, byte g, byte b) =>
        BitConverter.IsLittleEndian ? (uint)(a | r << 8 | g << 16 | b << 24) : (uint)(a << 24 | r << 16 | g << 8 | b);

    /// <summary>
    /// The colour frame's pixels (red, green, blue, opaque) into <paramref name="texture"/>, pixel (r, c) at
    /// r × w + (w − 1 − c).
    /// </summary>
    public static Changed MirrorColours(ReadOnlySpan<Color3> frame, Span<Color3> shown, bool whole, int w, int h, Span<uint> texture)
    {
        if (frame.Length < w * h || shown.Length < w * h || texture.Length < w * h)
            throw new ArgumentOutOfRangeException(nameof(frame));
        var changed = new Changed(w, h);
        bool vector = Vector256.IsHardwareAccelerated && BitConverter.IsLittleEndian;
        ref byte from = ref Unsafe.As<Color3, byte>(ref MemoryMarshal.GetReference(frame));
        ref byte kept = ref Unsafe.As<Color3, byte>(ref MemoryMarshal.GetReference(shown));
        ref uint to = ref MemoryMarshal.GetReference(texture);
        // Four pixels (blue, green, red) into four (255, red, green, blue), last first.
        var order = Vector128.Create((byte)0x80, 11, 10, 9, 0x80, 8, 7, 6, 0x80, 5, 4, 3, 0x80, 2, 1, 0);
        var opaque = Vector128.Create(0xFFu).AsByte();
        for (int r = 0; r < h; r++)
        {
            int row = r * w, c = 0;
            // Sixteen pixels (48 bytes) a turn; the shuffles' loads of 16 bytes read four pixels and a third of the
            // next, so the turns stop 18 pixels short of the frame's end.
            for (; vector && c + 16 <= w && row + c + 18 <= frame.Length; c += 16)
            {
                ref byte src = ref Unsafe.Add(ref from, 3 * (row + c));
                ref byte old = ref Unsafe.Add(ref kept, 3 * (row + c));
                var (a, b) = (Vector256.LoadUnsafe(ref src), Vector128.LoadUnsafe(ref src, 32));
                if (!whole && a == Vector256.LoadUnsafe(ref old) && b == Vector128.LoadUnsafe(ref old, 32))
                    continue;
                a.StoreUnsafe(ref old);
                b.StoreUnsafe(ref old, 32);
                // The first four pixels go last.
                ref uint dst = ref Unsafe.Add(ref to, row + w - 16 - c);
                (Vector128.Shuffle(Vector128.LoadUnsafe(ref src), order) | opaque).AsUInt32().StoreUnsafe(ref dst, 12);
                (Vector128.Shuffle(Vector128.LoadUnsafe(ref src, 12), order) | opaque).AsUInt32().StoreUnsafe(ref dst, 8);
                (Vector128.Shuffle(Vector128.LoadUnsafe(ref src, 24), order) | opaque).AsUInt32().StoreUnsafe(ref dst, 4);
                (Vector128.Shuffle(Vector128.LoadUnsafe(ref src, 36), order) | opaque).AsUInt32().StoreUnsafe(ref dst);
                changed.Add(r, w - 16 - c, w - 1 - c);
            }
            for (; c < w; c++)
            {
                var p = frame[row + c];
                if (!whole && Same(p, shown[row + c]))
                    continue;
                shown[row + c] = p;
                texture[row + w - 1 - c] = Argb(255, p.Red, p.Green, p.Blue);
                changed.Add(r, w - 1 - c, w - 1 - c);
            }
        }
        return changed;
    }

    /// <summary>
    /// The user frame's ids as <paramref name="mine"/> for user <paramref name="u"/> and <paramref name="none"/> for
    /// every other into <paramref name="texture"/>, pixel (r, c) at r × w + (w − 1 − c).
    /// </summary>
    public static Changed MirrorSilhouette(ReadOnlySpan<ushort> ids, Span<ushort> shown, bool whole, int w, int h, int u, uint mine, uint none, Span<uint> texture)
    {
        if (ids.Length < w * h || shown.Length < w * h || texture.Length < w * h)
            throw new ArgumentOutOfRangeException(nameof(ids));
        var changed = new Changed(w, h);
        bool vector = Vector256.IsHardwareAccelerated && (uint)u <= ushort.MaxValue;
        ref ushort from = ref MemoryMarshal.GetReference(ids);
        ref ushort kept = ref MemoryMarshal.GetReference(shown);
        ref uint to = ref MemoryMarshal.GetReference(texture);
        var user = Vector256.Create((ushort)u);
        var (mineV, noneV) = (Vector256.Create(mine), Vector256.Create(none));
        var backwards = Vector256.Create(7u, 6, 5, 4, 3, 2, 1, 0);
        for (int r = 0; r < h; r++)
        {
            int row = r * w, c = 0;
            // Sixteen ids a turn: the mask of the user's, sign-extended to pixels, chooses; each half goes last first.
            for (; vector && c + 16 <= w; c += 16)
            {
                var now = Vector256.LoadUnsafe(ref from, (nuint)(row + c));
                if (!whole && now == Vector256.LoadUnsafe(ref kept, (nuint)(row + c)))
                    continue;
                now.StoreUnsafe(ref kept, (nuint)(row + c));
                var (low, high) = Vector256.Widen(Vector256.Equals(now, user).AsInt16());
                nuint at = (nuint)(row + w - 16 - c);
                Vector256.Shuffle(Vector256.ConditionalSelect(high.AsUInt32(), mineV, noneV), backwards).StoreUnsafe(ref to, at);
                Vector256.Shuffle(Vector256.ConditionalSelect(low.AsUInt32(), mineV, noneV), backwards).StoreUnsafe(ref to, at + 8);
                changed.Add(r, w - 16 - c, w - 1 - c);
            }
            for (; c < w; c++)
            {
                var id = ids[row + c];
                if (!whole && id == shown[row + c])
                    continue;
                shown[row + c] = id;
                texture[row + w - 1 - c] = id == u ? mine : none;
                changed.Add(r, w - 1 - c, w - 1 - c);
            }
        }
        return changed;
    }

    private static bool Same(Color3 a, Color3 b) => a.Red == b.Red && a.Green == b.Green && a.Blue == b.Blue;

    /// <summary>The rectangle around the texture pixels a picture rewrote, applied as one.</summary>
    public struct Changed(int w, int h)
    {
        private int _x0 = w, _x1 = -1, _y0 = h, _y1 = -1;

        public void Add(int row, int fromCol, int toCol)
        {
            if (fromCol < _x0)
                _x0 = fromCol;
            if (toCol > _x1)
                _x1 = toCol;
            if (row < _y0)
                _y0 = row;
            if (row > _y1)
                _y1 = row;
        }

        /// <summary>The rectangle (empty when nothing changed).</summary>
        public readonly (int X, int Y, int Width, int Height) Region =>
            _x1 >= _x0 ? (_x0, _y0, _x1 - _x0 + 1, _y1 - _y0 + 1) : (0, 0, 0, 0);

        public readonly void ApplyTo(Texture2D texture)
        {
            var (x, y, width, height) = Region;
            if (width > 0)
                texture.ApplyRegion(x, y, width, height);
        }
    }
}
