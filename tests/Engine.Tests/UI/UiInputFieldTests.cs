/*
 * Drives a text field through simulated mouse, keys, typed characters and clipboard, and checks
 * its text, events, focus, caret and selection. NameScreen puts the field on a canvas with three
 * buttons whose shortcut keys clash with typing, and logs what the field and the buttons report.
 * Characters and key presses are separate inputs here: Type sends text, Tap presses a key, and a
 * test sends both where a real keyboard would. Text goes to the field only while it has the focus,
 * so the tests click it or call Focus first.
 */
using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;

namespace Korvastad.Engine.Tests.UI;

public sealed class UiInputFieldTests
{
    private sealed class NameScreen : IDisposable
    {
        public NameScreen(int characterLimit = 0)
        {
            // The callback runs inside the harness constructor and fills the properties, which is
            // why they are nullable yet used with ! right after it. Listeners are attached
            // afterwards, so nothing raised while the first frame runs is recorded.
            Harness = new UiHarness(canvas =>
            {
                Field = Ui.InputField(canvas, "name", UiAnchor.Center, Vector2.Zero, new Vector2(600, 90), "your name", characterLimit: characterLimit);
                // Enter, Escape and G all mean something to a focused field as well, so a button
                // log that stays empty shows that the field kept the key to itself.
                Select = Ui.Button(canvas, "select", UiAnchor.Bottom, new Vector2(0, 40), new Vector2(300, 100), Color.Green, "select", key: Key.Enter);
                Back = Ui.Button(canvas, "back", UiAnchor.TopLeft, new Vector2(20, -20), new Vector2(200, 100), Color.Grey, "back", key: Key.Escape);
                Garage = Ui.Button(canvas, "garage", UiAnchor.TopRight, new Vector2(-20, -20), new Vector2(200, 100), Color.Grey, "garage", key: Key.G);
            });
            Field!.ValueChanged += v => Changes.Add(v);
            Field.Submitted += v => Submits.Add(v);
            SelectLog = new ButtonLog(Select!);
            BackLog = new ButtonLog(Back!);
            GarageLog = new ButtonLog(Garage!);
        }

        public UiHarness Harness { get; }

        public UiInputField? Field { get; private set; }

        public UiButton? Select { get; private set; }

        public UiButton? Back { get; private set; }

        public UiButton? Garage { get; private set; }

        public ButtonLog SelectLog { get; }

        public ButtonLog BackLog { get; }

        public ButtonLog GarageLog { get; }

        public List<string> Changes { get; } = [];

        public List<string> Submits { get; } = [];

        /// <summary>
        /// Hands the whole string over before a single frame, so a word arrives as one edit and
        /// raises one ValueChanged.
        /// </summary>
        public void Type(string text)
        {
            Harness.Host.Input.Type(text);
            Harness.Frames();
        }

        public void Dispose() => Harness.Dispose();
    }

    [Fact]
    public void Typing_backspace_with_repeat_caret_keys_and_paste_edit_the_text_of_the_focused_field()
    {
        using var screen = new NameScreen();
        var field = screen.Field!;
        var input = screen.Harness.Host.Input;
        // Typed before any click: with no focus the text stays empty, and the list of changes at
        // the end has no entry for it.
        screen.Type("ignored");
        Assert.Equal("", field.Text);

        screen.Harness.Click(field);
        Assert.True(field.IsFocused);
        screen.Type("Вася");
        screen.Harness.Tap(Key.Home);
        screen.Type("№1 ");
        Assert.Equal("№1 Вася", field.Text);

        // End puts the caret after all 7 characters and Left moves it to 6, before the last
        // letter. Backspace removes the letter at its left and leaves the caret at 5, so Delete
        // then takes the last letter.
        screen.Harness.Tap(Key.End);
        screen.Harness.Tap(Key.Left);
        screen.Harness.Tap(Key.Backspace);
        Assert.Equal("№1 Вая", field.Text);
        screen.Harness.Tap(Key.Delete);
        Assert.Equal("№1 Ва", field.Text);

        // Held: one delete at once, then more after the repeat delay, stopping at the start of the text.
        screen.Harness.Tap(Key.End);
        input.SetKey(Key.Backspace, true);
        screen.Harness.Frames();
        Assert.Equal("№1 В", field.Text);
        // These 20 frames are still inside the repeat delay, so the text must not change. The
        // further second is long enough to remove the four characters left, and the key stays down
        // on an empty text; the single "" in the expected changes shows that deleting nothing
        // raises no event.
        screen.Harness.Frames(20);
        Assert.Equal("№1 В", field.Text);
        screen.Harness.Host.RunSeconds(1);
        input.SetKey(Key.Backspace, false);
        screen.Harness.Frames();
        Assert.Equal("", field.Text);

        // Two rules are checked at once: a paste stops at the line break, and the letter v that
        // arrives while Control is down is not inserted. Either one broken would leave something
        // other than "Isabella".
        input.ClipboardReader = () => "Isabella\nsecond line";
        input.SetKey(Key.LeftControl, true);
        screen.Harness.Tap(Key.V);
        input.Type('v');
        screen.Harness.Frames();
        input.SetKey(Key.LeftControl, false);
        screen.Harness.Frames();
        Assert.Equal("Isabella", field.Text);

        Assert.Equal(["Вася", "№1 Вася", "№1 Вая", "№1 Ва", "№1 В", "№1 ", "№1", "№", "", "Isabella"], screen.Changes);
        Assert.Contains(screen.Harness.Commands, c => c.Kind == UiCommandKind.Text && c.Text == "Isabella");
    }

