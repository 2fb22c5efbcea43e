using System.Numerics;
using System.Text;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;

namespace Korvastad.UI;

/// <summary>Where a control sits in one of the two layouts of the city's interface.</summary>
public sealed record UiPlacement(UiAnchor Anchor, Vector2 Position, Vector2 Size, float FontSize)
{
    /// <summary>The rectangle's place as the scene built it, with its label's size.</summary>
    public static UiPlacement Of(UiRect rect, UiText? label) =>
        new(new UiAnchor(rect.AnchorMin, rect.AnchorMax, rect.Pivot), rect.AnchoredPosition, rect.SizeDelta, label?.FontSize ?? 0f);
}

/// <summary>A context button and its places with and without the touch controls.</summary>
public sealed class ContextPlace
{
    public UiButton Button = null!;
    public UiPlacement TouchPlace = null!;
    public UiPlacement CompactPlace = null!;
}

/// <summary>
/// Shows the city's touch controls (the stick, the pedals, the steering and the other on-screen buttons)
/// to the player who plays with the mouse or a finger, and a compact desktop interface to the player at
/// the keyboard or a gamepad: the touch controls leave the screen (their keys keep pressing them), a line
/// of key hints for what can be done now sits at the bottom left, and the context buttons move into the
/// bottom right corner. The setting can also keep the touch controls always or never.
/// </summary>
public sealed class DesktopControls : Component
{
    private const string Gap = "   ";

    // The hint line breaks between hints, never inside one, after about this many characters.
    private const int LineLength = 56;

    /// <summary>The controls only a touch player needs; they are hidden, not switched off, so their keys still act.</summary>
    public List<UiRect> TouchControls = [];

    /// <summary>The buttons that stay in both layouts, each with its two places.</summary>
    public List<ContextPlace> ContextPlaces = [];

    /// <summary>Buttons whose corner hint names the gamepad's button while the gamepad is in use.</summary>
    public List<UiButton> HintedButtons = [];

    public GameObject KeyHints = null!;
    public UiText KeyHintsText = null!;

    /// <summary>Shown while the player drives (the driving display switches it).</summary>
    public GameObject DrivingControls = null!;

    public Garage_controller? GarageController;

    private readonly StringBuilder _hint = new();
    private int _lineStart;
    private Vector2 _hintsMaxSize;
    private bool _shownDriving;
    private bool _laidOut;

    /// <summary>The touch controls are on screen now.</summary>
    public bool TouchControlsShown { get; private set; }

    /// <summary>Whether the touch controls show for a setting and the kind of input used last.</summary>
    public static bool ShowsTouchControls(TouchControlsMode mode, InputDevice device) => mode switch
    {
        TouchControlsMode.Always => true,
        TouchControlsMode.Never => false,
        _ => device is InputDevice.Mouse or InputDevice.Touch,
    };

    protected override void Start()
    {
        Input.State.Device.BindValueChanged(this, _ => Refresh());
        DesktopSettings.Current.TouchControls.BindValueChanged(this, _ => Refresh());
        GarageController?.Language.Bind(this, _ => WriteHints());
        GameControls.Current.Table.BindRebound(this, _ => Refresh());
        _shownDriving = DrivingControls.ActiveSelf;
        Refresh();
    }

    protected override void Update()
    {
        bool driving = DrivingControls.ActiveSelf;
        if (driving != _shownDriving)
        {
            _shownDriving = driving;
            WriteHints();
        }
    }

    private void Refresh()
    {
        var device = Input.State.Device.Value;
        bool touch = ShowsTouchControls(DesktopSettings.Current.TouchControls.Value, device);
        if (touch != TouchControlsShown || !_laidOut)
        {
            _laidOut = true;
            TouchControlsShown = touch;
            for (int i = 0; i < TouchControls.Count; i++)
            {
                TouchControls[i].Hidden = !touch;
            }

            for (int i = 0; i < ContextPlaces.Count; i++)
            {
                var place = ContextPlaces[i];
                var at = touch ? place.TouchPlace : place.CompactPlace;
                place.Button.Rect.Place(at.Anchor, at.Position, at.Size);
                if (place.Button.Label is { } label && at.FontSize > 0f)
                {
                    label.FontSize = at.FontSize;
                }
            }

            KeyHints.SetActive(!touch);
        }

        bool pad = device == InputDevice.Gamepad;
        for (int i = 0; i < HintedButtons.Count; i++)
        {
            var button = HintedButtons[i];
            button.KeyHint = pad && button.Control != null ? button.Control.PadHint : null;
        }

        WriteHints();
    }

