/*
 * Drives the city scene through a simulated host and checks which input device the game treats as
 * in use, and what follows from it: touch controls, key hints, cursor capture and camera turning.
 * Each test takes a fresh run from City(), feeds keys, pointer, stick or focus changes into the
 * host, lets frames pass so the game can react, and then asserts. Drawn, HintLine and Centre read
 * the interface as it stands at the call, while ClickAt spreads a click over several frames. The
 * test that called City() owns the run and disposes it.
 */
using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Game.Tests.Desktop;

/// <summary>What the city shows for the keyboard, the mouse, the gamepad and touch, and the cursor's capture.</summary>
public sealed class DeviceInUseTests
{
    /// <summary>
    /// The walking stick and one action button stand for the touch set. Both must exist in the
    /// city's interface by these names, because Drawn looks them up there.
    /// </summary>
    private static readonly string[] TouchControls = ["joystick", "button_jump"];

    /// <summary>
    /// The stages build on each other: each one begins with the device the previous one left in
    /// use, so reordering them changes what is being tested.
    /// </summary>
    [Fact]
    public void Keys_then_a_click_then_the_gamepad_then_keys_again_switch_the_touch_controls_and_the_hints()
    {
        using var run = City();
        var input = run.Host.Input;

        run.Host.HoldKey(Key.W, 0.2);
        Assert.Equal(InputDevice.Keyboard, input.Device.Value);
        AssertTouchControls(run, shown: false);
        Assert.True(Drawn(run, CityDesktop.KeyHintsName));
        string hints = HintLine(run);
        Assert.Contains("W A S D walk", hints, StringComparison.Ordinal);
        Assert.Contains("Space jump", hints, StringComparison.Ordinal);
        // Holding a key is enough for the capture here; no click came before it.
        Assert.True(input.CursorCaptured);

        // The cursor wandering a little, or a long way without a click, is still the keyboard player's.
        input.MousePosition += new Vector2(2f, 1f);
        run.RunFrames(2);
        input.MousePosition += new Vector2(300f, 120f);
        run.RunFrames(2);
        Assert.Equal(InputDevice.Keyboard, input.Device.Value);

        // Esc frees the cursor; the mouse continues from the pause and so becomes the device in use.
        run.Host.PressKey(Key.Escape);
        run.RunFrames(2);
        Assert.False(input.CursorCaptured);
        // The button's centre can be read only now, after the frames in which the pause opened and
        // was laid out.
        ClickAt(run, Centre(run, "button_pause_continue"));
        Assert.False(run.Get<PauseMenu>(PauseOverlay.Name).IsPaused);
        Assert.Equal(InputDevice.Mouse, input.Device.Value);
        AssertTouchControls(run, shown: true);
        Assert.False(Drawn(run, CityDesktop.KeyHintsName));
        // Checks the wish as well as the state: with the mouse in use the game does not even ask
        // for the capture, as a free pointer is what works the touch controls.
        Assert.False(input.CursorCaptureWanted);

        input.GamepadConnected = true;
        input.SetAxis(GamepadAxis.LeftX, 0.9f);
        run.RunFrames(3);
        // The stick is centred again before the checks, so the gamepad has to stay in use after
        // its input has stopped.
        input.SetAxis(GamepadAxis.LeftX, 0f);
        run.RunFrames(2);
        Assert.Equal(InputDevice.Gamepad, input.Device.Value);
        AssertTouchControls(run, shown: false);
        hints = HintLine(run);
        Assert.Contains("L stick walk", hints, StringComparison.Ordinal);
        Assert.Contains("A jump", hints, StringComparison.Ordinal);
        Assert.DoesNotContain("Space", hints, StringComparison.Ordinal);
        // The button carries a hint only for the gamepad; the keyboard stage below expects null on
        // the same button.
        Assert.Equal("Start", run.Get<UiButton>("button_garage_enter").KeyHint);

        run.Host.PressKey(Key.Q);
        run.RunFrames(1);
        Assert.Equal(InputDevice.Keyboard, input.Device.Value);
        AssertTouchControls(run, shown: false);
        Assert.Null(run.Get<UiButton>("button_garage_enter").KeyHint);

        // A rebinding shows in the hints at once.
        var keys = Korvastad.Platform.GameControls.For(run.Host.Runtime);
        keys.Table.Rebind(keys.WalkForward, ControlBinding.Keys(Key.I));
        // No frame runs between the rebinding and this read, so the text must already be current.
        // Only the first letter changes, from W A S D to I A S D.
        Assert.Contains("I A S D walk", HintLine(run), StringComparison.Ordinal);
    }

