/*
 * Builds the settings sheet once and leaves it hidden. Build creates the canvas, the dimmed page
 * and the sheet, then the tabs, the three pages and the back button. What it makes is shared
 * between two owners: the garage controller receives the panel and the general page's texts and
 * sliders, and SettingsPages receives the tabs, the binding rows and the display controls. Clicks
 * go to one of these two or straight to DesktopSettings. Build has to run before
 * PauseOverlay.Build, which copies the panel's reference from the controller.
 */
using Korvastad.Engine.Hosting;
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>
/// The settings sheet, on a canvas of its own above the garage and the pause, so that both open the same
/// pages: general (quality, language, volume, privacy), controls (every row of the controls table) and
/// display (window, size, touch controls, the mouse).
/// </summary>
internal static class SettingsSheet
{
    public const string CanvasName = "Canvas_settings";

    private const float SheetWidth = 1400f;
    private const float SheetHeight = 920f;
    /// <summary>
    /// The strips kept free at the foot and the head of the sheet. The back button ends 16 + 84 =
    /// 100 above the foot and the tabs end 24 + 84 = 108 below the head, so both clear the pages. A
    /// page is thus 1400 - 60 = 1340 wide and 920 - 240 = 680 high, moved down by 10 because the
    /// head strip is 20 taller.
    /// </summary>
    private const float PageBottom = 110f;
    private const float PageTop = 130f;
    private const float RowHeight = 34f;
    private const float RowFont = 27f;

    private static readonly UiPlace Page = UiPlace.Fill("ui_settingpanel");

    // Below the garage's top bar, so its title and wallet stay readable over the dim.
    private static readonly UiPlace SheetPlace = new("int_setting_panel", UiAnchor.Center, new Vector2(0f, -50f), new Vector2(SheetWidth, SheetHeight));

    /// <summary>The middle tab; the other two are a step to either side.</summary>
    private static readonly UiPlace Tab = new("button_settings_tab_", UiAnchor.Top, new Vector2(0f, -24f), new Vector2(310f, 84f));
    /// <summary>
    /// The tabs are 310 wide, so a step of 330 leaves 20 between them.
    /// </summary>
    private const float TabStep = 330f;
    private static readonly UiPlace Back = new("button_setting_exit", UiAnchor.Bottom, new Vector2(0f, 16f), new Vector2(320f, 84f));

    /// <summary>Every page fills the sheet between the tabs and the back button.</summary>
    private static readonly UiPlace PageArea = new("settings_page_", UiAnchor.Stretch, new Vector2(0f, (PageBottom - PageTop) * 0.5f), new Vector2(-60f, -(PageTop + PageBottom)));

    // The general page: a heading over each group of choices.
    private static readonly UiPlace QualityHeading = new("text_quality_graphic", UiAnchor.Top, new Vector2(0f, -10f), new Vector2(1000f, 60f));
    /// <summary>
    /// Choices in a pair stand 190 to either side of the middle; at 340 wide, that leaves 40
    /// between them.
    /// </summary>
    private static readonly UiPlace QualityLow = new("button_quality_low", UiAnchor.Top, new Vector2(-190f, -76f), new Vector2(340f, 90f));
    private static readonly UiPlace QualityHigh = new("button_quality_high", UiAnchor.Top, new Vector2(190f, -76f), new Vector2(340f, 90f));
    private static readonly UiPlace LanguageHeading = new("text_language_game", UiAnchor.Top, new Vector2(0f, -186f), new Vector2(1000f, 60f));
    private static readonly UiPlace LanguageEnglish = new("button_language_en", UiAnchor.Top, new Vector2(-190f, -252f), new Vector2(340f, 90f));
    private static readonly UiPlace LanguageRussian = new("button_language_ru", UiAnchor.Top, new Vector2(190f, -252f), new Vector2(340f, 90f));
    // The sounds' volume and the music's side by side, each its own saved setting.
    private static readonly UiPlace VolumeHeading = new("text_sound_volume", UiAnchor.Top, new Vector2(-330f, -362f), new Vector2(620f, 60f));
    private static readonly UiPlace VolumeSlider = new("ui_settings_sound_slider", UiAnchor.Top, new Vector2(-330f, -430f), new Vector2(560f, 56f));
    private static readonly UiPlace MusicHeading = new("text_music_volume", UiAnchor.Top, new Vector2(330f, -362f), new Vector2(620f, 60f));
    private static readonly UiPlace MusicSlider = new("ui_settings_music_slider", UiAnchor.Top, new Vector2(330f, -430f), new Vector2(560f, 56f));
    private static readonly UiPlace Privacy = new("button_privacy_policy", UiAnchor.Top, new Vector2(0f, -516f), new Vector2(720f, 80f));
    private static readonly UiPlace PrivacyText = UiPlace.Fill("text_privacypolicy");
    /// <summary>
    /// Stretched over its button but 16 narrower, so a long word keeps 8 clear on each side.
    /// </summary>
    private static readonly UiPlace ChoiceText = new("text_", UiAnchor.Stretch, Vector2.Zero, new Vector2(-16f, 0f));

