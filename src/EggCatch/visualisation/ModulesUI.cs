/*
 * Carries the state of the settings panel to the modules and to the two depth views. The module
 * handlers each re-read one toggle into its flag and then send all six flags together through
 * ChangeModules. The display handlers keep the background choice and the border flag here and push
 * both to whichever views are found. Start runs the same paths once, so that modules and views
 * match the panel from the beginning.
 */
using EggCatch.Tracking;
using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.UI;

namespace EggCatch.Visualisation;

/// <summary>
/// The settings panel of the visualisation scenes: toggles that switch each middleware module of the
/// <see cref="CorvixModules"/>, choose between the point cloud and the depth surface, and set their background
/// and border display. Its handlers are bound to the panel's toggles and buttons.
/// </summary>
public sealed class ModulesUI : Behaviour
{
    public bool depthOn = true;
    public bool colorOn = true;
    public bool userOn = true;
    public bool skeletonOn = true;
    public bool handsOn = true;
    public bool gesturesOn = true;
    public bool bordersOn = true;

    /// <summary>The object holding the toggles. Set by designers.</summary>
    public GameObject? settingsContainer;

    public Toggle? tDepth;
    public Toggle? tColor;
    public Toggle? tUser;
    public Toggle? tSkeleton;
    public Toggle? tHands;
    public Toggle? tGestures;
    public Toggle? tDepthMesh;
    public Toggle? tBackground;

    public CorvixModules? corvixModules;

    /// <summary>Opaque white with the background, transparent white without.</summary>
    public Color[] backgroundColors = [new Color(1f, 1f, 1f, 1f), new Color(1f, 1f, 1f, 0f)];

    /// <summary>
    /// Index into backgroundColors: 0 with the background, 1 without. It also serves as the on/off
    /// state, tested as currentBGColor == 0.
    /// </summary>
    public int currentBGColor;

    protected override void Start()
    {
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        if (settingsContainer.IsAlive())
            settingsContainer!.SetActive(false);
        corvixModules = FindFirstObjectByType<CorvixModules>();
        // The flags must be read before ChangeModules below, which sends them as they stand.
        depthOn = IsOn(tDepth, depthOn);
        colorOn = IsOn(tColor, colorOn);
        userOn = IsOn(tUser, userOn);
        skeletonOn = IsOn(tSkeleton, skeletonOn);
        handsOn = IsOn(tHands, handsOn);
        gesturesOn = IsOn(tGestures, gesturesOn);
        corvixModules?.InitModules();
        ChangeModules();
        // Without a depth mesh toggle the point cloud is the starting view.
        SwitchDepthVisualisation(IsOn(tDepthMesh, false));
        SwitchBackground(IsOn(tBackground, true));
    }

    /// <summary>
    /// A missing toggle leaves the caller's fallback in force. With no tDepth and depthOn true,
    /// DepthToggle keeps depthOn true and merely sends the same six flags again.
    /// </summary>
    private static bool IsOn(Toggle? toggle, bool otherwise) => toggle.IsAlive() ? toggle!.IsOn : otherwise;

    private void ChangeModules() => corvixModules?.ChangeModules(depthOn, colorOn, userOn, skeletonOn, handsOn, gesturesOn);

    public void ToggleSettings()
    {
        if (settingsContainer.IsAlive())
            settingsContainer!.SetActive(!settingsContainer.ActiveSelf);
    }

    public void DepthToggle()
    {
        depthOn = IsOn(tDepth, depthOn);
        ChangeModules();
    }

    public void ColorToggle()
    {
        colorOn = IsOn(tColor, colorOn);
        ChangeModules();
    }

    public void UserToggle()
    {
        userOn = IsOn(tUser, userOn);
        ChangeModules();
    }

    public void SkeletonToggle()
    {
        skeletonOn = IsOn(tSkeleton, skeletonOn);
        ChangeModules();
    }

    public void HandsToggle()
    {
        handsOn = IsOn(tHands, handsOn);
        ChangeModules();
    }

    public void GesturesToggle()
    {
        gesturesOn = IsOn(tGestures, gesturesOn);
        ChangeModules();
    }

    public void SwitchDepthVisualisation(bool meshEnabled)
    {
        FindFirstObjectByType<UserTrackerVisualization>()?.SetActive(!meshEnabled);
        FindFirstObjectByType<UserTrackerVisMesh>()?.SetActive(meshEnabled);
        // The display settings are pushed again after the views are switched. Without a background
        // toggle the current choice is kept: index 1 gives false, which SwitchBackground turns
        // back into 1.
        SwitchBackground(IsOn(tBackground, currentBGColor == 0));
    }

    public void SwitchBackground(bool bgEnabled)
    {
        currentBGColor = bgEnabled ? 0 : 1;
        ApplyShaderSettings();
    }

    public void SwitchBorders()
    {
        // Flips the stored flag instead of reading a toggle, so each call counts: from the initial
        // true, the first call hides the borders and the second shows them.
        bordersOn = !bordersOn;
        ApplyShaderSettings();
    }

    private void ApplyShaderSettings()
    {
        // The point cloud takes the background as a colour, the mesh as a bool; both come from the
        // one index and so agree. A view that is not found is skipped.
        FindFirstObjectByType<UserTrackerVisualization>()?.SetShaderProperties(backgroundColors[currentBGColor], bordersOn);
        FindFirstObjectByType<UserTrackerVisMesh>()?.SetShaderProperties(currentBGColor == 0, bordersOn);
    }
}
