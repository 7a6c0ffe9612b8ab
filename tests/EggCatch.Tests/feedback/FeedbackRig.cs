/*
 * Builds the scene shared by the feedback tests and sums up the state of the picture in a few
 * properties. The constructor creates the world first, then the tracking and calibration
 * components, and last the two panels with the objects they write to. It steps no frames itself,
 * so a test must step the world before it reads what the panels do on their own. Disposing the rig
 * disposes the world.
 */
using corvix.sim;
using EggCatch;
using Engine;

namespace EggCatch.Tests.Feedback;

/// <summary>
/// The calibration phase on the simulated sensor: the session manager with the picture modules off, the current
/// user, a 2 s T-pose calibration, the background textures with the silhouette, the connection watch, and both
/// feedback panels over plain objects.
/// </summary>
internal sealed class FeedbackRig : IDisposable
{
    public readonly TestWorld World;
    public readonly CorvixManager Manager;
    public readonly TPoseCalibration Calibration;
    public readonly BackTextureCreator Textures;
    public readonly TPoseCalibrationUI Status;
    public readonly Text StatusText;
    public readonly Image StatusImage;
    public readonly RGBCalibrationVisualizer Visualizer;
    /// <summary>
    /// Field initialisers run before the constructor body, so the sprites and the gradient are made
    /// before the world exists. Two separate sprites let the tests tell by reference which one is
    /// shown.
    /// </summary>
    public readonly Sprite StartSprite = Picture();
    public readonly Sprite ProgressSprite = Picture();
    public readonly Gradient Colours = new();

    public FeedbackRig(IBodySource? source = null, CorvixInitState outcome = CorvixInitState.INIT_OK,
        bool tracking = true, Action<RGBCalibrationVisualizer>? configure = null)
    {
        World = new TestWorld(outcome, source);
        // All five modules start off, so a module found on later was switched on by the
        // visualiser. Without tracking the manager stays null, and PictureModulesOn must not be
        // read.
        Manager = tracking
            ? World.AddTracking(m =>
            {
                m.depthModuleOn = false;
                m.colorModuleOn = false;
                m.userTrackerModuleOn = false;
                m.handsTrackerModuleOn = false;
                m.gesturesRecognizerModuleOn = false;
            })
            : null!;
        Calibration = World.Add<TPoseCalibration>(c => c.calibrationTime = 2f);
        Textures = World.Add<BackTextureCreator>(t => t.userColorizeEnable = true);
        World.Add<SensorDisconnectChecker>();
        // Red at 0 and green at 1 give each progress value its own colour.
        Colours.SetKeys([new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);

        StatusText = new GameObject("StatusText").AddComponent<Text>();
        StatusImage = new GameObject("StatusImage").AddComponent<Image>();
        Status = World.Add<TPoseCalibrationUI>(u =>
        {
            u.calibrationStatusText = StatusText;
            u.calibrationImage = StatusImage;
            u.spriteCalibrationStart = StartSprite;
            u.spriteCalibreationProgress = ProgressSprite;
            u.imageGradient = Colours;
        });

        Visualizer = World.Add<RGBCalibrationVisualizer>(v =>
        {
            v.sprt = new GameObject("Depth").AddComponent<MeshRenderer>();
            v.sprtColor = new GameObject("Colour").AddComponent<MeshRenderer>();
            // These objects start inactive, so one found active has been opened by the visualiser.
            v.BackGround = Hidden("BackGround");
            v.ConnectionLostItems = Hidden("ConnectionLost");
            v.VisualiserItems = Hidden("VisualiserItems");
            v.progressText = new GameObject("ProgressText").AddComponent<TextMesh>();
            v.controllerCalibrationUI = Hidden("ControllerCalibration");
            v.controllerProgressbar = new GameObject("ControllerBar").AddComponent<Image>();
            // Runs last, so a test can override anything set above.
            configure?.Invoke(v);
        });
    }

    public GameObject BackGround => Visualizer.BackGround!;
    public GameObject ConnectionLost => Visualizer.ConnectionLostItems!;
    public GameObject Items => Visualizer.VisualiserItems!;

    /// <summary>Whether the picture modules are switched on in the session manager.</summary>
    public bool PictureModulesOn => Manager.depthModuleOn && Manager.colorModuleOn && Manager.userTrackerModuleOn;

    /// <summary>
    /// Not the opposite of PictureHidden: when only some of the parts are on, both are false. Tests
    /// should therefore assert the state they expect as true rather than the other one as false.
    /// </summary>
    public bool PictureShown => Visualizer.streamingEnabled && Items.ActiveSelf && BackGround.ActiveSelf
        && Visualizer.sprt!.Enabled && Visualizer.sprtColor!.Enabled && !ConnectionLost.ActiveSelf;

    /// <summary>
    /// ConnectionLost is not looked at here, but its panel shares the backdrop, so this is also
    /// false while a connection problem is shown.
    /// </summary>
    public bool PictureHidden => !Visualizer.streamingEnabled && !Items.ActiveSelf && !BackGround.ActiveSelf
        && !Visualizer.sprt!.Enabled && !Visualizer.sprtColor!.Enabled;

    private static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    private static Sprite Picture() => Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));

    public void Dispose() => World.Dispose();
}
