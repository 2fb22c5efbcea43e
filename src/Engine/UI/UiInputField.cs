using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it and puts the caret where it was clicked; while focused it
/// has the whole keyboard (no button keys fire): typed characters go in at the caret, Backspace and
/// Delete remove (repeating while held), Left, Right, Home and End move the caret, Ctrl+V pastes the
/// first line of the clipboard, Enter raises <see cref="Submitted"/> and Esc, a click elsewhere or the
/// field being hidden takes the focus away. Lengths are in UTF-16 code units.
/// With <see cref="SelectAllOnFocus"/> the text is selected whenever the field gains the focus, so a
/// suggested value goes at the first typed character; Backspace or Delete clear it, and the caret keys
/// drop the selection and edit it instead.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    private const double RepeatDelay = 0.5;
    private const double RepeatInterval = 0.05;
    private const double BlinkHalfPeriod = 0.53;
    private const int TypedBufferSize = 64;

    private readonly TextLayout _textLayout = new();
    private readonly TextLayout _placeholderLayout = new();
    private string _text = "";
    private int _caret;
    private float _scroll;
    private double _blinkFrom;
    private Key _repeatKey;
    private double _repeatAt;
    private bool _allSelected;

    /// <summary>The text; setting it moves the caret to the end and raises <see cref="ValueChanged"/> if it changed.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>The most UTF-16 code units the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 40f;

    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public Color PlaceholderColor { get; set; } = new(0.45f, 0.45f, 0.45f);

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    /// <summary>Drawn behind the text while all of it is selected.</summary>
    public Color SelectionColor { get; set; } = new(0.55f, 0.72f, 1f, 0.75f);

    /// <summary>Gaining the focus selects the whole text, so typing replaces it.</summary>
    public bool SelectAllOnFocus { get; set; }

    /// <summary>The whole text is selected: the next typed character replaces it.</summary>
    public bool IsAllSelected => _allSelected;

    /// <summary>Space between the field's left and right edges and its text, in reference pixels.</summary>
    public float Padding { get; set; } = 16f;

    /// <summary>The text changed (typed, deleted, pasted or set from code).</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Enter was pressed while the field had the focus.</summary>
    public event Action<string>? Submitted;

    public bool IsFocused { get; internal set; }

    /// <summary>Where the caret stands, as a count of UTF-16 code units before it.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = SnapToCharacter(Math.Clamp(value, 0, _text.Length));
            _allSelected = false;
            _blinkFrom = IsAttached ? Now : 0;
        }
    }

    internal override bool IsHeld => false;

    private double Now => GameObject.Scene.Runtime.Clock.UnscaledElapsedPrecise;

    /// <summary>Changes the text without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Gives the field the keyboard, caret at the end and the text selected if it selects on focus (does
    /// nothing while it is not interactable).
    /// </summary>
    public void Focus()
    {
        if (!Interactable)
        {
            return;
        }

        if (IsFocused)
        {
            CaretPosition = _text.Length;
            return;
        }

        GameObject.Scene.GetSystem<UiSystem>().SetFocus(this);
    }

    public void Unfocus()
    {
        if (IsFocused)
        {
            GameObject.Scene.GetSystem<UiSystem>().SetFocus(null);
        }
    }

    internal override void PointerDown(UiSystem ui, Vector2 point)
    {
        // The click that brings the focus selects like any other gain of focus; a click in a focused field
        // places the caret.
        if (!IsFocused && SelectAllOnFocus && _text.Length > 0)
        {
            ui.SetFocus(this);
            return;
        }

        ui.SetFocus(this);
        CaretPosition = IndexAt(point.X, ui.Measurer);
    }

    internal void OnFocusChanged(bool focused)
    {
        IsFocused = focused;
        _repeatKey = Key.None;
        _blinkFrom = Now;
        if (focused)
        {
            _caret = _text.Length;
        }

        _allSelected = focused && SelectAllOnFocus && _text.Length > 0;
    }

    /// <summary>The keyboard of one frame while focused.</summary>
    internal void ProcessKeys(UiSystem ui, InputState input)
    {
        double now = Now;
        bool control = input.IsControlDown;
        if (control && input.IsKeyPressed(TextEditingKeys.Paste))
        {
            Paste(input);
        }

        var typed = input.TypedCharacters;
        if (typed.Count > 0 && !(control && !input.IsAltDown))
        {
            // Ctrl+letter is a shortcut, not text; AltGr arrives as Ctrl+Alt and does type.
            Span<char> buffer = stackalloc char[TypedBufferSize];
            int count = 0;
            for (int i = 0; i < typed.Count && count < TypedBufferSize; i++)
            {
                char c = typed[i];
                if (!char.IsControl(c))
                {
                    buffer[count++] = c;
                }
            }

            Insert(buffer[..count]);
        }

        if (Repeats(input, TextEditingKeys.DeleteBefore, now))
        {
            DeleteBefore();
        }

        if (Repeats(input, TextEditingKeys.DeleteAfter, now))
        {
            DeleteAfter();
        }

        if (Repeats(input, TextEditingKeys.CaretBack, now))
        {
            // A selection collapses to its start, as in every text box.
            CaretPosition = _allSelected ? 0 : StepBack(_caret);
        }

        if (Repeats(input, TextEditingKeys.CaretForward, now))
        {
            CaretPosition = _allSelected ? _text.Length : StepForward(_caret);
        }

        if (input.IsKeyPressed(TextEditingKeys.CaretToStart))
        {
            CaretPosition = 0;
        }

        if (input.IsKeyPressed(TextEditingKeys.CaretToEnd))
        {
            CaretPosition = _text.Length;
        }

        if (input.IsKeyPressed(TextEditingKeys.Submit))
        {
            Raise(Submitted, _text);
        }

        if (input.IsKeyPressed(TextEditingKeys.Leave))
        {
            ui.SetFocus(null);
        }
    }

    internal override void Draw(UiSystem ui, in UiBounds bounds)
    {
        if (bounds.IsEmpty)
        {
            return;
        }

        var scale = Rect.PixelScale;
        float px = FontSize * scale.Y;
        float pad = Padding * scale.X;
        var inner = new UiBounds(bounds.X + pad, bounds.Y, MathF.Max(0f, bounds.Width - (2f * pad)), bounds.Height);
        var measurer = ui.Measurer;
        var list = ui.DrawList;
        float lineHeight = measurer.LineHeight(px);
        float caretOffset = 0f;

        if (_text.Length == 0)
        {
            _allSelected = false;
            _scroll = 0f;
            if (Placeholder.Length > 0)
            {
                _placeholderLayout.Update(Placeholder, px, inner.Width, inner.Height, wrap: false, shrink: false, 0f, measurer);
                _placeholderLayout.Emit(list, inner, TextAlign.Left, PlaceholderColor);
            }
        }
        else
        {
            _textLayout.Update(_text, px, inner.Width, inner.Height, wrap: false, shrink: false, 0f, measurer);
            float textWidth = _textLayout.Width;
            caretOffset = measurer.MeasureWidth(_text.AsSpan(0, _caret), px);
            if (_allSelected)
            {
                float height = lineHeight * 0.95f;
                float from = MathF.Max(inner.X, inner.X - _scroll);
                float to = MathF.Min(inner.X + inner.Width, inner.X + textWidth - _scroll);
                list.Add(new UiCommand(UiCommandKind.Rect, from, inner.Y + ((inner.Height - height) * 0.5f), MathF.Max(0f, to - from), height, SelectionColor, CornerRadius: 4f * scale.Y));
            }

            if (textWidth <= inner.Width)
            {
                _scroll = 0f;
                _textLayout.Emit(list, inner, TextAlign.Left, TextColor);
            }
            else
            {
                // Scroll only as far as needed to keep the caret in view.
                if (caretOffset - _scroll < 0f)
                {
                    _scroll = caretOffset;
                }
                else if (caretOffset - _scroll > inner.Width)
                {
                    _scroll = caretOffset - inner.Width;
                }

                _scroll = Math.Clamp(_scroll, 0f, textWidth - inner.Width);
                list.Add(new UiCommand(UiCommandKind.PushClip, inner.X, inner.Y, inner.Width, inner.Height, Color.White));
                _textLayout.Emit(list, inner, TextAlign.Left, TextColor, -_scroll);
                list.Add(new UiCommand(UiCommandKind.PopClip, 0f, 0f, 0f, 0f, Color.White));
            }
        }

        if (IsFocused && (Now - _blinkFrom) % (2 * BlinkHalfPeriod) < BlinkHalfPeriod)
        {
            float caretWidth = MathF.Max(1f, 2f * scale.X);
            float x = inner.X + caretOffset - _scroll;
            float height = lineHeight * 0.9f;
            list.Add(new UiCommand(UiCommandKind.Rect, x, inner.Y + ((inner.Height - height) * 0.5f), caretWidth, height, CaretColor));
        }
    }

    private static bool IsSurrogatePairAt(string text, int index) =>
        index >= 0 && index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            int keep = CharacterLimit;
            if (char.IsHighSurrogate(value[keep - 1]))
            {
                keep--;
            }

            value = value[..keep];
        }

        bool changed = !string.Equals(value, _text, StringComparison.Ordinal);
        _text = value;
        _caret = value.Length;
        _allSelected = false;
        _blinkFrom = IsAttached ? Now : 0;
        if (changed && notify)
        {
            Raise(ValueChanged, _text);
        }
    }

    private void Insert(ReadOnlySpan<char> insert)
    {
        if (insert.IsEmpty)
        {
            return;
        }

        if (_allSelected)
        {
            _allSelected = false;
            _text = "";
            _caret = 0;
        }

        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _text.Length;
            if (room <= 0)
            {
                return;
            }

            if (insert.Length > room)
            {
                insert = insert[..(char.IsHighSurrogate(insert[room - 1]) ? room - 1 : room)];
                if (insert.IsEmpty)
                {
                    return;
                }
            }
        }

        _text = string.Concat(_text.AsSpan(0, _caret), insert, _text.AsSpan(_caret));
        _caret += insert.Length;
        _blinkFrom = Now;
        Raise(ValueChanged, _text);
    }

    private void Paste(InputState input)
    {
        string? clip;
        try
        {
            clip = input.ClipboardReader?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Warning($"Reading the clipboard failed: {ex.Message}");
            return;
        }

        if (string.IsNullOrEmpty(clip))
        {
            return;
        }

        int end = clip.AsSpan().IndexOfAny('\r', '\n');
        var line = end < 0 ? clip.AsSpan() : clip.AsSpan(0, end);
        Span<char> clean = line.Length <= 256 ? stackalloc char[line.Length] : new char[line.Length];
        int count = 0;
        foreach (char c in line)
        {
            if (!char.IsControl(c))
            {
                clean[count++] = c;
            }
        }

        Insert(clean[..count]);
    }

    private void DeleteBefore()
    {
        if (ClearSelection())
        {
            return;
        }

        if (_caret == 0)
        {
            return;
        }

        int from = StepBack(_caret);
        _text = string.Concat(_text.AsSpan(0, from), _text.AsSpan(_caret));
        _caret = from;
        _blinkFrom = Now;
        Raise(ValueChanged, _text);
    }

    private bool ClearSelection()
    {
        if (!_allSelected)
        {
            return false;
        }

        _allSelected = false;
        _text = "";
        _caret = 0;
        _blinkFrom = Now;
        Raise(ValueChanged, _text);
        return true;
    }

    private void DeleteAfter()
    {
        if (ClearSelection())
        {
            return;
        }

        if (_caret >= _text.Length)
        {
            return;
        }

        int to = StepForward(_caret);
        _text = string.Concat(_text.AsSpan(0, _caret), _text.AsSpan(to));
        _blinkFrom = Now;
        Raise(ValueChanged, _text);
    }

    private int StepBack(int index) => index <= 0 ? 0 : IsSurrogatePairAt(_text, index - 2) ? index - 2 : index - 1;

    private int StepForward(int index) => index >= _text.Length ? _text.Length : IsSurrogatePairAt(_text, index) ? index + 2 : index + 1;

    private int SnapToCharacter(int index) => index > 0 && IsSurrogatePairAt(_text, index - 1) ? index - 1 : index;

    /// <summary>True on the press of a key, then again after a delay and steadily while it stays down.</summary>
    private bool Repeats(InputState input, Key key, double now)
    {
        if (input.IsKeyPressed(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }

        if (_repeatKey != key)
        {
            return false;
        }

        if (!input.IsKeyDown(key))
        {
            _repeatKey = Key.None;
            return false;
        }

        if (now + 1e-9 < _repeatAt)
        {
            return false;
        }

        _repeatAt = Math.Max(_repeatAt + RepeatInterval, now);
        return true;
    }

    /// <summary>The caret position nearest to a window x, from the layout of the last frame.</summary>
    private int IndexAt(float x, ITextMeasurer measurer)
    {
        var bounds = Rect.ScreenBounds;
        float px = FontSize * Rect.PixelScale.Y;
        float start = bounds.X + (Padding * Rect.PixelScale.X) - _scroll;
        int best = 0;
        float bestDistance = MathF.Abs(x - start);
        for (int i = 1; i <= _text.Length; i++)
        {
            if (i < _text.Length && char.IsLowSurrogate(_text[i]))
            {
                continue;
            }

            float distance = MathF.Abs(x - (start + measurer.MeasureWidth(_text.AsSpan(0, i), px)));
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return best;
    }
}
