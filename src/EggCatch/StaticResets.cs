using EggCatch.Avatars;
using EggCatch.Calibration;
using EggCatch.Controllers;
using EggCatch.Game;
using EggCatch.Game.Platform;
using EggCatch.Game.Sync;
using EggCatch.Tracking;
using Engine.Core;

namespace EggCatch;

/// <summary>
/// Every process-wide static of the system, in one place: each class that keeps mutable statics has an
/// <c>internal static void ResetStatics()</c> that puts them back to their initial values, and is listed here.
/// The engine's reset runs them all, so a fresh engine (every test, every run) starts from the same state.
/// </summary>
public static class StaticResets
{
    private static bool _registered;

    public static void RegisterAll()
    {
        if (_registered)
            return;
        _registered = true;
        // One line per class with mutable statics (keep the list sorted by subsystem, then by name).
        // tracking
        StaticReset.Register(typeof(BackTextureCreator), BackTextureCreator.ResetStatics);
        StaticReset.Register(typeof(CorvixLoader), CorvixLoader.ResetStatics);
        StaticReset.Register(typeof(CorvixManager), CorvixManager.ResetStatics);
        StaticReset.Register(typeof(CorvixPlatform), CorvixPlatform.ResetStatics);
        StaticReset.Register(typeof(CorvixUtils), CorvixUtils.ResetStatics);
        StaticReset.Register(typeof(CurrentUserTracker), CurrentUserTracker.ResetStatics);
        StaticReset.Register(typeof(FramePixels), FramePixels.ResetStatics);
        StaticReset.Register(typeof(DebugDepth), DebugDepth.ResetStatics);
        StaticReset.Register(typeof(IssuesProcessor), IssuesProcessor.ResetStatics);
        StaticReset.Register(typeof(SensorDisconnectChecker), SensorDisconnectChecker.ResetStatics);
        // calibration
        StaticReset.Register(typeof(CalibrationInfo), CalibrationInfo.ResetStatics);
        StaticReset.Register(typeof(CamRotation), CamRotation.ResetStatics);
        StaticReset.Register(typeof(IMURotation), IMURotation.ResetStatics);
        StaticReset.Register(typeof(TPoseCalibration), TPoseCalibration.ResetStatics);
        StaticReset.Register(typeof(TPoseCalibrationUI), TPoseCalibrationUI.ResetStatics);
        // game
        StaticReset.Register(typeof(DataAboutCurrentSkeleton), DataAboutCurrentSkeleton.ResetStatics);
        StaticReset.Register(typeof(EggTally), EggTally.ResetStatics);
        StaticReset.Register(typeof(EggTrigger), EggTrigger.ResetStatics);
        StaticReset.Register(typeof(GameMode), GameMode.ResetStatics);
        StaticReset.Register(typeof(GameVersion), GameVersion.ResetStatics);
        StaticReset.Register(typeof(GenerationEgg), GenerationEgg.ResetStatics);
        StaticReset.Register(typeof(SyncManager), SyncManager.ResetStatics);
        // controllers
        StaticReset.Register(typeof(HVNInput), HVNInput.ResetStatics);
        StaticReset.Register(typeof(PointerPassing), PointerPassing.ResetStatics);
        // avatars
        StaticReset.Register(typeof(CorvixAvatarAdvanced), CorvixAvatarAdvanced.ResetStatics);
        StaticReset.Register(typeof(SkeletonAvatar), SkeletonAvatar.ResetStatics);
    }
}
