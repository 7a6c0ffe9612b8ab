using Engine.Platform;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Sound data: interleaved float samples (−1…+1) at a sample rate. Made from samples with
/// <see cref="Create"/> or read from a WAV file with <see cref="LoadWav"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;
    private Sound _sound;
    private bool _loaded;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (samples per channel).</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>A clip from interleaved samples (copied); values are clamped to −1…+1 when played.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frequency is < 1000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(frequency), "The sample rate must be 1000…192000 Hz.");
        if (samples.Length % channels != 0)
            throw new ArgumentException("The sample count must be a multiple of the channel count.", nameof(samples));
        var copy = new float[samples.Length];
        for (int i = 0; i < copy.Length; i++)
            copy[i] = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
        return new AudioClip(name ?? "", copy, channels, frequency);
    }

    /// <summary>
    /// Reads a WAV file. A file that is missing or not a readable WAV gives one log line naming it and an empty
    /// (silent) clip, so the caller goes on without sound.
    /// </summary>
    public static unsafe AudioClip LoadWav(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileNameWithoutExtension(path);
        if (!File.Exists(path))
        {
            Debug.LogWarning($"Sound file not found: {path} (playing silence).");
            return Silent(name);
        }
        Wave wave;
        try
        {
            wave = Raylib.LoadWave(path);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning($"Sound file could not be read: {path} ({ex.Message}; playing silence).");
            return Silent(name);
        }
        if (!Raylib.IsWaveValid(wave) || wave.Channels is < 1 or > 2 || wave.SampleCount == 0)
        {
            if (wave.Data != null)
                Raylib.UnloadWave(wave);
            Debug.LogWarning($"Sound file is not a readable WAV: {path} (playing silence).");
            return Silent(name);
        }
        int channels = (int)wave.Channels;
        int count = checked((int)wave.SampleCount * channels);
        float* samples = Raylib.LoadWaveSamples(wave);
        var data = new float[count];
        new ReadOnlySpan<float>(samples, count).CopyTo(data);
        Raylib.UnloadWaveSamples(samples);
        int rate = (int)wave.SampleRate;
        Raylib.UnloadWave(wave);
        return new AudioClip(name, data, channels, Math.Clamp(rate, 1000, 192000));
    }

    private static AudioClip Silent(string name) => new(name, [], 1, 22050);

    /// <summary>Copies samples from <paramref name="offsetSamples"/> (in frames) into <paramref name="into"/>.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(into);
        int start = offsetSamples * Channels;
        if (offsetSamples < 0 || start > _data.Length)
            return false;
        int n = Math.Min(into.Length, _data.Length - start);
        Array.Copy(_data, start, into, 0, n);
        return true;
    }

    /// <summary>The device's copy of the clip, made on first play; false without a device or for an empty clip.</summary>
    internal unsafe bool TryGetSound(out Sound sound)
    {
        sound = default;
        if (_data.Length == 0 || !AudioDevice.IsReady)
            return false;
        if (!_loaded)
        {
            _loaded = true;
            fixed (float* p = _data)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)Samples,
                    SampleRate = (uint)Frequency,
                    SampleSize = 32,
                    Channels = (uint)Channels,
                    Data = p,
                };
                _sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        if (!Raylib.IsSoundValid(_sound))
            return false;
        sound = _sound;
        return true;
    }
}