    // What a window size and the sensitivity read before the page first writes them.
    private const string NoWindowSize = "1280×720";
    private const string NoSensitivity = "1.0×";

    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Sheet = new(0.07f, 0.09f, 0.13f, 0.98f);
    /// <summary>
    /// Dark fills the tabs and the choices, Cell the key and gamepad buttons of the controls page,
    /// and Grey the back and reset buttons.
    /// </summary>
    private static readonly Color Dark = new(0.1f, 0.12f, 0.16f, 0.96f);
    private static readonly Color Cell = new(0.16f, 0.19f, 0.24f, 1f);
    private static readonly Color Grey = new(0.26f, 0.29f, 0.34f, 1f);
    private static readonly Color Link = new(0.55f, 0.8f, 1f, 1f);
    private static readonly Color Heading = new(0.7f, 0.76f, 0.85f, 1f);
    private static readonly Color Notice = new(1f, 0.82f, 0.3f, 1f);

    /// <summary>
    /// Call it once per controller: a second call would build another canvas and point the
    /// controller's fields at the new sheet, leaving the first one behind.
    /// </summary>
    public static SettingsPages Build(Garage_controller controller)
    {
        var controls = GameControls.Current;
        var canvas = Ui.Canvas(Screens.Settings);
        var page = Page.Panel(canvas, Dim);
        // This is the whole dimmed page, not just the sheet, so whoever shows or hides it through
        // the controller takes the dim along.
        controller.ui_settingpanel = page.GameObject;
        var sheet = SheetPlace.Panel(page, Sheet, 24f);
        // Created before the tabs and pages, because their click handlers and builders need it.
        var pages = sheet.GameObject.AddComponent<SettingsPages>();
        pages.GarageController = controller;
        var navigator = sheet.GameObject.AddComponent<UiNavigator>();
        navigator.Up = controls.MenuUp;
        navigator.Down = controls.MenuDown;
        navigator.Left = controls.MenuLeft;
        navigator.Right = controls.MenuRight;
        navigator.Select = controls.MenuSelect;

        pages.TabButtons = new UiButton[3];
        pages.TabTexts = new UiText[3];
        string[] tabNames = ["general", "controls", "display"];
        TextId[] tabTexts = [TextId.SettingsGeneral, TextId.SettingsControls, TextId.SettingsDisplay];
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its turns, so without this copy every tab would
            // call ShowPage(3) once the loop is over.
            int index = i;
            // The shifts are -330, 0 and 330, from the left tab to the right one.
            var tab = Tab.Named(Tab.Name + tabNames[i]).Shifted((i - 1) * TabStep, 0f).Button(sheet, Dark, Texts.English(tabTexts[i]), 40f, 16f);
            tab.Clicked += () => pages.ShowPage(index);
            pages.TabButtons[i] = tab;
            pages.TabTexts[i] = tab.Label!;
        }

        // The order must match tabNames and tabTexts, since a tab passes its own position to
        // ShowPage. The builders also fill fields of the controller and of pages as they go, so
        // leaving one out loses more than its panel.
        pages.Pages = [BuildGeneral(controller, sheet), BuildControls(pages, sheet, controls), BuildDisplay(pages, sheet)];

        var back = Back.Button(sheet, Grey, Texts.English(TextId.Back), 42f, controls.Back, 16f);
        // Leaving goes through the garage controller even when the sheet was opened from the
        // pause, so both ways in share one way out.
        back.Clicked += controller.button_setting_exit;
        controller.text_button_settings_back = back.Label;
        pages.BackButton = back;