    /// <summary>The hint line for walking or driving, in the device's names: each control's hint once, and none for what has a button of its own.</summary>
    private void WriteHints()
    {
        if (KeyHintsText == null)
        {
            return;
        }

        var keys = GameControls.Current;
        bool pad = Input.State.Device.Value == InputDevice.Gamepad;
        float language = GarageController != null ? GarageController.Language.Value : Languages.English;
        _hint.Clear();
        _lineStart = 0;
        if (_shownDriving)
        {
            Add(keys.Accelerate, TextId.Gas, pad, language);
            Add(keys.Reverse, TextId.Brake, pad, language);
            AddPair(keys.SteerLeft, keys.SteerRight, TextId.HintSteer, pad, language);
            Add(keys.Handbrake, TextId.Handbrake, pad, language);
            Add(keys.Shift, TextId.HintBoost, pad, language);
            Add(keys.CameraSwitch, TextId.Camera, pad, language);
            Add(keys.Horn, TextId.Horn, pad, language);
        }
        else
        {
            if (pad)
            {
                Add(keys.WalkForward, TextId.HintWalk, pad, language);
            }
            else
            {
                AddNames(language, TextId.HintWalk, keys.WalkForward.Hint, keys.WalkLeft.Hint, keys.WalkBack.Hint, keys.WalkRight.Hint);
            }

            Add(keys.Jump, TextId.Jump, pad, language);
        }

        AddNames(language, TextId.HintLook, pad ? KeyNames.Of(GamepadAxis.RightX) : Texts.Get(TextId.HintMouse, language));
        if (!pad)
        {
            Add(keys.Pause, TextId.HintPause, pad, language);
        }

        KeyHintsText.Text = _hint.ToString();
        FitHintPanel();
    }

    /// <summary>The panel hugs its lines, up to the size the scene gave it, so a short line leaves the street in view.</summary>
    private void FitHintPanel()
    {
        var panel = KeyHints.GetComponent<UiRect>();
        if (panel == null)
        {
            return;
        }

        if (_hintsMaxSize == Vector2.Zero)
        {
            _hintsMaxSize = panel.SizeDelta;
        }

        var measurer = GameObject.Scene.Runtime.TextMeasurer;
        float size = KeyHintsText.FontSize;
        var text = KeyHintsText.Text.AsSpan();
        float widest = 0f;
        int lines = 0;
        while (text.Length > 0 || lines == 0)
        {
            int end = text.IndexOf('\n');
            var line = end < 0 ? text : text[..end];
            widest = MathF.Max(widest, measurer.MeasureWidth(line, size));
            lines++;
            if (end < 0)
            {
                break;
            }

            text = text[(end + 1)..];
        }

        // The text's own inset inside the panel, and a little air so the measure's rounding never wraps a line.
        var inset = -KeyHintsText.Rect.SizeDelta;
        float width = MathF.Min(_hintsMaxSize.X, widest + inset.X + 12f);
        float height = MathF.Min(_hintsMaxSize.Y, (lines * measurer.LineHeight(size)) + inset.Y + 8f);
        panel.SizeDelta = new Vector2(width, height);
    }

    private void Add(Control control, TextId word, bool pad, float language) =>
        AddNames(language, word, pad ? control.PadHint : control.Hint);

    private void AddPair(Control first, Control second, TextId word, bool pad, float language)
    {
        string a = pad ? first.PadHint : first.Hint;
        string b = pad ? second.PadHint : second.Hint;
        if (a == b)
        {
            AddNames(language, word, a);
        }
        else
        {
            AddNames(language, word, a, b);
        }
    }

    private void AddNames(float language, TextId word, params string[] names)
    {
        int before = _hint.Length;
        int lineBefore = _lineStart;
        int start = before;
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i].Length == 0)
            {
                continue;
            }

            if (_hint.Length > start)
            {
                _hint.Append(' ');
            }

            _hint.Append(names[i]);
        }

        if (_hint.Length == start)
        {
            // Unbound: nothing to hint.
            _hint.Length = before;
            return;
        }

        _hint.Append(' ').Append(Texts.Get(word, language));
        if (before == 0)
        {
            return;
        }

        // The gap goes in front once the hint is known, as a line break when the line would run long.
        int length = _hint.Length - before;
        if (before - lineBefore + Gap.Length + length > LineLength)
        {
            _hint.Insert(before, '\n');
            _lineStart = before + 1;
        }
        else
        {
            _hint.Insert(before, Gap);
        }
    }
}
