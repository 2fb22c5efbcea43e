using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.UI;

/// <summary>
/// A button. The pointer presses it when its button goes down over it and releases it when it goes up
/// (a click only when it goes up still over it), so a hold works as a held touch: a pedal gets
/// <see cref="Pressed"/> at the start and <see cref="Released"/> at the end. A bound key or gamepad
/// button is a second way to press it while it is shown and interactable, exactly like the pointer:
/// down presses, up releases and clicks. When several shown buttons share a key (every page's back
/// button on Esc), the press goes to the one drawn on top, as a click would. Several ways at once count
/// as one press, released when the last lets go. A button that is hidden or switched off while held is released without a click.
/// </summary>
public sealed class UiButton : UiSelectable
{
    private const float AxisPress = 0.5f;
    private const float AxisRelease = 0.35f;

    private readonly TextLayout _hintLayout = new();
    private Source _sources;
    private Key _key;
    private Key _altKey;
    private GamepadButton? _padButton;
    private GamepadAxis? _padAxis;
    private float _padAxisDirection = 1f;

    [Flags]
    internal enum Source
    {
        None = 0,
        Pointer = 1,
        Key = 2,
        Pad = 4,
        Axis = 8,
        Code = 16,
    }

    /// <summary>Pressed and released over the button, or its key tapped.</summary>
    public event Action? Clicked;

    /// <summary>The press began (pointer down over it, or its key down).</summary>
    public event Action? Pressed;

    /// <summary>The press ended, over the button or not.</summary>
    public event Action? Released;

    /// <summary>
    /// The row of the controls table whose keys, gamepad button and axis also press this button. While one
    /// is set the button reads it every frame (so a rebinding follows) and its own key settings are not used.
    /// </summary>
    public Control? Control { get; set; }

    /// <summary>The keyboard key that also presses this button; <see cref="Korvastad.Engine.Controls.Key.None"/> for none.</summary>
    public Key Key
    {
        get => Control?.Binding.Key ?? _key;
        set => _key = value;
    }

    /// <summary>A second key that presses it the same way (the arrows beside W A S D).</summary>
    public Key AltKey
    {
        get => Control?.Binding.AltKey ?? _altKey;
        set => _altKey = value;
    }

    public GamepadButton? PadButton
    {
        get => Control is { } control ? control.Binding.PadButton : _padButton;
        set => _padButton = value;
    }

    /// <summary>A gamepad axis that presses the button past half way (a trigger for a pedal, a stick side for steering).</summary>
    public GamepadAxis? PadAxis
    {
        get => Control is { } control ? control.Binding.PadAxis : _padAxis;
        set => _padAxis = value;
    }

    /// <summary>Which way along <see cref="PadAxis"/> presses: +1 or -1.</summary>
    public float PadAxisDirection
    {
        get => Control?.Binding.PadAxisDirection ?? _padAxisDirection;
        set => _padAxisDirection = value;
    }

    /// <summary>
    /// A key already held when the button appears presses it at once (pedals and steering, so holding W
    /// while getting in drives off). Off by default: a one-shot button must not fire from a held key.
    /// </summary>
    public bool HeldKeyPressesOnShow { get; set; }

    /// <summary>The corner hint; null shows the bound key's name ("G", "Esc", "Space"), its control's current one when bound.</summary>
    public string? KeyHint { get; set; }

    public bool ShowKeyHint { get; set; } = true;

    /// <summary>Font size of the corner hint in reference pixels.</summary>
    public float KeyHintFontSize { get; set; } = 20f;

    public Color KeyHintColor { get; set; } = Color.White;

    public Color KeyHintBackground { get; set; } = new(0f, 0f, 0f, 0.55f);

    /// <summary>The label the interface builder made for this button, if any.</summary>
    public UiText? Label { get; set; }

    /// <summary>Held by the pointer, a key or the gamepad.</summary>
    public bool IsPressed => _sources != Source.None;

    internal override bool IsHeld => _sources != Source.None;

    internal bool HoldsKey => (_sources & Source.Key) != 0;

    internal bool HoldsPad => (_sources & Source.Pad) != 0;

    protected internal override void Awake()
    {
        base.Awake();
        GameObject.Scene.GetSystem<UiSystem>().Register(this);
    }

    protected internal override void OnDestroy()
    {
        GameObject.Scene.FindSystem<UiSystem>()?.Unregister(this);
        base.OnDestroy();
    }

    /// <summary>Presses and releases the button as a click would, if the player could click it now.</summary>
    public bool TryClick()
    {
        if (!Interactable || !IsShown)
        {
            return false;
        }

        PressBy(Source.Code);
        ReleaseBy(Source.Code, click: true);
        return true;
    }

