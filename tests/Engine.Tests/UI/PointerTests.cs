/*
 * Checks how pointer movement and mouse presses become button clicks, toggle changes and tints.
 * Each test builds its own UiFixture, places controls on its canvas, drives the pointer through
 * MoveTo, Press and ClickAt, then looks at listener results or control state. A click needs press
 * and release on the same control, so the order of those calls is what most tests vary.
 */
namespace Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void Press_and_release_inside_clicks_once()
    {
        using var ui = new UiFixture();
        var button = ui.AddButton("b", 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.MoveTo(150, 120);
        Assert.True(button.IsHovered);
        ui.Press(true);
        Assert.True(button.IsPressed);
        // The press alone must not click; the listener runs on release.
        Assert.Equal(0, clicks);
        ui.Press(false);
        Assert.Equal(1, clicks);
        // Further frames without new input must not repeat the click.
        ui.Host.Step(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_within_one_frame_clicks_once_and_leaves_the_button_up()
    {
        using var ui = new UiFixture();
        var button = ui.AddButton("b", 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.MoveTo(150, 120);
        // Press and release both fall in one frame, so the button is never seen held between
        // frames; the click must still be counted.
        ui.Host.InputState.TapMouseButton(0);
        ui.Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        Assert.False(Engine.Input.Input.GetMouseButton(0));
        ui.Host.Step(3);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The first case presses on the button and lets go outside, the second does the reverse.
    /// Neither may click, and the button must not stay pressed.
    /// </summary>
    [Theory]
    [InlineData(150, 120, 400, 400)]
    [InlineData(400, 400, 150, 120)]
    public void Press_and_release_on_different_places_click_nothing(float fromX, float fromY, float toX, float toY)
    {
        using var ui = new UiFixture();
        var button = ui.AddButton("b", 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.MoveTo(fromX, fromY);
        ui.Press(true);
        ui.MoveTo(toX, toY);
        ui.Press(false);
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Switched_off_or_hidden_buttons_do_not_click_and_the_topmost_one_wins()
    {
        using var ui = new UiFixture();
        var under = ui.AddButton("under", 100, 100);
        // Overlaps the first button, so (130, 120) lies on both, while (105, 105) lies only on the
        // lower one.
        var over = ui.AddButton("over", 120, 110);
        var log = new List<string>();
        under.OnClick.AddListener(() => log.Add("under"));
        over.OnClick.AddListener(() => log.Add("over"));
        ui.ClickAt(130, 120);
        over.Interactable = false;
        ui.ClickAt(130, 120);
        under.GameObject.SetActive(false);
        ui.ClickAt(130, 120);
        under.GameObject.SetActive(true);
        under.Enabled = false;
        ui.ClickAt(105, 105);
        // The first click goes to the top button. The lower one is inactive for the third click
        // and disabled for the fourth, so its single entry comes from the second, which passes
        // through the non-interactable button above it.
        Assert.Equal(["over", "under"], log);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var ui = new UiFixture();
        var button = ui.AddButton("b", 0, 0);
        int after = 0;
        // Added before the counting listener, so the count reaches 1 only if the exception is
        // caught for this listener alone.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        // Emptied first so that the "boom" found below comes from this click.
        Debug.ClearLines();
        ui.ClickAt(10, 10);
        Assert.Equal(1, after);
        Assert.Contains(Debug.Texts, t => t.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_each_change()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Place(ui.CanvasObject, "toggle", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(40, 40));
        rt.GameObject.AddComponent<Image>();
        var toggle = rt.GameObject.AddComponent<Toggle>();
        var check = UiFixture.Place(rt.GameObject, "check", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            .GameObject.AddComponent<Image>();
        // Assigning the graphic brings it in line with the toggle at once: it is off, so the check
        // image is disabled before any click.
        toggle.Graphic = check;
        Assert.False(check.Enabled);
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        ui.ClickAt(20, 20);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        ui.ClickAt(20, 20);
        Assert.False(check.Enabled);
        // The toggle is already off, so this is no change and reports nothing; the next call does
        // change it but stays silent. Only the two clicks appear in the list.
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], values);
    }

    [Fact]
    public void State_tints_the_target_graphic()
    {
        using var ui = new UiFixture();
        var button = ui.AddButton("b", 0, 0);
        var image = button.GetComponent<Image>()!;
        ui.MoveTo(10, 10);
        Assert.Equal(button.HighlightedColor, image.Tint);
        ui.Press(true);
        Assert.Equal(button.PressedColor, image.Tint);
        // The mouse is still down here and no frame is stepped, so the disabled tint must apply
        // immediately and win over the pressed one.
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, image.Tint);
    }
}
