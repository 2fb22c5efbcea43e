/*
 * Tests the slider through a headless UI harness that plays pointer input and frames. The first
 * test follows one press, a drag off the track and a release, collecting each reported value in a
 * list, then sets the value from code. The second reads where the handle was drawn and compares it
 * with the track's edges. Both read the slider's screen bounds first, since pointer targets and
 * expected edges come from them.
 */
using System.Numerics;
using Korvastad.Engine.UI;

namespace Korvastad.Engine.Tests.UI;

public sealed class UiSliderTests
{
    [Fact]
    public void A_press_jumps_the_handle_a_drag_moves_it_and_the_value_is_reported_only_when_it_changes()
    {
        UiSlider? slider = null;
        using var ui = new UiHarness(
            canvas => slider = Ui.Slider(canvas, "volume", UiAnchor.Center, Vector2.Zero, new Vector2(840, 40), 0.7f),
            1280,
            720);
        var changes = new List<float>();
        slider!.ValueChanged += changes.Add;
        var bounds = slider.Rect.ScreenBounds;
        float half = bounds.Height / 2;
        // The handle's centre travels from half a track height inside the left edge to the same
        // inset on the right. With bounds 840 by 40, a fraction of 0.25 lands at X + 20 + 800 *
        // 0.25 = X + 220.
        float At(float fraction) => bounds.X + half + ((bounds.Width - bounds.Height) * fraction);

        // What the garage does every frame: set the value it already has.
        for (int i = 0; i < 10; i++)
        {
            slider.Value = 0.7f;
            ui.Frames();
        }

        Assert.Empty(changes);

        ui.PointAt(new Vector2(At(0.25f), bounds.Center.Y));
        ui.Down();
        ui.Frames(5);
        // The pointer is now 200 above the track, so the drag has to go on by its horizontal
        // position alone.
        ui.PointAt(new Vector2(At(0.5f), bounds.Y - 200));
        ui.Frames(5);
        ui.PointAt(new Vector2(bounds.Right + 300, bounds.Center.Y));
        ui.Frames();
        ui.Up();
        // This move comes after the release, so it must not add a fourth change.
        ui.PointAt(new Vector2(At(0.1f), bounds.Center.Y));
        ui.Frames(3);

        Assert.Equal(3, changes.Count);
        Assert.Equal(0.25f, changes[0], 3);
        Assert.Equal(0.5f, changes[1], 3);
        Assert.Equal(1f, changes[2]);
        Assert.Equal(1f, slider.Value);

        // 3 is clamped to 1, which the slider already holds, and NaN is ignored, so neither is
        // reported.
        slider.Value = 3f;
        slider.Value = float.NaN;
        Assert.Equal(3, changes.Count);
        slider.Value = 0.2f;
        Assert.Equal(0.2f, changes[^1]);
    }

    [Fact]
    public void The_handle_is_drawn_where_the_value_puts_it_inside_the_track()
    {
        UiSlider? slider = null;
        using var ui = new UiHarness(canvas => slider = Ui.Slider(canvas, "volume", UiAnchor.Center, Vector2.Zero, new Vector2(600, 40), 0.5f, 0, 10));
        // The range here is 0 to 10, so 10 is the far end and the handle's right edge must meet
        // the track's.
        slider!.Value = 10f;
        ui.Frames();
        var bounds = slider.Rect.ScreenBounds;

        var handle = ui.RectOf(slider.HandleColor);
        Assert.Equal(bounds.Right, handle.X + handle.Width, 2);
        slider.Value = 0f;
        ui.Frames();
        Assert.Equal(bounds.X, ui.RectOf(slider.HandleColor).X, 2);
    }
}
