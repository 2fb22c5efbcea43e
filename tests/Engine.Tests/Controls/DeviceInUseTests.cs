/*
 * Drives a headless host with made-up input and checks two linked rules: which device counts as
 * the one in use, and when the cursor is captured. The tests get a host from Host, set raw state
 * on host.Input and step frames so that the state is taken in before they assert. Do turns an Act
 * into those raw calls and runs frames of its own, but some acts leave their release for the
 * caller's next frame. Capture is asked for through CursorCaptureWanted, while CursorCaptured
 * tells whether it is held.
 */
using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Storage;
using Korvastad.Testing;

namespace Korvastad.Engine.Tests.Controls;

public sealed class DeviceInUseTests
{
    public enum Act
    {
        KeyTap,
        MouseNudge,
        MouseLongMove,
        LeftClick,
        RightClick,
        PadButton,
        StickSmall,
        StickFar,
        Touch,
    }

    /// <summary>
    /// Rows whose first and last device match expect no switch. Twenty moves of (30, 10) add up to
    /// (600, 200) and still leave the keyboard in use. A stick at 0.3 changes nothing, while -0.8
    /// switches to the pad, so a push to the negative side counts too.
    /// </summary>
    [Theory]
    [InlineData(InputDevice.Gamepad, Act.KeyTap, InputDevice.Keyboard)]
    [InlineData(InputDevice.Keyboard, Act.MouseNudge, InputDevice.Keyboard)]
    [InlineData(InputDevice.Keyboard, Act.MouseLongMove, InputDevice.Keyboard)]
    [InlineData(InputDevice.Keyboard, Act.LeftClick, InputDevice.Mouse)]
    [InlineData(InputDevice.Keyboard, Act.RightClick, InputDevice.Mouse)]
    [InlineData(InputDevice.Mouse, Act.PadButton, InputDevice.Gamepad)]
    [InlineData(InputDevice.Keyboard, Act.StickSmall, InputDevice.Keyboard)]
    [InlineData(InputDevice.Mouse, Act.StickFar, InputDevice.Gamepad)]
    [InlineData(InputDevice.Keyboard, Act.Touch, InputDevice.Touch)]
    public void The_device_in_use_follows_presses_and_pushes_never_a_mouse_that_only_moves(InputDevice before, Act act, InputDevice after)
    {
        using var host = Host();
        var input = host.Input;
        input.GamepadConnected = true;
        input.Device.Value = before;
        var heard = new List<InputDevice>();
        // Bound after the starting device is set, so that this assignment is not counted among the
        // switches heard.
        input.Device.BindValueChanged(heard.Add);
        host.RunFrames(2);

        Do(host, act);
        // The pad button, stick and touch acts let go without running a frame. These frames take
        // the release in, and it must not switch the device a second time.
        host.RunFrames(2);
        Assert.Equal(after, input.Device.Value);

        // Readers hear of a switch once, not every frame.
        Assert.Equal(after == before ? 0 : 1, heard.Count);
    }

    [Fact]
    public void A_captured_cursor_turns_by_its_motion_and_its_clicks_leave_the_device_alone()
    {
        using var host = Host();
        var input = host.Input;
        input.CursorCaptureWanted = true;
        host.RunFrames(1);
        Assert.True(input.CursorCaptured);

        // The position of a locked cursor jumps where the lock puts it: that is no movement.
        input.MousePosition = new Vector2(640f, 360f);
        host.RunFrames(1);
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        // Motion is fed apart from the position. While the cursor is captured, the jump to (640,
        // 360) gave a delta of zero, and this call alone gives exactly (12, -3).
        input.AddMouseMotion(new Vector2(12f, -3f));
        host.RunFrames(1);
        Assert.Equal(new Vector2(12f, -3f), input.MouseDelta);

        Do(host, Act.LeftClick);
        host.RunFrames(1);
        // The test sets no device, so this also relies on a fresh host starting at Keyboard.
        Assert.Equal(InputDevice.Keyboard, input.Device.Value);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Once_freed_only_a_click_in_the_window_away_from_the_controls_captures_again(bool overControl, bool captured)
    {
        using var host = Host();
        var input = host.Input;
        input.CursorCaptureWanted = true;
        host.RunFrames(1);
        input.CursorCaptureWanted = false;
        host.RunFrames(1);
        Assert.False(input.CursorCaptured);

        // Asking again is not enough. The first request was granted within one frame, but after a
        // release three frames pass without a capture.
        input.CursorCaptureWanted = true;
        host.RunFrames(3);
        Assert.False(input.CursorCaptured);
        input.PointerOverControl = overControl;
        Do(host, Act.LeftClick);
        // Do has already run a frame for the press and one for the release, so the outcome can be
        // read at once.
        Assert.Equal(captured, input.CursorCaptured);

        // The click that captures is the looking player's; one on a control is the mouse player's.
        Assert.Equal(captured ? InputDevice.Keyboard : InputDevice.Mouse, input.Device.Value);
    }

    [Fact]
    public void Losing_the_focus_frees_the_cursor_until_a_click()
    {
        using var host = Host();
        var input = host.Input;
        input.CursorCaptureWanted = true;
        host.RunFrames(1);
        // CursorCaptureWanted stays true from here to the end: it is the focus alone that frees
        // the cursor, and getting the focus back does not restore the capture.
        input.HasFocus = false;
        host.RunFrames(1);
        Assert.False(input.CursorCaptured);
        input.HasFocus = true;
        host.RunFrames(2);
        Assert.False(input.CursorCaptured);
        Do(host, Act.LeftClick);
        Assert.True(input.CursorCaptured);
    }

    private static HeadlessHost Host() => new(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore() });

    private static void Do(HeadlessHost host, Act act)
    {
        var input = host.Input;
        switch (act)
        {
            case Act.KeyTap:
                host.PressKey(Key.W);
                break;
            case Act.MouseNudge:
                input.MousePosition += new Vector2(2f, 1f);
                host.RunFrames(1);
                break;
            case Act.MouseLongMove:
                // One frame for each step, so that the host sees twenty separate moves and not a
                // single jump.
                for (int i = 0; i < 20; i++)
                {
                    input.MousePosition += new Vector2(30f, 10f);
                    host.RunFrames(1);
                }

                break;
            case Act.LeftClick or Act.RightClick:
                var button = act == Act.LeftClick ? MouseButton.Left : MouseButton.Right;
                input.SetMouseButton(button, true);
                host.RunFrames(1);
                input.SetMouseButton(button, false);
                host.RunFrames(1);
                break;
            case Act.PadButton:
                input.SetGamepadButton(GamepadButton.X, true);
                host.RunFrames(1);
                input.SetGamepadButton(GamepadButton.X, false);
                break;
            case Act.StickSmall or Act.StickFar:
                // The stick is held over for three frames before it is centred, and the centring
                // is only taken in when the caller runs on.
                input.SetAxis(GamepadAxis.RightX, act == Act.StickFar ? -0.8f : 0.3f);
                host.RunFrames(3);
                input.SetAxis(GamepadAxis.RightX, 0f);
                break;
            case Act.Touch:
                input.SetTouching(true);
                host.RunFrames(1);
                input.SetTouching(false);
                break;
        }
    }
}
