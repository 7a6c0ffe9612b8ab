using corvix.sim;
using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>Whole games in the game scene on the simulated sensor: scripted players, the autoplay player, head control.</summary>
public sealed class GameTests
{
    private static string Scenario(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenarios", name + ".txt"));

    private static readonly string LoseScript = Scenario("lose-a-game");

    /// <summary>Calibrates, rests open hands on the start button, lets four eggs break, waits out the game over, and T-poses again.</summary>
    private const string DwellThenLose = """
        user 1 enter 0 at 0 2.2
        user 1 hold 0.5
        user 1 pose tpose 0.5
        user 1 hold 3
        user 1 pose down 0.5
        user 1 reach both -0.17 0 0.4 0.6
        user 1 hold 5
        user 1 pose up 0.6
        user 1 hold 24
        user 1 pose tpose 0.5
        user 1 hold 4
        user 1 pose down 0.5
        user 1 hold 600
        """;

    [Fact]
    [Trait("Category", "Slow")]
    public void A_scripted_player_calibrates_starts_by_dwell_loses_and_calibrates_again()
    {
        using var w = new SceneWorld(source: ScriptedSource.Parse(DwellThenLose, "dwell-then-lose"));
        w.Boot(SceneList.Game);
        w.Step();
        Assert.Equal(StateGame.StateEnum.Calibration, SceneWorld.GameState);
        Assert.True(SceneWorld.Object("CalibrationHint").ActiveInHierarchy);
        Assert.False(SceneWorld.Object(GameScene.MenuName).ActiveSelf);
        Assert.NotNull(GameObject.Find(CalibrationFeedbackRig.AvatarName));

        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Menu, 8f));
        float arm = BodyProportions.Default.ArmLength;
        Assert.InRange(DataAboutCurrentSkeleton.LenghtHand, arm * 0.95f, arm * 1.05f);
        // "Done" and the sign to lower the arms for the pause after the success, then the hint panel goes.
        Assert.True(SceneWorld.Object(CalibrationFeedbackRig.CalibratedSignName).ActiveInHierarchy);
        Assert.Equal(TPoseCalibrationUI.DoneText, HintText());
        Assert.True(w.StepUntil(() => GameObject.Find("CalibrationHint") is null, 2.5f));
        Assert.False(SceneWorld.Object(CalibrationFeedbackRig.CalibratedSignName).ActiveInHierarchy);
        // What only the calibration needs (the stick figure, the controller at its hand) is gone with it.
        Assert.Null(GameObject.Find(CalibrationFeedbackRig.AvatarName));
        Assert.Null(GameObject.Find(CalibrationFeedbackRig.PointerName));

        // The open hands rest on the start button: it fires by dwell, a little over three seconds after they arrive.
        var start = SceneWorld.Object(GameScene.StartButtonName).GetComponent<CustomButton>()!;
        float maxDwell = 0f;
        Assert.True(w.StepUntil(() =>
        {
            maxDwell = Math.Max(maxDwell, start.timeInButtom);
            return SceneWorld.GameState == StateGame.StateEnum.Game;
        }, 10f));
        Assert.True(maxDwell > 2.9f, $"dwell reached {maxDwell}");
        Assert.Null(GameObject.Find(GameScene.MenuName));

