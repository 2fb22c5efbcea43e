/*
 * Tests how the on-screen stick, the keyboard and a gamepad's left stick arrive at the same
 * horizontal and vertical axes. The stick tests build a canvas through Harness, move a simulated
 * pointer and run frames, then read JoystickAxes for that run. The gamepad test needs no canvas
 * and sets the pad's axes directly on a headless host. Axes belong to a runtime, so each test must
 * ask for those of its own host.
 */
using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Storage;
using Korvastad.Engine.Tests.UI;
using Korvastad.Engine.UI;
using Korvastad.Testing;

namespace Korvastad.Engine.Tests.Characters;

public sealed class JoystickTests
{
    // A 300-pixel ring whose centre is at (300, 780) in window pixels of the 1920 x 1080 headless screen.
    private static readonly Vector2 Centre = new(300f, 780f);

    /// <summary>
    /// The stick is created inside the canvas callback and captured from there, so the returned
    /// pair relies on UiHarness having run that callback during construction.
    /// </summary>
    private static (UiHarness Ui, OnScreenJoystick Stick) Harness()
    {
        OnScreenJoystick? stick = null;
        var ui = new UiHarness(canvas =>
        {
            // An offset of 150 plus half of the 300 size puts the middle 300 from the left and
            // from the bottom, which is y = 1080 - 300 = 780 in window pixels.
            stick = Ui.Rect(canvas, "joystick", UiAnchor.BottomLeft, new Vector2(150f, 150f), new Vector2(300f, 300f))
                .GameObject.AddComponent<OnScreenJoystick>();
        });
        JoystickAxes.For(ui.Host.Runtime).Controls = new DeskControls();
        return (ui, stick!);
    }

    [Fact]
    public void Dragging_the_stick_right_walks_right_and_letting_go_stops()
    {
        var (ui, stick) = Harness();
        using var _ = ui;
        var axes = JoystickAxes.For(ui.Host.Runtime);

        ui.PointAt(Centre);
        ui.Down();
        Assert.True(stick.IsDragging);
        Assert.Equal(0f, axes.Horizontal);

        // Inside the dead zone the stick still reads 0.
        ui.PointAt(Centre + new Vector2(15f, 0f));
        ui.Frames();
        Assert.Equal(0f, axes.Horizontal);

        // Dragged past the ring's edge: full right, and the knob is drawn at the ring's right side.
        ui.PointAt(Centre + new Vector2(250f, 0f));
        ui.Frames();
        Assert.Equal(1f, axes.GetAxis(JoystickAxes.HorizontalName), 0.001f);
        Assert.Equal(0f, axes.GetAxis(JoystickAxes.VerticalName), 0.001f);
        var knob = ui.RectOf(stick.KnobColor);
        // 82.5 is 0.55 of the ring's 150-pixel radius, so the knob stays inside the ring although
        // the pointer is 250 pixels out.
        Assert.Equal(Centre.X + 82.5f, knob.X + (knob.Width / 2f), 0.5f);

        // Up and to the left, half way out: both axes, y up.
        ui.PointAt(Centre + new Vector2(-53f, -53f));
        ui.Frames();
        // The offset is about 75 pixels long, half the radius. That reads as roughly 0.4 once the
        // dead zone is taken off, and split over the diagonal gives about 0.28 on each axis.
        Assert.InRange(axes.Horizontal, -0.35f, -0.25f);
        Assert.InRange(axes.Vertical, 0.25f, 0.35f);

        ui.Up();
        Assert.False(stick.IsDragging);
        Assert.Equal(0f, axes.Horizontal);
        Assert.Equal(0f, axes.Vertical);
        knob = ui.RectOf(stick.KnobColor);
        Assert.Equal(Centre.X, knob.X + (knob.Width / 2f), 0.5f);

        // A press beside the ring does not take the stick.
        ui.PointAt(Centre + new Vector2(400f, 0f));
        // The press decides who owns the drag: sliding onto the ring afterwards with the button
        // still down does not start one.
        ui.Down();
        ui.PointAt(Centre);
        ui.Frames();
        Assert.False(stick.IsDragging);
        ui.Up();
    }

    [Fact]
    public void Keys_and_the_stick_feed_the_same_axes_and_the_one_pushed_furthest_wins()
    {
        var (ui, stick) = Harness();
        using var _ = ui;
        var axes = JoystickAxes.For(ui.Host.Runtime);
        ui.PointAt(Centre);
        ui.Down();
        ui.PointAt(Centre + new Vector2(75f, 0f));
        ui.Frames();
        float half = axes.Horizontal;
        Assert.InRange(half, 0.35f, 0.45f);

        ui.Host.Input.SetKey(Key.A, true);
        ui.Host.Input.SetKey(Key.W, true);
        ui.Frames();
        // The stronger input replaces the weaker one instead of adding to it; a sum with the
        // stick's 0.4 or so would give about -0.6.
        Assert.Equal(-1f, axes.Horizontal);
        Assert.Equal(1f, axes.Vertical);

        ui.Host.Input.SetKey(Key.A, false);
        ui.Host.Input.SetKey(Key.W, false);
        ui.Frames();
        // The pointer has not moved and is still down, so the stick's earlier reading comes back
        // exactly.
        Assert.Equal(half, axes.Horizontal);
        Assert.Equal(0f, axes.Vertical);

        // Another run has axes of its own.
        using (var other = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore() }))
        {
            Assert.Equal(0f, JoystickAxes.For(other.Runtime).Horizontal);
        }

        // The second host was built and disposed in between, so the first run is made current
        // again before its objects are touched.
        ui.Host.Runtime.MakeCurrent();

        // Hidden with its object while held: the stick lets go.
        stick.GameObject.SetActive(false);
        ui.Frames();
        Assert.Equal(0f, axes.Horizontal);
        Assert.False(stick.IsDragging);
        Assert.DoesNotContain(ui.Commands, c => c.Color == stick.KnobColor);
    }

    /// <summary>
    /// Pushing the pad's stick up gives a negative LeftY but a positive Vertical. With a dead zone
    /// of 0.2, 0.6 becomes (0.6 - 0.2) / (1 - 0.2) = 0.5, while 0.15 reads 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(1f, 0f, -1f)]
    [InlineData(-0.15f, 0f, 0f)]
    [InlineData(-0.6f, 0f, 0.5f)]
    [InlineData(0f, 0.6f, 0f)]
    public void The_left_stick_feeds_the_axes_past_its_dead_zone(float leftY, float leftX, float vertical)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore() });
        host.Input.GamepadConnected = true;
        host.Input.SetAxis(GamepadAxis.LeftY, leftY);
        host.Input.SetAxis(GamepadAxis.LeftX, leftX);
        var axes = JoystickAxes.For(host.Runtime);
        axes.Controls = new DeskControls();
        Assert.Equal(vertical, axes.Vertical, 0.001f);
        Assert.Equal(leftX == 0f ? 0f : 0.5f, axes.Horizontal, 0.001f);
    }
}
