using EggCatch;
using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>
/// The farmyard, seen from the player's eyes: four hens on shelves above four ramps, the basket that follows the
/// hands, the start menu with its two dwell buttons and hand cursors, the score display, the calibration hint and
/// the game-over text. The components' designer fields are set here as the editor would.
/// </summary>
public static class GameScene
{
    public const string CalibrationHintText = "Stand in T-pose for calibration";
    public const string GameOverText = "Game over";
    public const int BasketIcons = 5;
    public const int BrokenIcons = 4;

    /// <summary>The names of the objects that tests and the autoplay director look up.</summary>
    public const string BasketName = "Basket";
    public const string BasketLookName = "BasketLook";
    public const string IndicatorName = "indicateHand";
    public const string HeadPointName = "HeadPoint";
    public const string StartButtonName = "StartButton";
    public const string ExitButtonName = "ExitButton";
    public const string MenuName = "StartMenu";

    /// <summary>The start menu's hint: with hands, and in head mode on the desktop and elsewhere.</summary>
    public const string HandHintText = "Hold a hand on a button\nor close it there";
    public const string HeadHintDesktopText = "Move the mouse onto a button\nand hold it there";
    public const string HeadHintText = "Look at a button\nand hold your gaze there";

    public static void Build(SceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var desktop = settings.Desktop;
        var camera = CameraRig.Build(GameLayout.Eye, GameLayout.LookAt, 72f);
        // A 4:3 window shows the hens at the sides too.
        Add<WidthInView>(camera.GameObject, v => v.fieldOfView = 72f);
        Sun();
        var state = new GameObject("StateGame").AddComponent<StateGame>();
        _ = state;
        Farmyard();
        var missStops = MissGuides.Build();
        // The play-area warning around the player: walls either side and in front, clear until the body nears the
        // edge of the sensor's view or comes too near to it.
        PlayAreaWalls.Build(Camera.Main!.Transform, (new Vector3(-0.95f, 0.3f, 0.6f), -90f, 2.4f), (new Vector3(0.95f, 0.3f, 0.6f), 90f, 2.4f),
            (new Vector3(0f, 0.3f, 1.0f), 0f, 2.2f));
        var ramps = new TestColor[4];
        for (int i = 0; i < 4; i++)
            ramps[i] = Chute(i);

        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.Position = GameLayout.Collar;
        var collar = new GameObject("Collar");
        collar.Transform.Position = GameLayout.Collar;
        var indicator = new GameObject(IndicatorName);
        indicator.Transform.Position = GameLayout.Collar + new Vector3(0f, 0f, 0.3f);
        var indicatorCollider = indicator.AddComponent<SphereCollider>();
        indicatorCollider.Radius = 0.02f;
        indicatorCollider.IsTrigger = true;
        var headPoint = new GameObject(HeadPointName);
        headPoint.Transform.Position = GameLayout.Collar + new Vector3(0f, 0f, GameLayout.PointZ);
        var basket = Basket();
        // The basket shows in play only: in the menu the hands steer cursors, and the basket would hide the buttons.
        basket.AddComponent<ShownInPlay>();
        var targets = new GameObject?[4];
        for (int i = 0; i < 4; i++)
        {
            var point = new GameObject("CatchPoint" + i);
            point.Transform.Position = GameLayout.CatchPoints[i];
            var trigger = point.AddComponent<SphereCollider>();
            trigger.Radius = 0.05f;
            trigger.IsTrigger = true;
            point.AddComponent<TargetOffset>();
            targets[i] = point;
        }
        var control = Add<ControlPlayer>(player, c =>
        {
            c.positionCollar = collar.Transform;
            c.basket = basket;
            c.indicateHand = indicator;
            c.indicateHandWithControlHead = headPoint;
            c.target = targets;
        });

        var hud = Hud(out var ui, out var gameOver, out var finalScore, out var bestLabel, out var calibrationHint);
        basket.GetComponent<ShownInPlay>()!.shownWith = [hud, gameOver];
        missStops.shownWith = [hud, gameOver];
        var music = new GameObject("MenuMusic");
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.Clip = SoundSynth.MenuMusic();
        musicSource.Loop = true;
        musicSource.Volume = 0.5f;
        musicSource.PlayOnAwake = true;

        var spawner = new GameObject("EggSpawner");
        // Every egg and every broken egg shares one set of meshes and materials, made here once.
        var brokenLook = new BrokenEggLook(
            MeshFactory.Cylinder(0.05f, 0.004f, 14), Lit(new Color(0.98f, 0.97f, 0.92f, 1f)),
            MeshFactory.Sphere(0.018f, 10, 6), Lit(new Color(1f, 0.75f, 0.1f, 1f)),
            MeshFactory.Box(0.02f, 0.006f, 0.014f), Lit(GameAssets.EggShell));
        var eggCrash = new ObjectTemplate("EggCrash", () => BrokenEgg(brokenLook));
        var clips = new EggSounds(SoundSynth.EggCrack(), SoundSynth.BonusChime(), SoundSynth.RollingLoop());
        var eggMesh = GameAssets.EggMesh(EggRadius);
        var eggMaterial = brokenLook.ShellMaterial;
        var generation = Add<GenerationEgg>(spawner, g => g.egg = new ObjectTemplate("Egg", () => Egg(eggCrash, clips, eggMesh, eggMaterial)));

        var gameOverLogic = new GameObject("GameOver");
        var endSound = gameOverLogic.AddComponent<AudioSource>();
        endSound.Clip = SoundSynth.GameOver();
        Add<tmpReset>(gameOverLogic, t =>
        {
            t.textGameOver = gameOver;
            t.endGameSound = endSound;
            t.textEnd = finalScore;
            t.disableUIobj = hud;
            t.generationEgg = generation;
        });

        Add<BestScore>(gameOverLogic, b => b.label = bestLabel);
        PlayFeedback.Build(basket.Transform, basket.Transform.Find(BasketLookName)!);

        var menu = StartMenuRig(hud, music, headPoint, desktop);
        menu.SetActive(false);
        var switchOver = new GameObject("StartSceneOperation");
        var operation = Add<StartSceneOperation>(switchOver, s => s.active = [menu]);
        // The feedback panels show the hold's progress; what only the calibration needs goes when play begins. The
        // hint panel stays: it tells the player when a later hold broke off and the basket froze.
        operation.delete = CalibrationFeedbackRig.Build(calibrationHint, desktop, settings.FlatCameraPicture);
        Add<TrackingFailureNotice>(new GameObject("TrackingFailureNotice"), t => t.calibrationObjects = operation.delete);
        BodySourceRig.Build();
        ViewerSync(control, [basket, indicator, headPoint], menu, [hud, gameOver, calibrationHint], settings.ViewerQuitAfterSilence);
        _ = ui;
        _ = ramps;
    }

