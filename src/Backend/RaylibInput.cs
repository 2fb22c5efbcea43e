/*
 * Polls raylib's device state and copies it into the engine's InputState, one pass per call of
 * Read. A pass first applies any change in cursor capture, then checks window focus and stops
 * there if the window is not in front. Otherwise it goes through keys, mouse, gamepad and typed
 * text in turn. Two static tables pair engine keys and buttons with raylib's, while the instance
 * fields carry cursor and trigger state from one pass to the next, so the same object has to be
 * kept between frames.
 */
using Korvastad.Engine.Controls;
using Raylib_cs;
using GamepadAxis = Korvastad.Engine.Controls.GamepadAxis;
using GamepadButton = Korvastad.Engine.Controls.GamepadButton;
using MouseButton = Korvastad.Engine.Controls.MouseButton;
using RlButton = Raylib_cs.GamepadButton;
using RlKey = Raylib_cs.KeyboardKey;

namespace Korvastad.Backend;

/// <summary>Copies the keyboard, mouse, gamepad 0 and typed characters into the run's input once a frame.</summary>
internal sealed class RaylibInput
{
    private const int Gamepad = 0;

    private static readonly (Key Key, RlKey Raylib)[] Keys = BuildKeys();

    /// <summary>
    /// Face buttons are paired by position: A is the bottom one, B the right, X the left and Y the
    /// top.
    /// </summary>
    private static readonly (GamepadButton Button, RlButton Raylib)[] Buttons =
    [
        (GamepadButton.A, RlButton.RightFaceDown),
        (GamepadButton.B, RlButton.RightFaceRight),
        (GamepadButton.X, RlButton.RightFaceLeft),
        (GamepadButton.Y, RlButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.Back, RlButton.MiddleLeft),
        (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.LeftStick, RlButton.LeftThumb),
        (GamepadButton.RightStick, RlButton.RightThumb),
        (GamepadButton.DPadUp, RlButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlButton.LeftFaceRight),
    ];

    /// <summary>
    /// Set once this trigger has read below -0.5, and cleared when the pad disconnects;
    /// TriggerValue picks its scale by it.
    /// </summary>
    private bool _leftTriggerSeen;
    private bool _rightTriggerSeen;
    /// <summary>
    /// The capture state last applied to raylib, which can differ from what the game wants until
    /// the next Read.
    /// </summary>
    private bool _cursorDisabled;
    /// <summary>
    /// Stays set from locking the cursor until the first focused Read after it, which drops that
    /// one movement.
    /// </summary>
    private bool _skipMotion;

    public void Read(InputState input)
    {
        // Comes before the focus check, so a capture or release asked for while the window is in
        // the background is still carried out.
        FollowCursorCapture(input);
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            if (input.HasFocus)
            {
                // Keys held while the player switched away would otherwise stay down for good.
                input.ReleaseAll();
                // Clearing this makes the release above happen once per loss of focus, not on each
                // unfocused frame.
                input.HasFocus = false;
            }

            // Empties the queue of typed characters without passing them on; zero means it is
            // empty.
            while (Raylib.GetCharPressed() != 0)
            {
            }

            return;
        }

