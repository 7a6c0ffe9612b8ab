using System.Runtime.CompilerServices;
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

    /// <summary>
    /// The camera texture is one flat grey instead of the camera's pixels (the silhouette and everything drawn over
    /// the picture stay): for pictures of the game that must not show what the camera saw.
    /// </summary>
    public bool flatPicture;

    /// <summary>The camera texture's colour with <see cref="flatPicture"/>.</summary>
    public static readonly Color32 FlatPictureColor = new(84, 88, 96, 255);

    /// <summary>A scene object whose mesh renderer shows the camera texture. Set by designers; may be empty.</summary>
    public GameObject? wall;

    private Texture2D? tex;
    private Texture2D? userTex;
    private Color32[]? newTexture32;
    private Color[]? newTexture;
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

    /// <summary>The camera pixels of the latest texture, before they were loaded into it.</summary>
    internal Color32[]? CameraPixels => newTexture32;

    internal Color[]? SilhouettePixels => newTexture;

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
        if (newTexture32 is null || newTexture32.Length != w * h)
            newTexture32 = new Color32[w * h];
        if (tex is null || tex.Width != w || tex.Height != h)
        {
            tex = new Texture2D(w, h, TextureFormat.ARGB32, mipChain: false) { Name = "CameraBackground" };
            if (wall.IsAlive() && wall!.TryGetComponent<MeshRenderer>(out var renderer))
                renderer.Material.MainTexture = tex;
        }
        if (flatPicture)
        {
            _shownColorTex = null;
            Array.Fill(newTexture32, FlatPictureColor);
            tex.SetPixels32(newTexture32);
            tex.Apply();
            newTextureEvent?.Invoke(tex, userTex);
            return;
        }
        try
        {
            if (color is not null)
            {
                FillFromColor(color, w, h);
                tex.Apply();
                newTextureEvent?.Invoke(tex, userTex);
                return;
            }
            FillFromDepth(depthFrame ?? throw new InvalidOperationException("no depth frame"), w, h, newTexture32);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or CorvixException or InvalidOperationException or IndexOutOfRangeException)
        {
            _shownColorTex = null;
            Debug.LogError("index out of frame" + w + " " + h);
            return;
        }
        _shownColorTex = null;
        tex.SetPixels32(newTexture32);
        tex.Apply();
        newTextureEvent?.Invoke(tex, userTex);
    }

    /// <summary>
    /// The camera pixels from a colour frame, each row mirrored, into <see cref="newTexture32"/> and the texture:
    /// the whole picture, or, when the texture already shows the last colour frame, the run of each row that
    /// differs from it.
    /// </summary>
    private void FillFromColor(ColorFrame frame, int w, int h)
    {
        if (frame.Cols != w || frame.Rows != h)
            throw new ArgumentOutOfRangeException(nameof(frame));
        var into = newTexture32!;
        var pixels = frame.Pixels;
        if (_shownColor is null || _shownColor.Length != w * h)
            (_shownColor, _shownColorTex) = (new Color3[w * h], null);
        bool whole = _shownColorTex != tex;
        var shown = _shownColor!;
        for (int r = 0; r < h; r++)
        {
            var row = pixels.Slice(r * w, w);
            var last = shown.AsSpan(r * w, w);
            for (int from = 0; NextRun(MemoryMarshal.AsBytes(row), MemoryMarshal.AsBytes(last), 3, whole, ref from, out int lo, out int hi);)
            {
                MirrorColours(row[lo..(hi + 1)], into.AsSpan(r * w + w - 1 - hi, hi - lo + 1));
                row[lo..(hi + 1)].CopyTo(last[lo..]);
                if (!whole)
                    tex!.SetPixels32(into, r * w + w - 1 - hi, hi - lo + 1);
            }
        }
        if (whole)
            tex!.SetPixels32(into);
        _shownColorTex = tex;
    }

    /// <summary>Colour pixels as opaque camera pixels in reverse order: the last of <paramref name="reversed"/> is the first pixel.</summary>
    private static void MirrorColours(ReadOnlySpan<Color3> pixels, Span<Color32> reversed)
    {
        int n = pixels.Length, k = 0;
        if (Vector128.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            // Four pixels (blue, green, red) at a time into four (red, green, blue, 255), last first.
            var bytes = MemoryMarshal.AsBytes(pixels);
            var output = MemoryMarshal.Cast<Color32, uint>(reversed);
            var order = Vector128.Create((byte)11, 10, 9, 0x80, 8, 7, 6, 0x80, 5, 4, 3, 0x80, 2, 1, 0, 0x80);
            var opaque = Vector128.Create(0xFF000000u).AsByte();
            for (; k + 6 <= n; k += 4) // a load of 16 bytes stays inside the pixels
                (Vector128.Shuffle(Vector128.Create(bytes.Slice(3 * k, 16)), order) | opaque).AsUInt32().CopyTo(output.Slice(n - 4 - k, 4));
        }
        for (; k < n; k++)
        {
            var p = pixels[k];
            reversed[n - 1 - k] = new Color32(p.Red, p.Green, p.Blue, 255);
        }
    }

    /// <summary>The silhouette colours of user ids in reverse order: <paramref name="mine"/> for user <paramref name="u"/>, else <paramref name="none"/>.</summary>
    private static void MirrorSilhouette(ReadOnlySpan<ushort> ids, int u, Color mine, Color none, Span<Color> reversed)
    {
        if (reversed.Length < ids.Length)
            throw new ArgumentOutOfRangeException(nameof(reversed));
        ref var last = ref Unsafe.Add(ref MemoryMarshal.GetReference(reversed), ids.Length - 1);
        for (int k = 0; k < ids.Length; k++)
            Unsafe.Subtract(ref last, k) = ids[k] == u ? mine : none;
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

    private static void FillFromDepth(DepthFrame frame, int w, int h, Color32[] into)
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
                into[o] = new Color32(g, g, g, 255);
            }
        }
    }

    /// <summary>Paints the current user's pixels with that user's colour and everything else transparent.</summary>
    internal void OnUserUpdate(UserFrame frame)
    {
        int w = frame.Cols, h = frame.Rows;
        int u = CurrentUserTracker.CurrentUser;
        if (newTexture is null || newTexture.Length != w * h)
            newTexture = new Color[w * h];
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
        for (int r = 0; r < h; r++)
        {
            var row = ids.Slice(r * w, w);
            var last = shown.AsSpan(r * w, w);
            for (int from = 0; NextRun(MemoryMarshal.AsBytes(row), MemoryMarshal.AsBytes(last), 2, whole, ref from, out int lo, out int hi);)
            {
                MirrorSilhouette(row[lo..(hi + 1)], u, mine, none, newTexture.AsSpan(r * w + w - 1 - hi, hi - lo + 1));
                row[lo..(hi + 1)].CopyTo(last[lo..]);
                if (!whole)
                    userTex.SetPixels(newTexture, r * w + w - 1 - hi, hi - lo + 1);
            }
        }
        if (whole)
            userTex.SetPixels(newTexture);
        (_shownUserTex, _shownUser, _shownMine, _shownNone) = (userTex, u, mine, none);
        userTex.Apply();
    }

    internal static void ResetStatics() => newTextureEvent = null;
}
