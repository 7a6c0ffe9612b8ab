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

    // The two pictures are built straight into the textures' own A, R, G, B pixels, with no arrays of colours
    // between: the texture's pixels are the only copy, and what is uploaded is what was built.
    private Texture2D? tex;
    private Texture2D? userTex;
    private DepthFrame? depthFrame;

    /// <summary>User id → silhouette colour: nobody transparent, every user red.</summary>
    public readonly Dictionary<int, Color> UsersColor = new();

    private bool _subscribedUsers;

    // The frames the two textures were last built from, with the texture and colours they went into: a new frame
    // rewrites only the pixels where it differs (a sensor of the same scene sends the same pixels wherever nobody moved).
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
        if (flatPicture)
        {
            _shownColorTex = null;
            var c = FlatPictureColor;
            tex.GetPixelData<uint>().Fill(PanelPixels.Argb(c.A, c.R, c.G, c.B));
            tex.Apply();
            newTextureEvent?.Invoke(tex, userTex);
            return;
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

    /// <summary>The camera pixels from a colour frame, each row mirrored, into the texture; the rectangle that changed is applied.</summary>
    private void FillFromColor(ColorFrame frame, int w, int h)
    {
        if (frame.Cols != w || frame.Rows != h)
            throw new ArgumentOutOfRangeException(nameof(frame));
        var pixels = frame.Pixels;
        if (_shownColor is null || _shownColor.Length != w * h)
            (_shownColor, _shownColorTex) = (new Color3[w * h], null);
        bool whole = _shownColorTex != tex;
        _shownColorTex = null;
        PanelPixels.MirrorColours(pixels, _shownColor, whole, w, h, tex!.GetPixelData<uint>()).ApplyTo(tex);
        _shownColorTex = tex;
    }

    /// <summary>A colour as the texture's setters store it: each channel clamped, times 255, rounded.</summary>
    private static uint Argb(Color c) => PanelPixels.Argb(ToByte(c.A), ToByte(c.R), ToByte(c.G), ToByte(c.B));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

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
                into[o] = PanelPixels.Argb(255, g, g, g);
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
        var ids = frame.Pixels;
        if (_shownIds is null || _shownIds.Length != w * h)
            (_shownIds, _shownUserTex) = (new ushort[w * h], null);
        // The whole picture when the texture, the user or the colours changed.
        bool whole = _shownUserTex != userTex || _shownUser != u || !_shownMine.Equals(mine) || !_shownNone.Equals(none);
        PanelPixels.MirrorSilhouette(ids, _shownIds, whole, w, h, u, Argb(mine), Argb(none), userTex.GetPixelData<uint>()).ApplyTo(userTex);
        (_shownUserTex, _shownUser, _shownMine, _shownNone) = (userTex, u, mine, none);
    }

    internal static void ResetStatics() => newTextureEvent = null;
}
