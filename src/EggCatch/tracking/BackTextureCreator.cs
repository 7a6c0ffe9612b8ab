using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;
using corvix;

namespace EggCatch.Tracking;

/// <summary>
/// Builds the camera background texture from every colour frame (from the depth image, as grey, while no colour
/// frames come) and, when asked, a texture of the current user's silhouette from every user frame; shows the
/// camera texture on a designer-chosen surface and announces each new background through
/// <see cref="newTextureEvent"/>. Both pictures are mirrored left to right.
/// </summary>
public sealed class BackTextureCreator : Behaviour
{
    public delegate void newBackGroundCreate(Texture txtr, Texture? userTxtr);

    /// <summary>Raised on the main thread after each new camera texture, with the camera and silhouette textures.</summary>
    public static event newBackGroundCreate? newTextureEvent;

    /// <summary>Build the silhouette texture. Set by designers.</summary>
    public bool userColorizeEnable;

    /// <summary>A scene object whose mesh renderer shows the camera texture. Set by designers; may be empty.</summary>
    public GameObject? wall;

    // The two pictures are built straight into the textures' own A, R, G, B pixels, with no arrays of colours
    // between: the texture's pixels are the only copy, and what is uploaded is what was built.
    private Texture2D? tex;
    private Texture2D? userTex;
    private DepthFrame? depthFrame;

    /// <summary>User id → silhouette colour: nobody transparent, every user red.</summary>
    public readonly Dictionary<int, Color> UsersColor = new();

    private bool _subscribedUsers;

    // What the two textures show, to redraw only the pixels a new frame changes: the colour frame's pixels and the
    // user ids as the camera and silhouette pixels were last built from them, with the texture and colours they
    // went into. A sensor of the same scene sends the same pixels wherever nobody moved.
    private Color3[]? _shownColor;
    private Texture2D? _shownColorTex;
    private ushort[]? _shownIds;
    private Texture2D? _shownUserTex;
    private Color _shownMine, _shownNone;
    private int _shownUser;

    public Texture2D? GetRGBTexture => tex;
    public Texture2D? GetUserTexture => userTex;

    /// <summary>The camera pixels of the latest texture.</summary>
    internal Color32[]? CameraPixels => tex?.GetPixels32();

