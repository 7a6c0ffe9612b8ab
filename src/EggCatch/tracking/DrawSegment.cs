using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using corvix;
using Vector2 = Engine.Maths.Vector2;

namespace EggCatch.Tracking;

/// <summary>
/// Paints the current user's silhouette at half resolution into an image widget: every second column of every
/// second row of the user frame, the current user's pixels in their colour from <see cref="colorsList"/>, all
/// others transparent. A user id at or beyond the end of the list goes round its user entries again.
/// </summary>
public sealed class DrawSegment : Behaviour
{
    /// <summary>Colours by user id. Set by designers.</summary>
    public Color32[] colorsList = [];

    /// <summary>The image that shows the silhouette. Set by designers.</summary>
    public Image? segmentOut;

    public int renderStep = 2;
    public int cols;
    public int rows;
    public Rect imageRect;
    public Texture2D? segmentTexture;
    public byte[] outSegment = [];
    public Sprite? segmentSprite;
    public int userId;

    private bool _subscribed;

    protected override void Start()
    {
        CorvixManager.onUserTrackerUpdate += OnUserUpdate;
        _subscribed = true;
        var sensor = CorvixManager.DepthSensor;
        if (sensor is not null)
        {
            var mode = sensor.GetOutputMode();
            Prepare(mode.XRes, mode.YRes);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
            CorvixManager.onUserTrackerUpdate -= OnUserUpdate;
    }

    /// <summary>Sizes the output for a depth image of <paramref name="xRes"/> × <paramref name="yRes"/>.</summary>
    private void Prepare(int xRes, int yRes)
    {
        cols = Math.Max(1, xRes / renderStep);
        rows = Math.Max(1, yRes / renderStep);
        Debug.Log(cols);
        imageRect = new Rect(0, 0, cols, rows);
        segmentTexture = new Texture2D(cols, rows, TextureFormat.ARGB32, mipChain: false) { Name = "Segment" };
        outSegment = new byte[cols * rows * 4];
    }

    internal void OnUserUpdate(UserFrame frame)
    {
        // Without a depth sensor at start the first user frame gives the size.
        if (segmentTexture is null)
            Prepare(frame.Cols, frame.Rows);
        userId = CurrentUserTracker.CurrentUser;
        var ids = frame.Pixels;
        int frameCols = frame.Cols, frameRows = frame.Rows;
        int step = renderStep;
        bool hasColour = colorsList.Length > 0;
        var paint = hasColour ? colorsList[CorvixUtils.UserColorIndex(Math.Max(userId, 0), colorsList.Length)] : default;
        var bytes = outSegment;
        int k = 0;
        for (int r = 0; r < rows; r++)
        {
            int fr = r * step;
            for (int c = 0; c < cols; c++, k += 4)
            {
                int fc = c * step;
                bool mine = hasColour && fr < frameRows && fc < frameCols && ids[fr * frameCols + fc] == userId;
                var colour = mine ? paint : default;
                bytes[k] = colour.A;
                bytes[k + 1] = colour.R;
                bytes[k + 2] = colour.G;
                bytes[k + 3] = colour.B;
            }
        }
        segmentTexture!.LoadRawTextureData(bytes);
        segmentTexture.Apply();
        segmentSprite = Sprite.Create(segmentTexture, imageRect, new Vector2(0.5f, 0.5f), 100f);
        if (segmentOut.IsAlive())
            segmentOut!.Sprite = segmentSprite;
    }
}
