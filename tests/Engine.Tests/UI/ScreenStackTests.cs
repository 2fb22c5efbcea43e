/*
 * Checks how stacked screens share the pointer, the keys, focus, time and drawing, and how a
 * higher modal shuts out what lies under it. Most tests build a Stack for one Over case: its
 * constructor creates four canvases, switches on those the case names and runs a frame, so the UI
 * system has settled before anything is asserted. The tests then query the UI system or send input
 * through Clicks and Keys, which report whether a button answered once. The last test builds its
 * own UiHarness, because it needs a waiting modal on screen together with a higher one.
 */
using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;

namespace Korvastad.Engine.Tests.UI;

public sealed class ScreenStackTests
{
    /// <summary>
    /// The numbers set the stacking order: hud 0, low 40, waiting 60, high 90, fade 95. Waiting
    /// sits between low and high so that only one of those two lies above it.
    /// </summary>
    private static readonly ScreenDeclaration HudScreen = new("hud", ScreenKind.Hud, 0);
    private static readonly ScreenDeclaration LowScreen = new("low", ScreenKind.Modal, 40);
    private static readonly ScreenDeclaration HighScreen = new("high", ScreenKind.Modal, 90, StopsTime: true, CoversCity: true);
    /// <summary>
    /// Highest of all but without a hold on input, so with only the fade up there is no top modal
    /// and the HUD keeps working.
    /// </summary>
    private static readonly ScreenDeclaration FadeScreen = new("fade", ScreenKind.Modal, 95, HoldsInput: false);
    private static readonly ScreenDeclaration Waiting = new("waiting", ScreenKind.Modal, 60, Opening: ScreenOpening.Waits);

    public enum Over
    {
        Nothing,
        Low,
        High,
        Fade,
        LowAndHigh,
        /// <summary>
        /// Low is shown and High stays inactive, so the rows for this case expect the same as those
        /// for Low.
        /// </summary>
        HighHidden,
    }

    /// <summary>
    /// With LowAndHigh the low button is still shown, yet it must answer neither pointer nor key,
    /// because the top modal at 90 lies over its 40.
    /// </summary>
    [Theory]
    [InlineData(Over.Nothing, true, false, null)]
    [InlineData(Over.Low, false, true, "low")]
    [InlineData(Over.High, false, false, "high")]
    [InlineData(Over.Fade, true, false, null)]
    [InlineData(Over.LowAndHigh, false, false, "high")]
    [InlineData(Over.HighHidden, false, true, "low")]
    public void Only_the_top_modal_and_what_lies_over_it_take_the_pointer_and_the_keys(Over over, bool hudTakes, bool lowTakes, string? top)
    {
        using var stack = new Stack(over);

        Assert.Equal(top, stack.System.TopModal?.Screen?.Name);
        Assert.Equal(hudTakes, stack.Clicks(stack.HudButton));
        Assert.Equal(hudTakes, stack.Keys(stack.HudButton, Key.G));
        Assert.Equal(lowTakes, stack.Clicks(stack.LowButton));
        Assert.Equal(lowTakes, stack.Keys(stack.LowButton, Key.Enter));
        // The high button must answer whenever it is shown, as only the fade is ever above it.
        // Where High is inactive, Clicks returns false and the second half lets the row pass.
        Assert.True(stack.Clicks(stack.HighButton) || !stack.HighButton.IsShown);
    }

    /// <summary>
    /// Only HighScreen sets StopsTime and CoversCity, so Low alone gives false for both, and hiding
    /// High must withdraw both.
    /// </summary>
    [Theory]
    [InlineData(Over.Nothing, false, false)]
    [InlineData(Over.Low, false, false)]
    [InlineData(Over.High, true, true)]
    [InlineData(Over.HighHidden, false, false)]
    public void A_modal_says_whether_time_stands_still_and_the_city_is_covered_while_it_is_shown(Over over, bool stopsTime, bool coversCity)
    {
        using var stack = new Stack(over);
        Assert.Equal(stopsTime, stack.System.IsTimeStoppingModalUp());
        Assert.Equal(coversCity, stack.System.IsCityCovered());
    }

