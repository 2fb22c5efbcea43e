using Korvastad.Engine.Core;

namespace Korvastad.Engine.UI;

/// <summary>
/// A text broken into lines for one rectangle and font size, kept until any of its inputs changes, so a
/// text that stays the same costs no measuring and no strings from frame to frame.
/// </summary>
internal sealed class TextLayout
{
    private const float Slack = 0.5f;

    // Room for a few lines from the start (as many as the interface's draw list keeps for a text), so a
    // label first shown while the game runs, such as the ad banner's count, lays out without allocating.
    private const int LinesAhead = 4;

    private readonly List<string> _lines = new(LinesAhead);
    private readonly List<float> _widths = new(LinesAhead);
    private string? _text;
    private float _fontPx = -1f;
    private float _maxWidth;
    private float _maxHeight;
    private float _minPx;
    private bool _wrap;
    private bool _shrink;
    private bool _fit;
    private ITextMeasurer? _measurer;

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The font size in pixels the lines were laid out at (smaller than asked when shrunk to fit).</summary>
    public float FontPx { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>Width in pixels of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>
    /// Lays the text out. With <paramref name="fit"/> a text too wide for one line is broken at its spaces
    /// (as many lines as the height takes) and, if that is not enough, made smaller down to
    /// <paramref name="minPx"/>, so a label stays inside its box wherever it can.
    /// </summary>
    public void Update(string text, float fontPx, float maxWidth, float maxHeight, bool wrap, bool shrink, float minPx, ITextMeasurer measurer, bool fit = false)
    {
        if (fit && maxWidth > 0f && maxHeight > 0f)
        {
            shrink = true;
        }
        else
        {
            fit = false;
        }

        // Sizes that cannot change the result do not count, so a moving or resizing label is not laid out again.
        if (!shrink)
        {
            maxHeight = 0f;
            if (!wrap)
            {
                maxWidth = 0f;
            }
        }

        // The same words in a new string (a counter formatted again) need no new layout either.
        if (string.Equals(text, _text, StringComparison.Ordinal) && fontPx == _fontPx && maxWidth == _maxWidth && maxHeight == _maxHeight &&
            wrap == _wrap && shrink == _shrink && fit == _fit && minPx == _minPx && ReferenceEquals(measurer, _measurer))
        {
            return;
        }

        _fit = fit;

        _text = text;
        _fontPx = fontPx;
        _maxWidth = maxWidth;
        _maxHeight = maxHeight;
        _wrap = wrap;
        _shrink = shrink;
        _minPx = minPx;
        _measurer = measurer;

        float px = fontPx;
        float floor = MathF.Min(fontPx, MathF.Max(1f, minPx));
        while (true)
        {
            Build(text, px, maxWidth, wrap, measurer);
            if (fit && !wrap && !Fits(measurer.LineHeight(px), maxWidth, maxHeight) && text.Contains(' ', StringComparison.Ordinal))
            {
                // Two lines at the asked size read better than one line at a smaller one.
                Build(text, px, maxWidth, wrap: true, measurer);
                if (!Fits(measurer.LineHeight(px), maxWidth, maxHeight) || HasBrokenWord(text))
                {
                    Build(text, px, maxWidth, wrap, measurer);
                }
            }

            if (!shrink || px <= floor || Fits(measurer.LineHeight(px), maxWidth, maxHeight))
            {
                break;
            }

            px = MathF.Max(floor, px - MathF.Max(1f, px * 0.05f));
        }

        FontPx = px;
        LineHeight = measurer.LineHeight(px);
        float widest = 0f;
        for (int i = 0; i < _widths.Count; i++)
        {
            widest = MathF.Max(widest, _widths[i]);
        }

        Width = widest;
    }

    /// <summary>Adds one text command per line, placed in the rectangle by the alignment.</summary>
    public void Emit(UiDrawList list, in UiBounds bounds, TextAlign align, Color color, float offsetX = 0f)
    {
        int count = _lines.Count;
        float block = count * LineHeight;
        float y = align switch
        {
            TextAlign.Left or TextAlign.Center or TextAlign.Right => bounds.Y + ((bounds.Height - block) * 0.5f),
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => bounds.Bottom - block,
            _ => bounds.Y,
        };

        for (int i = 0; i < count; i++)
        {
            float width = _widths[i];
            if (_lines[i].Length > 0)
            {
                float x = align switch
                {
                    TextAlign.Top or TextAlign.Center or TextAlign.Bottom => bounds.X + ((bounds.Width - width) * 0.5f),
                    TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => bounds.Right - width,
                    _ => bounds.X,
                };
                list.Add(new UiCommand(UiCommandKind.Text, x + offsetX, y, width, LineHeight, color, Text: _lines[i], FontSize: FontPx));
            }

            y += LineHeight;
        }
    }

    /// <summary>The widest line in pixels and the block's height: what was drawn, to compare with the box.</summary>
    public float Height => _lines.Count * LineHeight;

    // A word split inside itself means the width was too small for it: shrinking reads better than that.
    private bool HasBrokenWord(string text)
    {
        int words = 1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ' || text[i] == '\n')
            {
                words++;
            }
        }

        return _lines.Count > words;
    }

