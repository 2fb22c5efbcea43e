/*
 * Checks when a UI button reports a press, a release and a click, whether the pointer, a key or a
 * gamepad drives it, and how hiding, disabling and overlap change that. Each test builds its
 * buttons in a callback that UiHarness runs while it is constructed, so the captured variables are
 * set by the next statement. A ButtonLog is then attached before any input is sent, and the whole
 * sequence of lines is compared, which catches repeated or misordered events as well as missing
 * ones. Input set directly on the host takes effect when frames are run afterwards.
 */
using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;

namespace Korvastad.Engine.Tests.UI;

public sealed class UiButtonTests
{
    /// <summary>
    /// The first three take the button away at a different level each: itself, its parent, its
    /// canvas. The last leaves those alone and changes only the button's own flag.
    /// </summary>
    public enum Unavailable
    {
        ObjectHidden,
        ParentHidden,
        CanvasDisabled,
        NotInteractable,
    }

    [Fact]
    public void A_click_presses_releases_and_clicks_once()
    {
        UiButton? button = null;
        using var ui = new UiHarness(canvas => button = Ui.Button(canvas, "b", UiAnchor.Center, Vector2.Zero, new Vector2(300, 120), Color.Blue));
        var log = new ButtonLog(button!);

        ui.Click(button!);
        // Extra frames after the click would reveal an event that repeats or comes late.
        ui.Frames(5);

        Assert.Equal(["pressed", "released", "clicked"], log.Lines);
    }

    [Fact]
    public void A_held_pedal_is_pressed_at_the_start_and_released_at_the_end_of_the_hold()
    {
        UiButton? pedal = null;
        using var ui = new UiHarness(canvas => pedal = Ui.Button(canvas, "pedal", UiAnchor.BottomRight, new Vector2(-40, 40), new Vector2(200, 300), Color.Grey));
        var log = new ButtonLog(pedal!);
        var pressedAt = new List<double>();
        var releasedAt = new List<double>();
        pedal!.Pressed += () => pressedAt.Add(Time.ElapsedPrecise);
        pedal.Released += () => releasedAt.Add(Time.ElapsedPrecise);

        ui.PointAt(pedal);
        // Read after the pointer is in place, and the mouse button is then set directly on the
        // input, so no frame falls between this reading and the start of the hold.
        double start = ui.Host.Runtime.Clock.ElapsedPrecise;
        ui.Host.Input.SetMouseButton(MouseButton.Left, true);
        ui.Host.RunSeconds(1.0);
        // A full second of holding must give one press, with no repeats and no early release.
        Assert.Equal(["pressed"], log.Lines);
        Assert.True(pedal.IsPressed);

        ui.Up();
        Assert.Equal(["pressed", "released", "clicked"], log.Lines);
        // Input is noticed on a frame, so the press may lag by up to one frame at 60 per second,
        // about 0.0167 s. The 1e-9 absorbs rounding.
        Assert.InRange(pressedAt[0] - start, 0, 1 / 60.0 + 1e-9);
        // The release may lag by a frame too: a hold of 1.0 s may measure up to about 1.0167 s,
        // but never less than 1.0.
        Assert.InRange(releasedAt[0] - pressedAt[0], 1.0, 1.0 + (1 / 60.0) + 1e-9);
    }

    [Fact]
    public void Letting_go_away_from_the_button_releases_it_without_a_click()
    {
        UiButton? button = null;
        using var ui = new UiHarness(canvas => button = Ui.Button(canvas, "b", UiAnchor.Center, Vector2.Zero, new Vector2(300, 120), Color.Blue));
        var log = new ButtonLog(button!);

        ui.PointAt(button!);
        ui.Down();
        // The pointer leaves while the mouse button is still down. The log is read only after
        // letting go, so the test fixes that one release and no click occur, not which of the two
        // steps causes the release.
        ui.PointAt(new Vector2(10, 10));
        ui.Frames(3);
        ui.Up();

        Assert.Equal(["pressed", "released"], log.Lines);
    }