    /// <summary>
    /// Automatic is the one mode whose two answers differ: hidden for the keyboard, shown after a
    /// click. Always and Never ignore the device.
    /// </summary>
    [Theory]
    [InlineData(TouchControlsMode.Automatic, false, true)]
    [InlineData(TouchControlsMode.Always, true, true)]
    [InlineData(TouchControlsMode.Never, false, false)]
    public void The_setting_decides_for_the_keyboard_and_after_a_click(TouchControlsMode mode, bool withKeys, bool afterClick)
    {
        using var run = City();
        DesktopSettings.For(run.Host.Runtime).SetTouchControls(mode);
        run.Host.PressKey(Key.W);
        run.RunFrames(2);
        AssertTouchControls(run, withKeys);

        run.Host.PressKey(Key.Escape);
        run.RunFrames(2);
        ClickAt(run, Centre(run, "button_pause_continue"));
        Assert.Equal(InputDevice.Mouse, run.Host.Input.Device.Value);
        AssertTouchControls(run, afterClick);

        // The touch controls work again when shown: the stick's drag walks.
        if (afterClick)
        {
            var player = run.Find(CityActors.ManName).Transform;
            // Vector3 is a struct, so this keeps the old place while player.Position moves on.
            var start = player.Position;
            var stick = Centre(run, "joystick");
            var input = run.Host.Input;
            // The pointer rests on the stick for a frame before the button goes down, so the press
            // begins on the stick and the later move counts as its drag.
            input.MousePosition = stick;
            run.RunFrames(1);
            input.SetMouseButton(MouseButton.Left, true);
            run.RunFrames(1);
            // Screen Y grows downwards, so minus 120 pulls the stick up, which is forwards.
            input.MousePosition = stick + new Vector2(0f, -120f);
            run.RunSeconds(1.5);
            input.SetMouseButton(MouseButton.Left, false);
            run.RunFrames(1);
            Assert.True(Vector3.Distance(start, player.Position) > 1f, $"the stick did not walk: {player.Position}");
        }
    }