    /// <summary>
    /// The viewer synchronisation. A Player sends the poses of these objects every frame; a Viewer shows its copies
    /// where the Player has them, so what would move them by the body there (the basket control, the hand and head
    /// cursors, the menu's buttons and the menu itself) is removed on a Viewer. Both roles build the same list in the
    /// same order, which is the order on the wire.
    /// </summary>
    private static void ViewerSync(ControlPlayer control, GameObject[] moved, GameObject menu, GameObject[] shown, float? quitAfterSilence)
    {
        var cursors = menu.GetComponentsInChildren<ArrowController>(includeInactive: true);
        var headCursor = menu.GetComponentInChildren<HeadCursor>(includeInactive: true);
        var startMenu = menu.GetComponent<StartMenu>();
        EngineObject?[] bodyDriven = [control, .. cursors, menu.GetComponent<CursorsOnView>(), headCursor, .. menu.GetComponentsInChildren<CustomButton>(includeInactive: true), startMenu];
        GameObject?[] synced = [.. moved, menu, .. cursors.Select(c => c.GameObject), headCursor?.GameObject, .. shown];
        var status = ViewerStatusRig(shown[0].Transform.Parent!.GameObject, gameOver: shown[1], calibrationHint: shown[2], menu, quitAfterSilence);
        Add<SyncManager>(new GameObject("SyncManager"), s =>
        {
            s.objDestroyOnViewer = bodyDriven;
            s.goEnableOnViewer = [status];
            s.syncedExistingObjects = synced;
        });
    }