        input.HasFocus = true;
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, raylib) = Keys[i];
            bool down = Raylib.IsKeyDown(raylib);
            if (key == Key.Enter)
            {
                // Both Enter keys feed one engine key, so it stays down until both are released.
                down |= Raylib.IsKeyDown(RlKey.KpEnter);
            }

            input.SetKey(key, down);
        }

        if (_cursorDisabled)
        {
            // A captured cursor's position runs on without bound; only its movement means anything.
            var motion = Raylib.GetMouseDelta();
            if (!_skipMotion)
            {
                input.AddMouseMotion(motion);
            }

            _skipMotion = false;
        }
        else
        {
            input.MousePosition = Raylib.GetMousePosition();
        }

        input.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddWheel(wheel);
        }

        ReadGamepad(input);

        int codepoint;
        while ((codepoint = Raylib.GetCharPressed()) != 0)
        {
            // A char holds 16 bits, so a larger codepoint goes in as a surrogate pair, high half
            // first. For 0x1F600, v is 0xF600, which gives 0xD83D and then 0xDE00. Values above
            // 0x10FFFF are dropped.
            if (codepoint < 0x10000)
            {
                input.Type((char)codepoint);
            }
            else if (codepoint <= 0x10FFFF)
            {
                int v = codepoint - 0x10000;
                input.Type((char)(0xD800 + (v >> 10)));
                input.Type((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    /// <summary>Hides and locks the cursor while the game wants it captured, and gives it back when it does not.</summary>
    private void FollowCursorCapture(InputState input)
    {
        bool wanted = input.CursorCaptured;
        // Acts only on a change: locking again each frame would recentre the cursor and set the
        // skip flag each time, so no motion would ever get through.
        if (wanted == _cursorDisabled)
        {
            return;
        }

        _cursorDisabled = wanted;
        if (wanted)
        {
            Raylib.DisableCursor();

            // Locking moves the cursor to the window's centre; that jump is not the player's.
            _skipMotion = true;
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    /// <summary>A trigger at rest reads −1; one that has never moved may read 0, which is not half-pressed.</summary>
    internal static float TriggerValue(float raw, ref bool seen)
    {
        if (raw < -0.5f)
        {
            seen = true;
        }

        // Once seen, -1..1 is mapped to 0..1, so a raw 0 gives 0.5. Before that the raw value is
        // only clamped, so 0 stays 0; a full press of 1 gives 1 either way.
        return seen ? Math.Clamp((raw + 1f) / 2f, 0f, 1f) : Math.Clamp(raw, 0f, 1f);
    }

    private void ReadGamepad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(Gamepad);
        input.GamepadConnected = connected;
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (button, raylib) = Buttons[i];
            // With no pad connected each button is written as up, so one held while unplugging
            // does not stick.
            input.SetGamepadButton(button, connected && Raylib.IsGamepadButtonDown(Gamepad, raylib));
        }

        if (!connected)
        {
            // Counts through the enum, so the axes must stay consecutive from LeftX to
            // RightTrigger.
            for (var axis = GamepadAxis.LeftX; axis <= GamepadAxis.RightTrigger; axis++)
            {
                input.SetAxis(axis, 0f);
            }

            // A pad connected later must show its resting value afresh.
            _leftTriggerSeen = _rightTriggerSeen = false;
            return;
        }

        input.SetAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(Gamepad, Raylib_cs.GamepadAxis.LeftX));
        input.SetAxis(GamepadAxis.LeftY, Raylib.GetGamepadAxisMovement(Gamepad, Raylib_cs.GamepadAxis.LeftY));
        input.SetAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(Gamepad, Raylib_cs.GamepadAxis.RightX));
        input.SetAxis(GamepadAxis.RightY, Raylib.GetGamepadAxisMovement(Gamepad, Raylib_cs.GamepadAxis.RightY));
        input.SetAxis(GamepadAxis.LeftTrigger, TriggerValue(Raylib.GetGamepadAxisMovement(Gamepad, Raylib_cs.GamepadAxis.LeftTrigger), ref _leftTriggerSeen));
        input.SetAxis(GamepadAxis.RightTrigger, TriggerValue(Raylib.GetGamepadAxisMovement(Gamepad, Raylib_cs.GamepadAxis.RightTrigger), ref _rightTriggerSeen));
    }

    private static (Key, RlKey)[] BuildKeys()
    {
        var list = new List<(Key, RlKey)>();
        // The offset from A carries over, so Key.C is RlKey.A + 2. This and the two loops below
        // need both enums to run in the same unbroken order.
        for (var key = Key.A; key <= Key.Z; key++)
        {
            list.Add((key, RlKey.A + (key - Key.A)));
        }

        for (var key = Key.Digit0; key <= Key.Digit9; key++)
        {
            list.Add((key, RlKey.Zero + (key - Key.Digit0)));
        }

        for (var key = Key.F1; key <= Key.F12; key++)
        {
            list.Add((key, RlKey.F1 + (key - Key.F1)));
        }

        // These are paired by name. A key absent from the finished table is never reported by
        // Read.
        list.AddRange(
        [
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape), (Key.Backspace, RlKey.Backspace),
            (Key.Tab, RlKey.Tab), (Key.Delete, RlKey.Delete), (Key.Home, RlKey.Home), (Key.End, RlKey.End),
            (Key.Insert, RlKey.Insert), (Key.PageUp, RlKey.PageUp), (Key.PageDown, RlKey.PageDown),
            (Key.Left, RlKey.Left), (Key.Right, RlKey.Right), (Key.Up, RlKey.Up), (Key.Down, RlKey.Down),
            (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift), (Key.LeftControl, RlKey.LeftControl),
            (Key.RightControl, RlKey.RightControl), (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
            (Key.Minus, RlKey.Minus), (Key.Equal, RlKey.Equal), (Key.Comma, RlKey.Comma), (Key.Period, RlKey.Period),
            (Key.Slash, RlKey.Slash), (Key.Semicolon, RlKey.Semicolon), (Key.Apostrophe, RlKey.Apostrophe),
            (Key.LeftBracket, RlKey.LeftBracket), (Key.RightBracket, RlKey.RightBracket), (Key.Backslash, RlKey.Backslash),
            (Key.Grave, RlKey.Grave),
        ]);
        return [.. list];
    }
}