    [Fact]
    public void Hidden_touch_buttons_keep_their_keys_and_the_keyboard_drives()
    {
        using var run = City();
        // The key makes the keyboard the device in use, and that hides the touch buttons under the
        // default setting.
        run.Host.PressKey(Key.W);
        run.RunFrames(2);
        Assert.False(Drawn(run, "button_jump"));

        // No click reaches a hidden button, but its key still presses it.
        Assert.False(run.Get<UiButton>("button_jump").TryClick());
        // Space is down for a single frame and up again before JumpedWithin starts sampling, so
        // that one frame has to start the jump.
        run.Host.Input.SetKey(Key.Space, true);
        run.RunFrames(1);
        run.Host.Input.SetKey(Key.Space, false);
        Assert.True(JumpedWithin(run), "Space did not jump");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_compact_interface_keeps_to_the_bottom_edge_and_the_corners(int width, int height)
    {
        using var run = City();
        // The size is set before the frames run, so the layout measured below belongs to this
        // window size.
        run.Host.Runtime.ScreenWidth = width;
        run.Host.Runtime.ScreenHeight = height;
        run.Host.PressKey(Key.W);
        run.RunFrames(2);

        AssertCompact(run, width, height, "on foot");
        // Switches off the display component and swaps the two control groups by hand, which gives
        // the driving layout without getting into the car.
        run.Get<DrivingDisplay>("Canvas_driving").Enabled = false;
        run.Find("on_foot_controls").SetActive(false);
        run.Find("driving_controls").SetActive(true);
        run.RunFrames(2);
        AssertCompact(run, width, height, "driving");
        Assert.Contains("W gas", HintLine(run), StringComparison.Ordinal);
    }

    [Fact]
    public void The_captured_mouse_turns_the_camera_with_no_button_held_by_the_sensitivity_and_the_invert()
    {
        using var run = City();
        var input = run.Host.Input;
        var camera = run.Get<Korvastad.Engine.Characters.PlayerCamera>("Main Camera");
        run.Host.PressKey(Key.W);
        run.RunFrames(2);
        Assert.True(input.CursorCaptured);

        (float Yaw, float Pitch) Turn(float dx, float dy)
        {
            float yaw = camera.Yaw;
            float pitch = camera.Pitch;
            input.AddMouseMotion(new Vector2(dx, dy));
            run.RunFrames(1);
            // The yaw difference is wrapped so that crossing the seam gives the short turn: from
            // 175 to -175 the raw difference is -350, which wraps to 10.
            return (Korvastad.Engine.Core.MathX.Wrap180(camera.Yaw - yaw), camera.Pitch - pitch);
        }

        // The turn at the default sensitivity is the yardstick for the doubled one below.
        var plain = Turn(40f, 20f);
        Assert.True(plain.Yaw > 5f, $"turned {plain.Yaw}");
        Assert.True(plain.Pitch > 2f, $"pitched {plain.Pitch}");

        var settings = DesktopSettings.For(run.Host.Runtime);
        settings.SetMouseSensitivity(2f);
        var faster = Turn(40f, 0f);
        // The same 40 units of motion must turn twice as far: a plain turn of 6 allows 11.9 to
        // 12.1.
        Assert.InRange(faster.Yaw, (plain.Yaw * 2f) - 0.1f, (plain.Yaw * 2f) + 0.1f);

        settings.SetMouseInvert(true);
        // Downward motion raised the pitch value in the plain turn, so the same sign of motion
        // must now lower it.
        var inverted = Turn(0f, 10f);
        Assert.True(inverted.Pitch < 0f, $"pitched {inverted.Pitch} with the invert on");

        // Freed by the pause, the mouse no longer turns the view; a click in the window captures it again.
        run.Host.PressKey(Key.Escape);
        run.RunFrames(2);
        Assert.False(input.CursorCaptured);
        Assert.Equal(0f, Turn(40f, 0f).Yaw, 3);
        run.Host.PressKey(Key.Escape);
        run.RunFrames(2);
        Assert.False(run.Get<PauseMenu>(PauseOverlay.Name).IsPaused);
        // Continuing by key closes the pause but leaves the cursor free; the capture waits for the
        // click below.
        Assert.False(input.CursorCaptured);
        ClickAt(run, new Vector2(0.5f * run.Host.Runtime.ScreenWidth, 0.45f * run.Host.Runtime.ScreenHeight));
        Assert.True(input.CursorCaptured);
        // Unlike the click on the pause's continue button in the first test, a click that takes
        // the cursor back does not make the mouse the device in use.
        Assert.Equal(InputDevice.Keyboard, input.Device.Value);
        Assert.True(Turn(40f, 0f).Yaw > 5f);
    }

    [Fact]
    public void The_captured_mouse_swings_the_driving_view_and_it_comes_back_behind_the_car()
    {
        using var run = City();
        var input = run.Host.Input;
        var camera = run.Get<Korvastad.Engine.Vehicles.VehicleCamera>("Main Camera");
        run.Host.PressKey(Key.W);
        run.RunFrames(2);
        // The driving camera is on the same object as the walking one. It gets its car before it
        // is enabled, so it has a target from its first frame.
        camera.Target = run.Get<Korvastad.Engine.Vehicles.VehicleController>(CityActors.CarName);
        camera.Enabled = true;
        run.RunFrames(2);
        input.AddMouseMotion(new Vector2(120f, 0f));
        run.RunFrames(1);
        Assert.True(camera.LookYaw > 20f, $"swung {camera.LookYaw}");
        run.RunSeconds(4);
        // The comparison is exact, so the swing has to end at zero within the four seconds and not
        // merely come near it.
        Assert.Equal(0f, camera.LookYaw);
    }

    [Fact]
    public void A_window_losing_the_focus_frees_the_cursor_and_a_click_takes_it_back()
    {
        using var run = City();
        var input = run.Host.Input;
        run.RunFrames(2);
        // The city captures the cursor from the start, before a key or click; the focus loss needs
        // this state to undo.
        Assert.True(input.CursorCaptured);
        input.HasFocus = false;
        run.RunFrames(2);
        Assert.False(input.CursorCaptured);
        input.HasFocus = true;
        run.RunFrames(2);

        // Back in the window the game sits paused, with the cursor free until the player continues and clicks.
        Assert.False(input.CursorCaptured);
        run.Host.PressKey(Key.Escape);
        run.RunFrames(2);
        ClickAt(run, new Vector2(0.5f * run.Host.Runtime.ScreenWidth, 0.45f * run.Host.Runtime.ScreenHeight));
        Assert.True(input.CursorCaptured);
    }

    /// <summary>
    /// One second of play lets the scene start and lay itself out before a test looks up objects.
    /// The caller must dispose the run.
    /// </summary>
    private static GameRun City()
    {
        var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        return run;
    }

    /// <summary>
    /// Compares the highest point over 30 frames with the starting height, because the player may
    /// have landed again by the last frame. From a height of 10, a peak of 10.3 counts as a jump
    /// and 10.1 does not.
    /// </summary>
    private static bool JumpedWithin(GameRun run)
    {
        var player = run.Find(CityActors.ManName).Transform;
        float start = player.Position.Y;
        float highest = start;
        for (int i = 0; i < 30; i++)
        {
            run.RunFrames(1);
            highest = MathF.Max(highest, player.Position.Y);
        }

        return highest > start + 0.2f;
    }

    /// <summary>
    /// Fails when a rectangle reaches into the lower third, starts above the bottom strip and
    /// overlaps the middle half of the width. At 1280x720 the limits are 480, 612 and 320 to 960: a
    /// 100x40 box at (600, 500) fails, while one starting at Y 620 lies in the strip and passes.
    /// </summary>
    private static void AssertCompact(GameRun run, int width, int height, string situation)
    {
        float bottomEdge = height * 0.85f;
        float lowerThird = height * (2f / 3f);
        // What is drawn now, and every context button wherever it would show (the game shows them one at a time).
        var rects = new List<UiRect>();
        run.Find("Canvas_driving").GetComponentsInChildren(rects);
        // Drops what is inactive or hidden, the canvases, and holders with neither an image nor
        // non-empty text, since those would cover the area without drawing anything.
        rects.RemoveAll(rect => !rect.GameObject.ActiveInHierarchy || rect.IsHiddenInLayout || rect.GameObject.GetComponent<Korvastad.Engine.UI.Canvas>() != null ||
            (rect.GameObject.GetComponent<UiImage>() == null && rect.GameObject.GetComponent<UiText>() is not { Text.Length: > 0 }));
        // A context button that is also drawn now enters the list twice, which merely repeats its
        // check.
        foreach (var place in run.Get<DesktopControls>("Canvas_driving").ContextPlaces)
        {
            rects.Add(place.Button.Rect);
        }

        // Proves that the context buttons were collected; with an empty list the loop below would
        // pass without checking anything.
        Assert.Contains(rects, rect => rect.GameObject.Name == CityEconomy.BuyButtonName(3));
        {
            foreach (var rect in rects)
            {
                var b = rect.CalculateScreenBounds();
                // An empty rectangle could slip past the overlap test, so it counts as a failure
                // of its own.
                Assert.False(b.IsEmpty, rect.GameObject.Name);
                bool inLowerThird = b.Y + b.Height > lowerThird;
                bool aboveEdge = b.Y < bottomEdge;
                bool middle = b.X + b.Width > width * 0.25f && b.X < width * 0.75f;
                Assert.False(inLowerThird && aboveEdge && middle, $"{situation}: '{rect.GameObject.Name}' at {b.X:0},{b.Y:0} {b.Width:0}x{b.Height:0} covers the lower middle of {width}x{height}");
            }
        }
    }

    /// <summary>
    /// The drawn objects and the component's own flag must agree, so a flag that changes without
    /// the interface following is caught.
    /// </summary>
    private static void AssertTouchControls(GameRun run, bool shown)
    {
        foreach (var name in TouchControls)
        {
            Assert.Equal(shown, Drawn(run, name));
        }

        Assert.Equal(shown, run.Get<DesktopControls>("Canvas_driving").TouchControlsShown);
    }

    /// <summary>
    /// An object can be out of sight in two ways: inactive itself or through a parent, or active
    /// but hidden in the layout. Its place on the screen is not considered.
    /// </summary>
    private static bool Drawn(GameRun run, string name)
    {
        var rect = run.Get<UiRect>(name);
        return rect.GameObject.ActiveInHierarchy && !rect.IsHiddenInLayout;
    }

    /// <summary>
    /// Returns the text whether or not the hint line is drawn, so visibility needs a separate check
    /// with Drawn.
    /// </summary>
    private static string HintLine(GameRun run) => run.Get<UiText>(CityDesktop.KeyHintsName + "_text").Text;

    /// <summary>
    /// Takes the bounds of the last layout, so frames must run after a change before this is
    /// called. A box at (100, 200) of 60x40 gives (130, 220).
    /// </summary>
    private static Vector2 Centre(GameRun run, string name)
    {
        var b = run.Get<UiRect>(name).ScreenBounds;
        return new Vector2(b.X + (b.Width / 2f), b.Y + (b.Height / 2f));
    }

    /// <summary>A player's click: the pointer comes to the point, the left button goes down a frame later and up the next.</summary>
    private static void ClickAt(GameRun run, Vector2 point)
    {
        var input = run.Host.Input;
        input.MousePosition = point;
        run.RunFrames(1);
        input.SetMouseButton(MouseButton.Left, true);
        run.RunFrames(1);
        input.SetMouseButton(MouseButton.Left, false);
        // The second frame after the release gives the game time to act on the click before the
        // caller asserts.
        run.RunFrames(2);
    }
}
