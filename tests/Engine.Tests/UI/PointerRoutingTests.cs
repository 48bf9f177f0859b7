/*
 * Follows pointer presses, moves and releases from the headless host to whichever control should
 * own them: a button, a slider or the floating joystick. A test feeds input to the host and then
 * calls Step, and the assertions look at the state after that frame. Whatever takes the press
 * keeps the pointer until release, and most of the cases here probe the edges of that rule. Each
 * test has its own UiFixture, so no input state carries over.
 */
using System.Numerics;
using Bounceline.Engine.UI;

namespace Bounceline.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_leaves_the_joystick_alone()
    {
        using var ui = new UiFixture();
        var clicks = 0;
        ui.AddButton("Next", 100, 100, 200, 50, () => clicks++);
        ui.Host.Step();
        // The press and the release both reach the same frame, and that must still count as one
        // full click.
        ui.Host.Tap(new Vector2(150, 120));
        ui.Host.Step();
        Assert.Equal(1, clicks);
        Assert.True(ui.Host.Input.PointerOverUi);
        Assert.False(ui.Host.Input.Joystick.Visible);
        // Frames without new input must not repeat the click.
        ui.Host.StepFrames(3);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The button covers x 100 to 300 and y 100 to 150, so (290, 140) in the last row is still
    /// inside it.
    /// </summary>
    [Theory]
    [InlineData(150, 120, 150, 400, 0)] // dragged off before release
    [InlineData(150, 400, 150, 120, 0)] // pressed elsewhere, released on it
    [InlineData(150, 120, 290, 140, 1)] // moved but released inside
    public void A_click_needs_the_press_and_the_release_on_the_button(float downX, float downY, float upX, float upY, int expected)
    {
        using var ui = new UiFixture();
        var clicks = 0;
        var button = ui.AddButton("Next", 100, 100, 200, 50, () => clicks++);
        ui.Host.Step();
        ui.Host.PointerDown(new Vector2(downX, downY));
        ui.Host.Step();
        ui.Host.PointerMove(new Vector2(upX, upY));
        ui.Host.Step();
        // While the pointer is held, the button reads as pressed only if the press began on it and
        // the pointer is still over it. That is false for the first two rows and true for the
        // third.
        Assert.Equal(button.IsPressed, expected == 1 || (downY == 120 && upY == 120));
        ui.Host.PointerUp(new Vector2(upX, upY));
        ui.Host.Step();
        Assert.Equal(expected, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_topmost_button_takes_the_press_and_hidden_or_disabled_ones_none()
    {
        using var ui = new UiFixture();
        var hits = new List<string>();
        var under = ui.AddButton("Under", 100, 100, 200, 50, () => hits.Add("under"));
        // The two buttons overlap from x 150 to 300, so a tap at x 200 is inside both. The one
        // created later lies on top.
        var over = ui.AddButton("Over", 150, 100, 200, 50, () => hits.Add("over"));
        ui.Host.Step();
        ui.Host.Tap(new Vector2(200, 120));
        ui.Host.Step();
        // A button that is not interactable lets the press through to the one below, which is how
        // the second tap reaches "under".
        over.Interactable = false;
        ui.Host.Tap(new Vector2(200, 120));
        ui.Host.Step();
        under.GameObject.SetActive(false);
        ui.Host.Tap(new Vector2(200, 120));
        ui.Host.Step();
        // The button itself is switched on again, but its canvas is off, so the last tap, at a
        // point only this button covers, must find nothing.
        ui.Canvas.GameObject.SetActive(false);
        under.GameObject.SetActive(true);
        ui.Host.Tap(new Vector2(120, 120));
        ui.Host.Step();
        Assert.Equal(["over", "under"], hits);
    }

    [Fact]
    public void A_press_off_the_buttons_floats_the_joystick_where_it_began()
    {
        using var ui = new UiFixture();
        ui.AddButton("Next", 100, 100, 200, 50, () => { });
        var joystick = ui.Host.Input.Joystick;
        ui.Host.PointerDown(new Vector2(400, 500));
        ui.Host.Step();
        Assert.True(joystick.Visible);
        Assert.Equal(new Vector2(400, 500), joystick.Origin);
        Assert.False(ui.Host.Input.PointerOverUi);

        // Dragging twice the radius still gives 1, and the knob stops one radius from the origin.
        ui.Host.PointerMove(new Vector2(400 + joystick.Radius * 2, 500));
        ui.Host.Step();
        Assert.Equal(1f, joystick.Horizontal, 3);
        Assert.Equal(new Vector2(400 + joystick.Radius, 500), joystick.Knob);
        // Screen y grows downward, so moving up by one radius subtracts from y and gives a
        // vertical value of +1.
        ui.Host.PointerMove(new Vector2(400, 500 - joystick.Radius));
        ui.Host.Step();
        Assert.Equal(1f, joystick.Vertical, 3);

        // dragging over a button does not press it
        ui.Host.PointerMove(new Vector2(150, 120));
        // The joystick took the press, so the release ends its drag even though the pointer is now
        // over a button.
        ui.Host.PointerUp(new Vector2(150, 120));
        ui.Host.Step();
        Assert.False(joystick.Visible);
        Assert.Equal(Vector2.Zero, joystick.Direction);
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_end_the_old_drag_first()
    {
        using var ui = new UiFixture();
        var joystick = ui.Host.Input.Joystick;
        ui.Host.PointerDown(new Vector2(400, 500));
        ui.Host.Step();
        // Both events wait for the same Step and must be handled in order. Otherwise the joystick
        // would keep its old origin at (400, 500) or end up hidden.
        ui.Host.PointerUp(new Vector2(450, 500));
        ui.Host.PointerDown(new Vector2(800, 300));
        ui.Host.Step();
        Assert.True(joystick.Visible);
        Assert.Equal(new Vector2(800, 300), joystick.Origin);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_frame_goes_on()
    {
        using var ui = new UiFixture();
        ui.AddButton("Bad", 100, 100, 200, 50, () => throw new InvalidOperationException("boom"));
        ui.Host.Tap(new Vector2(150, 120));
        ui.Host.Step();
        Assert.True(ui.Host.Log.Contains("boom"));
        // There is nothing to assert here: an exception escaping from this Step would fail the
        // test.
        ui.Host.Step();
    }

    [Fact]
    public void Hover_follows_the_pointer()
    {
        using var ui = new UiFixture();
        var button = ui.AddButton("Next", 100, 100, 200, 50, () => { });
        ui.Host.PointerMove(new Vector2(150, 120));
        ui.Host.Step();
        Assert.True(button.IsHovered);
        Assert.Equal(button.HoverColor, button.CurrentColor);
        // (10, 10) lies outside the button, so one more frame must bring back the normal colour.
        ui.Host.PointerMove(new Vector2(10, 10));
        ui.Host.Step();
        Assert.False(button.IsHovered);
        Assert.Equal(button.NormalColor, button.CurrentColor);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_clamped_to_its_track()
    {
        using var ui = new UiFixture();
        var slider = ui.CanvasObject.CreateChild("Slider").AddComponent<Slider>();
        slider.AnchorMin = slider.AnchorMax = slider.Pivot = Vector2.Zero;
        slider.AnchoredPosition = new Vector2(100, 100);
        slider.SizeDelta = new Vector2(200, 20);
        var seen = new List<float>();
        slider.OnValueChanged = seen.Add;
        // The track runs from x 100 to 300, so x 150 gives 50 / 200 = 0.25 as soon as the pointer
        // goes down.
        ui.Host.PointerDown(new Vector2(150, 110));
        ui.Host.Step();
        Assert.Equal(0.25f, slider.Value, 3);
        // The pointer is now past the end of the track and well below it, yet the slider still
        // follows, with its value held at 1.
        ui.Host.PointerMove(new Vector2(900, 400));
        ui.Host.Step();
        Assert.Equal(1f, slider.Value);
        ui.Host.PointerUp(new Vector2(900, 400));
        ui.Host.Step();
        // The release happens where the last move ended, so the value does not change and no third
        // callback is made.
        Assert.Equal([0.25f, 1f], seen);
        Assert.False(ui.Host.Input.Joystick.Visible);
    }
}
