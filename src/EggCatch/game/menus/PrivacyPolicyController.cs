using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace EggCatch.Game.Menus;

/// <summary>
/// The consent screen. Once the user has accepted (the stored preference holds 1, and the text accepted is the one
/// shown now) it goes straight on to <see cref="levelId"/>; until then it shows the consent window in portrait
/// with XR off.
/// </summary>
public sealed class PrivacyPolicyController : Behaviour
{
    public GameObject? privacyWindow;
    public int levelId = 1;
    public Toggle? toggleAccept;
    public Button? toggleAcceptBtn;
    public Button? acceptBtn;
    public string privacyPolicyURL = "";
    public string privacyPrefString = "acceptedprivacy";

    /// <summary>
    /// The version of the consent text shown. Above 0, consent counts only when it was given to this text: the
    /// accepted version is stored beside the consent, under <see cref="TextPreference"/>. 0 asks nothing more.
    /// </summary>
    public int consentTextVersion;

    /// <summary>The stored preference that records which text was accepted.</summary>
    public string TextPreference => privacyPrefString + "text";

    /// <summary>Whether the stored consent holds (for the text shown now).</summary>
    public bool ConsentStored =>
        PlayerPrefs.GetInt(privacyPrefString) == 1 && (consentTextVersion <= 0 || PlayerPrefs.GetInt(TextPreference) == consentTextVersion);

    protected override void Start()
    {
        if (ConsentStored)
        {
            Screen.Orientation = ScreenOrientation.LandscapeLeft;
            SceneManager.LoadScene(levelId);
            return;
        }
        // A preferences file that could not be read counts as no consent; say so, the user is asked again.
        if (PlayerPrefs.LoadProblem is { } problem)
            Debug.Log("Consent is asked again: " + problem);
        else if (PlayerPrefs.GetInt(privacyPrefString) == 1)
            Debug.Log("Consent is asked again: it was given to an earlier text.");
        privacyWindow?.SetActive(true);
        XRSettings.Enabled = false;
        Screen.Orientation = ScreenOrientation.Portrait;
    }

    /// <summary>Flips the accept toggle (the argument is not used) and lets the accept button work only while it is on.</summary>
    public void SwitchToogleAccept(bool accepted)
    {
        if (toggleAccept is null)
            return;
        // Without notifying: a handler bound to the toggle's own change event must not flip it back and forth.
        toggleAccept.SetIsOnWithoutNotify(!toggleAccept.IsOn);
        if (acceptBtn is not null)
            acceptBtn.Interactable = toggleAccept.IsOn;
    }

    public void Apply()
    {
        XRSettings.Enabled = true;
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        PlayerPrefs.SetInt(privacyPrefString, 1);
        if (consentTextVersion > 0)
            PlayerPrefs.SetInt(TextPreference, consentTextVersion);
        privacyWindow?.SetActive(false);
        SceneManager.LoadScene(levelId);
    }

    public void WithdrawConsent()
    {
        PlayerPrefs.SetInt(privacyPrefString, 0);
        privacyWindow?.SetActive(true);
    }

    /// <summary>
    /// Opens the privacy policy in the browser; an address that is not http(s) is refused with a log line. False when
    /// it could not be handed to a browser.
    /// </summary>
    public bool ShowPrivacyPolicy() => Application.OpenURL(privacyPolicyURL);
}