    private bool Fits(float lineHeight, float maxWidth, float maxHeight)
    {
        if (_lines.Count * lineHeight > maxHeight + Slack)
        {
            return false;
        }

        for (int i = 0; i < _widths.Count; i++)
        {
            if (_widths[i] > maxWidth + Slack)
            {
                return false;
            }
        }

        return true;
    }

    private void Build(string text, float px, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        _lines.Clear();
        _widths.Clear();
        bool wraps = wrap && maxWidth > 0f;
        int start = 0;
        while (true)
        {
            int newline = text.IndexOf('\n', start);
            int end = newline < 0 ? text.Length : newline;
            int paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wraps)
            {
                WrapParagraph(text, start, paragraphEnd, px, maxWidth, measurer);
            }
            else
            {
                AddLine(text, start, paragraphEnd, px, measurer);
            }

            if (newline < 0)
            {
                break;
            }

            start = newline + 1;
        }
    }

    private void WrapParagraph(string text, int start, int end, float px, float maxWidth, ITextMeasurer measurer)
    {
        if (start == end)
        {
            AddLine(text, start, end, px, measurer);
            return;
        }

        int lineStart = start;
        while (lineStart < end)
        {
            int lineEnd = lineStart;
            int next = end;
            int pos = lineStart;
            while (pos < end)
            {
                int wordEnd = pos;
                while (wordEnd < end && text[wordEnd] != ' ')
                {
                    wordEnd++;
                }

                if (wordEnd > lineStart && measurer.MeasureWidth(text.AsSpan(lineStart, wordEnd - lineStart), px) > maxWidth)
                {
                    next = pos;
                    break;
                }

                lineEnd = wordEnd;
                pos = wordEnd;
                while (pos < end && text[pos] == ' ')
                {
                    pos++;
                }

                next = pos;
            }

            if (lineEnd == lineStart)
            {
                // One word wider than the rectangle: break it where it stops fitting, keeping surrogate pairs whole.
                lineEnd = lineStart + 1;
                while (lineEnd < end && (char.IsLowSurrogate(text[lineEnd]) ||
                       measurer.MeasureWidth(text.AsSpan(lineStart, lineEnd + 1 - lineStart), px) <= maxWidth))
                {
                    lineEnd++;
                }

                next = lineEnd;
            }

            AddLine(text, lineStart, lineEnd, px, measurer);
            lineStart = next;
        }
    }

    private void AddLine(string text, int start, int end, float px, ITextMeasurer measurer)
    {
        int length = end - start;
        _lines.Add(length == text.Length ? text : text.Substring(start, length));
        _widths.Add(measurer.MeasureWidth(text.AsSpan(start, length), px));
    }
}
