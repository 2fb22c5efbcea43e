using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Controls;

/// <summary>Keyboard keys the game binds.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End, Insert, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

public enum GamepadButton
{
    A = 0,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
    LeftStick,
    RightStick,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}

public enum GamepadAxis
{
    LeftX = 0,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

/// <summary>The kind of input the player used last.</summary>
public enum InputDevice
{
    Keyboard = 0,
    Mouse,
    Gamepad,
    Touch,
}

/// <summary>
/// What the player's hands are doing this frame. The host writes the raw state before a frame;
/// the frame loop derives presses and releases from the change since the last frame.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Grave + 1;
    private const int MouseCount = 3;
    private const int PadButtonCount = (int)GamepadButton.DPadRight + 1;
    private const int AxisCount = (int)GamepadAxis.RightTrigger + 1;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysBefore = new bool[KeyCount];
    private readonly bool[] _keysPressedLatch = new bool[KeyCount];
    private readonly bool[] _keysFrame = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[MouseCount];
    private readonly bool[] _mouseBefore = new bool[MouseCount];
    private readonly bool[] _mousePressedLatch = new bool[MouseCount];
    private readonly bool[] _mouseFrame = new bool[MouseCount];
    private readonly bool[] _pad = new bool[PadButtonCount];
    private readonly bool[] _padBefore = new bool[PadButtonCount];
    private readonly bool[] _padFrame = new bool[PadButtonCount];
    private readonly float[] _axes = new float[AxisCount];
    private readonly float[] _axesBefore = new float[AxisCount];
    private readonly List<char> _typed = [];
    private readonly List<char> _typedFrame = [];
    private Vector2 _mousePositionBefore;
    private Vector2 _motion;
    private bool _touching;
    private bool _touchingBefore;
    private bool _touchFrame;
    private bool _cursorReleased;
    private bool _captureWantedBefore;

