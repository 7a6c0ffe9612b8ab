using EggCatch.Tracking;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using corvix;
using Vector2 = Engine.Maths.Vector2;

namespace EggCatch.Visualisation;

/// <summary>
/// Two image widgets per tracked user, one per hand, inside <see cref="handsContainer"/>: each sits at its hand's
/// place on the sensor image (X across, Y down, measured so that the image's centre lands at that fraction of the
/// container) and grows while the hand clicks. Images are made the first time a user's hands appear and are only
/// ever disabled.
/// </summary>
public sealed class HandTrackerVisualization : Behaviour
{
    public CorvixModules? corvixModules;
    public HandTrackerData? handTrackerData;

    /// <summary>The interface rectangle that holds the hand images. Set by designers.</summary>
    public Transform? handsContainer;

    /// <summary>An object with an image widget. Set by designers.</summary>
    public ObjectTemplate? handImageTemplate;

    public float sizeNormal = 40f;
    public float sizeClick = 60f;
    public Color leftColor = Color.White;
    public Color rightColor = Color.Red;

    /// <summary>User id → the left (0) and right (1) hand images.</summary>
    public Dictionary<int, Image?[]> hands = [];

    protected override void Start() => corvixModules = FindFirstObjectByType<CorvixModules>();

    protected override void Update()
    {
        var data = corvixModules.IsAlive() ? corvixModules!.HandTrackerData : null;
        if (data is null)
        {
            DisableAll();
            return;
        }
        if (ReferenceEquals(data, handTrackerData))
            return;
        handTrackerData = data;
        ProcessHands(data);
    }

    public void ProcessHands(HandTrackerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.NumUsers <= 0)
        {
            DisableAll();
            return;
        }
        foreach (var userHands in data.UsersHands)
        {
            if (!hands.ContainsKey(userHands.UserId))
                hands[userHands.UserId] = [MakeImage(leftColor), MakeImage(rightColor)];
        }
        foreach (var (id, images) in hands)
        {
            var userHands = data.GetUserHandsByID(id);
            if (userHands is null)
            {
                SetEnabled(images[0], false);
                SetEnabled(images[1], false);
                continue;
            }
            Show(images[0], userHands.LeftHand);
            Show(images[1], userHands.RightHand);
        }
    }

    private Image? MakeImage(Color tint)
    {
        if (handImageTemplate is null)
            return null;
        var copy = Instantiate(handImageTemplate);
        if (handsContainer.IsAlive())
            copy.Transform.SetParent(handsContainer, worldPositionStays: false);
        var image = copy.GetComponent<Image>();
        if (image is null)
            return null;
        image.Enabled = false;
        image.Color = tint;
        return image;
    }

    private void Show(Image? image, HandContent? hand)
    {
        if (!image.IsAlive())
            return;
        if (hand is null || hand.X == -1f)
        {
            SetEnabled(image, false);
            return;
        }
        SetEnabled(image, true);
        var rt = image!.GetComponent<RectTransform>();
        if (rt is null)
            return;
        var anchor = new Vector2(hand.X, 1f - hand.Y);
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = Vector2.Zero;
        float size = hand.Click ? sizeClick : sizeNormal;
        rt.SizeDelta = new Vector2(size, size);
    }

    private static void SetEnabled(Image? image, bool value)
    {
        if (image.IsAlive() && image!.Enabled != value)
            image.Enabled = value;
    }

    private void DisableAll()
    {
        foreach (var images in hands.Values)
        {
            SetEnabled(images[0], false);
            SetEnabled(images[1], false);
        }
    }
}
