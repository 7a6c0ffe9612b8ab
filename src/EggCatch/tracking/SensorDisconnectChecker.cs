using Engine.Core;
using Engine.Rendering;
using corvix;

namespace EggCatch.Tracking;

/// <summary>
/// Watches the sensor connection: every issue report that carries the sensor issue raises
/// <see cref="SensorConnectionTimeOut"/>; the first report without it, or the first new background texture,
/// after a loss raises <see cref="SensorReconnected"/> once.
/// </summary>
public sealed class SensorDisconnectChecker : Behaviour
{
    public delegate void ConnectionStatusChange();

    public static event ConnectionStatusChange? SensorConnectionTimeOut;
    public static event ConnectionStatusChange? SensorReconnected;

    /// <summary>A sensor issue was reported and no recovery seen since.</summary>
    public bool connectionProblem = false;

    protected override void OnEnable()
    {
        Corvix.onIssueUpdateEvent += OnIssuesUpdate;
        BackTextureCreator.newTextureEvent += OnNewTexture;
    }

    protected override void OnDisable()
    {
        Corvix.onIssueUpdateEvent -= OnIssuesUpdate;
        BackTextureCreator.newTextureEvent -= OnNewTexture;
    }

    internal void OnIssuesUpdate(IssuesData issues)
    {
        if (issues.GetIssue<SensorIssue>() is not null)
        {
            SensorConnectionTimeOut?.Invoke();
            connectionProblem = true;
            return;
        }
        Recovered();
    }

    internal void OnNewTexture(Texture txtr, Texture? userTxtr) => Recovered();

    private void Recovered()
    {
        if (connectionProblem)
            SensorReconnected?.Invoke();
        connectionProblem = false;
    }

    internal static void ResetStatics()
    {
        SensorConnectionTimeOut = null;
        SensorReconnected = null;
    }
}