    /// <summary>
    /// A Viewer's own words: a line at the top while it shows a game, and a panel where the calibration hint would be
    /// while it waits for a player or cannot listen. Switched on only on a Viewer.
    /// </summary>
    private static GameObject ViewerStatusRig(GameObject canvas, GameObject gameOver, GameObject calibrationHint, GameObject menu, float? quitAfterSilence)
    {
        var root = UiFill(canvas, "ViewerStatus");
        root.SetActive(false);
        var watching = Label(root, "ViewerLabel", ViewerStatus.WatchingText, new Vector2(0f, 1f), new Vector2(250f, -45f), new Vector2(480f, 70f), 26,
            new Color(0.2f, 0.12f, 0.05f, 1f), TextAnchor.MiddleLeft);
        var panel = UiFill(root, "ViewerWaiting");
        Panel(panel, "Shade", new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(900f, 70f), new Color(0.1f, 0.08f, 0.05f, 0.6f));
        var waiting = Label(panel, "Text", ViewerStatus.WaitingText, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(880f, 60f), 36, Color.White);
        Add<ViewerStatus>(root, v =>
        {
            v.watching = watching;
            v.waitingPanel = panel;
            v.waiting = waiting;
            v.calibrationHint = calibrationHint.Transform.Find("Hint")?.GameObject.GetComponent<Text>();
            v.gameOver = gameOver;
            v.startMenu = menu;
            v.finalScore = gameOver.Transform.Find("FinalScore")?.GameObject.GetComponent<Text>();
            v.quitAfterSilence = quitAfterSilence;
        });
        return root;
    }

    private sealed record EggSounds(AudioClip Crack, AudioClip Bonus, AudioClip Rolling);

    private sealed record BrokenEggLook(Mesh White, Material WhiteMaterial, Mesh Yolk, Material YolkMaterial, Mesh Shell, Material ShellMaterial);

    private const float EggRadius = 0.026f;

