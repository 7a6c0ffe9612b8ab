/*
 * Checks how a gradient turns a time into a colour. Colour keys and alpha keys are separate lists,
 * each blended on its own, and the tests vary their order, number and times. Most tests set keys
 * and compare Evaluate with values worked out by hand. Others check that fixed mode steps instead
 * of blending, that the key array handed out is a copy, and that evaluating allocates nothing.
 */
using Engine;

namespace Engine.Tests.Maths;

public class GradientTests
{
    /// <summary>
    /// Colour goes from red to blue while alpha falls from 1 to 0, so one sample tests both lists.
    /// </summary>
    private static Gradient RedToBlue()
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        return g;
    }

    [Fact]
    public void A_new_gradient_is_opaque_white()
    {
        var g = new Gradient();
        MathAssert.Close(Color.White, g.Evaluate(0f));
        MathAssert.Close(Color.White, g.Evaluate(0.7f));
    }

    /// <summary>
    /// At 0.25 red and alpha have fallen to 0.75 and blue has risen to 0.25. Times outside 0..1
    /// take the nearest end, and NaN acts like 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.75f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(-5f, 1f, 0f, 1f)]
    [InlineData(5f, 0f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 1f)]
    public void Colours_and_alphas_blend_between_their_own_keys(float t, float r, float b, float a) =>
        MathAssert.Close(new Color(r, 0f, b, a), RedToBlue().Evaluate(t));

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_the_ends_hold_outside_them()
    {
        var g = new Gradient();
        // The single alpha key sits at 0.5 but applies over the whole range, hence alpha 0.5 in
        // each result below.
        g.SetKeys(
            [new GradientColorKey(Color.Blue, 0.8f), new GradientColorKey(Color.Red, 0.2f), new GradientColorKey(Color.Green, 0.5f)],
            [new GradientAlphaKey(0.5f, 0.5f)]);

        MathAssert.Close(new Color(1f, 0f, 0f, 0.5f), g.Evaluate(0f));
        MathAssert.Close(new Color(1f, 0f, 0f, 0.5f), g.Evaluate(0.2f));
        // 0.35 is midway between the keys at 0.2 and 0.5, so red and green mix equally; 0.65 is
        // likewise midway between 0.5 and 0.8.
        MathAssert.Close(new Color(0.5f, 0.5f, 0f, 0.5f), g.Evaluate(0.35f));
        MathAssert.Close(new Color(0f, 0.5f, 0.5f, 0.5f), g.Evaluate(0.65f));
        MathAssert.Close(new Color(0f, 0f, 1f, 0.5f), g.Evaluate(1f));
        // Reading the keys back gives the sorted order, not the order they were passed in.
        Assert.Equal([0.2f, 0.5f, 0.8f], g.ColorKeys.Select(k => k.Time));
    }

    [Fact]
    public void Fixed_mode_holds_each_key_up_to_its_time()
    {
        Gradient g = RedToBlue();
        // Replaces the keys from the helper; the one alpha key keeps the result opaque.
        g.SetKeys(
            [new GradientColorKey(Color.Red, 0.3f), new GradientColorKey(Color.Green, 0.6f), new GradientColorKey(Color.Blue, 1f)],
            [new GradientAlphaKey(1f, 0f)]);
        g.Mode = GradientMode.Fixed;

        MathAssert.Close(Color.Red, g.Evaluate(0.1f));
        // A key's own time still belongs to it: 0.3 is red, and 0.31 already takes the next key's
        // colour, green.
        MathAssert.Close(Color.Red, g.Evaluate(0.3f));
        MathAssert.Close(Color.Green, g.Evaluate(0.31f));
        MathAssert.Close(Color.Green, g.Evaluate(0.6f));
        MathAssert.Close(Color.Blue, g.Evaluate(0.9f));
    }

    [Fact]
    public void No_keys_mean_white_and_opaque_and_returned_keys_are_copies()
    {
        var g = new Gradient();
        // Empty lists are accepted and fall back to white and opaque.
        g.SetKeys([], []);
        MathAssert.Close(Color.White, g.Evaluate(0.5f));

        g = RedToBlue();
        GradientColorKey[] keys = g.ColorKeys;
        // Changes the returned array only; the gradient must still begin with red.
        keys[0].Color = Color.Green;
        MathAssert.Close(new Color(1f, 0f, 0f, 1f), g.Evaluate(0f));

        // Two keys at one time: the step happens there, in the order given.
        g.ColorKeys = [new GradientColorKey(Color.Red, 0.5f), new GradientColorKey(Color.Blue, 0.5f)];
        // Setting the colour keys leaves the alpha ramp from 1 to 0 in place, so alpha is 0.75
        // here; it is overwritten to compare colour alone.
        MathAssert.Close(Color.Red, g.Evaluate(0.25f) with { A = 1f });
        MathAssert.Close(Color.Blue, g.Evaluate(0.75f) with { A = 1f });
    }

    [Fact]
    public void Evaluate_does_not_allocate()
    {
        Gradient g = RedToBlue();
        // A first call before measuring, so one-time costs do not count against the loop.
        g.Evaluate(0.5f);
        // The count is per thread, so allocations by tests on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Adding up the results and checking the sum makes use of what Evaluate returns.
        float sum = 0f;
        for (int i = 0; i < 100; i++)
        {
            sum += g.Evaluate(i / 100f).R;
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(sum > 0f);
    }
}
