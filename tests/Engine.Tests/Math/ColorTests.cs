/*
 * Checks colour conversions between floats, bytes and HSV, along with blending and the named
 * constants. Tables hold known pairs, a property test sends generated colours to HSV and back, and
 * a loop covers the whole byte range. Float results are compared with a tolerance through
 * MathAssert, while byte colours must match exactly.
 */
using Engine;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Engine.Tests.Maths;

public class ColorTests
{
    /// <summary>
    /// Columns are the colour, then hue, saturation and value. Hue is a fraction of a full turn:
    /// (1, 0, 0.5) lies midway between magenta at 5/6 and red at 1, hence 11/12. Greys and black
    /// have no hue, so 0 is expected. For (0.5, 0.25, 0.25) the saturation is (0.5 - 0.25) / 0.5 =
    /// 0.5.
    /// </summary>
    public static TheoryData<Color, float, float, float> HsvCases => new()
    {
        { new Color(1f, 0f, 0f), 0f, 1f, 1f },
        { new Color(0f, 1f, 0f), 1f / 3f, 1f, 1f },
        { new Color(0f, 0f, 1f), 2f / 3f, 1f, 1f },
        { new Color(1f, 1f, 0f), 1f / 6f, 1f, 1f },
        { new Color(1f, 0f, 1f), 5f / 6f, 1f, 1f },
        { new Color(1f, 0f, 0.5f), 11f / 12f, 1f, 1f },
        { new Color(0.5f, 0.5f, 0.5f), 0f, 0f, 0.5f },
        { new Color(0f, 0f, 0f), 0f, 0f, 0f },
        { new Color(0.5f, 0.25f, 0.25f), 0f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(HsvCases))]
    public void HSV_of_known_colours(Color rgb, float h, float s, float v)
    {
        Color.RGBToHSV(rgb, out float hh, out float ss, out float vv);
        MathAssert.Close(h, hh, 1e-5f);
        MathAssert.Close(s, ss, 1e-5f);
        MathAssert.Close(v, vv, 1e-5f);
        // Uses the table's values, not the computed ones, so an error in the first conversion
        // cannot hide one in the second.
        MathAssert.Close(rgb, Color.HSVToRGB(h, s, v));
    }

    [Fact]
    public void HSVToRGB_wraps_hue_and_limits_saturation_and_value()
    {
        // A hue of 1 is a full turn and lands on red again; below, 1.25 matches 0.25 and -0.25
        // matches 0.75.
        MathAssert.Close(Color.Red, Color.HSVToRGB(1f, 1f, 1f));
        MathAssert.Close(Color.HSVToRGB(0.25f, 1f, 1f), Color.HSVToRGB(1.25f, 1f, 1f));
        MathAssert.Close(Color.HSVToRGB(0.75f, 1f, 1f), Color.HSVToRGB(-0.25f, 1f, 1f));
        // Saturation -1 is limited to 0 and value 3 to 1, which gives white whatever the hue.
        MathAssert.Close(Color.White, Color.HSVToRGB(0.4f, -1f, 3f));
        // The last argument lifts the upper limit on value, so a channel may exceed 1.
        MathAssert.Close(new Color(2f, 0f, 0f), Color.HSVToRGB(0f, 1f, 2f, true));
        // A NaN hue is treated as 0 and does not spread into the channels.
        MathAssert.Close(Color.Red, Color.HSVToRGB(float.NaN, 1f, 1f));
    }

    [Property(MaxTest = 300)]
    public Property HSV_round_trips() =>
        Prop.ForAll(Arb.From(MathGen.Color), c =>
        {
            Color.RGBToHSV(c, out float h, out float s, out float v);
            Color back = Color.HSVToRGB(h, s, v);
            // Hue must stay below 1, as 1 and 0 are the same hue. The Vector4 distance includes
            // alpha, which HSV does not carry, so the generated colours need the alpha that
            // HSVToRGB returns.
            return h is >= 0f and < 1f && ((Vector4)back - (Vector4)c).Magnitude < 1e-5f;
        });

    /// <summary>
    /// Channels are limited to 0..1, multiplied by 255 and rounded: 0.5 gives 127.5 and becomes
    /// 128, 0.2 gives 51, 0.999 gives 254.7 and becomes 255. NaN becomes 0.
    /// </summary>
    public static TheoryData<Color, Color32> ToBytes => new()
    {
        { new Color(0f, 1f, 0.5f, 0.2f), new Color32(0, 255, 128, 51) },
        { new Color(0.498f, 0.502f, 0.001f, 0.999f), new Color32(127, 128, 0, 255) },
        { new Color(-1f, 2f, float.NaN, 1f), new Color32(0, 255, 0, 255) },
    };

    [Theory]
    [MemberData(nameof(ToBytes))]
    public void Colour_to_bytes_limits_and_rounds(Color c, Color32 expected) => Assert.Equal(expected, (Color32)c);

    [Fact]
    public void Every_byte_survives_the_trip_through_floats()
    {
        for (int b = 0; b < 256; b++)
        {
            // Green runs the opposite way to red and blue, so swapped channels would show up,
            // except where two values happen to be equal.
            var c32 = new Color32((byte)b, (byte)(255 - b), (byte)b, 255);
            Color c = c32;
            Assert.Equal(c32, (Color32)c);
            MathAssert.Close(b / 255f, c.R, 1e-7f);
        }
    }

    [Fact]
    public void Lerp_limits_t_for_both_kinds()
    {
        MathAssert.Close(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        MathAssert.Close(Color.White, Color.Lerp(Color.Black, Color.White, 4f));
        // Alpha blends along with the colour channels: halfway from 0 to 1 is 0.5.
        MathAssert.Close(new Color(0.5f, 0f, 0f, 0.5f), Color.Lerp(Color.Clear, Color.Red, 0.5f));
        // Halves round up here: 127.5 becomes 128 and 63.5 becomes 64.
        Assert.Equal(new Color32(128, 0, 64, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 0, 127, 255), 0.5f));
        Assert.Equal(new Color32(255, 0, 127, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 0, 127, 255), 9f));
        // At t = 2 red would be 400; the unclamped form frees t, but the channel still stops at
        // 255 and does not wrap round.
        Assert.Equal(new Color32(255, 0, 0, 255), Color32.LerpUnclamped(new Color32(0, 0, 0, 255), new Color32(200, 0, 0, 255), 2f));
    }

    [Fact]
    public void Named_colours()
    {
        Assert.Equal(new Color(1f, 1f, 1f, 1f), Color.White);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), Color.Black);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Color.Clear);
        Assert.Equal(Color.Gray, Color.Grey);
        Assert.Equal(new Color(0f, 1f, 1f), Color.Cyan);
        Assert.Equal(new Color(1f, 0f, 1f), Color.Magenta);
        // Given as ranges because this yellow is not exactly (1, 1, 0).
        Assert.True(Color.Yellow.R == 1f && Color.Yellow.G > 0.9f && Color.Yellow.B < 0.02f);
        Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.Red.ToString());
        Assert.Equal("RGBA(255, 0, 128, 51)", new Color32(255, 0, 128, 51).ToString());
    }
}
