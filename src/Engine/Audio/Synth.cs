namespace Engine.Audio;

/// <summary>
/// Sounds from arithmetic: a few instruments that add a note into a buffer of mono samples at <see cref="SampleRate"/>,
/// fixed-seed noise, and <see cref="Finish"/> that makes the buffer a clip. The same inputs give the same samples on
/// every run and machine.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>The number of samples in <paramref name="seconds"/>.</summary>
    public static int Frames(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>A struck bell: a partial and its inharmonic overtone, decaying.</summary>
    public static void Bell(float[] s, float start, float freq, float gain, float decay)
    {
        int from = Frames(start);
        for (int i = from; i < s.Length; i++)
        {
            float t = (i - from) / (float)SampleRate;
            float env = MathF.Exp(-t * decay) * MathF.Min(1f, t * 400f);
            s[i] += gain * env * (MathF.Sin(2f * MathF.PI * freq * t) + 0.3f * MathF.Sin(2f * MathF.PI * freq * 2.76f * t));
        }
    }

    /// <summary>A soft square-ish tone (odd harmonics) with short attack and release.</summary>
    public static void Tone(float[] s, float start, float length, float freq, float gain)
    {
        int from = Frames(start);
        int to = Math.Min(s.Length, Frames(start + length));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)SampleRate;
            float left = length - t;
            float env = MathF.Min(1f, t * 200f) * MathF.Min(1f, left * 40f);
            float w = 2f * MathF.PI * freq * t;
            s[i] += gain * env * (MathF.Sin(w) + MathF.Sin(3f * w) / 3f + MathF.Sin(5f * w) / 5f);
        }
    }

    /// <summary>A plucked note: bright at the start, dying away.</summary>
    public static void Pluck(float[] s, float start, float length, float freq, float gain)
    {
        int from = Frames(start);
        int to = Math.Min(s.Length, Frames(start + length));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)SampleRate;
            float env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * 7f) * MathF.Min(1f, (length - t) * 60f);
            float w = 2f * MathF.PI * freq * t;
            s[i] += gain * env * (MathF.Sin(w) + 0.4f * MathF.Exp(-t * 12f) * MathF.Sin(2f * w));
        }
    }

    /// <summary>Scales the peak to 0.9, fades the end and wraps the samples in a clip.</summary>
    public static AudioClip Finish(string name, float[] s, float fadeOut)
    {
        float peak = 0f;
        foreach (var v in s)
            peak = MathF.Max(peak, MathF.Abs(v));
        float g = peak > 0f ? 0.9f / peak : 0f;
        int fade = Frames(fadeOut);
        for (int i = 0; i < s.Length; i++)
        {
            float f = fade > 0 && i >= s.Length - fade ? (s.Length - 1 - i) / (float)fade : 1f;
            s[i] *= g * f;
        }
        return AudioClip.Create(name, s, 1, SampleRate);
    }

    /// <summary>A fixed-seed xorshift generator of white noise in −1…+1.</summary>
    public struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
