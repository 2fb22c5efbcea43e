using Korvastad.Engine.Hosting;
using System.Globalization;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;

namespace Korvastad.UI;

/// <summary>
/// The settings sheet's three pages, shared by the garage and the pause: the general page (quality,
/// language, volume: the garage controller's own), the controls page that rebinds every row of the controls
/// table for the keyboard and the gamepad, and the display page (window or fullscreen, window size, touch
/// controls, the mouse, the frame-rate limit). Labels are written when the language changes; the rows when a binding changes.
/// </summary>
public sealed class SettingsPages : Component
{
    public const int General = 0;
    public const int ControlsPage = 1;
    public const int DisplayPage = 2;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    public Garage_controller garage_controller = null!;
    public UiButton[] tab_buttons = [];
    public UiText[] tab_texts = [];
    public GameObject[] pages = [];
    public UiButton back_button = null!;

    /// <summary>One row per rebindable control, in the table's order.</summary>
    public List<BindingRow> binding_rows = [];
    public UiText[] column_texts = [];
    public UiText message_text = null!;
    public UiButton reset_button = null!;

    public UiText display_mode_text = null!;
    public UiButton[] display_mode_buttons = [];
    public UiText window_size_text = null!;
    public UiButton[] window_size_buttons = [];
    public (int Width, int Height)[] window_sizes = [];
    public UiText touch_text = null!;
    public UiButton[] touch_buttons = [];
    public UiText sensitivity_text = null!;
    public UiSlider sensitivity_slider = null!;
    public UiText sensitivity_value = null!;
    public UiText invert_text = null!;
    public UiButton[] invert_buttons = [];
    public UiText frame_cap_text = null!;

    /// <summary>One button per frame-rate limit, in the order of <see cref="FrameCapMode"/>.</summary>
    public UiButton[] frame_cap_buttons = [];

    private GameControls? _controls;
    private DesktopSettings _desktop = null!;
    private int _page;
    private BindingRow? _capturing;
    private bool _capturePad;
    private long _captureFrame;
    private TextId _message = TextId.PressAKey;
    private string _messageKey = "";
    private Control? _messageControl;
    private bool _messageShown;
    private float _language;
    private float _shownSensitivity = -1f;
    private int _sizesForWidth;
    private int _sizesForHeight;
    private int _shownWindowWidth;
    private int _shownWindowHeight;

    /// <summary>A row of the controls page: the control's name, its key cell and its gamepad cell.</summary>
    public sealed class BindingRow
    {
        public required Control control;
        public required TextId name_id;
        public required UiText name_text;
        public required UiButton key_button;
        public required UiText key_text;
        public required UiButton pad_button;
        public required UiText pad_text;
    }

    public int Page => _page;

    /// <summary>The row waiting for its new key or button, if any.</summary>
    public Control? Capturing => _capturing?.control;

    protected override void Start()
    {
        _controls = GameControls.Current;
        _desktop = DesktopSettings.Current;
        _controls.Table.BindRebound(this, OnRebound);
        garage_controller.language.Bind(this, WriteLabels);
        Display.State.Mode.BindValueChanged(this, e => OnDisplayMode(e.NewValue));
        _desktop.TouchControls.BindValueChanged(this, e => OnTouch(e.NewValue));
        _desktop.MouseInvert.BindValueChanged(this, e => OnInvert(e.NewValue));
        _desktop.FrameCap.BindValueChanged(this, e => OnFrameCap(e.NewValue));
        sensitivity_slider.ValueChanged += OnSensitivitySlider;
        ShowPage(General);
        ShowChoices();
    }

    protected override void OnDestroy() => EndCapture();

    protected override void OnEnable()
    {
        // The sheet opens on the page it was left on, with the choices as they are now.
        if (_controls != null)
        {
            ShowChoices();
        }
    }

    protected override void OnDisable() => EndCapture();