    /// <summary>
    /// The question is asked of the declaration alone; no waiting canvas is opened. Against its
    /// order of 60, Low at 40 is beneath, High at 90 holds it back, and Fade at 95 is above but
    /// holds no input.
    /// </summary>
    [Theory]
    [InlineData(Over.Nothing, false)]
    [InlineData(Over.Low, false)]
    [InlineData(Over.High, true)]
    [InlineData(Over.Fade, false)]
    public void A_waiting_modal_is_held_back_only_by_a_higher_one_that_holds_the_input(Over over, bool heldBack)
    {
        using var stack = new Stack(over);
        Assert.Equal(heldBack, stack.System.IsCoveredAbove(Waiting));
    }

    [Fact]
    public void Under_a_modal_the_pointer_counts_as_over_the_interface_even_where_the_modal_draws_nothing()
    {
        using var stack = new Stack(Over.Low);
        // This corner is far from the low button near the centre, so only the modal itself can
        // make the pointer count as over the interface.
        stack.Ui.PointAt(new Vector2(5f, 5f));
        stack.Ui.Frames(1);
        Assert.True(stack.System.IsPointerOverUi);

        // The pointer stays put while the modal goes, which proves that nothing else at that point
        // was being hit.
        stack.Low.GameObject.SetActive(false);
        stack.Ui.Frames(1);
        Assert.False(stack.System.IsPointerOverUi);
    }

    [Theory]
    [InlineData(Over.Nothing, "hud")]
    [InlineData(Over.Low, "low")]
    [InlineData(Over.High, null)]
    [InlineData(Over.Fade, "hud")]
    public void Only_a_page_on_or_over_the_top_modal_moves_its_focus(Over over, string? focused)
    {
        using var stack = new Stack(over);
        var table = new ControlTable();
        // Both pages listen to the same control, so a single tap is offered to both and the stack
        // alone decides which one moves.
        var down = table.Add("down", ControlBinding.Keys(Key.Down));
        var hudPage = stack.HudButton.Transform.Parent!.GameObject.AddComponent<UiNavigator>();
        hudPage.Down = down;
        var lowPage = stack.Low.GameObject.AddComponent<UiNavigator>();
        lowPage.Down = down;
        stack.Ui.Frames(1);
        stack.Ui.Tap(Key.Down);
        // The HUD is looked at first, so in the Low case a HUD page that moved as well would give
        // "hud" and fail. Null means that neither page moved.
        string? moved = hudPage.Focused != null ? "hud" : lowPage.Focused != null ? "low" : null;
        Assert.Equal(focused, moved);
    }

    [Fact]
    public void A_waiting_modal_under_a_higher_one_is_neither_drawn_nor_hit_and_shows_in_the_frame_the_higher_one_closes()
    {
        Canvas? waiting = null;
        Canvas? high = null;
        UiButton? button = null;
        // A colour that no other element here uses, so the draw commands of the waiting panel can
        // be found by colour alone.
        var waitingColour = new Color(0.2f, 0.3f, 0.4f, 1f);
        using var ui = new UiHarness(canvas =>
        {
            var scene = canvas.GameObject.Scene;
            waiting = Engine.UI.Ui.Canvas(scene, Waiting);
            Engine.UI.Ui.Panel(waiting, "waiting_panel", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, waitingColour);
            button = Engine.UI.Ui.Button(waiting, "waiting_button", UiAnchor.Center, Vector2.Zero, new Vector2(200f, 100f), Color.Green);
            high = Engine.UI.Ui.Canvas(scene, HighScreen);
            // Placed 300 above the centre with a height of 100, it spans 250 to 350, while the
            // waiting button spans -50 to 50. Nothing covers the button, so a lost click comes
            // from the holding back and not from overlap.
            Engine.UI.Ui.Panel(high, "high_panel", UiAnchor.Center, new Vector2(0f, 300f), new Vector2(200f, 100f), Color.Red);
        });
        int clicks = 0;
        button!.Clicked += () => clicks++;

        // The waiting canvas was never deactivated; being held back is what keeps it and its
        // button from being shown.
        Assert.True(waiting!.IsHeldBack);
        Assert.False(waiting.IsShown);
        Assert.DoesNotContain(ui.Commands, c => c.Color == waitingColour);
        Assert.False(button.IsShown);
        Assert.True(button.Rect.IsHiddenInLayout);
        ui.Click(button);
        Assert.Equal(0, clicks);

        high!.GameObject.SetActive(false);
        // Exactly one frame is run, so a gap in which neither modal is drawn would fail the test.
        ui.Frames(1);
        Assert.False(waiting.IsHeldBack);
        Assert.Contains(ui.Commands, c => c.Color == waitingColour);
        Assert.Same(waiting, ui.System.TopModal);
        Assert.True(button.IsShown);
        ui.Click(button);
        // The count runs on from the blocked click, so 1 also proves that the earlier click was
        // not delivered late.
        Assert.Equal(1, clicks);
    }

