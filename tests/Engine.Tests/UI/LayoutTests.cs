/*
 * Checks the UI layout rules: where anchored boxes land, how the canvas scales with the screen,
 * which part of an image is filled and where text breaks. Each test opens a UiFixture, which
 * supplies a canvas, and places elements on it through UiFixture.Place. The results are read in
 * canvas units, in screen units or in the element's own space, whose origin is its pivot. Expected
 * values follow by hand from the inputs, as no window is opened.
 */
namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Size is the anchor span plus sizeDelta; the pivot sits at the anchor point plus the
    /// position. First case: 400 + 10 - 0.5 × 100 = 360 and 300 + 20 - 0.5 × 50 = 295. Where
    /// anchors differ the box stretches: in the fourth case 800 - 20 = 780 wide, leaving 10 on each
    /// side.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → box in canvas units (800 × 600 canvas)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new Rect(360, 295, 100, 50) },
        { new(0f, 1f), new(0f, 1f), new(0f, 1f), new(24, -20), new(620, 40), new Rect(24, 540, 620, 40) },
        { new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-24, 24), new(220, 64), new Rect(556, 24, 220, 64) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(10, 10, 780, 580) },
        { new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0, 5), new(0, 30), new Rect(0, 5, 800, 30) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_place_the_box(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size, Rect expected)
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Place(ui.CanvasObject, "e", anchorMin, anchorMax, pivot, position, size);
        Assert.Equal(expected, rt.CanvasRect);
        // Without a scaler one canvas unit is one screen unit, so both boxes agree.
        Assert.Equal(expected, rt.ScreenRect);
        // Local space is measured from the pivot: the first case gives (-50, -25, 100, 50).
        Assert.Equal(new Rect(-pivot.X * expected.Width, -pivot.Y * expected.Height, expected.Width, expected.Height), rt.Rect);
    }

    [Fact]
    public void A_child_is_placed_inside_its_parent_box()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Place(ui.CanvasObject, "panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(200, 100));
        // The anchors span half the panel's width and all its height, 100 × 100. Taking off 10
        // leaves 90 × 90, and the corner is at 100 + 5 = 105.
        var fill = UiFixture.Place(panel.GameObject, "fill", Vector2.Zero, new(0.5f, 1f), Vector2.Zero, new(5, 5), new(-10, -10));
        Assert.Equal(new Rect(105, 105, 90, 90), fill.CanvasRect);
    }

    /// <summary>
    /// Match 0 uses width / 1280, match 1 uses height / 720. In between, the blend is geometric:
    /// for 1 and 0.5 at one half it is the square root of 0.5, about 0.7071, not the mean 0.75.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 0.0f, 0.5f)]
    [InlineData(1280, 360, 0.0f, 1.0f)]
    [InlineData(1280, 360, 1.0f, 0.5f)]
    [InlineData(1280, 360, 0.5f, 0.70710677f)]
    public void The_scaler_follows_width_height_or_their_blend(int width, int height, float match, float expected)
    {
        using var ui = new UiFixture();
        Screen.Width = width;
        Screen.Height = height;
        var scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 5);
        var rt = UiFixture.Place(ui.CanvasObject, "e", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(100, 40));
        Assert.Equal(new Rect(10 * expected, 10 * expected, 100 * expected, 40 * expected), rt.ScreenRect);
        // The canvas grows as the scale shrinks: 640 / 0.5 = 1280 units across.
        Assert.Equal(width / expected, ui.Canvas.RootRect.Width, 3);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_a_linear_fill_grows_from_its_origin()
    {
        using var ui = new UiFixture();
        var image = UiFixture.Place(ui.CanvasObject, "bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 20))
            .GameObject.AddComponent<Image>();
        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.FillAmount);
        // NaN would pass through a plain comparison clamp, so it needs its own rule and counts as
        // empty.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        var box = new Rect(0, 0, 200, 20);
        // The fill is horizontal unless set otherwise: 0.25 × 200 = 50 from the left.
        Assert.Equal(new Rect(0, 0, 50, 20), image.FilledRect(box));
        // Origin 1 is the far end: the right here (200 - 50 = 150), and the top once the method is
        // vertical (20 - 5 = 15).
        image.FillOrigin = 1;
        Assert.Equal(new Rect(150, 0, 50, 20), image.FilledRect(box));
        image.FillMethod = FillMethod.Vertical;
        Assert.Equal(new Rect(0, 15, 200, 5), image.FilledRect(box));
        // A simple image ignores the fill settings and covers its whole box.
        image.Type = ImageType.Simple;
        Assert.Equal(box, image.FilledRect(box));
    }

    [Fact]
    public void Text_breaks_at_newlines_between_words_and_inside_a_word_too_long()
    {
        using var ui = new UiFixture();
        // Without a window a character is 0.6 of the size wide with a tenth of the size between characters: 7 units at size 10.
        Assert.Equal(["aaa", "bbb"], TextLayout.Wrap("aaa bbb", 10, 30, Font.Default));
        // Four characters take about 28 units and a fifth would pass 30, so a word with no spaces
        // is cut every four.
        Assert.Equal(["abcd", "efgh", "ij"], TextLayout.Wrap("abcdefghij", 10, 30, Font.Default));
        // With unlimited width only newlines break, and the empty line between two of them is
        // kept.
        Assert.Equal(["one", "", "two three"], TextLayout.Wrap("one\n\ntwo three", 10, float.PositiveInfinity, Font.Default));
        var text = UiFixture.Place(ui.CanvasObject, "t", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(30, 100))
            .GameObject.AddComponent<Text>();
        text.FontSize = 10;
        text.Content = "aaa bbb";
        Assert.Equal(2, text.Lines(30).Count);
        // Overflow makes the text ignore the width it is given, so the same words stay on one
        // line.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(text.Lines(30));
        // Null is turned into empty text, so readers of Content need no null check.
        text.Content = null!;
        Assert.Equal("", text.Content);
    }

    [Fact]
    public void A_missing_font_file_gives_the_default_font_and_a_log_line()
    {
        using var ui = new UiFixture();
        // Clearing the shared log first lets the check below require exactly one line naming this
        // path.
        Debug.ClearLines();
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".ttf");
        Assert.Same(Font.Default, Font.Load(path));
        Assert.Single(Debug.Texts, t => t.Contains(path, StringComparison.Ordinal));
    }
}