    private static void Farmyard()
    {
        var ground = Solid("Ground", MeshFactory.Plane(40f, 40f), GameAssets.Grass, new Vector3(0f, GameLayout.GroundY, 10f));
        ground.Tag = "Ground";
        var groundCollider = ground.AddComponent<BoxCollider>();
        groundCollider.Size = new Vector3(40f, 0.2f, 40f);
        groundCollider.Center = new Vector3(0f, -0.1f, 0f);
        // The barn wall and a fence behind the shelves.
        Solid("BarnWall", MeshFactory.Box(4f, 1.6f, 0.2f), GameAssets.Barn, new Vector3(1.6f, GameLayout.GroundY + 0.8f, 6f));
        Solid("BarnRoof", MeshFactory.Box(4.4f, 0.2f, 1.4f), GameAssets.DarkWood, new Vector3(1.6f, GameLayout.GroundY + 1.7f, 5.7f));
        Solid("BarnDoor", MeshFactory.Box(0.9f, 1.2f, 0.05f), GameAssets.DarkWood, new Vector3(1.9f, GameLayout.GroundY + 0.6f, 5.88f));
        for (int k = 0; k < 5; k++)
        {
            var trunk = Solid("Tree", MeshFactory.Cylinder(0.08f, 1f, 8), GameAssets.DarkWood, new Vector3(-2.2f + k * 0.9f - (k > 2 ? 3.5f : 0f), GameLayout.GroundY + 0.5f, 7f + k % 2));
            Solid("Crown", MeshFactory.Sphere(0.55f, 12, 8), new Color(0.28f, 0.55f, 0.25f, 1f), new Vector3(0f, 0.8f, 0f), trunk.Transform);
        }
        var fenceMat = Lit(new Color(0.86f, 0.74f, 0.56f, 1f));
        for (int i = -8; i <= 8; i++)
            Solid("FencePost", MeshFactory.Box(0.06f, 0.8f, 0.06f), fenceMat, new Vector3(i * 0.35f, GameLayout.GroundY + 0.4f, 1.6f), Quaternion.Identity);
        Solid("FenceRail", MeshFactory.Box(6f, 0.06f, 0.04f), fenceMat, new Vector3(0f, GameLayout.GroundY + 0.6f, 1.57f), Quaternion.Identity);
        Solid("FenceRail", MeshFactory.Box(6f, 0.06f, 0.04f), fenceMat, new Vector3(0f, GameLayout.GroundY + 0.3f, 1.57f), Quaternion.Identity);
        // Shelf posts either side, behind the hens.
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (GameLayout.RampTopX + 0.14f);
            Solid("ShelfPost", MeshFactory.Box(0.05f, 1.25f, 0.05f), GameAssets.DarkWood, new Vector3(x, GameLayout.GroundY + 0.62f, GameLayout.PointZ + 0.1f));
        }
    }

    /// <summary>One chute: the hen on her shelf, the ramp (which reddens while an egg rolls on it) with its side rails, and the spawn place.</summary>
    private static TestColor Chute(int i)
    {
        var c = GameLayout.CatchPoints[i];
        float side = MathF.Sign(c.X);
        var top = new Vector3(side * GameLayout.RampTopX, c.Y + GameLayout.RampTopRise, c.Z);
        var end = new Vector3(side * GameLayout.RampEndX, c.Y + GameLayout.RampEndRise, c.Z);
        var along = end - top;
        float length = along.Magnitude;
        // The board's x axis along the slope, its low end towards the middle.
        float angle = MathF.Atan(along.Y / along.X) * Mathf.Rad2Deg;
        const float thickness = 0.012f, width = 0.075f;
        var rotation = Quaternion.Euler(0f, 0f, angle);
        var centre = (top + end) * 0.5f - rotation * new Vector3(0f, thickness * 0.5f, 0f);
        var ramp = Solid("Ramp" + i, MeshFactory.Box(length + 0.02f, thickness, width), Lit(GameAssets.Wood), centre, rotation);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(length + 0.02f, thickness, width);
        var color = Add<TestColor>(ramp, t =>
        {
            t.from = GameAssets.Wood;
            // An egg rolls 0.2–0.4 s, so the blend gets a tenth to a fifth of the way: the target lies beyond red
            // (the shader clamps what falls below 0), so that a tenth already reads as red.
            t.to = GameAssets.RampRed;
        });
        // The rails keep the egg on the board; the egg meets them first and learns which ramp it rolls on.
        foreach (float z in new[] { -1f, 1f })
        {
            var rail = Solid("Rail", MeshFactory.Box(length, 0.03f, 0.008f), Lit(GameAssets.DarkWood),
                new Vector3(0f, 0.015f, z * (width * 0.5f + 0.002f)), Quaternion.Identity, ramp.Transform);
            rail.AddComponent<BoxCollider>().Size = new Vector3(length, 0.03f, 0.008f);
        }
        var place = new GameObject("PlaceApperanceEgg" + i) { Tag = GenerationEgg.PlaceTag };
        place.Transform.Position = GameLayout.SpawnPlace(i);
        // Shelf and hen.
        var hen = GameLayout.HenPlace(i);
        Solid("Shelf", MeshFactory.Box(0.2f, 0.02f, 0.16f), GameAssets.DarkWood, hen + new Vector3(side * 0.02f, -0.045f, 0f));
        Hen(i, hen, side);
        return color;
    }

    private static void Hen(int i, Vector3 at, float side)
    {
        var hen = new GameObject("Hen" + i);
        hen.Transform.Position = at;
        // Facing the middle of the yard and a little towards the player.
        hen.Transform.Rotation = Quaternion.Euler(0f, side > 0 ? -120f : 120f, 0f);
        bool rust = i % 2 == 1;
        var feathers = Lit(rust ? GameAssets.HenRust : GameAssets.HenWhite);
        var body = Solid("Body", MeshFactory.Sphere(0.045f, 14, 10), feathers, new Vector3(0f, 0f, 0f), Quaternion.Identity, hen.Transform);
        body.Transform.LocalScale = new Vector3(1f, 0.9f, 1.25f);
        var head = Solid("Head", MeshFactory.Sphere(0.024f, 12, 8), feathers, new Vector3(0f, 0.045f, 0.04f), Quaternion.Identity, body.Transform);
        Solid("Comb", MeshFactory.Box(0.008f, 0.02f, 0.026f), Lit(GameAssets.Comb), new Vector3(0f, 0.024f, 0f), Quaternion.Identity, head.Transform);
        Solid("Wattle", MeshFactory.Sphere(0.007f, 8, 6), Lit(GameAssets.Comb), new Vector3(0f, -0.016f, 0.02f), Quaternion.Identity, head.Transform);
        Solid("Beak", MeshFactory.Box(0.01f, 0.008f, 0.016f), Lit(GameAssets.Beak), new Vector3(0f, 0f, 0.026f), Quaternion.Identity, head.Transform);
        Solid("Tail", MeshFactory.Box(0.03f, 0.04f, 0.012f), Lit(rust ? GameAssets.DarkWood : GameAssets.HenRust),
            new Vector3(0f, 0.03f, -0.05f), Quaternion.Euler(-25f, 0f, 0f), body.Transform);
        var animator = hen.AddComponent<Animator>();
        animator.RuntimeAnimatorController = HenController();
        Add<ChickenAnimationControl>(hen, c => c.timeToStartAnimation = 0.2f + 0.35f * i);
    }

    /// <summary>The hens' controller: "idle", and "moving" (a bob and a peck) weighted by the float "Blend".</summary>
    private static RuntimeAnimatorController HenController()
    {
        var controller = new RuntimeAnimatorController("Hen");
        controller.AddFloat("Blend");
        controller.AddState("idle");
        controller.AddState("moving", new ProceduralClip("moving", 1.1f, static (animator, t) =>
        {
            float w = animator.GetFloat("Blend");
            var body = animator.Transform.GetChild(0);
            float phase = t * MathF.Tau;
            body.LocalPosition = new Vector3(0f, 0.006f * w * MathF.Abs(MathF.Sin(phase)), 0f);
            body.LocalRotation = Quaternion.Euler(10f * w * MathF.Max(MathF.Sin(phase * 2f), 0f), 0f, 4f * w * MathF.Sin(phase));
        }));
        return controller;
    }

    private static GameObject Basket()
    {
        var basket = new GameObject(BasketName) { Tag = "Basket" };
        basket.Transform.Position = GameLayout.CatchPoints[0];
        // The meshes hang on a child of their own, which a catch bounces while the basket stays where the hands hold it.
        var look = new GameObject(BasketLookName).Transform;
        look.SetParent(basket.Transform, false);
        var wicker = Lit(GameAssets.Wicker);
        Solid("Bowl", MeshFactory.Cylinder(0.065f, 0.06f, 18), wicker, new Vector3(0f, -0.02f, 0f), Quaternion.Identity, look);
        Solid("Rim", MeshFactory.Cylinder(0.072f, 0.012f, 18), Lit(GameAssets.DarkWood), new Vector3(0f, 0.012f, 0f), Quaternion.Identity, look);
        Solid("Handle", MeshFactory.Box(0.012f, 0.09f, 0.012f), Lit(GameAssets.DarkWood), new Vector3(-0.06f, 0.05f, 0f), Quaternion.Euler(0f, 0f, -25f), look);
        Solid("Handle", MeshFactory.Box(0.012f, 0.09f, 0.012f), Lit(GameAssets.DarkWood), new Vector3(0.06f, 0.05f, 0f), Quaternion.Euler(0f, 0f, 25f), look);
        Solid("Handle", MeshFactory.Box(0.13f, 0.012f, 0.012f), Lit(GameAssets.DarkWood), new Vector3(0f, 0.092f, 0f), Quaternion.Identity, look);
        var trigger = basket.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.17f, 0.13f, 0.17f);
        trigger.IsTrigger = true;
        return basket;
    }

    private static GameObject Egg(ObjectTemplate eggCrash, EggSounds sounds, Mesh mesh, Material material)
    {
        const float radius = EggRadius;
        var egg = new GameObject("Egg");
        egg.SetActive(false);
        egg.AddComponent<MeshFilter>().SharedMesh = mesh;
        egg.AddComponent<MeshRenderer>().SharedMaterial = material;
        egg.AddComponent<SphereCollider>().Radius = radius;
        var trigger = egg.AddComponent<CapsuleCollider>();
        trigger.Radius = radius + 0.006f;
        trigger.Height = radius * 2.6f + 0.012f;
        trigger.IsTrigger = true;
        var body = egg.AddComponent<Rigidbody>();
        body.Mass = 0.06f;
        body.Drag = 0.1f;
        body.AngularDrag = 0.6f;
        var trail = egg.AddComponent<TrailRenderer>();
        trail.Time = 0.25f;
        trail.StartWidth = 0.035f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.01f;
        trail.StartColor = new Color(1f, 0.98f, 0.9f, 0.6f);
        trail.EndColor = new Color(1f, 1f, 1f, 0f);
        var crash = egg.AddComponent<AudioSource>();
        crash.Clip = sounds.Crack;
        var bonus = egg.AddComponent<AudioSource>();
        bonus.Clip = sounds.Bonus;
        var rolling = new GameObject("EggRolling");
        rolling.Transform.SetParent(egg.Transform, false);
        var roll = rolling.AddComponent<AudioSource>();
        roll.Clip = sounds.Rolling;
        roll.Loop = true;
        roll.Volume = 0.6f;
        roll.PlayOnAwake = true;
        egg.AddComponent<EggTrigger>();
        var trig = egg.GetComponent<EggTrigger>()!;
        trig.eggCrash = eggCrash;
        trig.crashSound = crash;
        trig.addBonusSound = bonus;
        trig.eggRolling = rolling;
        egg.SetActive(true);
        return egg;
    }

    private static GameObject BrokenEgg(BrokenEggLook look)
    {
        var splat = new GameObject("EggCrash");
        var white = Solid("White", look.White, look.WhiteMaterial, Vector3.Zero, Quaternion.Identity, splat.Transform);
        white.Transform.LocalScale = new Vector3(1f, 1f, 0.8f);
        Solid("Yolk", look.Yolk, look.YolkMaterial, new Vector3(0.01f, 0.004f, 0f), Quaternion.Identity, splat.Transform)
            .Transform.LocalScale = new Vector3(1f, 0.4f, 1f);
        for (int k = 0; k < 3; k++)
        {
            Solid("Shell", look.Shell, look.ShellMaterial,
                new Vector3(-0.03f + 0.03f * k, 0.005f, 0.025f * (k - 1)), Quaternion.Euler(0f, 40f * k, 15f), splat.Transform);
        }
        return splat;
    }

    /// <summary>The start menu: a plane in front of the player with the start and exit buttons, the two hand cursors and the head cursor.</summary>
    private static GameObject StartMenuRig(GameObject hud, GameObject music, GameObject headPoint, IDesktopHooks? desktop)
    {
        var menu = new GameObject(MenuName);
        menu.Transform.Position = GameLayout.MenuCentre;
        // Square to the view, so that the window shows a rectangle of it and the hand cursors, which move over it in
        // straight lines, keep to the mouse's place from edge to edge.
        menu.Transform.Rotation = Quaternion.LookRotation(GameLayout.LookAt - GameLayout.Eye);
        menu.Transform.LocalScale = Vector3.One * GameLayout.MenuScale;
        var centre = new GameObject("MenuCentre");
        centre.Transform.SetParent(menu.Transform, false);
        // A cream board behind the menu, so its texts read on the barn and the fence: a strip behind the buttons
        // between the upper and the lower ramps, and a tab above it for the title between the upper ramps' ends.
        var board = Unlit(new Color(0.98f, 0.95f, 0.86f, 1f));
        Solid("MenuBoard", MeshFactory.Quad(1.72f, 0.25f), board, new Vector3(0f, 0.065f, 0.02f), Quaternion.Identity, menu.Transform);
        Solid("MenuBoardTop", MeshFactory.Quad(0.52f, 0.16f), board, new Vector3(0f, 0.285f, 0.02f), Quaternion.Identity, menu.Transform);
        Text3d(menu.Transform, "MenuTitle", "Catch the eggs!", new Vector3(0f, 0.285f, -0.005f), 0.017f, new Color(0.45f, 0.16f, 0.08f, 1f));
        // The hint sits between the buttons; in head mode the head's sign takes its place.
        var hint = Text3d(menu.Transform, "MenuHint", HandHintText, new Vector3(0f, 0.07f, -0.005f), 0.021f, new Color(0.2f, 0.2f, 0.25f, 1f), fontSize: 30);
        hint.Alignment = TextAlignment.Center;

        var start = DwellButton(menu, StartButtonName, "Start", GameLayout.StartButton, new Color(0.25f, 0.7f, 0.3f, 1f));
        var exit = DwellButton(menu, ExitButtonName, "Exit", GameLayout.ExitButton, new Color(0.85f, 0.35f, 0.25f, 1f));
        var left = HandCursor(menu, centre.Transform, "LeftHandCursor", leftHand: true);
        var right = HandCursor(menu, centre.Transform, "RightHandCursor", leftHand: false);
        // The hands' reach spans the window, whatever its shape.
        Add<CursorsOnView>(menu, v =>
        {
            v.centre = centre.Transform;
            v.eye = GameLayout.Eye;
            v.lookAt = GameLayout.LookAt;
            v.arrows = [left.GetComponent<ArrowController>()!, right.GetComponent<ArrowController>()!];
            v.cursors = [left.Transform, right.Transform];
        });
        var headLook = Unlit(new Color(1f, 0.85f, 0.2f, 1f));
        headLook.RenderQueue = Material.OverlayQueue;
        var headCursor = Solid("HeadCursor", MeshFactory.Sphere(0.035f, 12, 8), headLook, Vector3.Zero, Quaternion.Identity, menu.Transform);
        headCursor.Tag = "Arrow";
        var headCollider = headCursor.AddComponent<SphereCollider>();
        headCollider.Radius = 0.035f;
        headCollider.IsTrigger = true;
        headCursor.AddComponent<HeadCursor>().HeadPoint = headPoint.Transform;
        headCursor.SetActive(false);
        // On the desktop the mouse moves the head point.
        var signText = desktop?.TPoseKeyHint is not null ? HeadHintDesktopText : HeadHintText;
        var signMesh = Text3d(menu.Transform, "HeadControlSign", signText, new Vector3(0f, 0.07f, -0.005f), 0.021f,
            new Color(0.5f, 0.2f, 0.05f, 1f), fontSize: 30);
        signMesh.Alignment = TextAlignment.Center;
        var sign = signMesh.GameObject;
        sign.SetActive(false);
        Add<Replaces>(sign, r => r.replaced = hint.GameObject);
        Add<StartMenu>(menu, m =>
        {
            m.startButtom = start;
            m.exitButtom = exit;
            m.objActive = hud;
            m.headCursor = headCursor;
            m.AdvertisingTavro = sign;
            m.StartBGSound = music;
        });
        return menu;
    }

    private static CustomButton DwellButton(GameObject menu, string name, string caption, Vector3 at, Color color)
    {
        var face = GameAssets.ButtonFace(color);
        var button = new GameObject(name);
        button.Transform.SetParent(menu.Transform, false);
        button.Transform.LocalPosition = at;
        float sx = GameLayout.ButtonSize.X / face.Size.X, sy = GameLayout.ButtonSize.Y / face.Size.Y;
        button.Transform.LocalScale = new Vector3(sx, sy, 1f);
        var sprite = button.AddComponent<SpriteRenderer>();
        sprite.Sprite = face;
        sprite.SharedMaterial = new Material(GameAssets.ButtonShader());
        var trigger = button.AddComponent<BoxCollider>();
        // Thin, so that only the cursors on the menu plane reach it (not the basket below it).
        trigger.Size = new Vector3(face.Size.X, face.Size.Y, 0.08f);
        trigger.IsTrigger = true;
        var label = Text3d(button.Transform, "Caption", caption, new Vector3(0f, 0f, -0.01f), 0.018f, Color.White);
        label.Transform.LocalScale = new Vector3(1f / sx, 1f / sy, 1f);
        return button.AddComponent<CustomButton>();
    }

    /// <summary>A hand cursor tagged "Arrow" that carries its own controller, so a closed hand on a button counts as a grab.</summary>
    private static GameObject HandCursor(GameObject menu, Transform centre, string name, bool leftHand)
    {
        var sphere = MeshFactory.Sphere(0.04f, 12, 8);
        var look = Unlit(leftHand ? new Color(0.3f, 0.6f, 1f, 1f) : new Color(1f, 0.45f, 0.7f, 1f));
        // Drawn over the scene: a hen or a post between the eye and the menu never hides where the hand points.
        look.RenderQueue = Material.OverlayQueue;
        var cursor = Solid(name, sphere, look, new Vector3(0f, 0f, -0.02f), Quaternion.Identity, menu.Transform);
        cursor.Tag = "Arrow";
        var collider = cursor.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.SetMesh(sphere.Vertices, sphere.Triangles);
        collider.IsTrigger = true;
        Add<ArrowController>(cursor, a =>
        {
            a.centreMenu = centre;
            if (leftHand)
                a.lPos = cursor;
            else
                a.rPos = cursor;
        });
        return cursor;
    }

    private static GameObject Hud(out UIcontroller ui, out GameObject gameOver, out Text finalScore, out Text best, out GameObject calibrationHint)
    {
        var canvas = Canvas("HUD");
        var score = UiFill(canvas, "Score");
        Panel(score, "CountShade", new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(130f, 58f), new Color(0.98f, 0.95f, 0.86f, 0.85f));
        var count = Label(score, "CatchCount", "0", new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(240f, 60f), 48, new Color(0.2f, 0.12f, 0.05f, 1f));
        Panel(score, "BasketRow", new Vector2(0.5f, 1f), new Vector2(0f, -104f), new Vector2(BasketIcons * 44f + 24f, 60f), new Color(0.55f, 0.37f, 0.18f, 0.85f));
        var eggIcon = GameAssets.EggIcon(GameAssets.EggShell, new Color(0.55f, 0.4f, 0.25f, 1f), cracked: false);
        var basketIcons = new GameObject?[BasketIcons];
        for (int i = 0; i < BasketIcons; i++)
        {
            var icon = UiChild(score, "EggInBasket" + i, new Vector2(0.5f, 1f), new Vector2((i - (BasketIcons - 1) / 2f) * 44f, -104f), new Vector2(33f, 44f));
            var image = icon.AddComponent<Image>();
            image.Sprite = eggIcon;
            image.RaycastTarget = false;
            icon.SetActive(false);
            basketIcons[i] = icon;
        }
        var brokenIcon = GameAssets.EggIcon(new Color(0.95f, 0.8f, 0.7f, 1f), new Color(0.75f, 0.12f, 0.08f, 1f), cracked: true);
        var broken = new GameObject?[BrokenIcons];
        for (int i = 0; i < BrokenIcons; i++)
        {
            var icon = UiChild(score, "CrashEgg" + i, new Vector2(1f, 1f), new Vector2(-40f - i * 48f, -44f), new Vector2(36f, 48f));
            var image = icon.AddComponent<Image>();
            image.Sprite = brokenIcon;
            image.RaycastTarget = false;
            icon.SetActive(false);
            broken[i] = icon;
        }
        // The spare lives that full baskets bank, large to the right of the count.
        var spare = UiChild(score, "SpareLives", new Vector2(0.5f, 1f), new Vector2(165f, -42f), new Vector2(170f, 58f));
        spare.SetActive(false);
        Panel(spare, "Shade", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170f, 58f), new Color(0.25f, 0.55f, 0.25f, 0.85f));
        var spareText = Label(spare, "SpareCount", SpareLives.Describe(0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170f, 58f), 40, Color.White);
        Add<SpareLives>(score, s =>
        {
            s.shown = spare;
            s.label = spareText;
        });
        ui = Add<UIcontroller>(score, u =>
        {
            u.crashEggImage = broken;
            u.eggInBasket = basketIcons;
            u.textCountCollectedEgg = count;
        });
        score.SetActive(false);

        gameOver = UiFill(canvas, "GameOverText");
        Panel(gameOver, "Shade", new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(620f, 260f), new Color(0.1f, 0.08f, 0.05f, 0.7f));
        Label(gameOver, "Title", GameOverText, new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(600f, 90f), 72, new Color(1f, 0.85f, 0.3f, 1f));
        Label(gameOver, "ScoreLabel", "Eggs caught", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(600f, 40f), 30, Color.White);
        finalScore = Label(gameOver, "FinalScore", "0", new Vector2(0.5f, 0.5f), new Vector2(0f, -64f), new Vector2(600f, 90f), 80, Color.White);
        // Beside the score, to its right: the most eggs caught in one game.
        best = Label(gameOver, "BestScore", BestScore.Describe(0), new Vector2(0.5f, 0.5f), new Vector2(200f, -70f), new Vector2(200f, 50f), 34,
            new Color(1f, 0.85f, 0.3f, 1f));
        gameOver.SetActive(false);

        calibrationHint = UiFill(canvas, "CalibrationHint");
        // Room for two lines ("Calibration", then the percentage or "Done").
        Panel(calibrationHint, "Shade", new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(720f, 92f), new Color(0.1f, 0.08f, 0.05f, 0.6f));
        Label(calibrationHint, "Hint", CalibrationHintText, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(700f, 86f), 34, Color.White);
        return score;
    }
}