    [Theory]
    [InlineData(Unavailable.ObjectHidden)]
    [InlineData(Unavailable.ParentHidden)]
    [InlineData(Unavailable.CanvasDisabled)]
    [InlineData(Unavailable.NotInteractable)]
    public void A_button_that_cannot_be_used_ignores_the_pointer_and_its_key(Unavailable how)
    {
        UiButton? button = null;
        Canvas? root = null;
        using var ui = new UiHarness(canvas =>
        {
            root = canvas;
            // A level between canvas and button, so that ParentHidden can hide the parent while
            // the canvas stays active.
            var group = Ui.Rect(canvas, "group", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
            button = Ui.Button(group, "garage", UiAnchor.Center, Vector2.Zero, new Vector2(300, 120), Color.Blue, "garage", key: Key.G);
        });
        var log = new ButtonLog(button!);
        // Taken while the button is still usable, so that the pointer can be aimed at the same
        // spot after it has been hidden or disabled.
        var centre = button!.Rect.CalculateScreenBounds().Center;

        switch (how)
        {
            case Unavailable.ObjectHidden:
                button.GameObject.SetActive(false);
                break;
            case Unavailable.ParentHidden:
                button.Transform.Parent!.GameObject.SetActive(false);
                break;
            case Unavailable.CanvasDisabled:
                root!.Enabled = false;
                break;
            case Unavailable.NotInteractable:
                button.Interactable = false;
                break;
        }

        ui.PointAt(centre);
        ui.Down();
        ui.Up();
        ui.Tap(Key.G);
        // Clicking from code must be refused as well; the empty log then covers pointer, key and
        // code together.
        Assert.False(button.TryClick());
        Assert.Empty(log.Lines);
    }

    // An unavailable button still answers (its click says why or leads on) but no longer looks like it acts:
    // its fill goes grey and its key hint dims; selection keeps its own colour.
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0.5f)]
    [InlineData(true, true, 0.5f)]
    public void An_unavailable_button_is_drawn_grey_with_a_dim_hint_and_still_clicks(bool unavailable, bool selected, float hintAlpha)
    {
        UiButton? button = null;
        var green = new Color(0.16f, 0.55f, 0.27f, 0.96f);
        using var ui = new UiHarness(canvas => button = Ui.Button(canvas, "upgrade", UiAnchor.Center, Vector2.Zero, new Vector2(300, 120), green, "upgrade", key: Key.G));
        button!.LooksUnavailable = unavailable;
        button.Selected = selected;
        var log = new ButtonLog(button);
        // The look is changed after construction, so a frame has to run before the draw commands
        // show it.
        ui.Frames();

        var bounds = button.Rect.CalculateScreenBounds();
        // Picks out the button's fill by size: over 80% of the button's width and height, and less
        // than a pixel taller than it. This leaves out small pieces such as the key hint, and
        // anything as tall as the screen.
        var fills = ui.Commands.Where(c => c.Kind == UiCommandKind.Rect && c.Width > bounds.Width * 0.8f && c.Height > bounds.Height * 0.8f && c.Height < bounds.Height + 1f).ToList();
        // Selection wins over being unavailable: with both set, the fill is SelectedColor,
        // although the hint is still dimmed to 0.5.
        var expected = selected ? button.SelectedColor : unavailable ? button.UnavailableColor : green;
        Assert.Contains(fills, c => c.Color == expected);
        if (unavailable && !selected)
        {
            // Finding the grey fill is not enough, since the normal one could still be drawn along
            // with it.
            Assert.DoesNotContain(fills, c => c.Color == green);
        }

        var hint = ui.TextOf("G");
        Assert.Equal(hintAlpha, hint.Color.A, 3);

        ui.Tap(Key.G);
        ui.Click(button);
        // One sequence comes from the key and one from the pointer, in that order, whatever the
        // button looks like.
        Assert.Equal(["pressed", "released", "clicked", "pressed", "released", "clicked"], log.Lines);
    }

    [Fact]
    public void A_button_hidden_while_held_is_released_without_a_click()
    {
        UiButton? pedal = null;
        using var ui = new UiHarness(canvas => pedal = Ui.Button(canvas, "pedal", UiAnchor.Center, Vector2.Zero, new Vector2(300, 300), Color.Grey, key: Key.W));
        var log = new ButtonLog(pedal!);

        ui.PointAt(pedal!);
        ui.Down();
        // The key joins a press the pointer has already begun, so it adds no second "pressed", and
        // hiding the button must end both holds with a single release.
        ui.Host.Input.SetKey(Key.W, true);
        ui.Frames();
        pedal!.GameObject.SetActive(false);
        ui.Frames();
        Assert.Equal(["pressed", "released"], log.Lines);

        // Coming back while both are still held does not press it again by itself.
        pedal.GameObject.SetActive(true);
        ui.Frames(2);
        ui.Up();
        ui.Host.Input.SetKey(Key.W, false);
        ui.Frames();
        // Letting go of both after the button is back adds nothing, as the press they belonged to
        // ended when it was hidden.
        Assert.Equal(["pressed", "released"], log.Lines);
    }

    [Fact]
    public void The_topmost_element_under_the_pointer_takes_the_click()
    {
        UiButton? under = null;
        UiButton? over = null;
        UiButton? onTopCanvas = null;
        UiButton? behind = null;
        using var ui = new UiHarness(canvas =>
        {
            // Around the centre this button spans -200 to 200 across and the next one 50 to 250,
            // so they overlap from 50 to 200. The two points used below, 20 pixels in from the
            // left and right edges, fall outside and inside that overlap.
            under = Ui.Button(canvas, "under", UiAnchor.Center, Vector2.Zero, new Vector2(400, 200), Color.Blue, "a label over the button");
            over = Ui.Button(canvas, "over", UiAnchor.Center, new Vector2(150, 0), new Vector2(200, 200), Color.Red);
            behind = Ui.Button(canvas, "behind", UiAnchor.TopLeft, new Vector2(150, -150), new Vector2(100, 100), Color.Green);
            // Added after "behind" and covering the 400 by 400 corner in which it lies. The panel
            // has no click of its own but still keeps the pointer from what is beneath.
            Ui.Panel(canvas, "cover", UiAnchor.TopLeft, Vector2.Zero, new Vector2(400, 400), Color.Black);

            // A canvas with a higher sort order is on top even though its button comes from the same builder.
            var top = Ui.Canvas(canvas.GameObject.Scene, "popup", 10);
            // Lies over the cover's corner, so its click also shows that a higher canvas beats a
            // later sibling on a lower one.
            onTopCanvas = Ui.Button(top, "popup", UiAnchor.TopLeft, Vector2.Zero, new Vector2(100, 100), Color.Green);
        });
        var underLog = new ButtonLog(under!);
        var overLog = new ButtonLog(over!);
        var popupLog = new ButtonLog(onTopCanvas!);
        var behindLog = new ButtonLog(behind!);
        var underBounds = under!.Rect.CalculateScreenBounds();

        // Left part: only the lower button is there (its label lets the click through).
        ui.PointAt(new Vector2(underBounds.X + 20, underBounds.Center.Y));
        ui.Down();
        ui.Up();

        // Overlap: the later sibling is on top.
        ui.PointAt(new Vector2(underBounds.Right - 20, underBounds.Center.Y));
        ui.Down();
        ui.Up();

        ui.Click(onTopCanvas!);
        ui.Click(behind!);
        // The pointer is still on "behind" here; the cover above it counts as interface although
        // no button answers.
        Assert.True(ui.System.IsPointerOverUi);
        Assert.Empty(behindLog.Lines);

        Assert.Equal(["pressed", "released", "clicked"], underLog.Lines);
        Assert.Equal(["pressed", "released", "clicked"], overLog.Lines);
        Assert.Equal(["pressed", "released", "clicked"], popupLog.Lines);
    }

    [Fact]
    public void A_second_key_holds_the_button_like_the_first_and_it_lets_go_only_when_both_are_up()
    {
        UiButton? gas = null;
        using var ui = new UiHarness(canvas => gas = Ui.Button(canvas, "gas", UiAnchor.Center, Vector2.Zero, new Vector2(200, 200), Color.Green, key: Key.W), 1280, 720);
        gas!.AltKey = Key.Up;
        var log = new ButtonLog(gas);

        ui.Host.Input.SetKey(Key.Up, true);
        ui.Frames();
        Assert.Equal(["pressed"], log.Lines);
        ui.Host.Input.SetKey(Key.W, true);
        // One key goes down and the other up before the next frame, so the hold passes from Up to
        // W without a gap. A release or a second press here would show that the keys are tracked
        // as separate presses.
        ui.Host.Input.SetKey(Key.Up, false);
        ui.Frames(3);
        Assert.Equal(["pressed"], log.Lines);
        ui.Host.Input.SetKey(Key.W, false);
        ui.Frames();
        Assert.Equal(["pressed", "released", "clicked"], log.Lines);
    }

    [Fact]
    public void A_bound_key_presses_on_key_down_and_clicks_on_key_up_and_shows_its_hint_in_the_top_right_corner()
    {
        UiButton? back = null;
        UiButton? horn = null;
        using var ui = new UiHarness(
            canvas =>
            {
                back = Ui.Button(canvas, "back", UiAnchor.TopLeft, new Vector2(20, -20), new Vector2(200, 100), Color.Grey, "back", key: Key.Escape);
                horn = Ui.Button(canvas, "horn", UiAnchor.Center, Vector2.Zero, new Vector2(150, 150), Color.Grey, key: Key.H);
            },
            1280,
            720);
        var backLog = new ButtonLog(back!);
        var hornLog = new ButtonLog(horn!);

        ui.Host.Input.SetKey(Key.H, true);
        ui.Frames();
        Assert.Equal(["pressed"], hornLog.Lines);
        // Half a second of holding at 60 frames per second; the exact sequence below rules out
        // repeated presses from a held key.
        ui.Frames(30);
        ui.Host.Input.SetKey(Key.H, false);
        ui.Frames();
        Assert.Equal(["pressed", "released", "clicked"], hornLog.Lines);

        ui.Tap(Key.Escape);
        Assert.Equal(["pressed", "released", "clicked"], backLog.Lines);

        var hint = ui.TextOf("Esc");
        var bounds = back!.Rect.ScreenBounds;
        Assert.InRange(hint.X, bounds.Center.X, bounds.Right);
        // Screen Y grows downwards, so the upper half runs from bounds.Y to the centre.
        Assert.InRange(hint.Y, bounds.Y, bounds.Center.Y);
        // The hint is 20 units high in a layout 1920 wide; at 1280 that gives 20 × 0.667, about
        // 13.33 pixels.
        Assert.Equal(20 * (1280 / 1920f), hint.FontSize, 3);
        // The horn was built without a label, so this text can only be its key hint.
        Assert.Equal("H", ui.TextOf("H").Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gamepad_button_or_trigger_presses_the_button_like_its_key(bool trigger)
    {
        UiButton? pedal = null;
        using var ui = new UiHarness(canvas =>
        {
            pedal = Ui.Button(canvas, "pedal", UiAnchor.BottomRight, new Vector2(-40, 40), new Vector2(200, 300), Color.Grey, key: Key.W);
            // Button, trigger and key are all bound in both rows, while Hold drives just one of
            // them, so the others being up must not cancel the press.
            pedal.PadButton = GamepadButton.A;
            pedal.PadAxis = GamepadAxis.RightTrigger;
        });
        var log = new ButtonLog(pedal!);
        var input = ui.Host.Input;

        void Hold(bool down)
        {
            if (trigger)
            {
                // Up is 0.1 and not 0, so a trigger that does not return fully to rest must still
                // count as released, while 0.9 counts as held.
                input.SetAxis(GamepadAxis.RightTrigger, down ? 0.9f : 0.1f);
            }
            else
            {
                input.SetGamepadButton(GamepadButton.A, down);
            }
        }

        Hold(true);
        ui.Frames(10);
        Assert.Equal(["pressed"], log.Lines);
        Hold(false);
        ui.Frames();
        Assert.Equal(["pressed", "released", "clicked"], log.Lines);
    }

    [Fact]
    public void Buttons_sharing_a_key_give_it_to_the_one_drawn_on_top()
    {
        UiButton? leaveGarage = null;
        UiButton? closeShop = null;
        using var ui = new UiHarness(canvas =>
        {
            leaveGarage = Ui.Button(canvas, "garage back", UiAnchor.TopLeft, new Vector2(20, -20), new Vector2(200, 100), Color.Grey, key: Key.Escape);
            // Added after the garage button, so the shop and the button inside it are drawn on
            // top.
            var shop = Ui.Panel(canvas, "shop", UiAnchor.Center, Vector2.Zero, new Vector2(1000, 700), Color.Black);
            closeShop = Ui.Button(shop, "shop back", UiAnchor.TopLeft, new Vector2(20, -20), new Vector2(200, 100), Color.Grey, key: Key.Escape);
            // The shop closes on its own click, which frees Escape for the garage button from the
            // next tap on.
            closeShop.Clicked += () => shop.GameObject.SetActive(false);
        });
        var garageLog = new ButtonLog(leaveGarage!);
        var shopLog = new ButtonLog(closeShop!);

        ui.Tap(Key.Escape);
        Assert.Equal(["pressed", "released", "clicked"], shopLog.Lines);
        // The shop vanishes during this tap, and the same key stroke must not carry through to the
        // garage button underneath.
        Assert.Empty(garageLog.Lines);

        ui.Tap(Key.Escape);
        Assert.Equal(["pressed", "released", "clicked"], garageLog.Lines);
    }
}