    /// <summary>The silhouette pixels of the latest texture, as the colours they were built from.</summary>
    internal Color[]? SilhouettePixels => userTex?.GetPixels32().Select(c => new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f)).ToArray();

    protected override void Start()
    {
        CorvixManager.onDepthUpdate += OnDepthUpdate;
        CorvixManager.onColorUpdate += OnColorUpdate;
        if (userColorizeEnable)
        {
            CorvixManager.onUserTrackerUpdate += OnUserUpdate;
            _subscribedUsers = true;
        }
        UsersColor[0] = new Color(0f, 0f, 0f, 0f);
        for (int id = 1; id <= 5; id++)
            UsersColor[id] = new Color(1f, 0f, 0f, 1f);
    }

    protected override void OnDestroy()
    {
        CorvixManager.onDepthUpdate -= OnDepthUpdate;
        CorvixManager.onColorUpdate -= OnColorUpdate;
        if (_subscribedUsers)
            CorvixManager.onUserTrackerUpdate -= OnUserUpdate;
    }

    internal void OnDepthUpdate(DepthFrame frame)
    {
        depthFrame = frame;
        // Without colour frames (the colour module is off) the background is drawn from depth.
        if (CorvixManager.ColorFrame is null)
            BuildCameraTexture(null, frame.Cols, frame.Rows);
    }

    internal void OnColorUpdate(ColorFrame frame) => BuildCameraTexture(frame, frame.Cols, frame.Rows);

    /// <summary>Fills the camera texture from <paramref name="color"/>, or from the stored depth frame when it is null.</summary>
    internal void BuildCameraTexture(ColorFrame? color, int w, int h)
    {
        if (tex is null || tex.Width != w || tex.Height != h)
        {
            tex = new Texture2D(w, h, TextureFormat.ARGB32, mipChain: false) { Name = "CameraBackground" };
            if (wall.IsAlive() && wall!.TryGetComponent<MeshRenderer>(out var renderer))
                renderer.Material.MainTexture = tex;
        }
        try
        {
            if (color is not null)
            {
                FillFromColor(color, w, h);
                newTextureEvent?.Invoke(tex, userTex);
                return;
            }
            FillFromDepth(depthFrame ?? throw new InvalidOperationException("no depth frame"), w, h, tex.GetPixelData<uint>());
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or CorvixException or InvalidOperationException or IndexOutOfRangeException)
        {
            _shownColorTex = null;
            Debug.LogError("index out of frame" + w + " " + h);
            return;
        }
        _shownColorTex = null;
        tex.Apply();
        newTextureEvent?.Invoke(tex, userTex);
    }

    /// <summary>
    /// The camera pixels from a colour frame, each row mirrored, into the texture: the whole picture, or, when the
    /// texture already shows the last colour frame, the run of each row that differs from it; only the rows that
    /// changed are applied.
    /// </summary>
    private void FillFromColor(ColorFrame frame, int w, int h)
    {
        if (frame.Cols != w || frame.Rows != h)
            throw new ArgumentOutOfRangeException(nameof(frame));
        var pixels = frame.Pixels;
        var into = tex!.GetPixelData<uint>();
        if (_shownColor is null || _shownColor.Length != w * h)
            (_shownColor, _shownColorTex) = (new Color3[w * h], null);
        bool whole = _shownColorTex != tex;
        var shown = _shownColor!;
        var changed = new Changed(w, h);
        for (int r = 0; r < h; r++)
        {
            var row = pixels.Slice(r * w, w);
            var last = shown.AsSpan(r * w, w);
            for (int from = 0; NextRun(MemoryMarshal.AsBytes(row), MemoryMarshal.AsBytes(last), 3, whole, ref from, out int lo, out int hi);)
            {
                MirrorColours(row[lo..(hi + 1)], into.Slice(r * w + w - 1 - hi, hi - lo + 1));
                row[lo..(hi + 1)].CopyTo(last[lo..]);
                changed.Add(r, w - 1 - hi, w - 1 - lo);
            }
        }
        _shownColorTex = tex;
        changed.ApplyTo(tex);
    }

    /// <summary>Colour pixels as opaque A, R, G, B camera pixels in reverse order: the last of <paramref name="reversed"/> is the first pixel.</summary>
    private static void MirrorColours(ReadOnlySpan<Color3> pixels, Span<uint> reversed)
    {
        int n = pixels.Length, k = 0;
        if (Vector128.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            // Four pixels (blue, green, red) at a time into four (255, red, green, blue), last first.
            var bytes = MemoryMarshal.AsBytes(pixels);
            var order = Vector128.Create((byte)0x80, 11, 10, 9, 0x80, 8, 7, 6, 0x80, 5, 4, 3, 0x80, 2, 1, 0);
            var opaque = Vector128.Create(0xFFu).AsByte();
            for (; k + 6 <= n; k += 4) // a load of 16 bytes stays inside the pixels
                (Vector128.Shuffle(Vector128.Create(bytes.Slice(3 * k, 16)), order) | opaque).AsUInt32().CopyTo(reversed.Slice(n - 4 - k, 4));
        }
        for (; k < n; k++)
            reversed[n - 1 - k] = Argb(255, pixels[k].Red, pixels[k].Green, pixels[k].Blue);
    }

    /// <summary>One pixel of an ARGB32 texture as a 32-bit value: its bytes A, R, G, B in memory.</summary>
    private static uint Argb(byte a, byte r, byte g, byte b) =>
        BitConverter.IsLittleEndian ? (uint)(a | r << 8 | g << 16 | b << 24) : (uint)(a << 24 | r << 16 | g << 8 | b);

    /// <summary>A colour as the texture's setters store it: each channel clamped, times 255, rounded.</summary>
    private static uint Argb(Color c) => Argb(ToByte(c.A), ToByte(c.R), ToByte(c.G), ToByte(c.B));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>The silhouette pixels of user ids in reverse order: <paramref name="mine"/> for user <paramref name="u"/>, else <paramref name="none"/>.</summary>
    private static void MirrorSilhouette(ReadOnlySpan<ushort> ids, int u, uint mine, uint none, Span<uint> reversed)
    {
        int n = ids.Length, k = 0;
        if (reversed.Length < n)
            throw new ArgumentOutOfRangeException(nameof(reversed));
        if (Vector256.IsHardwareAccelerated && (uint)u <= ushort.MaxValue)
        {
            // Sixteen ids at a time: the mask of the user's, sign-extended to pixels, chooses; the two halves go last first.
            var user = Vector256.Create((ushort)u);
            var (mineV, noneV) = (Vector256.Create(mine), Vector256.Create(none));
            var backwards = Vector256.Create(7u, 6, 5, 4, 3, 2, 1, 0);
            for (; k + 16 <= n; k += 16)
            {
                var (low, high) = Vector256.Widen(Vector256.Equals(Vector256.Create(ids.Slice(k, 16)), user).AsInt16());
                Vector256.Shuffle(Vector256.ConditionalSelect(low.AsUInt32(), mineV, noneV), backwards).CopyTo(reversed.Slice(n - 8 - k, 8));
                Vector256.Shuffle(Vector256.ConditionalSelect(high.AsUInt32(), mineV, noneV), backwards).CopyTo(reversed.Slice(n - 16 - k, 8));
            }
        }
        for (; k < n; k++)
            reversed[n - 1 - k] = ids[k] == u ? mine : none;
    }

    /// <summary>
    /// The next run of elements (of <paramref name="size"/> bytes) at or after <paramref name="from"/> where
    /// <paramref name="now"/> differs from <paramref name="before"/>: whole blocks of 16 elements that differ
    /// somewhere, from the first element that differs on and joined while they follow each other (the rest of a
    /// block is rewritten as it was). With
    /// <paramref name="all"/> the whole row is one run. False when nothing more differs.
    /// </summary>
    private static bool NextRun(ReadOnlySpan<byte> now, ReadOnlySpan<byte> before, int size, bool all, ref int from, out int lo, out int hi)
    {
        const int Block = 16;
        int n = now.Length / size;
        (lo, hi) = (from, n - 1);
        if (all || from >= n)
        {
            from = n;
            return all && lo < n;
        }
        int skip = now[(from * size)..].CommonPrefixLength(before[(from * size)..]);
        if (from * size + skip >= now.Length)
        {
            from = n;
            return false;
        }
        lo = from + skip / size;
        int b = lo + Block;
        while (b < n && !Same(now, before, size, b, Math.Min(Block, n - b)))
            b += Block;
        hi = Math.Min(b, n) - 1;
        from = hi + 1;
        return true;
    }

    private static bool Same(ReadOnlySpan<byte> now, ReadOnlySpan<byte> before, int size, int start, int count) =>
        now.Slice(start * size, count * size).SequenceEqual(before.Slice(start * size, count * size));

    private static void FillFromDepth(DepthFrame frame, int w, int h, Span<uint> into)
    {
        if (frame.Cols < w || frame.Rows < h)
            throw new ArgumentOutOfRangeException(nameof(frame));
        var depth = frame.Pixels;
        int cols = frame.Cols;
        for (int r = 0; r < h; r++)
        {
            var row = depth.Slice(r * cols, w);
            int o = r * w + w - 1;
            for (int c = 0; c < w; c++, o--)
            {
                byte g = (byte)(row[c] % 16384 / 64);
                into[o] = Argb(255, g, g, g);
            }
        }
    }

    /// <summary>Paints the current user's pixels with that user's colour and everything else transparent.</summary>
    internal void OnUserUpdate(UserFrame frame)
    {
        int w = frame.Cols, h = frame.Rows;
        int u = CurrentUserTracker.CurrentUser;
        if (userTex is null || userTex.Width != w || userTex.Height != h)
            userTex = new Texture2D(w, h, TextureFormat.ARGB32, mipChain: false) { Name = "UserSilhouette" };
        var none = UsersColor[0];
        // A current user beyond the listed ids is painted like every other user: red.
        var mine = u == 0 ? none : UsersColor.TryGetValue(u, out var listed) ? listed : UsersColor[1];
        // The whole picture when the texture, the user or the colours changed; otherwise the runs of pixels whose id changed.
        if (_shownIds is null || _shownIds.Length != w * h)
            (_shownIds, _shownUserTex) = (new ushort[w * h], null);
        bool whole = _shownUserTex != userTex || _shownUser != u || !_shownMine.Equals(mine) || !_shownNone.Equals(none);
        var shown = _shownIds!;
        var ids = frame.Pixels;
        var into = userTex.GetPixelData<uint>();
        uint mineArgb = Argb(mine), noneArgb = Argb(none);
        var changed = new Changed(w, h);
        for (int r = 0; r < h; r++)
        {
            var row = ids.Slice(r * w, w);
            var last = shown.AsSpan(r * w, w);
            for (int from = 0; NextRun(MemoryMarshal.AsBytes(row), MemoryMarshal.AsBytes(last), 2, whole, ref from, out int lo, out int hi);)
            {
                MirrorSilhouette(row[lo..(hi + 1)], u, mineArgb, noneArgb, into.Slice(r * w + w - 1 - hi, hi - lo + 1));
                row[lo..(hi + 1)].CopyTo(last[lo..]);
                changed.Add(r, w - 1 - hi, w - 1 - lo);
            }
        }
        (_shownUserTex, _shownUser, _shownMine, _shownNone) = (userTex, u, mine, none);
        changed.ApplyTo(userTex);
    }

    /// <summary>The rectangle around the texture pixels a new frame rewrote, applied as one.</summary>
    private struct Changed(int w, int h)
    {
        private int _x0 = w, _x1 = -1, _y0 = h, _y1 = -1;

        public void Add(int row, int fromCol, int toCol)
        {
            (_x0, _x1) = (Math.Min(_x0, fromCol), Math.Max(_x1, toCol));
            (_y0, _y1) = (Math.Min(_y0, row), Math.Max(_y1, row));
        }

        public readonly void ApplyTo(Texture2D texture)
        {
            if (_x1 >= _x0)
                texture.ApplyRegion(_x0, _y0, _x1 - _x0 + 1, _y1 - _y0 + 1);
        }
    }

    internal static void ResetStatics() => newTextureEvent = null;
}
