/*
 * Update counts frames and unscaled seconds; once the timer passes measureTime, it writes their
 * quotient to the TextMesh found in Start and begins a new period. Measuring continues while F1
 * has the renderers off.
 */
using System.Globalization;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Timing;

namespace EggCatch.Game;

/// <summary>Shows the mean frame rate of each measuring period in a 3D text; F1 shows or hides it.</summary>
public sealed class FPSCounter : Behaviour
{
    public float measureTime = 1.0f;
    public float min_fps;
    public float avg_fps;
    public TextMesh? tm;
    public float timer;
    public int frames;
    public Renderer[] rends = [];
    public bool renders_active;

    protected override void Start()
    {
        rends = GameObject.GetComponentsInChildren<Renderer>();
        tm = GetComponent<TextMesh>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F1))
        {
            renders_active = !renders_active;
            foreach (var r in rends)
                r.Enabled = renders_active;
        }
        if (tm is null)
            return;
        // Unscaled, so a time scale of 0 does not stop the measuring.
        float dt = Time.UnscaledDeltaTime;
        timer += dt;
        frames += 1;
        float fps = 1f / dt;
        // Zero marks a period without a sample, so its first frame sets the minimum.
        min_fps = min_fps == 0f ? fps : Math.Min(min_fps, fps);
        if (timer > measureTime)
        {
            // Divides by the time really elapsed, not measureTime: 63 frames in 1.05 s give 60.
            avg_fps = frames / timer;
            tm.Text = avg_fps.ToString("0", CultureInfo.InvariantCulture);
            min_fps = 0f;
            timer = 0f;
            frames = 0;
        }
    }
}