    [Fact]
    public void Enter_submits_and_Esc_leaves_the_field_without_pressing_the_buttons_bound_to_those_keys()
    {
        using var screen = new NameScreen();
        screen.Harness.Click(screen.Field!);
        // The character and the key are sent separately, as one press of G gives both. The text
        // gets one "g", and the garage button must not react to the key.
        screen.Type("g");
        screen.Harness.Tap(Key.G);
        screen.Harness.Tap(Key.Enter);
        Assert.Equal(["g"], screen.Submits);
        Assert.True(screen.Field!.IsFocused);

        screen.Harness.Tap(Key.Escape);
        Assert.False(screen.Field.IsFocused);
        Assert.Empty(screen.SelectLog.Lines);
        Assert.Empty(screen.BackLog.Lines);
        Assert.Empty(screen.GarageLog.Lines);

        // With the field left, the same keys work the buttons again and type nothing.
        screen.Harness.Tap(Key.Enter);
        screen.Harness.Tap(Key.G);
        screen.Type("x");
        Assert.Equal(["pressed", "released", "clicked"], screen.SelectLog.Lines);
        Assert.Equal(["pressed", "released", "clicked"], screen.GarageLog.Lines);
        Assert.Equal("g", screen.Field.Text);
        // Still one submit: the second Enter went to the select button because the field had lost
        // the focus.
        Assert.Single(screen.Submits);
    }

    [Fact]
    public void A_click_elsewhere_or_hiding_the_field_takes_the_focus_away_and_the_limit_caps_typing_and_paste()
    {
        using var screen = new NameScreen(characterLimit: 5);
        var field = screen.Field!;
        screen.Harness.Click(field);
        // Nine characters arrive in one go and the first five are kept, so text over the limit is
        // cut and not refused as a whole.
        screen.Type("Alexander");
        Assert.Equal("Alexa", field.Text);

        // The click that takes the focus away is not swallowed: the button under it still gets its
        // full press, release and click.
        screen.Harness.Click(screen.Garage!);
        Assert.False(field.IsFocused);
        Assert.Equal(["pressed", "released", "clicked"], screen.GarageLog.Lines);

        screen.Harness.Click(field);
        // Focus is dropped by the frame that follows the hiding, and both views of it must agree:
        // the field's own flag and the system's FocusedField.
        field.GameObject.SetActive(false);
        screen.Harness.Frames();
        Assert.False(field.IsFocused);
        Assert.Null(screen.Harness.System.FocusedField);
    }