    /// <summary>A stick or trigger pushed this far from rest is the gamepad taking over.</summary>
    private const float PadTakesOver = 0.5f;

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; private set; }

    private float _wheelAccumulated;

    public bool GamepadConnected { get; set; }

    /// <summary>False while the window is in the background; the host releases every key when focus goes.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>
    /// The kind of input used last: a key press, a gamepad button or a stick pushed well over, a mouse button
    /// (not while the cursor is captured for looking, and not the click that captures it), or a touch.
    /// Moving the mouse alone never changes it. Readers bind and hear of each switch, not of every frame.
    /// </summary>
    public Bindable<InputDevice> Device { get; } = new(InputDevice.Keyboard);

    /// <summary>
    /// The game asks for the cursor hidden and locked to the window, its movement turning the view (while
    /// playing, with nothing open). The host carries it out; a headless run only records it.
    /// </summary>
    public bool CursorCaptureWanted { get; set; }

    /// <summary>
    /// The cursor is captured now: wanted, the window has the focus, and it has not been freed since it was
    /// last captured. Once freed (the game stopped wanting it, or the focus went), only a click in the window
    /// captures it again, so a player coming back from a menu or another window keeps the cursor until they click.
    /// </summary>
    public bool CursorCaptured { get; private set; }

    /// <summary>
    /// The free pointer was over a control of the interface at the last frame's look (the interface sets it): a
    /// click there presses the control, one elsewhere is a click in the window, which captures a freed cursor.
    /// </summary>
    public bool PointerOverControl { get; set; }

    /// <summary>This frame's left click captured the cursor (it still reaches the interface under the cursor).</summary>
    public bool CaptureClick { get; private set; }

    /// <summary>A finger is on the screen (it also moves the pointer and presses the left button where the host has touch).</summary>
    public bool IsTouching => _touchFrame;

    /// <summary>Characters typed during this frame, in order (for text fields).</summary>
    public IReadOnlyList<char> TypedCharacters => _typedFrame;

    /// <summary>Text the host read from the clipboard when paste was asked for; null if none.</summary>
    public Func<string?>? ClipboardReader { get; set; }

    public void SetKey(Key key, bool down)
    {
        _keys[(int)key] = down;
        if (down)
        {
            // A press and release inside one frame still counts as a press.
            _keysPressedLatch[(int)key] = true;
        }
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        _mouse[(int)button] = down;
        if (down)
        {
            _mousePressedLatch[(int)button] = true;
        }
    }

    public void SetGamepadButton(GamepadButton button, bool down) => _pad[(int)button] = down;

    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void AddWheel(float delta) => _wheelAccumulated += delta;

    /// <summary>Movement of a captured cursor, which has no position of its own to compare; added to <see cref="MouseDelta"/>.</summary>
    public void AddMouseMotion(Vector2 delta)
    {
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y))
        {
            _motion += delta;
        }
    }

    public void SetTouching(bool touching)
    {
        _touching = touching;
    }

    public void Type(char character) => _typed.Add(character);

    public void Type(string text)
    {
        foreach (char c in text)
        {
            _typed.Add(c);
        }
    }

    /// <summary>Releases everything (the window lost focus, or a test starts afresh).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_pad);
        Array.Clear(_axes);
        _touching = false;
    }

    public bool IsKeyDown(Key key) => _keysFrame[(int)key];

    public bool IsKeyPressed(Key key) => _keysFrame[(int)key] && !_keysBefore[(int)key];

    public bool IsKeyReleased(Key key) => !_keysFrame[(int)key] && _keysBefore[(int)key];

    public bool IsMouseDown(MouseButton button) => _mouseFrame[(int)button];

    public bool IsMousePressed(MouseButton button) => _mouseFrame[(int)button] && !_mouseBefore[(int)button];

    public bool IsMouseReleased(MouseButton button) => !_mouseFrame[(int)button] && _mouseBefore[(int)button];

    public bool IsGamepadDown(GamepadButton button) => _padFrame[(int)button];

    public bool IsGamepadPressed(GamepadButton button) => _padFrame[(int)button] && !_padBefore[(int)button];

    public bool IsGamepadReleased(GamepadButton button) => !_padFrame[(int)button] && _padBefore[(int)button];

    public float Axis(GamepadAxis axis) => _axes[(int)axis];

    public bool IsControlDown => IsKeyDown(Key.LeftControl) || IsKeyDown(Key.RightControl);

    public bool IsShiftDown => IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift);

    public bool IsAltDown => IsKeyDown(Key.LeftAlt) || IsKeyDown(Key.RightAlt);

    internal void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            _keysBefore[i] = _keysFrame[i];

            // A key tapped between two frames shows as down for one frame so the tap is not lost.
            _keysFrame[i] = _keys[i] || (_keysPressedLatch[i] && !_keysBefore[i]);
            _keysPressedLatch[i] = false;
        }

        for (int i = 0; i < MouseCount; i++)
        {
            _mouseBefore[i] = _mouseFrame[i];
            _mouseFrame[i] = _mouse[i] || (_mousePressedLatch[i] && !_mouseBefore[i]);
            _mousePressedLatch[i] = false;
        }

        for (int i = 0; i < PadButtonCount; i++)
        {
            _padBefore[i] = _padFrame[i];
            _padFrame[i] = _pad[i];
        }

        _touchingBefore = _touchFrame;
        _touchFrame = _touching;

        bool capturedBefore = CursorCaptured;
        FollowCapture();

        // A captured cursor moves by what the host reports; its position is wherever the lock left it, and a jump
        // of that position (the lock, or the host's first reading) is no movement of the player's.
        MouseDelta = capturedBefore || CursorCaptured ? _motion : MousePosition - _mousePositionBefore + _motion;
        _motion = Vector2.Zero;
        _mousePositionBefore = MousePosition;
        FollowDevice(capturedBefore);
        Array.Copy(_axes, _axesBefore, AxisCount);
        MouseWheel = _wheelAccumulated;
        _wheelAccumulated = 0f;
        _typedFrame.Clear();
        _typedFrame.AddRange(_typed);
        _typed.Clear();
    }

    private void FollowCapture()
    {
        CaptureClick = false;
        bool wanted = CursorCaptureWanted;
        if (!HasFocus || (_captureWantedBefore && !wanted))
        {
            _cursorReleased = true;
        }

        _captureWantedBefore = wanted;
        if (wanted && HasFocus && _cursorReleased && IsMousePressed(MouseButton.Left) && !_touchFrame && !PointerOverControl)
        {
            _cursorReleased = false;
            CaptureClick = true;
        }

        CursorCaptured = wanted && HasFocus && !_cursorReleased;
    }

    private void FollowDevice(bool capturedBefore)
    {
        if (_touchFrame && !_touchingBefore)
        {
            Device.Value = InputDevice.Touch;
            return;
        }

        for (int i = 0; i < KeyCount; i++)
        {
            if (_keysFrame[i] && !_keysBefore[i])
            {
                Device.Value = InputDevice.Keyboard;
                return;
            }
        }

        bool padMoved = false;
        if (GamepadConnected)
        {
            for (int i = 0; i < PadButtonCount && !padMoved; i++)
            {
                padMoved = _padFrame[i] && !_padBefore[i];
            }

            for (int i = 0; i < AxisCount && !padMoved; i++)
            {
                padMoved = MathF.Abs(_axes[i]) > PadTakesOver && MathF.Abs(_axesBefore[i]) <= PadTakesOver;
            }
        }

        if (padMoved)
        {
            Device.Value = InputDevice.Gamepad;
            return;
        }

        // A captured cursor belongs to the looking player at the keys, and so does the click that captures it.
        if (capturedBefore || CaptureClick || _touchFrame)
        {
            return;
        }

        for (int i = 0; i < MouseCount; i++)
        {
            if (_mouseFrame[i] && !_mouseBefore[i])
            {
                Device.Value = InputDevice.Mouse;
                return;
            }
        }
    }
}

/// <summary>The running game's input, as components read it.</summary>
public static class Input
{
    public static InputState State => Runtime.Current.Input;

    public static bool IsKeyDown(Key key) => State.IsKeyDown(key);

    public static bool IsKeyPressed(Key key) => State.IsKeyPressed(key);

    public static bool IsKeyReleased(Key key) => State.IsKeyReleased(key);

    public static Vector2 MousePosition => State.MousePosition;
}

/// <summary>The size of the window's drawing area in pixels.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;

    public static int Height => Runtime.Current.ScreenHeight;
}
