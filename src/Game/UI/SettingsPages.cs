/*
 * Shows one settings page at a time, copies the current settings into its widgets and passes the
 * player's choices to the control bindings, the desktop settings and the display. Start ties
 * change notices to the handlers that move the highlights, so a choice such as the display mode
 * goes out as a request and the highlight moves when the notice comes back. Rebinding spans
 * several frames: BeginCapture marks a row and turns on raw input capture, Update polls through
 * Capture, and EndCapture undoes both. Start has to run before a capture, a reset or a refresh,
 * because it fills _controls and _desktop.
 */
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

    /// <summary>
    /// Read once and kept, because Enum.GetValues builds a new array on each call and Capture walks
    /// these lists every frame while it waits.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    public Garage_controller GarageController = null!;
    public UiButton[] TabButtons = [];
    public UiText[] TabTexts = [];
    public GameObject[] Pages = [];
    public UiButton BackButton = null!;

    /// <summary>One row per rebindable control, in the table's order.</summary>
    public List<BindingRow> BindingRows = [];
    public UiText[] ColumnTexts = [];
    public UiText MessageText = null!;
    public UiButton ResetButton = null!;

    public UiText DisplayModeText = null!;
    public UiButton[] DisplayModeButtons = [];
    public UiText WindowSizeText = null!;
    public UiButton[] WindowSizeButtons = [];
    public (int Width, int Height)[] WindowSizeChoices = [];
    public UiText TouchText = null!;
    public UiButton[] TouchButtons = [];
    public UiText SensitivityText = null!;
    public UiSlider SensitivitySlider = null!;
    public UiText SensitivityValue = null!;
    public UiText InvertText = null!;
    public UiButton[] InvertButtons = [];
    public UiText FrameCapText = null!;

    /// <summary>One button per frame-rate limit, in the order of <see cref="FrameCapMode"/>.</summary>
    public UiButton[] FrameCapButtons = [];

    /// <summary>
    /// Null until Start has run, which is how OnEnable tells the first enabling from a later
    /// reopening.
    /// </summary>
    private GameControls? _controls;
    private DesktopSettings _desktop = null!;
    private int _page;
    /// <summary>
    /// Non-null only while a row waits for its input. BeginCapture sets it and EndCapture clears
    /// it, together with the highlight and the UI's raw capture, so change it only through them.
    /// </summary>
    private BindingRow? _capturing;
    private bool _capturePad;
    private long _captureFrame;
    /// <summary>
    /// The message is kept as its parts, not as finished text, so that WriteMessage can build it
    /// again in a new language.
    /// </summary>
    private TextId _message = TextId.PressAKey;
    private string _messageKey = "";
    private Control? _messageControl;
    private bool _messageShown;
    private float _language;
    /// <summary>
    /// The value last written to the label, compared in ShowSensitivity to skip equal writes; -1
    /// means nothing has been written yet.
    /// </summary>
    private float _shownSensitivity = -1f;
    /// <summary>
    /// The screen and window sizes seen by the last ShowWindowSizes. Update compares them with the
    /// present ones to decide whether the size buttons need rebuilding.
    /// </summary>
    private int _sizesForWidth;
    private int _sizesForHeight;
    private int _shownWindowWidth;
    private int _shownWindowHeight;

    /// <summary>A row of the controls page: the control's name, its key cell and its gamepad cell.</summary>
    public sealed class BindingRow
    {
        public required Control Control;
        public required TextId NameId;
        public required UiText NameText;
        public required UiButton KeyButton;
        public required UiText KeyText;
        public required UiButton PadButton;
        public required UiText PadText;
    }

    public int Page => _page;

    /// <summary>The row waiting for its new key or button, if any.</summary>
    public Control? Capturing => _capturing?.Control;

    protected override void Start()
    {
        _controls = GameControls.Current;
        _desktop = DesktopSettings.Current;
        _controls.Table.BindRebound(this, OnRebound);
        // The labels are written only through this binding, which also supplies _language for the
        // message line.
        GarageController.Language.Bind(this, WriteLabels);
        Display.State.Mode.BindValueChanged(this, e => OnDisplayMode(e.NewValue));
        _desktop.TouchControls.BindValueChanged(this, e => OnTouch(e.NewValue));
        _desktop.MouseInvert.BindValueChanged(this, e => OnInvert(e.NewValue));
        _desktop.FrameCap.BindValueChanged(this, e => OnFrameCap(e.NewValue));
        SensitivitySlider.ValueChanged += OnSensitivitySlider;
        ShowPage(General);
        // Fills the widgets from the current values, so the first display does not depend on a
        // setting changing after the handlers were bound.
        ShowChoices();
    }

    protected override void OnDestroy() => EndCapture();

    protected override void OnEnable()
    {
        // The sheet opens on the page it was left on, with the choices as they are now.
        if (_controls != null)
        {
            // Skipped before Start, when _desktop is still null and reading its values would
            // throw; Start makes the same call itself. The page is not touched here, so the last
            // one stays open.
            ShowChoices();
        }
    }

    /// <summary>
    /// A hidden sheet no longer polls for the awaited key, so the capture has to end here or the UI
    /// would be left in raw capture.
    /// </summary>
    protected override void OnDisable() => EndCapture();

    /// <summary>
    /// An index out of range goes to the nearest page: with three pages, 5 opens page 2 and -1
    /// opens page 0. Pages must not be empty, as Math.Clamp throws when the maximum is below the
    /// minimum, and TabButtons needs an entry for each page.
    /// </summary>
    public void ShowPage(int page)
    {
        EndCapture();
        _page = Math.Clamp(page, 0, Pages.Length - 1);
        for (int i = 0; i < Pages.Length; i++)
        {
            Pages[i].SetActive(i == _page);
            TabButtons[i].Selected = i == _page;
        }

        ClearMessage();
        if (_page == DisplayPage)
        {
            // Update watches the sizes only while this page is open, so changes made in the
            // meantime are picked up on arrival.
            ShowWindowSizes();
        }
    }

    /// <summary>Waits for the next key (or gamepad button) for a row; Esc cancels.</summary>
    public void BeginCapture(BindingRow row, bool pad)
    {
        // Ends a capture already waiting on another row, so that no more than one cell is
        // highlighted. It has to come before UiCapture(true), because EndCapture turns raw capture
        // off.
        EndCapture();
        _capturing = row;
        _capturePad = pad;
        // Remembered so that Capture can skip the frame in which the waiting began.
        _captureFrame = Time.FrameCount;
        (pad ? row.PadButton : row.KeyButton).Selected = true;
        UiCapture(true);
        SetMessage(pad ? TextId.PressAButton : TextId.PressAKey, "", null);
    }

    public void ResetControls()
    {
        // Ending the capture first keeps a waiting row from binding over the defaults just
        // restored.
        EndCapture();
        ControlBindings.ResetAll(_controls!);
        WriteRows();
        SetMessage(TextId.ControlsWereReset, "", null);
    }

    /// <summary>
    /// Only asks for the mode. The highlight moves when Display.State.Mode reports a change to
    /// OnDisplayMode.
    /// </summary>
    public void ChooseDisplayMode(DisplayMode mode) => Display.State.Request(mode);

    public void ChooseWindowSize(int index)
    {
        if (index < 0 || index >= WindowSizeChoices.Length)
        {
            return;
        }

        var (width, height) = WindowSizeChoices[index];
        Display.State.RequestWindowSize(width, height);
        // Picking a size in fullscreen also leaves fullscreen, and the size is requested before
        // the mode.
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
        // The press that opened the capture may still read as pressed in this frame. Without the
        // wait, choosing a cell with a key or gamepad button could bind that same input at once.
        if (Time.FrameCount == _captureFrame)
        {
            return;
        }

        var input = Input.State;
        // Tested before the device split, so Esc cancels a gamepad capture too and is never
        // offered to TryRebindKey.
        if (input.IsKeyPressed(Key.Escape))
        {
            EndCapture();
            ClearMessage();
            return;
        }

        // Each capture listens to one device: a gamepad cell ignores keys other than Esc, and a
        // key cell ignores the gamepad. Sticks and triggers are not polled as axes here.
        if (_capturePad)
        {
            for (int i = 0; i < AllButtons.Length; i++)
            {
                if (input.IsGamepadPressed(AllButtons[i]))
                {
                    var conflict = ControlBindings.TryRebindPad(_controls!, row.Control, AllButtons[i]);
                    Finish(conflict, PadName(AllButtons[i]));
                    return;
                }
            }

            return;
        }

        for (int i = 0; i < AllKeys.Length; i++)
        {
            var key = AllKeys[i];
            // A reserved key is passed over without a message and the row goes on waiting. If
            // several usable keys go down in one frame, the first in AllKeys order is tried and
            // the rest are ignored.
            if (key != Key.None && input.IsKeyPressed(key) && !ControlBindings.IsReserved(key))
            {
                var conflict = ControlBindings.TryRebindKey(_controls!, row.Control, key);
                Finish(conflict, KeyNames.Of(key));
                return;
            }
        }
    }

    /// <summary>
    /// A conflict ends the capture as well, so the player has to choose the cell again to try
    /// another input. The name is used only in the conflict message.
    /// </summary>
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

    /// <summary>
    /// Does nothing when no row is waiting, so callers need not check first. Both cells are
    /// cleared, whichever one was waiting, and the message is left for the caller to replace or
    /// clear.
    /// </summary>
    private void EndCapture()
    {
        if (_capturing != null)
        {
            _capturing.KeyButton.Selected = false;
            _capturing.PadButton.Selected = false;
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
        // The search goes on after a match, so a control listed in more than one row has all of
        // them rewritten.
        for (int i = 0; i < BindingRows.Count; i++)
        {
            if (BindingRows[i].Control == control)
            {
                WriteRow(BindingRows[i]);
            }
        }
    }

    private void WriteRows()
    {
        for (int i = 0; i < BindingRows.Count; i++)
        {
            WriteRow(BindingRows[i]);
        }
    }

    private static void WriteRow(BindingRow row)
    {
        row.KeyText.Text = KeysOf(row.Control.Binding);
        row.PadText.Text = PadOf(row.Control.Binding);
    }

    /// <summary>The first key, and the second one where it works alone or with its modifier.</summary>
    public static string KeysOf(ControlBinding binding)
    {
        // An empty name counts as no first key. With a first key named E and a second named F that
        // needs Shift, the result is "E / Shift+F"; without the first it is "Shift+F", and with
        // neither it is a dash.
        string first = KeyNames.Of(binding.Key);
        if (binding.AltKey == Key.None)
        {
            return first.Length > 0 ? first : "—";
        }

        string alt = (binding.AltKeyModifier == KeyModifier.Alt ? "Alt+" : binding.AltKeyModifier == KeyModifier.Control ? "Ctrl+" :
            binding.AltKeyModifier == KeyModifier.Shift ? "Shift+" : "") + KeyNames.Of(binding.AltKey);
        return first.Length > 0 ? first + " / " + alt : alt;
    }

    /// <summary>
    /// Joins the button and the axis when both are bound, as in "LB / LT"; one alone stands by
    /// itself, and neither gives a dash.
    /// </summary>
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

    /// <summary>
    /// Direction matters only for the sticks: negative is left or up, and zero counts as positive,
    /// so LeftX with 0 reads "L stick →". An axis not listed falls to the last arm and is named as
    /// the right stick's vertical.
    /// </summary>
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
        MessageText.Text = "";
    }

    private void WriteMessage()
    {
        // A language change calls this even with no message up; without the check the initial
        // PressAKey text would appear unasked.
        if (!_messageShown)
        {
            return;
        }

        string text = Texts.Get(_message, _language);
        if (_messageControl != null)
        {
            // Joined as key name, translated phrase, then the label of the control holding that
            // key. Nothing is put between them, so the phrase has to carry its own spacing.
            text = _messageKey + text + Texts.Get(_controls!.LabelOf(_messageControl), _language);
        }

        MessageText.Text = text;
    }

    private void WriteLabels(float language)
    {
        // Stored before anything else because WriteMessage, called at the end, reads the field and
        // not the parameter.
        _language = language;
        string Pick(TextId id) => Texts.Get(id, language);
        SetText(TabTexts[General], Pick(TextId.SettingsGeneral));
        SetText(TabTexts[ControlsPage], Pick(TextId.SettingsControls));
        SetText(TabTexts[DisplayPage], Pick(TextId.SettingsDisplay));
        SetText(ColumnTexts[0], Pick(TextId.ColumnAction));
        SetText(ColumnTexts[1], Pick(TextId.ColumnKeyboard));
        SetText(ColumnTexts[2], Pick(TextId.ColumnGamepad));
        // A second set of headings is optional but must be complete: more than three entries means
        // at least six, since indexes 4 and 5 are read unchecked.
        if (ColumnTexts.Length > 3)
        {
            SetText(ColumnTexts[3], Pick(TextId.ColumnAction));
            SetText(ColumnTexts[4], Pick(TextId.ColumnKeyboard));
            SetText(ColumnTexts[5], Pick(TextId.ColumnGamepad));
        }

        for (int i = 0; i < BindingRows.Count; i++)
        {
            SetText(BindingRows[i].NameText, Pick(BindingRows[i].NameId));
        }

        SetText(ResetButton.Label, Pick(TextId.ResetControls));
        SetText(DisplayModeText, Pick(TextId.DisplayMode));
        SetText(DisplayModeButtons[0].Label, Pick(TextId.Windowed));
        SetText(DisplayModeButtons[1].Label, Pick(TextId.Fullscreen));
        SetText(WindowSizeText, Pick(TextId.Resolution));
        SetText(TouchText, Pick(TextId.TouchControls));
        SetText(TouchButtons[0].Label, Pick(TextId.TouchAutomatic));
        SetText(TouchButtons[1].Label, Pick(TextId.TouchAlways));
        SetText(TouchButtons[2].Label, Pick(TextId.TouchNever));
        SetText(SensitivityText, Pick(TextId.MouseSensitivity));
        SetText(InvertText, Pick(TextId.MouseInvert));
        SetText(InvertButtons[0].Label, Pick(TextId.Off));
        SetText(InvertButtons[1].Label, Pick(TextId.On));
        SetText(FrameCapText, Pick(TextId.FrameCap));
        // Indexed by enum value here and in OnFrameCap, so adding or reordering a FrameCapMode
        // member means changing the button array to match.
        SetText(FrameCapButtons[(int)FrameCapMode.MatchDisplay].Label, Pick(TextId.FrameCapDisplay));
        SetText(FrameCapButtons[(int)FrameCapMode.Fps30].Label, Pick(TextId.FrameCap30));
        SetText(FrameCapButtons[(int)FrameCapMode.Fps60].Label, Pick(TextId.FrameCap60));
        SetText(FrameCapButtons[(int)FrameCapMode.Fps120].Label, Pick(TextId.FrameCap120));
        SetText(FrameCapButtons[(int)FrameCapMode.Unlimited].Label, Pick(TextId.FrameCapUnlimited));
        WriteMessage();
    }

    private void ShowChoices()
    {
        GarageController.ShowSettingChoices();
        WriteRows();
        OnDisplayMode(Display.State.Mode.Value);
        OnTouch(_desktop.TouchControls.Value);
        OnInvert(_desktop.MouseInvert.Value);
        OnFrameCap(_desktop.FrameCap.Value);
        float sensitivity = _desktop.MouseSensitivity.Value;
        // Set without notifying, so showing the sheet does not run OnSensitivitySlider and store a
        // rounded value: 1.25 would otherwise be passed on as 1.2.
        SensitivitySlider.SetValueWithoutNotify(sensitivity);
        ShowSensitivity(sensitivity);
        ShowWindowSizes();
    }

    private void OnDisplayMode(DisplayMode mode)
    {
        DisplayModeButtons[0].Selected = mode == DisplayMode.Windowed;
        DisplayModeButtons[1].Selected = mode == DisplayMode.Fullscreen;
    }

    private void OnTouch(TouchControlsMode mode)
    {
        for (int i = 0; i < TouchButtons.Length; i++)
        {
            // Relies on the buttons standing in the order of the TouchControlsMode values, which
            // WriteLabels labels automatic, always and never.
            TouchButtons[i].Selected = (int)mode == i;
        }
    }

    private void OnInvert(bool invert)
    {
        InvertButtons[0].Selected = !invert;
        InvertButtons[1].Selected = invert;
    }

    private void OnFrameCap(FrameCapMode mode)
    {
        for (int i = 0; i < FrameCapButtons.Length; i++)
        {
            FrameCapButtons[i].Selected = (int)mode == i;
        }
    }

    private void OnSensitivitySlider(float value)
    {
        // Tenths are fine enough for a look speed and keep the stored value tidy.
        float rounded = MathF.Round(value * 10f) / 10f;
        // A slider at 1.26 becomes 12.6, rounds to 13 and is passed on as 1.3. The label is then
        // read back from the setting, so it shows what was kept and not what was sent.
        _desktop.SetMouseSensitivity(rounded);
        ShowSensitivity(_desktop.MouseSensitivity.Value);
    }

    private void ShowSensitivity(float value)
    {
        if (value != _shownSensitivity)
        {
            _shownSensitivity = value;
            SensitivityValue.Text = value.ToString("0.0", CultureInfo.InvariantCulture) + "×";
        }
    }

    private void ShowWindowSizes()
    {
        var display = Display.State;
        // The sizes are noted on every rebuild, so that Update's comparison settles and does not
        // rebuild the buttons each frame.
        _sizesForWidth = display.ScreenWidth;
        _sizesForHeight = display.ScreenHeight;
        _shownWindowWidth = GameObject.Scene.Runtime.ScreenWidth;
        _shownWindowHeight = GameObject.Scene.Runtime.ScreenHeight;
        bool windowed = display.Mode.Value == DisplayMode.Windowed;
        var fitting = WindowSizes.Fitting(display.ScreenWidth, display.ScreenHeight);
        for (int i = 0; i < WindowSizeButtons.Length; i++)
        {
            // Buttons beyond the list of fitting sizes are hidden, and sizes beyond the last
            // button are not shown: with six buttons and four sizes, the last two disappear.
            bool offered = i < fitting.Count;
            WindowSizeButtons[i].GameObject.SetActive(offered);
            if (!offered)
            {
                continue;
            }

            var (width, height) = fitting[i];
            // Stored under the button's own index, which ChooseWindowSize uses to look the size
            // up. WindowSizeChoices therefore needs at least as many entries as there are buttons.
            WindowSizeChoices[i] = (width, height);
            SetText(WindowSizeButtons[i].Label, width.ToString(CultureInfo.InvariantCulture) + "×" + height.ToString(CultureInfo.InvariantCulture));
            // In fullscreen no size is highlighted, even one equal to the current dimensions.
            WindowSizeButtons[i].Selected = windowed && width == _shownWindowWidth && height == _shownWindowHeight;
        }
    }

    private static void SetText(UiText? text, string value)
    {
        // Accepts a missing text and leaves an equal one alone, so repeated refreshes do not
        // reassign unchanged labels.
        if (text != null && text.Text != value)
        {
            text.Text = value;
        }
    }
}
