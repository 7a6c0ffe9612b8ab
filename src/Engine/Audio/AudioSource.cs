using Engine.Core;
using Engine.Timing;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Plays clips: one main voice (<see cref="Play"/>, optionally looping) and any number of one-shots, with a volume
/// and a stereo pan. Without an audio device it keeps the same state (playing, for the clip's length) in silence.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<Voice> _oneShots = new();
    private float _volume = 1f;
    private float _pan;
    private Voice? _main;

    /// <summary>The clip of the main voice.</summary>
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Starts the clip when the source first runs or is switched on again.</summary>
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            _main?.Apply(_volume, _pan);
        }
    }

    /// <summary>−1 fully left … +1 fully right.</summary>
    public float PanStereo
    {
        get => _pan;
        set
        {
            _pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
            _main?.Apply(_volume, _pan);
            foreach (var v in _oneShots)
                v.Apply(v.VolumeScale * _volume, _pan);
        }
    }

    /// <summary>True while the main voice plays.</summary>
    public bool IsPlaying => _main is not null && _main.IsPlaying(Loop);

    /// <summary>Number of one-shots still sounding.</summary>
    public int OneShotsPlaying
    {
        get
        {
            int n = 0;
            foreach (var v in _oneShots)
            {
                if (v.IsPlaying(false))
                    n++;
            }
            return n;
        }
    }

    /// <summary>Starts the clip from the beginning (restarts it when already playing).</summary>
    public void Play()
    {
        _main?.Release();
        _main = null;
        if (Clip is null)
            return;
        _main = new Voice(Clip, 1f);
        _main.Start(_volume, _pan);
    }

    public void Stop()
    {
        _main?.Release();
        _main = null;
    }

    /// <summary>Plays a clip once over whatever plays already, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
            return;
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f;
        var v = new Voice(clip, scale);
        v.Start(Math.Clamp(scale * _volume, 0f, 1f), _pan);
        _oneShots.Add(v);
    }

    protected override void Start()
    {
        if (PlayOnAwake && Clip is not null)
            Play();
    }

    protected override void OnEnable()
    {
        if (Started && PlayOnAwake && Clip is not null)
            Play();
    }

    protected override void Update()
    {
        if (_main is not null && Loop && !_main.IsPlaying(false))
            _main.Start(_volume, _pan);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!_oneShots[i].IsPlaying(false))
            {
                _oneShots[i].Release();
                _oneShots.RemoveAt(i);
            }
        }
    }

    protected override void OnDisable()
    {
        Stop();
        foreach (var v in _oneShots)
            v.Release();
        _oneShots.Clear();
    }

    /// <summary>The device's pan runs from 1 (fully left) through 0.5 to 0 (fully right).</summary>
    internal static float ToDevicePan(float pan) => (1f - Math.Clamp(pan, -1f, 1f)) * 0.5f;

    /// <summary>One playing copy of a clip: a device alias when there is a device, else a timer.</summary>
    private sealed class Voice
    {
        private readonly AudioClip _clip;
        private Sound _alias;
        private bool _hasAlias;
        private float _startedAt;

        public Voice(AudioClip clip, float volumeScale)
        {
            _clip = clip;
            VolumeScale = volumeScale;
        }

        public float VolumeScale { get; }

        public void Start(float volume, float pan)
        {
            _startedAt = Time.UnscaledTime;
            if (!_hasAlias && _clip.TryGetSound(out var sound))
            {
                // An alias shares the clip's samples but has its own volume, pan and play state.
                _alias = Raylib.LoadSoundAlias(sound);
                _hasAlias = Raylib.IsSoundValid(_alias);
            }
            if (!_hasAlias)
                return;
            Apply(volume, pan);
            Raylib.PlaySound(_alias);
        }

        public void Apply(float volume, float pan)
        {
            if (!_hasAlias)
                return;
            Raylib.SetSoundVolume(_alias, volume);
            Raylib.SetSoundPan(_alias, ToDevicePan(pan));
        }

        public bool IsPlaying(bool loop)
        {
            if (_hasAlias)
                return loop || Raylib.IsSoundPlaying(_alias);
            return _clip.Samples > 0 && (loop || Time.UnscaledTime - _startedAt < _clip.Length);
        }

        public void Release()
        {
            if (!_hasAlias)
                return;
            Raylib.StopSound(_alias);
            Raylib.UnloadSoundAlias(_alias);
            _hasAlias = false;
        }
    }
}
