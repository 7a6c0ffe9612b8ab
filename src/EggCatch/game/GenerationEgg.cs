using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Timing;

namespace EggCatch.Game;

/// <summary>
/// Spawns the eggs at the four places tagged "PlaceApperanceEgg", one at a time and never twice in a row from the
/// same place, faster as the player catches more. A Player chooses the places; a Viewer spawns where the
/// synchronisation says. The scores and the spawn interval are statics: they outlive a scene reload.
/// </summary>
public sealed class GenerationEgg : Behaviour
{
    public const string PlaceTag = "PlaceApperanceEgg";

    public Transform?[] placeAppearance = [];
    public static float timeBetweenCreateObj = 3.0f;
    public Random? rnd;
    public static int countCollected;
    public static int countFail;
    public bool isGameStart;
    public ObjectTemplate? egg;
    public GameObject[] tmp = [];
    public float time;
    public int iPrev = -1;
    public int indexPlaceApperance = -1;

    internal static void ResetStatics()
    {
        timeBetweenCreateObj = 3.0f;
        countCollected = 0;
        countFail = 0;
    }

    protected override void Start()
    {
        placeAppearance = new Transform?[4];
        tmp = GameObject.FindGameObjectsWithTag(PlaceTag);
        if (tmp.Length != placeAppearance.Length)
            Debug.LogWarning($"GenerationEgg: {tmp.Length} objects are tagged \"{PlaceTag}\"; the game needs {placeAppearance.Length}.");
        for (int i = 0; i < tmp.Length && i < placeAppearance.Length; i++)
            placeAppearance[i] = tmp[i].Transform;
        // Seeded from the engine's clock, which a headless run fixes: the same run spawns the same eggs.
        rnd = new Random(unchecked((int)Clock.NowMilliseconds));
    }

    protected override void Update()
    {
        if (GameMode.Mode == Mode.Player)
        {
            if (countCollected % 60 == 0)
                timeBetweenCreateObj = 2.0f;
            if (countCollected % 150 == 0)
                timeBetweenCreateObj = 2.5f;
            time += Time.DeltaTime;
            if (isGameStart && time > timeBetweenCreateObj)
            {
                time = 0f;
                DrawPlace();
            }
        }
        if (indexPlaceApperance != iPrev)
        {
            iPrev = indexPlaceApperance;
            Spawn(indexPlaceApperance);
        }
    }

    /// <summary>A place other than the last one, uniformly among the places there are.</summary>
    private void DrawPlace()
    {
        int places = UsablePlaces();
        // With fewer than two places no other place can be drawn (and the draw would never end).
        if (rnd is null || places < 2)
            return;
        int index;
        do
            index = rnd.Next(0, places);
        while (index == iPrev);
        indexPlaceApperance = index;
    }

    private int UsablePlaces()
    {
        int n = 0;
        while (n < placeAppearance.Length && placeAppearance[n] is not null)
            n++;
        return n;
    }

    private void Spawn(int index)
    {
        // A Viewer takes the index off the network: one outside the places spawns nothing.
        if (index < 0 || index >= placeAppearance.Length || placeAppearance[index] is not { } place || !place.IsAlive())
        {
            Debug.LogWarning($"GenerationEgg: there is no egg place {index}; no egg spawned.");
            return;
        }
        if (egg is null)
            return;
        Instantiate(egg, place.Position, Quaternion.Identity);
        EggTally.OnSpawned();
    }
}
