using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.UI;

/// <summary>How a text sits in its rectangle.</summary>
public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>What one interface draw command paints.</summary>
public enum UiCommandKind
{
    /// <summary>A filled rectangle, optionally with rounded corners.</summary>
    Rect,

    /// <summary>A texture stretched over a rectangle, tinted.</summary>
    Image,

    /// <summary>A text laid out in a rectangle.</summary>
    Text,

    /// <summary>Clip what follows to a rectangle (scroll views, masks).</summary>
    PushClip,

    PopClip,
}

/// <summary>One interface draw command, in window pixels with the origin at the top left.</summary>
public readonly record struct UiCommand(
    UiCommandKind Kind,
    float X,
    float Y,
    float Width,
    float Height,
    Color Color,
    Texture? Texture = null,
    string? Text = null,
    float FontSize = 0f,
    TextAlign Align = TextAlign.TopLeft,
    bool Wrap = false,
    float CornerRadius = 0f,
    System.Numerics.Vector4? Uv = null,
    float Rotation = 0f);

/// <summary>
/// The interface of one frame as a list of commands, back to front. The interface code fills it after the
/// late frame steps; the window paints it over the 3D picture; tests can read it.
/// Texts arrive one line per command, already wrapped, aligned and sized with the run's text measurer:
/// X, Y is the top left of the line's box, Width its measured width, Height the measurer's line height,
/// FontSize the size in window pixels; the window draws the string at X, Y with no layout of its own.
/// PushClip limits what follows to its rectangle until the matching PopClip (they nest).
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiCommand> _commands = [];

    public IReadOnlyList<UiCommand> Commands => _commands;

    public void Add(in UiCommand command) => _commands.Add(command);

    public void Clear() => _commands.Clear();

    /// <summary>Makes room for this many commands at once, so a busier frame later does not grow the list.</summary>
    public void Reserve(int count) => _commands.EnsureCapacity(count);
}

/// <summary>Measures text as it will be drawn, so that layout and wrapping match the picture.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line of text at a font size in pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between baselines of two lines at a font size in pixels.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A measurer for runs with no font loaded (headless): average glyph widths of a sans-serif face.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0f;
        foreach (char c in text)
        {
            width += c switch
            {
                ' ' => 0.32f,
                'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' => 0.3f,
                'm' or 'w' or 'M' or 'W' or 'Ш' or 'Щ' or 'ш' or 'щ' or 'Ж' or 'ж' or 'Ю' or 'ю' or '№' => 0.9f,
                >= 'A' and <= 'Z' => 0.68f,
                >= 'А' and <= 'Я' => 0.68f,
                _ => 0.56f,
            };
        }

        return width * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;
}
