/*
 * Checks how texts are fitted to their boxes and how buttons look when selected and react to a
 * navigator. The label tests compare what a UiText drew with FindOverflowingLabels, which lists
 * texts that still stick out of their box or of the button around them. The other two read the
 * draw commands of a selected button and move a UiNavigator through a panel by key presses. The
 * screen is the default 1920 by 1080, where the canvas scale is 1, so pixels equal canvas units.
 */
using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;

namespace Korvastad.Engine.Tests.UI;

public sealed class UiLabelFitTests
{
    [Fact]
    public void A_label_too_wide_for_its_button_goes_onto_two_lines_then_shrinks_and_the_check_names_what_still_overflows()
    {
        UiButton? twoLines = null;
        UiButton? shrunk = null;
        UiButton? hopeless = null;
        UiText? free = null;
        using var ui = new UiHarness(canvas =>
        {
            // Too wide for 190 units at size 34, but the box has height for two lines, so breaking
            // at the space is enough and the font keeps its size.
            twoLines = Ui.Button(canvas, "two", UiAnchor.TopLeft, new Vector2(0, 0), new Vector2(190, 150), Color.Grey, "открыть багажник", 34);
            // A single word has no space to break at, so shrinking is what makes it fit 200 units.
            shrunk = Ui.Button(canvas, "one", UiAnchor.TopLeft, new Vector2(0, -200), new Vector2(200, 60), Color.Grey, "затонировать", 40);
            // Too long for 80 by 40 even at the smallest size that fitting allows, so it stays on
            // the overflow list.
            hopeless = Ui.Button(canvas, "long", UiAnchor.TopLeft, new Vector2(0, -300), new Vector2(80, 40), Color.Grey, "a label far too long for this", 40);
            free = Ui.Text(canvas, "free", UiAnchor.TopLeft, new Vector2(0, -400), new Vector2(40, 40), "overhang", 40, Color.White);
            free.Fit = false;
        });

        Assert.Equal(["открыть", "багажник"], twoLines!.Label!.DrawnLines);
        Assert.Equal(34f, twoLines.Label.DrawnFontPx);
        Assert.Single(shrunk!.Label!.DrawnLines);
        Assert.InRange(shrunk.Label.DrawnFontPx, 40f * UiText.FitFloor, 39f);
        // Half a pixel of tolerance over the 200 unit box.
        Assert.True(shrunk.Label.DrawnBounds.Width <= 200.5f);

        var overflowing = ui.System.FindOverflowingLabels();
        // The button "long" is reported through its label object, "long_text". The comparison also
        // fixes the order of the list.
        Assert.Equal(["long_text", "free"], overflowing.Select(t => t.GameObject.Name));
        Assert.All(ui.System.DrawnTexts.Except(overflowing), text => Assert.False(text.Overflows));
    }

    [Fact]
    public void A_text_inside_a_button_is_checked_against_the_button_too()
    {
        using var ui = new UiHarness(canvas =>
        {
            var button = Ui.Button(canvas, "small", UiAnchor.Center, Vector2.Zero, new Vector2(100, 60), Color.Grey);
            // The text has room in its own 400 unit box, so the report comes from the 100 unit
            // button around it.
            Ui.Text(button, "wide_box", UiAnchor.Center, Vector2.Zero, new Vector2(400, 60), "a wide label", 36, Color.White);
        });

        Assert.Equal(["wide_box"], ui.System.FindOverflowingLabels().Select(t => t.GameObject.Name));
    }

    [Fact]
    public void A_selected_button_is_drawn_filled_and_outlined_and_a_plain_one_is_not()
    {
        UiButton? chosen = null;
        using var ui = new UiHarness(canvas =>
        {
            chosen = Ui.Button(canvas, "chosen", UiAnchor.Center, new Vector2(0, 100), new Vector2(300, 90), Color.Grey, "high", 36);
            Ui.Button(canvas, "other", UiAnchor.Center, new Vector2(0, -100), new Vector2(300, 90), Color.Grey, "low", 36);
        });
        chosen!.Selected = true;
        ui.Frames();

        var rects = ui.Commands.Where(c => c.Kind == UiCommandKind.Rect).ToList();
        // Two rectangles for the selected button and one for the plain one. The outline is drawn
        // first and is wider, so the fill on top leaves a border visible.
        Assert.Equal(3, rects.Count);
        Assert.Equal(chosen.SelectedOutline, rects[0].Color);
        Assert.Equal(chosen.SelectedColor, rects[1].Color);
        Assert.True(rects[1].Width < rects[0].Width && rects[1].X > rects[0].X);
        Assert.Equal(Color.Grey, rects[2].Color);
    }

    [Fact]
    public void The_topmost_navigator_moves_its_focus_with_the_arrows_and_presses_with_Enter()
    {
        var table = new ControlTable();
        var up = table.Add("up", ControlBinding.Keys(Key.Up));
        var down = table.Add("down", ControlBinding.Keys(Key.Down));
        var select = table.Add("select", ControlBinding.Keys(Key.Enter));
        UiButton? first = null;
        UiButton? second = null;
        UiNavigator? navigator = null;
        int clicks = 0;
        using var ui = new UiHarness(canvas =>
        {
            var panel = Ui.Panel(canvas, "panel", UiAnchor.Center, Vector2.Zero, new Vector2(400, 400), Color.Black);
            // The buttons below have no key of their own, so Enter reaches them through this
            // navigator.
            navigator = panel.GameObject.AddComponent<UiNavigator>();
            navigator.Up = up;
            navigator.Down = down;
            navigator.Select = select;
            first = Ui.Button(panel, "first", UiAnchor.Top, new Vector2(0, -20), new Vector2(300, 80), Color.Grey, "first", 30);
            second = Ui.Button(panel, "second", UiAnchor.Top, new Vector2(0, -150), new Vector2(300, 80), Color.Grey, "second", 30);
        });
        second!.Clicked += () => clicks++;
        Assert.Null(navigator!.Focused);

        // With no focus yet, the first Down lands on the first button instead of skipping to the
        // second.
        ui.Host.PressKey(Key.Down);
        Assert.Same(first, navigator.Focused);
        Assert.True(first!.HasNavigationFocus);
        ui.Host.PressKey(Key.Down);
        Assert.Same(second, navigator.Focused);
        Assert.False(first.HasNavigationFocus);
        ui.Host.PressKey(Key.Enter);
        Assert.Equal(1, clicks);
        ui.Host.PressKey(Key.Up);
        Assert.Same(first, navigator.Focused);
    }
}
