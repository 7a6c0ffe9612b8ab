using Engine.Core;
using corvix;

namespace EggCatch.Tracking;

/// <summary>
/// Chooses the followed user from every skeleton frame: a user once chosen stays current for as long as the
/// middleware reports a skeleton with that id; when that user is gone the first skeleton of the frame is taken
/// in the same frame; with nobody in the frame there is no current user (0).
/// </summary>
public sealed class CurrentUserTracker : Behaviour
{
    private static int currentUser;
    private static Skeleton? currentSkeleton;
    private static CurrentUserTracker? instance;
    private static readonly HashSet<int> seen = [];

    /// <summary>Id of the followed user; 0 means none.</summary>
    public static int CurrentUser => currentUser;

    /// <summary>That user's skeleton from the latest skeleton frame; stays readable after the frame is disposed.</summary>
    public static Skeleton? CurrentSkeleton => currentSkeleton;

    /// <summary>How many different users the skeleton frames have shown since the engine's last reset.</summary>
    public static int UsersSeen => seen.Count;

    public static CurrentUserTracker Instance => SceneSingleton.FindOrCreate(ref instance, "CurrentUserTracker", survive: true);

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        CorvixManager.onSkeletonTrackerUpdate += CorvixManager_onSkeletonTrackerUpdate;
    }

    public void CorvixManager_onSkeletonTrackerUpdate(SkeletonData skeletonData) => Choose(skeletonData);

    /// <summary>The choice itself, on one skeleton frame.</summary>
    internal static void Choose(SkeletonData? skeletonData)
    {
        if (skeletonData is null || skeletonData.NumUsers == 0)
        {
            currentUser = 0;
            currentSkeleton = null;
            return;
        }
        foreach (var s in skeletonData.Skeletons)
            seen.Add(s.ID);
        if (currentUser != 0)
        {
            currentSkeleton = skeletonData.GetSkeletonByID(currentUser);
            if (currentSkeleton is not null)
                return;
        }
        var first = skeletonData.Skeletons[0];
        currentUser = first.ID;
        currentSkeleton = first;
    }

    internal static void ResetStatics()
    {
        currentUser = 0;
        currentSkeleton = null;
        instance = null;
        seen.Clear();
    }
}