    /// <summary>A HUD with a button, a low and a high modal each with a small button, and a fade over all.</summary>
    private sealed class Stack : IDisposable
    {
        public Stack(Over over)
        {
            Ui = new UiHarness(canvas =>
            {
                var scene = canvas.GameObject.Scene;
                // The harness's own canvas is switched off so that only the four declared screens
                // take part.
                canvas.GameObject.SetActive(false);
                // The full name is needed because inside this class Ui means the harness property.
                var hud = Engine.UI.Ui.Canvas(scene, HudScreen);
                HudButton = Engine.UI.Ui.Button(hud, "hud_button", UiAnchor.TopLeft, new Vector2(20f, -20f), new Vector2(200f, 100f), Color.Blue, key: Key.G);
                Low = Engine.UI.Ui.Canvas(scene, LowScreen);
                // Low and high buttons sit 400 to either side of the centre, and each button has
                // its own key, so input meant for one cannot reach another by position or shared
                // key.
                LowButton = Engine.UI.Ui.Button(Low, "low_button", UiAnchor.Center, new Vector2(-400f, 0f), new Vector2(200f, 100f), Color.Green, key: Key.Enter);
                High = Engine.UI.Ui.Canvas(scene, HighScreen);
                HighButton = Engine.UI.Ui.Button(High, "high_button", UiAnchor.Center, new Vector2(400f, 0f), new Vector2(200f, 100f), Color.Red, key: Key.Escape);
                FadeCanvas = Engine.UI.Ui.Canvas(scene, FadeScreen);
                var black = Engine.UI.Ui.Panel(FadeCanvas, "black", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.5f));
                // The panel stretches over the whole screen; as a raycast target it would take the
                // clicks meant for the HUD.
                black.RaycastTarget = false;
            });
            Low.GameObject.SetActive(over is Over.Low or Over.LowAndHigh or Over.HighHidden);
            High.GameObject.SetActive(over is Over.High or Over.LowAndHigh);
            FadeCanvas.GameObject.SetActive(over == Over.Fade);
            Ui.Frames(1);
        }

        public UiHarness Ui { get; }

        public UiSystem System => Ui.System;

        /// <summary>
        /// Assigned in the builder callback that runs during construction, which the compiler
        /// cannot see; hence the null-forgiving start value here and below.
        /// </summary>
        public UiButton HudButton { get; private set; } = null!;

        public Canvas Low { get; private set; } = null!;

        public UiButton LowButton { get; private set; } = null!;

        public Canvas High { get; private set; } = null!;

        public UiButton HighButton { get; private set; } = null!;

        public Canvas FadeCanvas { get; private set; } = null!;

        /// <summary>
        /// A hidden button counts as not answering, and no click is sent. Otherwise exactly one
        /// click is required, so a double click is also false. The handler is removed again so that
        /// later calls count from zero.
        /// </summary>
        public bool Clicks(UiButton button)
        {
            if (!button.IsShown)
            {
                return false;
            }

            int clicks = 0;
            void Count() => clicks++;
            button.Clicked += Count;
            Ui.Click(button);
            button.Clicked -= Count;
            return clicks == 1;
        }

        public bool Keys(UiButton button, Key key)
        {
            if (!button.IsShown)
            {
                return false;
            }

            int clicks = 0;
            void Count() => clicks++;
            button.Clicked += Count;
            Ui.Tap(key);
            // One more frame after the tap, so a click that arrives late, or a second one, is
            // still counted.
            Ui.Frames(1);
            button.Clicked -= Count;
            return clicks == 1;
        }

        public void Dispose() => Ui.Dispose();
    }
}
