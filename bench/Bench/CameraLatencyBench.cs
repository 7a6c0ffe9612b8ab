using BenchmarkDotNet.Attributes;
using corvix.camera;
using corvix.sim;
using Desktop;
using EggCatch.Game;
using Engine.Core;
using Engine.Hosts;
using OpenCvSharp;
using Scenes;

namespace Bench;

/// <summary>
/// The live camera path end to end, in the game scene: a 640-wide picture of a real person (the arms-out photo and its
/// mirror image in turn, so each frame moves the basket) enters a live source as a camera's capture thread hands it
/// over, and the game runs frames until the basket stands somewhere new. Beside it in the same run: the tracker's own
/// work on the same pictures, and a game frame without a new picture. The report checks that the path adds no more
/// than two game frames to the tracker's time, and gives the filter's lag on a step.
/// </summary>
[MemoryDiagnoser]
public class CameraLatencyBench
{
    /// <summary>A camera whose capture thread hands over the next picture when told to.</summary>
    internal sealed class PushedCamera : LiveVideoSource
    {
        private readonly Mat[] _pictures;
        private readonly SemaphoreSlim _go = new(0);
        private int _next;

        public PushedCamera(Mat[] pictures) : base("bench camera", pictures[0].Width, pictures[0].Height, 30)
        {
            _pictures = pictures;
            Start();
        }

        public override string AskedMode => "640 wide at 30 fps";

        /// <summary>One picture enters the live path; returns once the capture thread handed it over.</summary>
        public void Push()
        {
            long want = Captured + 1;
            _go.Release();
            SpinWait.SpinUntil(() => Captured >= want);
        }

        protected override bool Capture(Mat into)
        {
            if (!_go.Wait(50))
                return false;
            _pictures[_next++ % _pictures.Length].CopyTo(into);
            return true;
        }

        protected override bool Present() => true;