    internal void PressBy(Source source)
    {
        bool wasPressed = _sources != Source.None;
        _sources |= source;
        if (!wasPressed)
        {
            Raise(Pressed);
        }
    }

    internal void ReleaseBy(Source source, bool click)
    {
        if ((_sources & source) == 0)
        {
            return;
        }

        _sources &= ~source;
        if (_sources == Source.None)
        {
            Raise(Released);
            if (click)
            {
                Raise(Clicked);
            }
        }
    }

    /// <summary>Lets go of every press without a click (the button went away while held).</summary>
    internal void Cancel()
    {
        if (_sources != Source.None)
        {
            _sources = Source.None;
            Raise(Released);
        }
    }

    /// <summary>Its key went down (or is held and may press it on showing) and nothing else has it.</summary>
    internal bool WantsKeyPress(InputState input, bool keyboardTaken) =>
        (_sources & Source.Key) == 0 && !keyboardTaken &&
        (Wants(input, Key) || Wants(input, AltKey));

    /// <summary>Shares a key with another button, so only the one drawn on top may take it.</summary>
    internal bool SharesKeyWith(UiButton other) =>
        (Key != Key.None && (other.Key == Key || other.AltKey == Key)) || (AltKey != Key.None && (other.Key == AltKey || other.AltKey == AltKey));

    private static bool IsDown(InputState input, Key key) => key != Key.None && input.IsKeyDown(key);

    private bool Wants(InputState input, Key key) => IsDown(input, key) && (input.IsKeyPressed(key) || HeldKeyPressesOnShow);

    internal bool WantsPadPress(InputState input) =>
        PadButton is GamepadButton pad && (_sources & Source.Pad) == 0 && input.IsGamepadPressed(pad);

    /// <summary>Lets go of the key and pad button when they come up, and follows the pad axis both ways.</summary>
    internal void PollReleasesAndAxis(InputState input)
    {
        if ((_sources & Source.Key) != 0 && !IsDown(input, Key) && !IsDown(input, AltKey))
        {
            ReleaseBy(Source.Key, click: true);
        }

        if ((_sources & Source.Pad) != 0 && (PadButton is not GamepadButton pad || !input.IsGamepadDown(pad)))
        {
            ReleaseBy(Source.Pad, click: true);
        }

        if (PadAxis is GamepadAxis axis)
        {
            float value = input.Axis(axis) * PadAxisDirection;
            if ((_sources & Source.Axis) == 0)
            {
                if (value > AxisPress)
                {
                    PressBy(Source.Axis);
                }
            }
            else if (value < AxisRelease)
            {
                ReleaseBy(Source.Axis, click: true);
            }
        }
        else if ((_sources & Source.Axis) != 0)
        {
            ReleaseBy(Source.Axis, click: false);
        }
    }

    internal override void PointerDown(UiSystem ui, Vector2 point) => PressBy(Source.Pointer);

    internal override void PointerUp(UiSystem ui, Vector2 point, bool over) => ReleaseBy(Source.Pointer, over);

    internal override void PointerCancel(UiSystem ui) => ReleaseBy(Source.Pointer, click: false);

    internal override void DrawOverlay(UiSystem ui, in UiBounds bounds)
    {
        if (!ShowKeyHint || bounds.IsEmpty)
        {
            return;
        }

        string hint = KeyHint ?? KeyNames.Of(Key);
        if (hint.Length == 0 || (KeyHint == null && ui.KeyHintCovered(this)))
        {
            return;
        }

        float px = KeyHintFontSize * Rect.PixelScale.Y;
        if (px <= 0f)
        {
            return;
        }

        _hintLayout.Update(hint, px, 0f, 0f, wrap: false, shrink: false, 0f, ui.Measurer);
        float pad = px * 0.3f;
        float inset = px * 0.2f;
        float height = _hintLayout.LineHeight;
        float width = _hintLayout.Width + (2f * pad);
        var box = new UiBounds(bounds.Right - width - inset, bounds.Y + inset, width, height);
        float alpha = Interactable && !LooksUnavailable ? 1f : 0.5f;
        var background = KeyHintBackground;
        ui.DrawList.Add(new UiCommand(
            UiCommandKind.Rect,
            box.X,
            box.Y,
            box.Width,
            box.Height,
            background.WithAlpha(background.A * alpha),
            CornerRadius: height * 0.25f));
        var color = KeyHintColor;
        _hintLayout.Emit(ui.DrawList, box, TextAlign.Center, color.WithAlpha(color.A * alpha));
        ui.NoteDrawnHint(this, hint);
    }
}
