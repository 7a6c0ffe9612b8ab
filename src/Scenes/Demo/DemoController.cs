using Engine;

namespace Scenes.Demo;

/// <summary>
/// Runs the demo: Space (or the ball falling off the world) puts the ball back at the top of the ramp,
/// the sound button plays a chime, Escape quits.
/// </summary>
public sealed class DemoController : Behaviour
{
    /// <summary>Below this height the ball is taken back to the start.</summary>
    public const float LowestBallHeight = -3f;

    public Rigidbody? Ball { get; set; }

    public Vector3 BallStart { get; set; }

    public AudioSource? Sound { get; set; }

    public AudioClip? Chime { get; set; }

    /// <summary>How often the ball was put back.</summary>
    public int Respawns { get; private set; }

    /// <summary>How often the sound button was pressed.</summary>
    public int SoundsPlayed { get; private set; }

    public void PlaySound()
    {
        SoundsPlayed++;
        Sound?.PlayOneShot(Chime);
    }

    public void RespawnBall()
    {
        if (!Ball.IsAlive())
            return;
        Respawns++;
        Ball!.Transform.Position = BallStart;
        Ball.Velocity = Vector3.Zero;
        Ball.AngularVelocity = Vector3.Zero;
        Ball.WakeUp();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            Application.Quit();
        if (Input.GetKeyDown(Key.Space) || (Ball.IsAlive() && Ball!.Transform.Position.Y < LowestBallHeight))
            RespawnBall();
    }
}
