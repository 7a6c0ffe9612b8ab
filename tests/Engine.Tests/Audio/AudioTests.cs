/*
 * Covers audio sources and clips on a headless host that advances 50 frames a second, so playback
 * time comes from stepping and not from a sound card. Tests that need silence force the device off
 * through the static AudioDevice.Override before they create a source, then step the host and look
 * at IsPlaying or at the lines in Debug. The clip tests build WAV files byte by byte in a
 * temporary folder, or pass raw samples, and compare what AudioClip makes of them.
 */
namespace Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private const string NoDevice = "No audio device: sounds are silent.";
    private readonly HeadlessHost _host = new(50);
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder and cannot
    /// meet another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggcatch-audio-" + Guid.NewGuid().ToString("N"));

    public AudioTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Mono at 8000 samples a second, so 0.5 s is 4000 samples. The peak of 0.5 stays inside the -1
    /// to 1 range that Create clamps to.
    /// </summary>
    private static AudioClip Tone(float seconds) =>
        AudioClip.Create("tone", Enumerable.Range(0, (int)(seconds * 8000)).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray(), 1, 8000);

    [Fact]
    public void Without_a_device_every_call_is_a_quiet_no_op_after_one_log_line()
    {
        // Forces the silent path even on a machine that has a sound card.
        AudioDevice.Override = false;
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Tone(0.5f);
        // Three rounds, because a warning logged per call or per Play would push the count below
        // past one.
        for (int i = 0; i < 3; i++)
        {
            source.Volume = 0.3f;
            source.PanStereo = -1f;
            source.Play();
            source.PlayOneShot(source.Clip, 0.5f);
            source.PlayOneShot(null);
            _host.Step();
            source.Stop();
        }
        Assert.Equal(1, Debug.Count(NoDevice));
    }

    [Fact]
    public void Without_a_device_a_source_still_plays_for_the_clip_length_and_a_loop_keeps_playing()
    {
        AudioDevice.Override = false;
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Tone(0.5f);
        source.Play();
        // The 0.2 s shot is over after the first 0.3 s step while the 0.5 s clip still runs; the
        // second step reaches 0.6 s and ends the clip too.
        source.PlayOneShot(Tone(0.2f));
        Assert.True(source.IsPlaying);
        _host.StepSeconds(0.3f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.OneShotsPlaying);
        _host.StepSeconds(0.3f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Four times the clip's length, so a source that ignored Loop would have stopped by now.
        _host.StepSeconds(2f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_real_device_opens_or_says_once_that_it_cannot()
    {
        // Override is left alone here, so the result depends on the machine and the last assertion
        // has to accept either outcome.
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Tone(0.7f);
        source.PanStereo = 1f;
        source.Play();
        source.PlayOneShot(Tone(0.3f), 0.8f);
        _host.Step(3);
        source.Stop();
        // Both bounds are the same number, so this demands exactly no line with a device and
        // exactly one without.
        Assert.InRange(Debug.Count(NoDevice), AudioDevice.IsReady ? 0 : 1, AudioDevice.IsReady ? 0 : 1);
    }

    /// <summary>
    /// The expected values follow (1 - pan) / 2 after clamping pan to -1..1: 0.5 gives 0.25, and 3
    /// counts as 1 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(3f, 0f)]
    public void Stereo_pan_maps_onto_the_device_scale(float pan, float device) =>
        Assert.Equal(device, AudioSource.ToDevicePan(pan), 5);

    [Fact]
    public void A_missing_or_broken_wav_file_logs_one_line_naming_it_and_plays_silence()
    {
        AudioDevice.Override = false;
        var missing = Path.Combine(_dir, "crash.wav");
        var broken = Path.Combine(_dir, "broken.wav");
        // Nine bytes without a RIFF header, so the file exists but cannot be parsed.
        File.WriteAllBytes(broken, [1, 2, 3, 4, 5, 6, 7, 8, 9]);

        var a = AudioClip.LoadWav(missing);
        var b = AudioClip.LoadWav(broken);

        // Loading does not throw: both failures give a clip of length zero, which Play accepts
        // without starting.
        Assert.Equal(0f, a.Length);
        Assert.Equal(0f, b.Length);
        Assert.Single(Debug.Texts, t => t.Contains(missing, StringComparison.Ordinal));
        Assert.Single(Debug.Texts, t => t.Contains(broken, StringComparison.Ordinal));
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = a;
        source.Play();
        source.PlayOneShot(b);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_wav_file_reads_back_its_samples()
    {
        short[] pcm = [0, 16384, -16384, 32767, -32768, 8192];
        var path = Path.Combine(_dir, "tone.wav");
        using (var w = new BinaryWriter(File.Create(path)))
        {
            // The u8 literals go out as bare bytes; a string would get a length prefix and spoil
            // the header.
            w.Write("RIFF"u8);
            // Bytes that follow this field: 36 of header plus 12 of samples, 48 in all.
            w.Write(36 + pcm.Length * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);      // PCM
            w.Write((short)2);      // stereo
            w.Write(11025);
            // Bytes per second: 11025 frames of 4 bytes, each frame being two channels of 2 bytes.
            w.Write(11025 * 4);
            w.Write((short)4);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(pcm.Length * 2);
            foreach (var v in pcm)
                w.Write(v);
        }

        var clip = AudioClip.LoadWav(path);

        // Samples counts per channel, so six values in stereo are 3.
        Assert.Equal((2, 11025, 3), (clip.Channels, clip.Frequency, clip.Samples));
        var data = new float[6];
        Assert.True(clip.GetData(data, 0));
        // Values are divided by about 32768: 16384 gives 0.5, and 32767 reaches 1 only through the
        // rounding to three places.
        Assert.Equal([0f, 0.5f, -0.5f, 1f, -1f, 0.25f], data.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Clips_from_samples_are_checked_and_cleaned()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 3, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 1, 10));
        // Three values cannot be shared out evenly over two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[3], 2, 8000));
        var clip = AudioClip.Create("x", [float.NaN, 2f, -5f, 0.25f], 2, 8000);
        var data = new float[4];
        clip.GetData(data, 0);
        // NaN becomes 0, and 2 and -5 are clamped to 1 and -1.
        Assert.Equal([0f, 1f, -1f, 0.25f], data);
        Assert.Equal(2, clip.Samples);
        Assert.Equal(2f / 8000f, clip.Length);
    }
}
