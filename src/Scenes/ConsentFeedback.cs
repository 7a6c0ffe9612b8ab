using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// What the consent screen answers that would otherwise go unseen: Accept pressed before the box is ticked (the
/// button cannot be pressed yet, so the player is told what comes first and the box flashes), and a privacy policy
/// that no browser could open (refused at once, or given up by the system's opener later): said on screen with
/// the address to read it at.
/// </summary>
public sealed class ConsentFeedback : Behaviour
{
    public const string TickFirstText = "Tick \"I accept the privacy policy\" first, then press Accept.";

    private const float TickFirstSeconds = 4f;
    private const float FlashSeconds = 0.6f;

    public Button? accept;
    public Image? box;
    public Toggle? toggle;
    public string? policyUrl;

    private float _flashUntil = float.NegativeInfinity;
    private Color _boxColor;

    /// <summary>The notice for a policy that could not be opened at <paramref name="url"/>.</summary>
    public static string NotOpenedText(string? url) =>
        $"The privacy policy could not be opened: no web browser was found to show it. You can read it at {url}";

    protected override void Start()
    {
        if (box is not null)
            _boxColor = box.Color;
    }

    /// <summary>Opens the policy through <paramref name="controller"/>; one that is refused at once is said at once.</summary>
    public void OpenPolicy(PrivacyPolicyController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (!controller.ShowPrivacyPolicy())
            ScreenNotice.Show(NotOpenedText(policyUrl));
    }

    protected override void Update()
    {
        if (Application.TakeUnopenedUrl() is { } url)
            ScreenNotice.Show(NotOpenedText(url));
        if (accept is not null && !accept.Interactable && accept.GameObject.ActiveInHierarchy && Input.GetMouseButtonDown(0)
            && accept.GetComponent<RectTransform>()!.ScreenRect.Contains(Input.MousePosition))
        {
            ScreenNotice.Show(TickFirstText, TickFirstSeconds);
            _flashUntil = Time.UnscaledTime + FlashSeconds;
        }
        if (box is not null)
        {
            bool flash = Time.UnscaledTime < _flashUntil && (int)(Time.UnscaledTime * 8f) % 2 == 0;
            var color = flash ? new Color(0.95f, 0.55f, 0.2f, 1f) : _boxColor;
            if (box.Color != color)
                box.Color = color;
        }
        // Ticked: the advice is done with.
        if (toggle is not null && toggle.IsOn)
            _flashUntil = float.NegativeInfinity;
    }
}