    [Fact]
    public void The_caret_blinks_in_game_time_and_follows_the_text()
    {
        using var screen = new NameScreen();
        var field = screen.Field!;
        screen.Harness.Click(field);
        screen.Type("Tom");
        var measurer = new ApproximateTextMeasurer();
        var text = screen.Harness.TextOf("Tom");

        // The cast to a nullable makes a missing caret come back as null instead of a default
        // command. Two rectangles in the caret colour would throw.
        UiCommand? Caret() => screen.Harness.Commands.Where(c => c.Kind == UiCommandKind.Rect && c.Color == field.CaretColor).Cast<UiCommand?>().SingleOrDefault();

        var caret = Caret();
        Assert.NotNull(caret);
        // The caret stands at the right end of the text: its left edge plus the width of "Tom"
        // measured at the drawn font size.
        Assert.Equal(text.X + measurer.MeasureWidth("Tom", text.FontSize), caret.Value.X, 2);

        var shown = new List<bool>();
        for (int i = 0; i < 130; i++)
        {
            screen.Harness.Frames();
            shown.Add(Caret() != null);
        }

        // About half a second on, half a second off.
        Assert.InRange(shown.Count(s => s), 55, 75);
        // Looks at samples 31 to 40, so the caret has to be off at some point there. The count
        // alone would also accept a caret that went dark much later.
        Assert.Contains(false, shown.Take(40).Skip(30));
    }
    // The suggestion "Isabella" is selected when the field gains the focus: what the player does first decides
    // what becomes of it.
    [Theory]
    [InlineData("type:Anna", "Anna")]
    [InlineData("Backspace", "")]
    [InlineData("Delete", "")]
    [InlineData("Backspace,type:Jo", "Jo")]
    [InlineData("paste", "Olga")]
    [InlineData("End,Backspace", "Isabell")]
    [InlineData("Right,type:!", "Isabella!")]
    [InlineData("Left,type:X", "XIsabella")]
    [InlineData("Home,Delete", "sabella")]
    [InlineData("Left,Backspace", "Isabella")]
    [InlineData("type:Ann,Backspace", "An")]
    public void A_field_that_selects_on_focus_replaces_its_text_at_the_first_key_and_still_edits_after_a_caret_key(string steps, string expected)
    {
        using var screen = new NameScreen();
        var field = screen.Field!;
        field.SelectAllOnFocus = true;
        field.Text = "Isabella";
        var input = screen.Harness.Host.Input;
        input.ClipboardReader = () => "Olga";
        field.Focus();
        screen.Harness.Frames();
        Assert.True(field.IsAllSelected);

        // Steps are separated by commas: "type:" sends the rest as characters, "paste" presses
        // Control+V, and anything else must be the name of a Key, or Enum.Parse throws. In
        // "Left,Backspace" the first key drops the selection with the caret at the start, where
        // there is nothing to delete, so "Isabella" survives. "End,Backspace" drops it at the
        // other end and loses the last letter.
        foreach (var step in steps.Split(','))
        {
            if (step.StartsWith("type:", StringComparison.Ordinal))
            {
                screen.Type(step["type:".Length..]);
            }
            else if (step == "paste")
            {
                // Control stays down through the frames of the V tap, since the shortcut needs
                // both keys at once.
                input.SetKey(Key.LeftControl, true);
                screen.Harness.Tap(Key.V);
                input.SetKey(Key.LeftControl, false);
                screen.Harness.Frames();
            }
            else
            {
                screen.Harness.Tap(Enum.Parse<Key>(step));
            }
        }

        Assert.Equal(expected, field.Text);
        Assert.False(field.IsAllSelected);
    }

    [Fact]
    public void The_selection_is_drawn_behind_the_text_and_comes_back_with_each_gain_of_focus_but_not_a_click_inside()
    {
        using var screen = new NameScreen();
        var field = screen.Field!;
        field.SelectAllOnFocus = true;
        field.Text = "Isabella";
        screen.Harness.Click(field);
        Assert.True(field.IsAllSelected);
        var highlight = screen.Harness.RectOf(field.SelectionColor);
        var text = screen.Harness.TextOf("Isabella");
        Assert.Equal(text.X, highlight.X, 1);
        Assert.Equal(text.Width, highlight.Width, 1);
        // Commands are painted in list order, so a lower index means the highlight lies under the
        // text.
        Assert.True(screen.Harness.Commands.ToList().IndexOf(highlight) < screen.Harness.Commands.ToList().IndexOf(text));

        // A second click inside places the caret and drops the selection.
        screen.Harness.Click(field);
        Assert.False(field.IsAllSelected);
        Assert.DoesNotContain(screen.Harness.Commands, c => c.Kind == UiCommandKind.Rect && c.Color == field.SelectionColor);
        screen.Type("x");
        // 8 letters plus the typed one: a selection still in force would have been replaced,
        // leaving a length of 1.
        Assert.Equal(9, field.Text.Length);

        // Leaving and coming back selects again; a field that does not select on focus keeps appending.
        screen.Harness.Tap(Key.Escape);
        screen.Harness.Click(field);
        Assert.True(field.IsAllSelected);
        screen.Harness.Tap(Key.Escape);
        // With the option off, focus leaves the text unselected and the caret at its end, so "y"
        // makes the 9 characters 10.
        field.SelectAllOnFocus = false;
        field.Focus();
        screen.Type("y");
        Assert.EndsWith("y", field.Text);
        Assert.Equal(10, field.Text.Length);
    }
}
