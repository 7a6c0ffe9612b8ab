using static Engine.Audio.Synth;

namespace Scenes;

/// <summary>
/// The game's sounds, made from arithmetic with the engine's <see cref="Synth"/>: the same samples on every run and
/// machine (noise comes from a fixed seed). Mono, 22 050 Hz. Each sound is made once per process and shared (scenes
/// ask again on every load).
/// </summary>
public static class SoundSynth
{
    private static readonly Lazy<AudioClip> Crack = new(MakeEggCrack);
    private static readonly Lazy<AudioClip> Chime = new(MakeBonusChime);
    private static readonly Lazy<AudioClip> Rolling = new(MakeRollingLoop);
    private static readonly Lazy<AudioClip> Over = new(MakeGameOver);
    private static readonly Lazy<AudioClip> Music = new(MakeMenuMusic);

    /// <summary>A short dry crack with a few shell crackles (0.3 s).</summary>
    public static AudioClip EggCrack() => Crack.Value;

    /// <summary>A bright two-note rising chime (0.7 s).</summary>
    public static AudioClip BonusChime() => Chime.Value;

    /// <summary>A soft rumble that repeats without a seam (1 s; play it looping).</summary>
    public static AudioClip RollingLoop() => Rolling.Value;

    /// <summary>A falling four-note phrase (G4 E4 C4 G3), the last one held (1.9 s).</summary>
    public static AudioClip GameOver() => Over.Value;

    /// <summary>A cheerful pentatonic tune over a bass line, 8 s at 120 beats a minute (play it looping).</summary>
    public static AudioClip MenuMusic() => Music.Value;

    internal static AudioClip MakeEggCrack()
    {
        var s = new float[Frames(0.3f)];
        var noise = new Noise(0x5eed_e99u);
        float lowPass = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            lowPass += 0.35f * (n - lowPass);
            float body = (n - lowPass) * MathF.Exp(-t * 38f);          // the bright snap
            float thud = MathF.Sin(2f * MathF.PI * 140f * t) * MathF.Exp(-t * 30f) * 0.5f;
            float crackle = 0f;
            foreach (var (at, gain) in Crackles)
            {
                float dt = t - at;
                if (dt >= 0f && dt < 0.012f)
                    crackle += n * gain * MathF.Exp(-dt * 400f);
            }
            s[i] = 0.8f * (body + thud + crackle);
        }
        return Finish("EggCrack", s, fadeOut: 0.02f);
    }

    private static readonly (float At, float Gain)[] Crackles = [(0.045f, 0.6f), (0.08f, 0.45f), (0.13f, 0.3f), (0.19f, 0.2f)];

    internal static AudioClip MakeBonusChime()
    {
        var s = new float[Frames(0.7f)];
        Bell(s, 0f, 1318.5f, 0.5f, 6f);   // E6
        Bell(s, 0.09f, 1975.5f, 0.45f, 5f); // B6
        return Finish("BonusChime", s, fadeOut: 0.05f);
    }

    internal static AudioClip MakeRollingLoop()
    {
        int n = Frames(1f);
        int fade = Frames(0.08f);
        var raw = new float[n + fade];
        var noise = new Noise(0x0011_ab1eu);
        float lp1 = 0f, lp2 = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            lp1 += 0.06f * (noise.Next() - lp1);
            lp2 += 0.06f * (lp1 - lp2);
            float t = i / (float)SampleRate;
            // The bumps of the shell on the ramp: 8 a second, a whole number per loop.
            float bump = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 8f * t);
            raw[i] = lp2 * 3.5f * bump;
        }
        // The tail past the loop's end fades into its start, so the jump back is smooth.
        var s = new float[n];
        Array.Copy(raw, s, n);
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            s[i] = s[i] * w + raw[n + i] * (1f - w);
        }
        return Finish("RollingLoop", s, fadeOut: 0f);
    }

    internal static AudioClip MakeGameOver()
    {
        var s = new float[Frames(1.9f)];
        float[] notes = [392f, 329.6f, 261.6f, 196f];
        for (int k = 0; k < notes.Length; k++)
        {
            float start = k * 0.32f;
            float length = k == notes.Length - 1 ? 0.9f : 0.3f;
            Tone(s, start, length, notes[k], 0.35f);
        }
        return Finish("GameOver", s, fadeOut: 0.1f);
    }

    internal static AudioClip MakeMenuMusic()
    {
        const float beat = 0.5f;
        var s = new float[Frames(16 * beat)];
        // Scale degrees of C major pentatonic (C D E G A), two octaves; -1 is a rest.
        int[] melody = [0, 2, 4, 2, 3, 4, 5, -1, 4, 3, 2, 0, 1, 2, 0, -1, 0, 2, 4, 5, 7, 5, 4, 2, 3, 2, 1, 2, 0, -1, 0, -1];
        float[] pentatonic = [523.3f, 587.3f, 659.3f, 784f, 880f, 1046.5f, 1174.7f, 1318.5f];
        for (int k = 0; k < melody.Length; k++)
        {
            if (melody[k] >= 0)
                Pluck(s, k * beat / 2f, beat / 2f * 0.95f, pentatonic[melody[k]], 0.22f);
        }
        float[] bass = [130.8f, 98f, 110f, 98f];
        for (int bar = 0; bar < 4; bar++)
        {
            for (int b = 0; b < 4; b++)
                Tone(s, (bar * 4 + b) * beat, beat * 0.9f, bass[bar], b == 0 ? 0.2f : 0.12f);
        }
        return Finish("MenuMusic", s, fadeOut: 0f);
    }
}