        // Every egg comes from one of the four places, in the order the scene made them, never twice in a row.
        var places = GameObject.FindGameObjectsWithTag(GenerationEgg.PlaceTag);
        Assert.Equal(["PlaceApperanceEgg0", "PlaceApperanceEgg1", "PlaceApperanceEgg2", "PlaceApperanceEgg3"], places.Select(p => p.Name));
        var spawner = EngineObject.FindFirstObjectByType<GenerationEgg>()!;
        var seen = new HashSet<EggTrigger>();
        var order = new List<int>();
        var crashIcons = Enumerable.Range(0, GameScene.BrokenIcons).Select(i => SceneWorld.Object("CrashEgg" + i)).ToArray();
        Assert.True(w.StepUntil(() =>
        {
            foreach (var egg in EngineObject.FindObjectsByType<EggTrigger>())
            {
                if (seen.Add(egg))
                {
                    Assert.Equal(places[spawner.indexPlaceApperance].Transform.Position, egg.Transform.Position);
                    order.Add(spawner.indexPlaceApperance);
                }
            }
            // The broken-egg icons follow the count.
            int shown = crashIcons.Count(i => i.ActiveSelf);
            Assert.Equal(Math.Clamp(GenerationEgg.countFail, 0, GameScene.BrokenIcons), shown);
            return GenerationEgg.countFail >= 4;
        }, 20f));
        Assert.True(order.Count >= 4);
        Assert.All(order.Zip(order.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        // (An egg may land in the basket on the way from the start button; the arms up then miss every one.)
        int caught = GenerationEgg.countCollected;
        Assert.InRange(caught, 0, 2);

        // Game over: the text with the final score for eight seconds, then the scene starts again at its calibration.
        w.Step(2);
        Assert.True(SceneWorld.Object("GameOverText").ActiveInHierarchy);
        Assert.Equal(caught.ToString(System.Globalization.CultureInfo.InvariantCulture), SceneWorld.Object("FinalScore").GetComponent<Text>()!.Content);
        Assert.False(SceneWorld.Object("Score").ActiveInHierarchy);
        var before = SceneWorld.State;
        w.StepSeconds(7.5f);
        Assert.Same(before, SceneWorld.State);
        Assert.True(w.StepUntil(() => SceneWorld.State != before, 1.5f));
        w.Step();
        Assert.Equal(StateGame.StateEnum.Calibration, SceneWorld.GameState);
        Assert.Equal(0, GenerationEgg.countFail);
        Assert.Equal(0, GenerationEgg.countCollected);
        Assert.Single(EngineObject.FindObjectsByType<DataAboutCurrentSkeleton>());
        // The reloaded scene asks for the pose again, in words.
        Assert.True(SceneWorld.Object("CalibrationHint").ActiveInHierarchy);
        Assert.Equal(CalibrationFeedbackRig.AgainText, HintText());

        // A new T-pose brings the menu back.
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Menu, 15f));
    }

    private static string HintText() => SceneWorld.Object("CalibrationHint").Transform.Find("Hint")!.GetComponent<Text>()!.Content;

    [Fact]
    public void A_later_hold_that_breaks_off_freezes_the_basket_and_the_hint_asks_for_the_pose_again()
    {
        using var w = new SceneWorld(source: ScriptedSource.Parse(Scenario("long-hold"), "long-hold"));
        w.Boot(SceneList.Game);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Menu, 8f));
        Assert.True(w.StepUntil(() => CalibrationHints.BasketFrozen, 6f));
        // (While the arms come down the pose may pass once more for a frame or two.)
        w.StepSeconds(1f);
        Assert.Equal(0f, DataAboutCurrentSkeleton.LenghtHand);
        Assert.True(SceneWorld.Object("CalibrationHint").ActiveInHierarchy);
        Assert.Equal(CalibrationFeedbackRig.AgainText, HintText());
        // It stays until a new hold starts.
        w.StepSeconds(3f);
        Assert.True(SceneWorld.Object("CalibrationHint").ActiveInHierarchy);
    }

    [Fact]
    public void T_held_five_seconds_on_the_desktop_calibrates_once_and_the_basket_follows_the_mouse_and_catches()
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.Game);
        w.Input.MousePosition = new Vector2(640f, 360f);
        w.Step();
        Assert.EndsWith(Desktop.DesktopBodyControls.TPoseKeyHint, HintText(), StringComparison.Ordinal);
        w.Input.SetKey(Key.T, true);
        w.StepSeconds(5f);
        w.Input.SetKey(Key.T, false);
        w.StepSeconds(1f);
        Assert.Equal(StateGame.StateEnum.Menu, SceneWorld.GameState);
        Assert.False(CalibrationHints.BasketFrozen);
        Assert.True(SceneWorld.Object("MenuHint").ActiveInHierarchy);
        Assert.False(SceneWorld.Object("HeadControlSign").ActiveInHierarchy);
        // The arms hang after the calibration: the resting hands stay off the buttons.
        w.StepSeconds(4f);
        Assert.Equal(StateGame.StateEnum.Menu, SceneWorld.GameState);

        // The mouse brings the left hand's cursor onto the start button and rests there.
        var cursor = SceneWorld.Object("LeftHandCursor").Transform;
        var start = SceneWorld.Object(GameScene.StartButtonName).Transform;
        Assert.True(w.StepUntil(() =>
        {
            Steer(w, start.Position - cursor.Position, CursorPixelsPerMetre);
            return SceneWorld.GameState == StateGame.StateEnum.Game;
        }, 12f));

        // Then it keeps the basket on the catch point of the egg laid last.
        var spawner = EngineObject.FindFirstObjectByType<GenerationEgg>()!;
        var indicator = SceneWorld.Object(GameScene.IndicatorName).Transform;
        Assert.True(w.StepUntil(() =>
        {
            if (spawner.iPrev >= 0)
                Steer(w, GameLayout.CatchPoints[spawner.iPrev] - indicator.Position);
            Assert.False(CalibrationHints.BasketFrozen);
            return GenerationEgg.countCollected >= 3;
        }, 30f), $"caught {GenerationEgg.countCollected}, broken {GenerationEgg.countFail}");
    }

    /// <summary>
    /// How far the mouse moves for an error of the cursor (the window spans the view, about 570 pixels a metre at
    /// the menu) and of the basket (the window spans the hands' reach), each frame: a small share of what would close
    /// it, since the hands follow the mouse with a lag.
    /// </summary>
    private const float CursorPixelsPerMetre = 50f, BasketPixelsPerMetre = 150f;

    /// <summary>Moves the mouse by a share of the error (metres in the scene: x right, y up) each frame.</summary>
    private static void Steer(SceneWorld w, Vector3 error, float pixelsPerMetre = BasketPixelsPerMetre)
    {
        var m = w.Input.MousePosition + new Vector2(error.X, error.Y) * pixelsPerMetre;
        w.Input.MousePosition = new Vector2(Math.Clamp(m.X, 0f, Screen.Width), Math.Clamp(m.Y, 0f, Screen.Height));
    }

    [Fact]
    public void Eggs_that_miss_land_within_the_view_on_the_side_of_the_ramp_they_left()
    {
        using var w = new SceneWorld(source: ScriptedSource.Parse(LoseScript, "lose"));
        w.Boot(SceneList.Game);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Game, 12f));
        var spawner = EngineObject.FindFirstObjectByType<GenerationEgg>()!;
        var places = new Dictionary<EggTrigger, int>();
        var landed = new List<(int Place, Vector3 At)>();
        var counted = new HashSet<GameObject>();
        Assert.True(w.StepUntil(() =>
        {
            foreach (var egg in EngineObject.FindObjectsByType<EggTrigger>())
                places.TryAdd(egg, spawner.iPrev);
            foreach (var t in EngineObject.FindObjectsByType<Transform>())
            {
                if (t.GameObject.Name == "EggCrash" && t.Parent is null && counted.Add(t.GameObject))
                {
                    // The newest egg that is hidden is the one that broke here.
                    var egg = places.Keys.Where(e => e.IsAlive() && !e.GetComponent<MeshRenderer>()!.Enabled).OrderBy(e => Vector3.Distance(e.Transform.Position, t.Position)).First();
                    landed.Add((places[egg], t.Position));
                }
            }
            return landed.Select(l => l.Place).Distinct().Count() == 4 || GenerationEgg.countFail >= 4;
        }, 30f));
        var camera = Camera.Main!;
        Assert.All(landed, l =>
        {
            float side = MathF.Sign(GameLayout.CatchPoints[l.Place].X);
            Assert.True(l.At.X * side > 0f, $"an egg from place {l.Place} broke at x = {l.At.X}");
            var v = camera.WorldToViewportPoint(l.At);
            Assert.True(v.X is > 0.02f and < 0.98f && v.Y is > 0.02f and < 0.98f && v.Z > 0f, $"an egg from place {l.Place} broke out of view at {l.At} (viewport {v})");
            Assert.InRange(l.At.Y, GameLayout.GroundY - 0.031f, GameLayout.GroundY + 0.031f);
        });
    }

    [Fact]
    public void The_game_warns_at_the_play_areas_edge_and_the_calibration_measures_the_sensors_pitch_and_height()
    {
        using var w = new SceneWorld(source: ScriptedSource.Parse(Scenario("walk-about"), "walk-about"));
        w.Boot(SceneList.Game);
        var walls = EngineObject.FindFirstObjectByType<SensorPointReplacer>()!.gridMaterial!;
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Menu, 8f));
        // The simulated sensor stands 1.1 m high, pitched 5° down: the measured pitch undoes it and the figure stands upright.
        float pitch = Mathf.DeltaAngle(0f, CalibrationInfo.SensorOrientation.EulerAngles.X);
        Assert.InRange(Math.Abs(pitch), 4f, 6f);
        Assert.InRange(CalibrationInfo.FloorHeight, 1.05f, 1.15f);
        w.StepSeconds(1f);
        Assert.InRange(walls.Color.A, 0f, 0.15f);
        Assert.True(w.StepUntil(() => walls.Color.A >= 1f, 5f), $"warning {walls.Color.A} near the sensor");
        Assert.True(w.StepUntil(() => walls.Color.A < 0.15f, 4f), $"warning {walls.Color.A} back in the middle");
        Assert.True(w.StepUntil(() => walls.Color.A > 0.3f, 4f), $"warning {walls.Color.A} at the side");
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void A_hand_the_tracker_loses_leaves_no_cursor_at_the_menus_edge()
    {
        const string script = """
            user 1 enter 0 at 0 2.2
            user 1 hold 0.5
            user 1 pose tpose 0.5
            user 1 hold 3
            user 1 reach both 0 -0.25 0.4 0.5
            user 1 hold 600
            at 7 joint confidence 0.1 for RightWrist 2 s
            """;
        using var w = new SceneWorld(source: ScriptedSource.Parse(script, "lost-hand"));
        w.Boot(SceneList.Game);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Menu, 8f));
        var right = SceneWorld.Object("RightHandCursor");
        var left = SceneWorld.Object("LeftHandCursor");
        Assert.True(w.StepUntil(() => right.GetComponent<MeshRenderer>()!.Enabled, 3f));
        // While the right wrist is lost (reported with x = −1), its cursor is hidden and cannot press; the left one stays.
        Assert.True(w.StepUntil(() => CorvixManager.СurrentHands?.RightHand is { X: < 0f }, 6f));
        w.Step(3);
        Assert.False(right.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(right.GetComponent<MeshCollider>()!.Enabled);
        Assert.True(left.GetComponent<MeshRenderer>()!.Enabled);
        Assert.InRange(right.Transform.LocalPosition.X, -0.3f, 0.3f);
        Assert.False(Application.IsQuitRequested);
        Assert.True(w.StepUntil(() => right.GetComponent<MeshRenderer>()!.Enabled, 4f));
    }

    [Fact]
    public void Closed_hands_start_the_game_well_before_the_dwell_time()
    {
        using var w = new SceneWorld(source: ScriptedSource.Parse(LoseScript, "lose"));
        w.Boot(SceneList.Game);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Menu, 8f));
        var start = SceneWorld.Object(GameScene.StartButtonName).GetComponent<CustomButton>()!;
        Assert.True(w.StepUntil(() => start.timeInButtom > 0f, 4f));
        float touchedAt = Time.ElapsedTime;
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Game, 3f));
        // From the hand's arrival: the close and the grab's 0.7 s, where the dwell alone would need three.
        Assert.InRange(Time.ElapsedTime - touchedAt, 0.6f, 1.5f);
    }

    [Fact]
    public void Catches_fill_the_basket_icons_and_the_count()
    {
        using var w = new SceneWorld(autoplay: true);
        w.Boot(SceneList.Game);
        var ramps = EngineObject.FindObjectsByType<TestColor>();
        float reddest = 1f;
        Assert.True(w.StepUntil(() =>
        {
            // A ramp an egg rolls on turns plainly red (its green drops well below the wood's 0.55).
            foreach (var r in ramps)
                reddest = Math.Min(reddest, Math.Clamp(r.material?.Color.G ?? 1f, 0f, 1f));
            return GenerationEgg.countCollected >= 7;
        }, 60f));
        Assert.True(reddest < 0.35f, $"the reddest ramp's green: {reddest}");
        w.Step(2);
        var icons = Enumerable.Range(0, GameScene.BasketIcons).Select(i => SceneWorld.Object("EggInBasket" + i).ActiveSelf).ToArray();
        int c = GenerationEgg.countCollected;
        Assert.Equal(c.ToString(System.Globalization.CultureInfo.InvariantCulture), SceneWorld.Object("CatchCount").GetComponent<Text>()!.Content);
        // After catch c the first ((c − 1) mod 5) + 1 icons of the current basket are on.
        int on = (c - 1) % GameScene.BasketIcons + 1;
        Assert.Equal(Enumerable.Range(0, GameScene.BasketIcons).Select(i => i < on), icons);
    }

    [Fact]
    public void The_autoplay_player_catches_at_least_nine_eggs_in_ten_over_three_minutes()
    {
        using var w = new SceneWorld(autoplay: true);
        w.Boot(SceneList.Consent);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Game, 30f));
        var eggs = new HashSet<EggTrigger>();
        int broken = 0;
        int lastFail = GenerationEgg.countFail;
        for (int frame = 0; frame < 3 * 60 * 60; frame++)
        {
            w.Step();
            foreach (var egg in EngineObject.FindObjectsByType<EggTrigger>())
                eggs.Add(egg);
            // Breaks counted as they happen (the basket's forgiveness lowers the net count).
            if (GenerationEgg.countFail > lastFail)
                broken += GenerationEgg.countFail - lastFail;
            lastFail = GenerationEgg.countFail;
        }
        int caught = GenerationEgg.countCollected;
        Assert.True(caught + broken >= 60, $"only {caught + broken} eggs were resolved");
        Assert.True(caught >= 0.9 * (caught + broken), $"caught {caught} of {caught + broken}");
        Assert.Equal(SceneList.Game, SceneManager.ActiveSceneIndex);
    }

    [Fact]
    public void Without_the_manager_application_the_head_steers_and_play_needs_no_calibration()
    {
        using var w = new SceneWorld(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED, autoplay: true);
        w.Boot(SceneList.ModeChoice);
        Assert.True(w.StepUntil(() => SceneManager.ActiveSceneIndex == SceneList.Game, 3f));
        w.Step(2);
        Assert.Equal(StateGame.StateEnum.Menu, SceneWorld.GameState);
        Assert.True(EngineObject.FindFirstObjectByType<ControlPlayer>()!.isHeadControl);
        Assert.True(SceneWorld.Object("HeadCursor").ActiveInHierarchy);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Game, 8f));
        Assert.True(w.StepUntil(() => GenerationEgg.countCollected >= 5, 30f));
        // In head mode the basket stays in its box unless a catch point pulls it.
        var basket = SceneWorld.Object(GameScene.BasketName).Transform.Position;
        Assert.InRange(basket.Z, 0.2f - 1e-3f, 0.5f + 1e-3f);
    }
}
