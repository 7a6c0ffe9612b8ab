/*
 * Checks the synthesised sounds on their raw samples: repeatable, finite, loud enough without
 * exceeding full scale, and free of a jump where a loop restarts.
 */
namespace Scenes.Tests;

public sealed class SoundSynthTests
{
    public static TheoryData<string> Synths => new() { "EggCrack", "BonusChime", "RollingLoop", "GameOver", "MenuMusic" };

    /// <summary>
    /// The last arm catches any other name, so a name added to Synths without its own arm would
    /// silently test the menu music again.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "EggCrack" => SoundSynth.MakeEggCrack(),
        "BonusChime" => SoundSynth.MakeBonusChime(),
        "RollingLoop" => SoundSynth.MakeRollingLoop(),
        "GameOver" => SoundSynth.MakeGameOver(),
        _ => SoundSynth.MakeMenuMusic(),
    };

    private static float[] All(AudioClip clip)
    {
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(Synths))]
    public void Synthesised_sounds_are_audible_within_range_and_identical_every_time(string name)
    {
        // Made twice from scratch: the same samples.
        var first = All(Make(name));
        var second = All(Make(name));
        Assert.Equal(first, second);
        Assert.InRange(first.Max(MathF.Abs), 0.5f, 1f);
        Assert.All(first, v => Assert.True(float.IsFinite(v)));
        // Loud somewhere in its first quarter: the sound starts at once.
        Assert.True(first.Take(first.Length / 4).Max(MathF.Abs) > 0.2f);
    }

    [Fact]
    public void The_rolling_loop_and_the_menu_music_join_their_ends_without_a_click()
    {
        foreach (var clip in new[] { SoundSynth.RollingLoop(), SoundSynth.MenuMusic() })
        {
            var s = All(clip);
            // The mean change between neighbouring samples is the yardstick for the jump from last
            // sample to first. With a mean of 0.01, the seam must stay below 0.01 * 4 + 0.02 =
            // 0.06.
            float typicalStep = Enumerable.Range(1, s.Length - 1).Average(i => MathF.Abs(s[i] - s[i - 1]));
            float seam = MathF.Abs(s[0] - s[^1]);
            Assert.True(seam < typicalStep * 4f + 0.02f, $"{clip.Name}: seam {seam} vs step {typicalStep}");
        }
    }
}
