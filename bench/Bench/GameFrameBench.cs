using BenchmarkDotNet.Attributes;
using corvix;
using EggCatch;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of the game scene in play, the autoplay player catching eggs: with every module of the session
/// manager on (depth, colour, users, skeletons, gestures, hands — the calibration's success closes the image
/// modules, so they are opened again once the game runs); the same with no new eggs (the spawner stopped and the
/// last eggs gone: what a frame allocates beyond the eggs); and as played (the modules the game leaves on). The
/// baseline is a frame of the same scene, set up as played, with every component of the game disabled: the engine's
/// own work (its passes, the physics of the eggs in flight, the sensor clock) without the system's. The allocation
/// column is the steady state per frame, eggs included (one every ~2 s).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(GameComponentsDisabled))]
    public void SetupDisabled()
    {
        _host = GameBenchRig.Playing();
        foreach (var b in EngineObject.FindObjectsByType<Behaviour>(includeInactive: true))
            b.Enabled = false;
        _host.Step(60);
    }

    [GlobalSetup(Target = nameof(EveryModuleOn))]
    public void SetupEveryModule()
    {
        _host = GameBenchRig.Playing();
        GameBenchRig.EveryModuleOn();
        _host.Step(60 * 5);
    }

    [GlobalSetup(Target = nameof(EveryModuleOnNoNewEggs))]
    public void SetupNoNewEggs()
    {
        _host = GameBenchRig.Playing();
        GameBenchRig.EveryModuleOn();
        EngineObject.FindFirstObjectByType<GenerationEgg>()!.Enabled = false;
        _host.Step(60 * 10);
    }

    [GlobalSetup(Target = nameof(AsPlayed))]
    public void SetupAsPlayed() => _host = GameBenchRig.Playing();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void GameComponentsDisabled() => _host.Step(1);

    [Benchmark]
    public void EveryModuleOn() => _host.Step(1);

    [Benchmark]
    public void EveryModuleOnNoNewEggs() => _host.Step(1);

    [Benchmark]
    public void AsPlayed() => _host.Step(1);
}

/// <summary>
/// A frame of the game scene's calibration phase (a user stands before the sensor, swaying a little, and is shown in
/// the sensor's pictures until a T-pose) against a frame of play as played, in the same run; and the calibration's
/// picture work of one sensor frame (a sensor frame comes every second game frame) piece by piece: the simulated
/// sensor drawing its depth, user and colour pictures (the room restored where the user was, the user drawn again),
/// and the calibration feedback's camera and silhouette textures built from two successive sensor frames in turn.
/// </summary>
[MemoryDiagnoser]
public class CalibrationFrameBench
{
    private HeadlessHost _host = null!;
    private corvix.body.DepthRasterizer _raster = null!;
    private readonly Skeleton[][] _bodies = new Skeleton[2][];
    private readonly ushort[] _depth = new ushort[640 * 480];
    private readonly ushort[] _users = new ushort[640 * 480];
    private readonly Color3[] _colour = new Color3[640 * 480];
    private BackTextureCreator _creator = null!;
    private readonly List<ColorFrame> _colourFrames = [];
    private readonly List<UserFrame> _userFrames = [];
    private int _next;

    [GlobalSetup(Target = nameof(PlayFrame))]
    public void SetupPlay() => _host = GameBenchRig.Playing();

    [GlobalSetup(Target = nameof(CalibrationFrame))]
    public void SetupCalibration() => _host = GameBenchRig.Calibrating();

    [GlobalSetup(Target = nameof(SensorPictures))]
    public void SetupPictures()
    {
        _host = GameBenchRig.Calibrating();
        var feed = (corvix.sim.SimRuntime)corvix.Corvix.Feed!;
        // Two successive sensor frames' bodies, copied (the sensor reuses the records of frames nobody kept).
        for (int i = 0; i < 2; i++)
        {
            _bodies[i] = [.. feed.Current.Skeletons.Select(s => new Skeleton(s.ID, [.. s.Joints]))];
            _host.StepUntil(() => feed.Current.Skeletons.Length > 0 && feed.Current.Skeletons[0].Joints[(int)JointType.Head].Real != _bodies[i][0].Joints[(int)JointType.Head].Real, 10);
        }
        _raster = new corvix.body.DepthRasterizer(feed.Sensor);
        _raster.Draw(_bodies[0], _depth, _users, _colour);
    }

    [GlobalSetup(Targets = [nameof(CameraTexture), nameof(SilhouetteTexture)])]
    public void SetupTextures()
    {
        _host = GameBenchRig.Calibrating();
        _creator = EngineObject.FindFirstObjectByType<BackTextureCreator>()!;
        void KeepColour(ColorFrame f) => _colourFrames.Add(f.Clone());
        void KeepUsers(UserFrame f) => _userFrames.Add(f.Clone());
        CorvixManager.onColorUpdate += KeepColour;
        CorvixManager.onUserTrackerUpdate += KeepUsers;
        _host.StepUntil(() => _colourFrames.Count >= 2 && _userFrames.Count >= 2, 60);
        CorvixManager.onColorUpdate -= KeepColour;
        CorvixManager.onUserTrackerUpdate -= KeepUsers;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlayFrame() => _host.Step(1);

    [Benchmark]
    public void CalibrationFrame() => _host.Step(1);

    /// <summary>The sensor's drawing of two successive frames in turn, into the pictures of the one before, as the middleware draws.</summary>
    [Benchmark]
    public void SensorPictures() => _raster.Draw(_bodies[_next++ & 1], _depth, _users, _colour, kept: true);

    [Benchmark]
    public void CameraTexture() => _creator.OnColorUpdate(_colourFrames[_next++ & 1]);

    [Benchmark]
    public void SilhouetteTexture() => _creator.OnUserUpdate(_userFrames[_next++ & 1]);
}