        protected override bool Reopen() => true;

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing)
                _go.Dispose();
        }
    }

    private HeadlessHost _host = null!;
    private PushedCamera _camera = null!;
    private Transform _basket = null!;
    private PoseTracker _tracker = null!;
    private readonly TrackedBody _body = new();
    private Mat[] _pictures = [];
    private long _us;
    private int _next;

    /// <summary>The arms-out photo 640 wide, and its mirror image.</summary>
    internal static Mat[] Pictures()
    {
        var photo = Path.Combine(CameraTrackingBenchFolder(), "arms-out.jpg");
        using var full = Cv2.ImRead(photo);
        if (full.Empty())
            throw new FileNotFoundException("the camera benchmark needs ../shared/realcamera/arms-out.jpg", photo);
        var a = new Mat();
        Cv2.Resize(full, a, new Size(640, 426), 0, 0, InterpolationFlags.Area);
        var b = new Mat();
        Cv2.Flip(a, b, FlipMode.Y);
        return [a, b];
    }

    /// <summary>The game scene on the camera backend over <paramref name="camera"/>, the arm length known, a person tracked.</summary>
    internal static (HeadlessHost Host, Transform Basket) Game(PushedCamera camera)
    {
        SimulatorWiring.RegisterStatics();
        var host = new HeadlessHost(60);
        Engine.Audio.AudioDevice.Override = false;
        SimulatorWiring.Install();
        EggCatch.Game.Sync.SyncManager.SyncAddress = System.Net.IPAddress.Loopback;
        CorvixSimulation.ConfigStorePath = Path.Combine(Path.GetTempPath(), "eggcatch-bench", "corvix-config.txt");
        CorvixSimulation.InitDelayMs = 0;
        CameraWiring.Install(CameraBackend.Open(() => camera, new CameraOptions { RealTime = true }, static () => CorvixSimulation.Clock.Seconds, static _ => { }));
        SceneList.Boot(new SceneSettings { Desktop = new DesktopParts(null, controls: false) }, SceneList.Game);
        // The basket follows the wrists once the calibration measured the arm length: the person holds his T-pose
        // for it, in real time (a picture every other 60 Hz frame), the mirror image's pose as good as the photo's.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; DataAboutCurrentSkeleton.LenghtHand == 0f; frame++)
        {
            if (frame > 60 * 20)
                throw new InvalidOperationException("the person of the benchmark's pictures did not calibrate");
            if (frame % 2 == 0)
                camera.Push();
            host.Step();
            var wait = TimeSpan.FromSeconds(frame / 60.0) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
        var basket = Engine.Core.GameObject.FindGameObjectsWithTag("Basket")[0].Transform;
        return (host, basket);
    }

    [GlobalSetup]
    public void Setup()
    {
        _pictures = Pictures();
        _camera = new PushedCamera(_pictures);
        (_host, _basket) = Game(_camera);
        _tracker = new PoseTracker(new TrackerSettings());
        for (int i = 0; i < 10; i++)
            TrackOnly();
        if (FramesToBasket() > 3)
            throw new InvalidOperationException("the basket does not follow the camera's pictures");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _tracker.Dispose();
        foreach (var p in _pictures)
            p.Dispose();
    }

    /// <summary>A picture enters the live path; game frames run until the basket moved. Returns the frames it took.</summary>
    [Benchmark]
    public int FramesToBasket()
    {
        var before = _basket.Position;
        _camera.Push();
        for (int frames = 1; frames <= 10; frames++)
        {
            _host.Step();
            if (_basket.Position != before)
                return frames;
        }
        return int.MaxValue;
    }

    /// <summary>The tracker's own work on the same pictures in turn.</summary>
    [Benchmark(Baseline = true)]
    public bool TrackOnly()
    {
        _us += 33_333;
        return _tracker.Track(_pictures[_next++ & 1], _us, _body);
    }

    /// <summary>A game frame in which no picture came.</summary>
    [Benchmark]
    public void GameFrame() => _host.Step();

    /// <summary>
    /// The filter's lag on a step: the person of the photo held, then the same picture shifted 80 pixels sideways
    /// and held; the frames (at 30 a second) until the right wrist has moved 90 % of its way, with and without the
    /// smoothing. Counted, not timed: the report runs it once in its own process.
    /// </summary>
    public static (int Smoothed, int Raw) StepLag()
    {
        var pictures = Pictures();
        using var shifted = new Mat();
        using var shift = Mat.Eye(2, 3, MatType.CV_64FC1).ToMat();
        shift.Set(0, 2, 80.0);
        Cv2.WarpAffine(pictures[0], shifted, shift, pictures[0].Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
        try
        {
            return (Lag(pictures[0], shifted, smoothing: true), Lag(pictures[0], shifted, smoothing: false));
        }
        finally
        {
            foreach (var p in pictures)
                p.Dispose();
        }
    }

    private static int Lag(Mat from, Mat to, bool smoothing)
    {
        using var tracker = new PoseTracker(new TrackerSettings { Smoothing = smoothing });
        var body = new TrackedBody();
        long us = 0;
        const int wrist = (int)corvix.JointType.RightWrist;
        for (int i = 0; i < 30; i++)
            tracker.Track(from, us += 33_333, body);
        float start = body.Real[wrist].X;
        // Where the wrist settles on the new picture, unfiltered.
        using (var raw = new PoseTracker(new TrackerSettings { Smoothing = false }))
        {
            var settled = new TrackedBody();
            raw.Track(to, 33_333, settled);
            float end = settled.Real[wrist].X;
            for (int frame = 1; frame <= 60; frame++)
            {
                tracker.Track(to, us += 33_333, body);
                if (MathF.Abs(body.Real[wrist].X - start) >= 0.9f * MathF.Abs(end - start))
                    return frame;
            }
        }
        return int.MaxValue;
    }

    private static string CameraTrackingBenchFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var folder = Path.Combine(d.FullName, "shared", "realcamera");
            if (Directory.Exists(folder))
                return folder;
        }
        throw new DirectoryNotFoundException("no shared/realcamera folder above " + AppContext.BaseDirectory);
    }
}
