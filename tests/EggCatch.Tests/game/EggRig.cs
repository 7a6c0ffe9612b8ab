using Engine;

namespace EggCatch.Tests.Game;

/// <summary>
/// A small egg game: four egg places 1 m up, the ground (tagged "Ground") below, a basket (tagged "Basket") that
/// can stand under a place, the player at x = 0, the score display with five basket icons and three broken-egg
/// icons, the game-over watcher and the game state. Eggs fall by physics into the basket or onto the ground.
/// </summary>
internal sealed class EggRig
{
    public static readonly float[] PlaceX = [-0.6f, -0.2f, 0.2f, 0.6f];

    public GenerationEgg Generation = null!;
    public UIcontroller Score = null!;
    public tmpReset GameOver = null!;
    public StateGame State = null!;
    public GameObject Basket = null!;
    public GameObject[] Places = [];
    public readonly ObjectTemplate Egg;
    public readonly ObjectTemplate Crash = new("EggCrash", () => new GameObject("EggCrash"));

    private static readonly AudioClip Sound = AudioClip.Create("beep", new float[22050], 1, 44100);

    public EggRig() => Egg = new ObjectTemplate("Egg", BuildEgg);

    /// <summary>Builds the rig's objects (call it inside a scene builder for a reloadable scene).</summary>
    public void Build(float? basketX = null)
    {
        State = Scenes.Add<StateGame>();
        Places = PlaceX.Select((x, i) =>
        {
            var p = new GameObject("place " + i) { Tag = "PlaceApperanceEgg" };
            p.Transform.Position = new Vector3(x, 1f, 0f);
            return p;
        }).ToArray();
        var ground = new GameObject("ground") { Tag = "Ground" };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(10f, 0.2f, 10f);
        groundBox.IsTrigger = true;
        Basket = new GameObject("basket") { Tag = "Basket" };
        var basketBox = Basket.AddComponent<BoxCollider>();
        basketBox.Size = new Vector3(0.3f, 0.1f, 0.3f);
        basketBox.IsTrigger = true;
        MoveBasket(basketX);
        var player = new GameObject("player") { Tag = "Player" };
        player.Transform.Position = Vector3.Zero;
        Score = Scenes.Add<UIcontroller>(u =>
        {
            u.eggInBasket = Icons("basket icon", 5);
            u.crashEggImage = Icons("broken icon", 3);
            u.textCountCollectedEgg = new GameObject("count").AddComponent<Text>();
        });
        Generation = Scenes.Add<GenerationEgg>(g => g.egg = Egg);
        var gameOverText = new GameObject("game over");
        gameOverText.SetActive(false);
        GameOver = Scenes.Add<tmpReset>(t =>
        {
            t.textGameOver = gameOverText;
            t.textEnd = new GameObject("final score").AddComponent<Text>();
            t.disableUIobj = Score.GameObject;
        });
    }

    /// <summary>Puts the basket under the place at this x, or out of the way.</summary>
    public void MoveBasket(float? x) => Basket.Transform.Position = new Vector3(x ?? 5f, 0.2f, 0f);

    private static GameObject?[] Icons(string name, int n) => Enumerable.Range(0, n).Select(i =>
    {
        var icon = new GameObject(name + " " + i);
        icon.SetActive(false);
        return (GameObject?)icon;
    }).ToArray();

    private GameObject BuildEgg()
    {
        var egg = new GameObject("Egg");
        egg.SetActive(false);
        egg.AddComponent<Rigidbody>();
        var capsule = egg.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.03f;
        capsule.Height = 0.08f;
        egg.AddComponent<MeshRenderer>();
        egg.AddComponent<TrailRenderer>();
        var rolling = new GameObject("rolling");
        rolling.Transform.SetParent(egg.Transform, false);
        rolling.AddComponent<AudioSource>();
        var trigger = egg.AddComponent<EggTrigger>();
        trigger.eggCrash = Crash;
        trigger.eggRolling = rolling;
        trigger.crashSound = egg.AddComponent<AudioSource>();
        trigger.crashSound.Clip = Sound;
        trigger.addBonusSound = egg.AddComponent<AudioSource>();
        trigger.addBonusSound.Clip = Sound;
        egg.SetActive(true);
        return egg;
    }

    public static List<EggTrigger> Eggs() => EngineObject.FindObjectsByType<EggTrigger>();

    /// <summary>An egg dropped at this x; steps until it is caught or broken.</summary>
    public EggTrigger Drop(TestWorld w, float x)
    {
        var egg = EngineObject.Instantiate(Egg, new Vector3(x, 0.6f, 0f), Quaternion.Identity).GetComponent<EggTrigger>()!;
        var capsule = egg.GetComponent<CapsuleCollider>()!;
        Assert.True(w.StepUntil(() => !capsule.Enabled, 120), "the egg was neither caught nor broken");
        w.Step();
        return egg;
    }

    public void Catch(TestWorld w, int times = 1)
    {
        MoveBasket(0f);
        for (int i = 0; i < times; i++)
            Drop(w, 0f);
    }

    public void Break(TestWorld w, int times = 1)
    {
        MoveBasket(null);
        for (int i = 0; i < times; i++)
            Drop(w, 0f);
    }

    public bool[] BasketIcons => Score.eggInBasket.Select(i => i!.ActiveSelf).ToArray();

    public bool[] BrokenIcons => Score.crashEggImage.Select(i => i!.ActiveSelf).ToArray();
}
