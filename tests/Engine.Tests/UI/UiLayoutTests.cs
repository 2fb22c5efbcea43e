/*
 * Checks where the UI system places rectangles and texts, in which order it draws them, and that
 * an unchanged frame allocates nothing. Most tests build a canvas through UiHarness, work out the
 * expected pixels from the canvas scale, and compare them with the draw commands of the last
 * frame. Commands are told apart by colour or text, so elements under test need distinct ones.
 * Canvas offsets have y pointing up while command positions have y pointing down, which is why
 * signs flip between the two.
 */
using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;

namespace Korvastad.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    /// <summary>
    /// RectOf finds a command by its colour and fails unless exactly one matches, so panels in the
    /// same scene must not share one of these.
    /// </summary>
    private static readonly Color CornerColor = new(1f, 0f, 0f);
    private static readonly Color CentreColor = new(0f, 1f, 0f);
    private static readonly Color BandColor = new(0f, 0f, 1f);

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void Corner_panels_stay_in_their_corner_centred_ones_in_the_centre_and_sizes_follow_the_canvas_scale(int width, int height)
    {
        using var ui = new UiHarness(
            canvas =>
            {
                Ui.Button(canvas, "corner", UiAnchor.TopRight, new Vector2(-20, -20), new Vector2(200, 100), CornerColor);
                Ui.Panel(canvas, "centre", UiAnchor.Center, Vector2.Zero, new Vector2(600, 400), CentreColor);
                // On a stretched axis the size is added to the parent's, so width 0 means the full
                // width of the canvas, while the height remains 100 units.
                Ui.Panel(canvas, "band", UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0, 100), BandColor);
            },
            width,
            height);
        // The smaller ratio wins, so the 1920 by 1080 layout still fits. 1280 by 720 gives 2/3,
        // 2560 by 1080 gives min(1.33, 1) = 1, and 1080 by 1920 gives min(0.5625, 1.78) = 0.5625.
        float scale = MathF.Min(width / 1920f, height / 1080f);

        var corner = ui.RectOf(CornerColor);
        Assert.Equal(width - (20 * scale), corner.X + corner.Width, 2);
        // An offset of -20 with y up becomes a gap of 20 scaled units below the top edge.
        Assert.Equal(20 * scale, corner.Y, 2);
        Assert.Equal(200 * scale, corner.Width, 2);
        Assert.Equal(100 * scale, corner.Height, 2);

        var centre = ui.RectOf(CentreColor);
        Assert.Equal(width / 2f, centre.X + (centre.Width / 2), 2);
        Assert.Equal(height / 2f, centre.Y + (centre.Height / 2), 2);
        Assert.Equal(600 * scale, centre.Width, 2);

        var band = ui.RectOf(BandColor);
        Assert.Equal(0f, band.X, 2);
        Assert.Equal(width, band.Width, 2);
        Assert.Equal(height, band.Y + band.Height, 2);
        Assert.Equal(100 * scale, band.Height, 2);
    }

    [Fact]
    public void A_panel_scale_and_offset_move_and_scale_it_and_everything_in_it_about_its_pivot()
    {
        UiImage? panel = null;
        using var ui = new UiHarness(
            canvas =>
            {
                panel = Ui.Panel(canvas, "panel", UiAnchor.Center, Vector2.Zero, new Vector2(800, 400), CentreColor);
                Ui.Panel(panel, "inner", UiAnchor.TopLeft, new Vector2(10, -10), new Vector2(100, 50), CornerColor);
                Ui.Text(panel, "label", UiAnchor.Bottom, Vector2.Zero, new Vector2(400, 60), "ok", 40, Color.White);
            },
            1280,
            720);
        const float S = 1280 / 1920f;

        // The harness has already drawn a frame, so scale and offset must take effect on a
        // laid-out panel. The two axes get different factors to show which one each result
        // follows.
        panel!.Rect.LocalScale = new Vector3(0.75f, 0.5f, 1f);
        panel.Rect.LocalPosition = new Vector3(-65, -36, 0);
        ui.Frames();

        // The centre moves by the offset (y up, so down on the window); the size shrinks around it.
        var outer = ui.RectOf(CentreColor);
        // 640 - 65 * 2/3 is about 596.67, and below 360 + 36 * 2/3 is 384. The size becomes 400 by
        // about 133.33.
        Assert.Equal(640 - (65 * S), outer.X + (outer.Width / 2), 2);
        Assert.Equal(360 + (36 * S), outer.Y + (outer.Height / 2), 2);
        Assert.Equal(800 * S * 0.75f, outer.Width, 2);
        Assert.Equal(400 * S * 0.5f, outer.Height, 2);

        var inner = ui.RectOf(CornerColor);
        // The child's inset shrinks with the panel: 10 units become 5 px across and about 3.33 px
        // down.
        Assert.Equal(outer.X + (10 * S * 0.75f), inner.X, 2);
        Assert.Equal(outer.Y + (10 * S * 0.5f), inner.Y, 2);
        Assert.Equal(100 * S * 0.75f, inner.Width, 2);

        // The font follows the vertical factor 0.5 and not the horizontal 0.75: 40 * 2/3 * 0.5 is
        // about 13.33 px.
        Assert.Equal(40 * S * 0.5f, ui.TextOf("ok").FontSize, 3);
    }

    [Fact]
    public void Children_draw_over_parents_later_siblings_over_earlier_ones_canvases_by_sort_order_and_hidden_subtrees_not_at_all()
    {
        UiImage? hidden = null;
        Canvas? back = null;
        // The index of a colour is its expected place in the draw order, so the whole command list
        // can be compared with this array.
        var order = new[] { new Color(0.1f, 0, 0), new Color(0.2f, 0, 0), new Color(0.3f, 0, 0), new Color(0.4f, 0, 0), new Color(0.5f, 0, 0) };
        using var ui = new UiHarness(canvas =>
        {
            var parent = Ui.Panel(canvas, "parent", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100), order[1]);
            Ui.Panel(parent, "child", UiAnchor.Center, Vector2.Zero, new Vector2(50, 50), order[2]);
            Ui.Panel(canvas, "sibling", UiAnchor.Center, Vector2.Zero, new Vector2(40, 40), order[3]);
            hidden = Ui.Panel(canvas, "hidden", UiAnchor.Center, Vector2.Zero, new Vector2(40, 40), Color.Black);
            Ui.Panel(hidden, "under hidden", UiAnchor.Center, Vector2.Zero, new Vector2(20, 20), Color.Yellow);
            Ui.Panel(canvas, "last", UiAnchor.Center, Vector2.Zero, new Vector2(30, 30), order[4]);

            // Made after the first canvas, drawn before it: its sort order is lower.
            back = Ui.Canvas(canvas.GameObject.Scene, "back", -1);
            Ui.Panel(back, "backdrop", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, order[0]);
        });

        hidden!.GameObject.SetActive(false);
        ui.Frames();
        // Full equality also proves that black and yellow are missing: hiding the panel hides its
        // child with it.
        Assert.Equal(order, ui.Commands.Select(c => c.Color));

        hidden.GameObject.SetActive(true);
        back!.Enabled = false;
        ui.Frames();
        // The shown panel returns to its place among its siblings, with its child right after it,
        // and the disabled canvas takes the backdrop away.
        Assert.Equal([order[1], order[2], order[3], Color.Black, Color.Yellow, order[4]], ui.Commands.Select(c => c.Color));
    }

    [Theory]
    [InlineData(1920, 1080, TextAlign.TopLeft)]
    [InlineData(1280, 720, TextAlign.Center)]
    [InlineData(1280, 720, TextAlign.BottomRight)]
    public void A_text_is_drawn_in_its_rectangle_at_the_scaled_font_size_and_placed_by_its_alignment(int width, int height, TextAlign align)
    {
        const string Line = "Гараж № 7";
        using var ui = new UiHarness(
            canvas => Ui.Text(canvas, "label", UiAnchor.TopLeft, new Vector2(100, -50), new Vector2(600, 200), Line, 48, Color.White, align),
            width,
            height);
        float scale = MathF.Min(width / 1920f, height / 1080f);
        var measurer = new ApproximateTextMeasurer();
        float px = 48 * scale;
        float lineWidth = measurer.MeasureWidth(Line, px);
        float lineHeight = measurer.LineHeight(px);
        // The expected box in window pixels. At 1280 by 720 it starts at about (66.67, 33.33),
        // measures 400 by 133.33, and the font is 32 px.
        var box = new UiBounds(100 * scale, 50 * scale, 600 * scale, 200 * scale);

        var text = ui.TextOf(Line);
        Assert.Equal(px, text.FontSize, 3);
        Assert.Equal(lineWidth, text.Width, 2);
        // Leftover space goes after the text for top left, is split evenly for centre, and goes
        // before it for the last arm, which here serves BottomRight.
        var (x, y) = align switch
        {
            TextAlign.TopLeft => (box.X, box.Y),
            TextAlign.Center => (box.X + ((box.Width - lineWidth) / 2), box.Y + ((box.Height - lineHeight) / 2)),
            _ => (box.Right - lineWidth, box.Bottom - lineHeight),
        };
        Assert.Equal(x, text.X, 2);
        Assert.Equal(y, text.Y, 2);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_to_fit_and_shrinking_makes_a_long_text_fit_its_box()
    {
        UiText? wrapped = null;
        UiText? shrunk = null;
        using var ui = new UiHarness(canvas =>
        {
            // White and grey keep the commands of the two texts apart, since a wrapped text gives
            // one command per line.
            wrapped = Ui.Text(canvas, "advice", UiAnchor.TopLeft, Vector2.Zero, new Vector2(300, 400), "продай дом и купи машину", 40, Color.White, TextAlign.TopLeft);
            wrapped.Wrap = true;
            shrunk = Ui.Text(canvas, "title", UiAnchor.BottomLeft, Vector2.Zero, new Vector2(200, 60), "a rather long title", 40, Color.Grey);
            shrunk.AutoShrink = true;
        });
        var measurer = new ApproximateTextMeasurer();

        var lines = ui.Commands.Where(c => c.Kind == UiCommandKind.Text && c.Color == Color.White).ToList();
        Assert.True(lines.Count > 1);
        // Joining the lines with single spaces must restore the text, so a break consumes the
        // space and loses no word.
        Assert.Equal("продай дом и купи машину", string.Join(" ", lines.Select(l => l.Text)));
        Assert.All(lines, l => Assert.True(l.Width <= 300.5f, $"'{l.Text}' is {l.Width} px wide"));
        // Pairs each line with the next one, so neighbouring lines must be exactly one line height
        // apart.
        Assert.All(lines.Zip(lines.Skip(1)), pair => Assert.Equal(measurer.LineHeight(40), pair.Second.Y - pair.First.Y, 3));

        // A single command with the full text shows that shrinking neither breaks nor shortens it.
        var title = Assert.Single(ui.Commands, c => c.Kind == UiCommandKind.Text && c.Color == Color.Grey);
        Assert.True(title.FontSize < 40f);
        Assert.True(title.Width <= 200.5f);
        Assert.Equal("a rather long title", title.Text);
    }

    [Fact]
    public void A_frame_with_nothing_changed_allocates_nothing()
    {
        UiText? counter = null;
        using var ui = new UiHarness(canvas =>
        {
            // On a stretched panel the negative size makes it 100 units smaller than the canvas on
            // each axis.
            var panel = Ui.Panel(canvas, "panel", UiAnchor.Stretch, Vector2.Zero, new Vector2(-100, -100), Color.Grey, 16);
            counter = Ui.Text(panel, "counter", UiAnchor.Top, new Vector2(0, -20), new Vector2(600, 80), "1 250", 48, Color.White);
            var wrapped = Ui.Text(panel, "advice", UiAnchor.Center, Vector2.Zero, new Vector2(400, 300), "длинный совет в несколько строк подряд", 36, Color.White);
            wrapped.Wrap = true;
            Ui.Button(panel, "garage", UiAnchor.BottomRight, new Vector2(-20, 20), new Vector2(200, 100), Color.Blue, "garage", key: Key.G);
            Ui.InputField(panel, "name", UiAnchor.Center, new Vector2(0, -200), new Vector2(500, 90), "name").Text = "Thomas";
            Ui.Slider(panel, "volume", UiAnchor.Bottom, new Vector2(0, 40), new Vector2(500, 40), 0.7f);
        });
        var system = ui.System;
        ui.PointAt(new Vector2(300, 300));
        // Lets first-time work, such as layout and the filling of buffers, finish before the
        // measurement starts.
        ui.Frames(30);

        // The counter covers the current thread only, so the steps being measured have to run on
        // this one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // The system is stepped directly and not through the host, which keeps the host's own
            // frame work out of the count.
            system.EarlyFrameStep(1 / 60f);
            system.LateFrameStep(1 / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured steps left real drawing behind, so the zero does not come from
        // an empty command list.
        Assert.Contains(ui.Commands, c => c.Text == "1 250");
    }
}
