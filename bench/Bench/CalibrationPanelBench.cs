using BenchmarkDotNet.Attributes;
using corvix;
using EggCatch.Tracking;

namespace Bench;

/// <summary>
/// The calibration panel's work once a sensor frame, in a hidden window: its camera and silhouette textures built
/// from the next colour and user frames of a user moving before the sensor (two successive frames in turn, each
/// differing from the last) and taken up to the GPU, against a copy of the bytes the two textures hold (2 × 640 ×
/// 480 × 4 = 2,457,600) from one buffer into another.
/// </summary>
[MemoryDiagnoser]
public class CalibrationPanelBench
{
    /// <summary>The two 640 × 480 ARGB textures' bytes.</summary>
    public const int PanelBytes = 2 * 640 * 480 * 4;

    private HeadlessHost? _host;
    private WindowSession? _session;
    private BackTextureCreator _creator = null!;
    private GpuResources _gpu = null!;
    private readonly List<ColorFrame> _colourFrames = [];
    private readonly List<UserFrame> _userFrames = [];
    private readonly byte[] _source = new byte[PanelBytes];
    private readonly byte[] _copy = new byte[PanelBytes];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameBenchRig.Calibrating();
        _creator = EngineObject.FindFirstObjectByType<BackTextureCreator>()!;
        GameBenchRig.KeepPanelFrames(_host, _colourFrames, _userFrames);
        _session = BenchWindow.Open();
        _gpu = _session.Renderer.Gpu;
        for (int i = 0; i < 4; i++)
            BuildAndUpload();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session?.Dispose();
        _session = null;
        _host?.Dispose();
        _host = null;
    }

    [Benchmark(Baseline = true)]
    public void CopyPanelBytes() => _source.AsSpan().CopyTo(_copy);

    [Benchmark]
    public void BuildAndUpload()
    {
        int i = _next++ & 1;
        _creator.OnColorUpdate(_colourFrames[i]);
        _creator.OnUserUpdate(_userFrames[i]);
        _gpu.Texture(_creator.GetRGBTexture);
        _gpu.Texture(_creator.GetUserTexture);
    }
}
