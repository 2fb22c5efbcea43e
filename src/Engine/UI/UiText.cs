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
        _layout.Update(_text, FontSize * scale, bounds.Width, bounds.Height, Wrap, AutoShrink, MinFontSize * scale, ui.Measurer);
        _layout.Emit(ui.DrawList, bounds, Align, Color);
    }
}
