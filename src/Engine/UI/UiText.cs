using Korvastad.Engine.Core;

namespace Korvastad.Engine.UI;

/// <summary>
/// A text in its rectangle: font size in reference pixels (scaled with the canvas and the panels above),
/// colour, alignment, optional word wrapping and optional shrinking until it fits. Laid out with the
/// run's text measurer, so the lines match what the window draws with the real font.
/// </summary>
public sealed class UiText : UiElement
{
    private readonly TextLayout _layout = new();
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 36f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Breaks lines at spaces (and inside words too long for a line) to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Makes the font smaller, down to <see cref="MinFontSize"/>, until the text fits its rectangle.</summary>
    public bool AutoShrink { get; set; }

    /// <summary>The smallest size, in reference pixels, that shrinking goes to.</summary>
    public float MinFontSize { get; set; } = 12f;

    /// <summary>
    /// Keeps the text inside its rectangle: a line too wide goes onto two lines at its spaces, and what still
    /// does not fit is made smaller, down to <see cref="FitFloor"/> of its size (a text with
    /// <see cref="AutoShrink"/> keeps to one line and shrinks down to <see cref="MinFontSize"/>). On by
    /// default, so no label runs past its button; a text that must overhang its box on purpose turns it off.
    /// </summary>
    public bool Fit { get; set; } = true;

    /// <summary>How small fitting may make the text, as a share of <see cref="FontSize"/>: below it a label is
    /// too small to read, and the fit check reports it instead.</summary>
    public const float FitFloor = 0.6f;

    /// <summary>After the last drawing: the text ran past its rectangle (or its button's) even so.</summary>
    public bool Overflows { get; private set; }

    /// <summary>Where the text was drawn in the last frame, in window pixels (its widest line and all its lines).</summary>
    public UiBounds DrawnBounds { get; private set; }

    /// <summary>The font size, in window pixels, the text was last drawn at.</summary>
    public float DrawnFontPx => _layout.FontPx;

    /// <summary>The lines the text was last drawn as.</summary>
    public IReadOnlyList<string> DrawnLines => _layout.Lines;

    internal int DrawnPass { get; private set; }

    /// <summary>Catches the pointer (a label usually lets clicks through to what is under it).</summary>
    public bool RaycastTarget { get; set; }

    internal override bool HitsPointer => RaycastTarget;

    internal override void Draw(UiSystem ui, in UiBounds bounds)
    {
        if (_text.Length == 0 || Color.A <= 0f)
        {
            return;
        }

        float scale = Rect.PixelScale.Y;
        float minSize = AutoShrink || !Fit ? MinFontSize : MathF.Max(MinFontSize, FontSize * FitFloor);
        _layout.Update(_text, FontSize * scale, bounds.Width, bounds.Height, Wrap, AutoShrink, minSize * scale, ui.Measurer, Fit && !AutoShrink);
        _layout.Emit(ui.DrawList, bounds, Align, Color);
        Measure(ui, bounds);
    }

    private void Measure(UiSystem ui, in UiBounds bounds)
    {
        float width = _layout.Width;
        float height = _layout.Height;
        float x = Align switch
        {
            TextAlign.Top or TextAlign.Center or TextAlign.Bottom => bounds.X + ((bounds.Width - width) * 0.5f),
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => bounds.Right - width,
            _ => bounds.X,
        };
        float y = Align switch
        {
            TextAlign.Left or TextAlign.Center or TextAlign.Right => bounds.Y + ((bounds.Height - height) * 0.5f),
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => bounds.Bottom - height,
            _ => bounds.Y,
        };
        DrawnBounds = new UiBounds(x, y, width, height);
        DrawnPass = ui.LayoutPass;
        const float Slack = 0.5f;
        var box = ButtonBounds() is UiBounds button ? Intersect(bounds, button) : bounds;
        Overflows = x < box.X - Slack || x + width > box.Right + Slack || y < box.Y - Slack || y + height > box.Bottom + Slack;
        ui.NoteDrawnText(this);
    }

    /// <summary>The button this text labels, if it is inside one: the text must stay within it too.</summary>
    private UiBounds? ButtonBounds()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rect = t.GameObject.GetComponent<UiRect>();
            if (rect == null || rect.CanvasRoot != null)
            {
                return null;
            }

            if (rect.Selectable is UiButton)
            {
                return rect.ScreenBounds;
            }
        }

        return null;
    }

    private static UiBounds Intersect(in UiBounds a, in UiBounds b)
    {
        float x = MathF.Max(a.X, b.X);
        float y = MathF.Max(a.Y, b.Y);
        return new UiBounds(x, y, MathF.Max(0f, MathF.Min(a.Right, b.Right) - x), MathF.Max(0f, MathF.Min(a.Bottom, b.Bottom) - y));
    }
}
