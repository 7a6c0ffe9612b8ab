/*
 * Adapts the static settings of CorvixSimulation to the middleware's backend interface and keeps
 * no state of its own. Start passes height and pitch on without repeating the range checks of
 * CheckSetUp, so that check has to come first.
 */
namespace corvix.sim;

/// <summary>
/// The simulated sensor as the middleware's backend: it starts a <see cref="SimRuntime"/> on the clock, the body
/// source and the set-up of <see cref="CorvixSimulation"/>, and hands the middleware its log, configuration file
/// and controllers.
/// </summary>
internal sealed class SimulatedBackend : ISensorBackend
{
    public static readonly SimulatedBackend Instance = new();

    private SimulatedBackend() { }

    public OutputMode OutputMode => new()
    {
        XRes = SensorModel.XRes,
        YRes = SensorModel.YRes,
        HFOV = SensorModel.HFov,
        FPS = SensorModel.Fps,
    };

    public bool MirrorAtInit => CorvixSimulation.Mirror;

    public string ConfigStorePath => CorvixSimulation.ConfigStorePath;

    public IControllerBackend Controllers => CorvixSimulation.Controllers;

    public void CheckSetUp()
    {
        // Both bounds are exclusive, so exactly 100 or 5000 throws, and NaN throws too because it
        // fails both comparisons.
        if (CorvixSimulation.SensorHeightMm is not (> 100f and < 5000f))
            throw new CorvixException($"Corvix.Init: sensor height {CorvixSimulation.SensorHeightMm} mm is outside 100 to 5000 mm");
        if (CorvixSimulation.SensorPitchDeg is not (> -60f and < 60f))
            throw new CorvixException($"Corvix.Init: sensor pitch {CorvixSimulation.SensorPitchDeg}° is outside −60 to 60°");
    }

    public ISensorFeed Start(bool mirror)
    {
        // Height and pitch are copied here, so later changes to them do not reach the running
        // sensor, whereas SimRuntime picks up a replaced Source at its next step.
        var sensor = new SensorModel(CorvixSimulation.SensorHeightMm, CorvixSimulation.SensorPitchDeg);
        return new SimRuntime(CorvixSimulation.Clock, CorvixSimulation.Source, sensor, mirror);
    }

    public Vector3 ProjToReal(float x, float y, float depth)
    {
        var sensor = CorvixSimulation.Running?.Sensor;
        // Without a running sensor the tangents come from the same constants SensorModel uses, so
        // results agree: pixel (320, 240) at depth 1000 gives (0, 0, 1000) either way.
        var (th, tv) = sensor is null
            ? (MathF.Tan(SensorModel.HFov / 2f), MathF.Tan(SensorModel.VFov / 2f))
            : (sensor.TanHalfH, sensor.TanHalfV);
        var p = SensorModel.ProjToReal(x, y, depth, th, tv);
        return new Vector3(p.X, p.Y, p.Z);
    }

    public void Log(string line) => CorvixSimulation.Log(line);
}