    public void ShowPage(int page)
    {
        EndCapture();
        _page = Math.Clamp(page, 0, pages.Length - 1);
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == _page);
            tab_buttons[i].Selected = i == _page;
        }

        ClearMessage();
        if (_page == DisplayPage)
        {
            ShowWindowSizes();
        }
    }

    /// <summary>Waits for the next key (or gamepad button) for a row; Esc cancels.</summary>
    public void BeginCapture(BindingRow row, bool pad)
    {
        EndCapture();
        _capturing = row;
        _capturePad = pad;
        _captureFrame = Time.FrameCount;
        (pad ? row.pad_button : row.key_button).Selected = true;
        UiCapture(true);
        SetMessage(pad ? TextId.PressAButton : TextId.PressAKey, "", null);
    }

    public void ResetControls()
    {
        EndCapture();
        ControlBindings.ResetAll(_controls!);
        WriteRows();
        SetMessage(TextId.ControlsWereReset, "", null);
    }

    public void ChooseDisplayMode(DisplayMode mode) => Display.State.Request(mode);

    public void ChooseWindowSize(int index)
    {
        if (index < 0 || index >= window_sizes.Length)
        {
            return;
        }

        var (width, height) = window_sizes[index];
        Display.State.RequestWindowSize(width, height);
        if (Display.State.Mode.Value != DisplayMode.Windowed)
        {
            Display.State.Request(DisplayMode.Windowed);
        }
    }

    protected override void Update()
    {
        if (_capturing != null)
        {
            Capture();
        }

        // The window's size is the backend's to change; the highlight follows what it reports.
        if (_page == DisplayPage && (GameObject.Scene.Runtime.ScreenWidth != _shownWindowWidth || GameObject.Scene.Runtime.ScreenHeight != _shownWindowHeight ||
            Display.State.ScreenWidth != _sizesForWidth || Display.State.ScreenHeight != _sizesForHeight))
        {
            ShowWindowSizes();
        }
    }

    private void Capture()
    {
        var row = _capturing!;
        if (Time.FrameCount == _captureFrame)
        {
            return;
        }

        var input = Input.State;
        if (input.IsKeyPressed(Key.Escape))
        {
            EndCapture();
            ClearMessage();
            return;
        }

        if (_capturePad)
        {
            for (int i = 0; i < AllButtons.Length; i++)
            {
                if (input.IsGamepadPressed(AllButtons[i]))
                {
                    var conflict = ControlBindings.TryRebindPad(_controls!, row.control, AllButtons[i]);
                    Finish(conflict, PadName(AllButtons[i]));
                    return;
                }
            }

            return;
        }

        for (int i = 0; i < AllKeys.Length; i++)
        {
            var key = AllKeys[i];
            if (key != Key.None && input.IsKeyPressed(key) && !ControlBindings.IsReserved(key))
            {
                var conflict = ControlBindings.TryRebindKey(_controls!, row.control, key);
                Finish(conflict, KeyNames.Of(key));
                return;
            }
        }
    }

    private void Finish(Control? conflict, string name)
    {
        EndCapture();
        if (conflict != null)
        {
            SetMessage(TextId.AlreadyUsedBy, name, conflict);
        }
        else
        {
            ClearMessage();
        }
    }

    private void EndCapture()
    {
        if (_capturing != null)
        {
            _capturing.key_button.Selected = false;
            _capturing.pad_button.Selected = false;
            _capturing = null;
            UiCapture(false);
        }
    }

    private void UiCapture(bool on)
    {
        if (GameObject.Scene.FindSystem<UiSystem>() is { } ui)
        {
            ui.RawInputCapture = on;
        }
    }

    private void OnRebound(Control control)
    {
        for (int i = 0; i < binding_rows.Count; i++)
        {
            if (binding_rows[i].control == control)
            {
                WriteRow(binding_rows[i]);
            }
        }
    }

    private void WriteRows()
    {
        for (int i = 0; i < binding_rows.Count; i++)
        {
            WriteRow(binding_rows[i]);
        }
    }

    private static void WriteRow(BindingRow row)
    {
        row.key_text.Text = KeysOf(row.control.Binding);
        row.pad_text.Text = PadOf(row.control.Binding);
    }

    /// <summary>The first key, and the second one where it works alone or with its modifier.</summary>
    public static string KeysOf(ControlBinding binding)
    {
        string first = KeyNames.Of(binding.Key);
        if (binding.AltKey == Key.None)
        {
            return first.Length > 0 ? first : "—";
        }

        string alt = (binding.AltKeyModifier == KeyModifier.Alt ? "Alt+" : binding.AltKeyModifier == KeyModifier.Control ? "Ctrl+" :
            binding.AltKeyModifier == KeyModifier.Shift ? "Shift+" : "") + KeyNames.Of(binding.AltKey);
        return first.Length > 0 ? first + " / " + alt : alt;
    }

    public static string PadOf(ControlBinding binding)
    {
        string button = binding.PadButton is GamepadButton pad ? PadName(pad) : "";
        string axis = binding.PadAxis is GamepadAxis a ? AxisName(a, binding.PadAxisDirection) : "";
        return button.Length > 0 && axis.Length > 0 ? button + " / " + axis : button.Length > 0 ? button : axis.Length > 0 ? axis : "—";
    }

    public static string PadName(GamepadButton button) => button switch
    {
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.DPadUp => "D-pad ↑",
        GamepadButton.DPadDown => "D-pad ↓",
        GamepadButton.DPadLeft => "D-pad ←",
        GamepadButton.DPadRight => "D-pad →",
        _ => button.ToString(),
    };

    private static string AxisName(GamepadAxis axis, float direction) => axis switch
    {
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftX => direction < 0f ? "L stick ←" : "L stick →",
        GamepadAxis.LeftY => direction < 0f ? "L stick ↑" : "L stick ↓",
        GamepadAxis.RightX => direction < 0f ? "R stick ←" : "R stick →",
        _ => direction < 0f ? "R stick ↑" : "R stick ↓",
    };

    private void SetMessage(TextId id, string key, Control? control)
    {
        _message = id;
        _messageKey = key;
        _messageControl = control;
        _messageShown = true;
        WriteMessage();
    }

    private void ClearMessage()
    {
        _messageShown = false;
        message_text.Text = "";
    }

    private void WriteMessage()
    {
        if (!_messageShown)
        {
            return;
        }

        string text = Texts.Get(_message, _language);
        if (_messageControl != null)
        {
            text = _messageKey + text + Texts.Get(_controls!.LabelOf(_messageControl), _language);
        }

        message_text.Text = text;
    }

    private void WriteLabels(float language)
    {
        _language = language;
        string Pick(TextId id) => Texts.Get(id, language);
        SetText(tab_texts[General], Pick(TextId.SettingsGeneral));
        SetText(tab_texts[ControlsPage], Pick(TextId.SettingsControls));
        SetText(tab_texts[DisplayPage], Pick(TextId.SettingsDisplay));
        SetText(column_texts[0], Pick(TextId.ColumnAction));
        SetText(column_texts[1], Pick(TextId.ColumnKeyboard));
        SetText(column_texts[2], Pick(TextId.ColumnGamepad));
        if (column_texts.Length > 3)
        {
            SetText(column_texts[3], Pick(TextId.ColumnAction));
            SetText(column_texts[4], Pick(TextId.ColumnKeyboard));
            SetText(column_texts[5], Pick(TextId.ColumnGamepad));
        }

        for (int i = 0; i < binding_rows.Count; i++)
        {
            SetText(binding_rows[i].name_text, Pick(binding_rows[i].name_id));
        }

        SetText(reset_button.Label, Pick(TextId.ResetControls));
        SetText(display_mode_text, Pick(TextId.DisplayMode));
        SetText(display_mode_buttons[0].Label, Pick(TextId.Windowed));
        SetText(display_mode_buttons[1].Label, Pick(TextId.Fullscreen));
        SetText(window_size_text, Pick(TextId.Resolution));
        SetText(touch_text, Pick(TextId.TouchControls));
        SetText(touch_buttons[0].Label, Pick(TextId.TouchAutomatic));
        SetText(touch_buttons[1].Label, Pick(TextId.TouchAlways));
        SetText(touch_buttons[2].Label, Pick(TextId.TouchNever));
        SetText(sensitivity_text, Pick(TextId.MouseSensitivity));
        SetText(invert_text, Pick(TextId.MouseInvert));
        SetText(invert_buttons[0].Label, Pick(TextId.Off));
        SetText(invert_buttons[1].Label, Pick(TextId.On));
        SetText(frame_cap_text, Pick(TextId.FrameCap));
        SetText(frame_cap_buttons[(int)FrameCapMode.MatchDisplay].Label, Pick(TextId.FrameCapDisplay));
        SetText(frame_cap_buttons[(int)FrameCapMode.Fps30].Label, Pick(TextId.FrameCap30));
        SetText(frame_cap_buttons[(int)FrameCapMode.Fps60].Label, Pick(TextId.FrameCap60));
        SetText(frame_cap_buttons[(int)FrameCapMode.Fps120].Label, Pick(TextId.FrameCap120));
        SetText(frame_cap_buttons[(int)FrameCapMode.Unlimited].Label, Pick(TextId.FrameCapUnlimited));
        WriteMessage();
    }

    private void ShowChoices()
    {
        garage_controller.ShowSettingChoices();
        WriteRows();
        OnDisplayMode(Display.State.Mode.Value);
        OnTouch(_desktop.TouchControls.Value);
        OnInvert(_desktop.MouseInvert.Value);
        OnFrameCap(_desktop.FrameCap.Value);
        float sensitivity = _desktop.MouseSensitivity.Value;
        sensitivity_slider.SetValueWithoutNotify(sensitivity);
        ShowSensitivity(sensitivity);
        ShowWindowSizes();
    }

    private void OnDisplayMode(DisplayMode mode)
    {
        display_mode_buttons[0].Selected = mode == DisplayMode.Windowed;
        display_mode_buttons[1].Selected = mode == DisplayMode.Fullscreen;
    }

    private void OnTouch(TouchControlsMode mode)
    {
        for (int i = 0; i < touch_buttons.Length; i++)
        {
            touch_buttons[i].Selected = (int)mode == i;
        }
    }

    private void OnInvert(bool invert)
    {
        invert_buttons[0].Selected = !invert;
        invert_buttons[1].Selected = invert;
    }

    private void OnFrameCap(FrameCapMode mode)
    {
        for (int i = 0; i < frame_cap_buttons.Length; i++)
        {
            frame_cap_buttons[i].Selected = (int)mode == i;
        }
    }

    private void OnSensitivitySlider(float value)
    {
        // Tenths are fine enough for a look speed and keep the stored value tidy.
        float rounded = MathF.Round(value * 10f) / 10f;
        _desktop.SetMouseSensitivity(rounded);
        ShowSensitivity(_desktop.MouseSensitivity.Value);
    }

    private void ShowSensitivity(float value)
    {
        if (value != _shownSensitivity)
        {
            _shownSensitivity = value;
            sensitivity_value.Text = value.ToString("0.0", CultureInfo.InvariantCulture) + "×";
        }
    }

    private void ShowWindowSizes()
    {
        var display = Display.State;
        _sizesForWidth = display.ScreenWidth;
        _sizesForHeight = display.ScreenHeight;
        _shownWindowWidth = GameObject.Scene.Runtime.ScreenWidth;
        _shownWindowHeight = GameObject.Scene.Runtime.ScreenHeight;
        bool windowed = display.Mode.Value == DisplayMode.Windowed;
        var fitting = WindowSizes.Fitting(display.ScreenWidth, display.ScreenHeight);
        for (int i = 0; i < window_size_buttons.Length; i++)
        {
            bool offered = i < fitting.Count;
            window_size_buttons[i].GameObject.SetActive(offered);
            if (!offered)
            {
                continue;
            }

            var (width, height) = fitting[i];
            window_sizes[i] = (width, height);
            SetText(window_size_buttons[i].Label, width.ToString(CultureInfo.InvariantCulture) + "×" + height.ToString(CultureInfo.InvariantCulture));
            window_size_buttons[i].Selected = windowed && width == _shownWindowWidth && height == _shownWindowHeight;
        }
    }

    private static void SetText(UiText? text, string value)
    {
        if (text != null && text.Text != value)
        {
            text.Text = value;
        }
    }
}