        // Hidden last, when everything is in place. The canvas stays active; only the page with
        // the sheet under it is switched off.
        page.GameObject.SetActive(false);
        return pages;
    }

    // ---- General: the garage controller's own settings ------------------------------------------------

    private static GameObject BuildGeneral(Garage_controller controller, UiImage sheet)
    {
        var panel = PageArea.Named(PageArea.Name + "general").Rect(sheet);
        controller.text_quality_graphic = QualityHeading.Text(panel, Texts.English(TextId.GraphicsQuality), 44f, Color.White);
        // The controller's quality numbers run against the order on screen: low passes 2 and high
        // passes 1. Swapping them would make each button choose the other's quality.
        controller.text_button_quality_low = Choice(panel, QualityLow, TextId.QualityLow, () => controller.button_quality(2));
        controller.text_button_quality_high = Choice(panel, QualityHigh, TextId.QualityHigh, () => controller.button_quality(1));
        controller.text_language_game = LanguageHeading.Text(panel, Texts.English(TextId.Language), 44f, Color.White);
        // The languages are passed by number, 0 for English and 1 for Russian.
        controller.text_button_language_en = Choice(panel, LanguageEnglish, TextId.English, () => controller.button_language(0));
        controller.text_button_language_ru = Choice(panel, LanguageRussian, TextId.Russian, () => controller.button_language(1));
        controller.text_sound_volume = VolumeHeading.Text(panel, Texts.English(TextId.SoundVolume), 44f, Color.White);
        var slider = Ui.Slider(panel, VolumeSlider.Name, VolumeSlider.Anchor, VolumeSlider.Position, VolumeSlider.Size, 0.7f);
        // The new value is dropped, since ChangeVol takes no argument; the controller is given the
        // slider itself just below. Subscribing after the slider is built keeps its starting 0.7
        // from calling ChangeVol.
        slider.ValueChanged += _ => controller.ChangeVol();
        controller.ui_settings_sound_slider = slider;
        controller.TextMusicVolume = MusicHeading.Text(panel, Texts.English(TextId.MusicVolume), 44f, Color.White);
        // Starts at the default of the saved music setting, so a change to that default shows here
        // too.
        var music = Ui.Slider(panel, MusicSlider.Name, MusicSlider.Anchor, MusicSlider.Position, MusicSlider.Size, PrefKeys.music_volume.Default);
        music.ValueChanged += _ => controller.ChangeMusicVol();
        controller.UiSettingsMusicSlider = music;
        // The fill has zero alpha, so only the link text is seen while the whole 720 by 80 area
        // takes the click.
        var privacy = Privacy.Button(panel, new Color(0f, 0f, 0f, 0f), "", 36f, 12f);
        controller.text_privacypolicy = PrivacyText.Text(privacy, Texts.English(TextId.PrivacyPolicy), 38f, Link);
        privacy.Clicked += controller.button_privacy_policy;
        return panel.GameObject;
    }

    /// <summary>A choice of a group: the one taken is drawn selected (filled and outlined) by its page.</summary>
    private static UiText Choice(UiRect panel, UiPlace place, TextId label, Action action)
    {
        // The button's own label is left empty and a separate text is laid over it, because the
        // caller needs a text named after the button, such as text_button_quality_low, to store in
        // the controller.
        var button = place.Button(panel, Dark, "", 40f, 14f);
        button.Clicked += action;
        return ChoiceText.Named(ChoiceText.Name + place.Name).Text(button, Texts.English(label), 40f, Color.White);
    }

    // ---- Controls: every rebindable row of the table, in two columns ----------------------------------

    private static GameObject BuildControls(SettingsPages pages, UiImage sheet, GameControls controls)
    {
        var panel = PageArea.Named(PageArea.Name + "controls").Rect(sheet);
        var rows = new List<Korvastad.Engine.Controls.Control>();
        foreach (var control in controls.Table.Controls)
        {
            // Controls that cannot be rebound get no row at all, so the count below covers only
            // what is shown.
            if (ControlBindings.IsRebindable(control))
            {
                rows.Add(control);
            }
        }

        // Rounded up, so an odd row goes to the left column: 7 rows give 4 and 3. With no rows it
        // is 0, but the loop that divides by it does not run then.
        int perColumn = (rows.Count + 1) / 2;
        // Name, key and pad with two gaps of 10 make 270 + 170 + 200 + 20 = 660. Two columns with
        // 20 between them fill the page's 1340 exactly, so widening one cell means narrowing
        // another.
        const float ColumnWidth = 660f;
        const float NameWidth = 270f;
        const float KeyWidth = 170f;
        const float PadWidth = 200f;
        var columns = new List<UiText>();
        for (int c = 0; c < 2; c++)
        {
            float left = c * (ColumnWidth + 20f);
            columns.Add(Ui.Text(panel, "text_column_action" + c, UiAnchor.TopLeft, new Vector2(left, 0f), new Vector2(NameWidth, RowHeight), Texts.English(TextId.ColumnAction), 26f, Heading, TextAlign.Left));
            columns.Add(Ui.Text(panel, "text_column_keyboard" + c, UiAnchor.TopLeft, new Vector2(left + NameWidth + 10f, 0f), new Vector2(KeyWidth, RowHeight), Texts.English(TextId.ColumnKeyboard), 26f, Heading));
            columns.Add(Ui.Text(panel, "text_column_gamepad" + c, UiAnchor.TopLeft, new Vector2(left + NameWidth + KeyWidth + 20f, 0f), new Vector2(PadWidth, RowHeight), Texts.English(TextId.ColumnGamepad), 26f, Heading));
        }

        // The list was filled column by column: 0 to 2 are the left action, keyboard and gamepad
        // headings, 3 to 5 the right ones.
        pages.ColumnTexts = [columns[0], columns[1], columns[2], columns[3], columns[4], columns[5]];
        for (int i = 0; i < rows.Count; i++)
        {
            var control = rows[i];
            float left = (i / perColumn) * (ColumnWidth + 20f);
            float y = -((i % perColumn) + 1) * (RowHeight + 2f);
            var nameId = controls.LabelOf(control);
            var name = Ui.Text(panel, "text_binding_" + control.Name, UiAnchor.TopLeft, new Vector2(left, y), new Vector2(NameWidth, RowHeight), Texts.English(nameId), RowFont, Color.White, TextAlign.Left);
            var key = Ui.Button(panel, "button_bind_key_" + control.Name, UiAnchor.TopLeft, new Vector2(left + NameWidth + 10f, y), new Vector2(KeyWidth, RowHeight), Cell, SettingsPages.KeysOf(control.Binding), RowFont, cornerRadius: 8f);
            // The label already shows the bound keys, so the button's own key hint is turned off,
            // as it is for the pad button.
            key.ShowKeyHint = false;
            var pad = Ui.Button(panel, "button_bind_pad_" + control.Name, UiAnchor.TopLeft, new Vector2(left + NameWidth + KeyWidth + 20f, y), new Vector2(PadWidth, RowHeight), Cell, SettingsPages.PadOf(control.Binding), RowFont, cornerRadius: 8f);
            pad.ShowKeyHint = false;
            // Declared inside the loop, so the two handlers below capture this row and not the
            // last one. The page's list gets the same object, so a capture works on the very row
            // the page holds.
            var row = new SettingsPages.BindingRow
            {
                Control = control,
                NameId = nameId,
                NameText = name,
                KeyButton = key,
                KeyText = key.Label!,
                PadButton = pad,
                PadText = pad.Label!,
            };
            key.Clicked += () => pages.BeginCapture(row, pad: false);
            pad.Clicked += () => pages.BeginCapture(row, pad: true);
            pages.BindingRows.Add(row);
        }

        // Below the longer column: with 4 lines, the last ends at -178 and this gives -(5 * 36) -
        // 12 = -192. The reset button is 56 high, so 16 lines per column, or 32 rebindable
        // controls, just fill the page's 680; more would push it past the edge.
        float bottom = -((perColumn + 1) * (RowHeight + 2f)) - 12f;
        // Empty until there is something to say. Its 900 and the reset button's 400 share the
        // page's 1340, leaving 40 between them.
        pages.MessageText = Ui.Text(panel, "text_bindings_message", UiAnchor.TopLeft, new Vector2(0f, bottom), new Vector2(900f, 50f), "", 32f, Notice, TextAlign.Left);
        var reset = Ui.Button(panel, "button_bindings_reset", UiAnchor.TopRight, new Vector2(0f, bottom), new Vector2(400f, 56f), Grey, Texts.English(TextId.ResetControls), 32f, cornerRadius: 12f);
        reset.Clicked += pages.ResetControls;
        pages.ResetButton = reset;
        return panel.GameObject;
    }

    // ---- Display: the window, touch controls and the mouse ---------------------------------------------

    private static GameObject BuildDisplay(SettingsPages pages, UiImage sheet)
    {
        var panel = PageArea.Named(PageArea.Name + "display").Rect(sheet);
        const float LabelWidth = 420f;
        // Buttons are 84 high, so 34 stays free between rows. The sixth row ends at 5 * 118 + 84 =
        // 674 of the page's 680, so a seventh needs a smaller step.
        const float RowStep = 118f;

        pages.DisplayModeText = RowLabel(panel, "text_display_mode", 0, RowStep, LabelWidth, TextId.DisplayMode);
        // The display mode and the window size are chosen through the page, while the touch,
        // invert and frame cap buttons write to DesktopSettings directly.
        pages.DisplayModeButtons =
        [
            RowChoice(panel, "button_display_windowed", 0, 0, RowStep, LabelWidth, 300f, TextId.Windowed, () => pages.ChooseDisplayMode(DisplayMode.Windowed)),
            RowChoice(panel, "button_display_fullscreen", 0, 1, RowStep, LabelWidth, 300f, TextId.Fullscreen, () => pages.ChooseDisplayMode(DisplayMode.Fullscreen)),
        ];

        pages.WindowSizeText = RowLabel(panel, "text_window_size", 1, RowStep, LabelWidth, TextId.Resolution);
        // One slot per size the window could offer; the page fills them with the sizes that fit the screen it is on.
        int slots = WindowSizes.Common.Count;
        // Each entry starts as (0, 0) and belongs to the button with the same index, so both
        // arrays must keep the same length.
        pages.WindowSizeChoices = new (int Width, int Height)[slots];
        pages.WindowSizeButtons = new UiButton[slots];
        for (int i = 0; i < slots; i++)
        {
            int index = i;
            // Slots are 170 wide and 180 apart. Five end at 420 + 4 * 180 + 170 = 1310, inside the
            // page's 1340; a sixth would stick out.
            var button = Ui.Button(panel, "button_window_size_" + i, UiAnchor.TopLeft, new Vector2(LabelWidth + (i * 180f), -(1 * RowStep)), new Vector2(170f, 84f), Dark, NoWindowSize, 28f, cornerRadius: 14f);
            button.Clicked += () => pages.ChooseWindowSize(index);
            pages.WindowSizeButtons[i] = button;
        }

        pages.TouchText = RowLabel(panel, "text_touch_controls", 2, RowStep, LabelWidth, TextId.TouchControls);
        // The settings object is looked up at the click, not when the page is built, so a Current
        // replaced in between is still the one changed.
        pages.TouchButtons =
        [
            RowChoice(panel, "button_touch_automatic", 2, 0, RowStep, LabelWidth, 280f, TextId.TouchAutomatic, () => DesktopSettings.Current.SetTouchControls(TouchControlsMode.Automatic)),
            RowChoice(panel, "button_touch_always", 2, 1, RowStep, LabelWidth, 280f, TextId.TouchAlways, () => DesktopSettings.Current.SetTouchControls(TouchControlsMode.Always)),
            RowChoice(panel, "button_touch_never", 2, 2, RowStep, LabelWidth, 280f, TextId.TouchNever, () => DesktopSettings.Current.SetTouchControls(TouchControlsMode.Never)),
        ];

        pages.SensitivityText = RowLabel(panel, "text_mouse_sensitivity", 3, RowStep, LabelWidth, TextId.MouseSensitivity);
        // The slider is 56 high in a row of 84, so 14 lower centres it. Unlike the volume sliders
        // it gets no handler here; the page receives it together with the text for its value.
        pages.SensitivitySlider = Ui.Slider(panel, "slider_mouse_sensitivity", UiAnchor.TopLeft, new Vector2(LabelWidth, -(3 * RowStep) - 14f), new Vector2(560f, 56f), DesktopSettings.DefaultMouseSensitivity, DesktopSettings.MinMouseSensitivity, DesktopSettings.MaxMouseSensitivity);
        pages.SensitivityValue = Ui.Text(panel, "text_mouse_sensitivity_value", UiAnchor.TopLeft, new Vector2(LabelWidth + 590f, -(3 * RowStep)), new Vector2(160f, 84f), NoSensitivity, 38f, Color.White, TextAlign.Left);

        pages.InvertText = RowLabel(panel, "text_mouse_invert", 4, RowStep, LabelWidth, TextId.MouseInvert);
        pages.InvertButtons =
        [
            RowChoice(panel, "button_invert_off", 4, 0, RowStep, LabelWidth, 220f, TextId.Off, () => DesktopSettings.Current.SetMouseInvert(false)),
            RowChoice(panel, "button_invert_on", 4, 1, RowStep, LabelWidth, 220f, TextId.On, () => DesktopSettings.Current.SetMouseInvert(true)),
        ];

        // Words and numbers side by side: the numbers' buttons are narrower, so the row fits the page.
        pages.FrameCapText = RowLabel(panel, "text_frame_cap", 5, RowStep, LabelWidth, TextId.FrameCap);
        const float WordWidth = 230f;
        const float NumberWidth = 120f;
        const float Gap = 14f;
        float left = LabelWidth;
        // Filled by the mode's number and not by the order on screen, so the five modes must be
        // numbered 0 to 4 without repeats. A sixth mode needs a longer array as well as a new
        // entry in caps.
        pages.FrameCapButtons = new UiButton[5];
        (string Name, TextId Text, FrameCapMode Mode, float Width)[] caps =
        [
            ("button_frame_cap_display", TextId.FrameCapDisplay, FrameCapMode.MatchDisplay, WordWidth),
            ("button_frame_cap_30", TextId.FrameCap30, FrameCapMode.Fps30, NumberWidth),
            ("button_frame_cap_60", TextId.FrameCap60, FrameCapMode.Fps60, NumberWidth),
            ("button_frame_cap_120", TextId.FrameCap120, FrameCapMode.Fps120, NumberWidth),
            ("button_frame_cap_unlimited", TextId.FrameCapUnlimited, FrameCapMode.Unlimited, WordWidth),
        ];
        for (int i = 0; i < caps.Length; i++)
        {
            // Copied for the handler: reading caps[i] at the click would use i = 5 and fail, being
            // past the end.
            var mode = caps[i].Mode;
            var button = Ui.Button(panel, caps[i].Name, UiAnchor.TopLeft, new Vector2(left, -(5 * RowStep)), new Vector2(caps[i].Width, 84f), Dark, Texts.English(caps[i].Text), 36f, cornerRadius: 14f);
            button.Clicked += () => DesktopSettings.Current.SetFrameCap(mode);
            pages.FrameCapButtons[(int)mode] = button;
            // Widths differ, so the left edge is carried along: 420, 664, 798, 932 and 1066. The
            // last button ends at 1296, inside the page's 1340.
            left += caps[i].Width + Gap;
        }
        return panel.GameObject;
    }

    /// <summary>
    /// The width passed in is where the row's buttons begin; the label stays 20 short of it.
    /// </summary>
    private static UiText RowLabel(UiRect panel, string name, int row, float step, float width, TextId text) =>
        Ui.Text(panel, name, UiAnchor.TopLeft, new Vector2(0f, -(row * step)), new Vector2(width - 20f, 84f), Texts.English(text), 38f, Color.White, TextAlign.Left);

    /// <summary>
    /// Places a button by row and column, with 14 between neighbours. Column 1 of the 300 wide
    /// buttons starts at 420 + 314 = 734, so a row must use one width throughout or its buttons
    /// overlap or drift apart.
    /// </summary>
    private static UiButton RowChoice(UiRect panel, string name, int row, int column, float step, float left, float width, TextId text, Action action)
    {
        var button = Ui.Button(panel, name, UiAnchor.TopLeft, new Vector2(left + (column * (width + 14f)), -(row * step)), new Vector2(width, 84f), Dark, Texts.English(text), 36f, cornerRadius: 14f);
        button.Clicked += action;
        return button;
    }
}
