/*
 * Draws one frame's interface commands in list order, so later ones cover earlier ones. Draw hands
 * each command to a method for its kind; those resolve pictures through GpuResources and fonts
 * through FontSet, then call Raylib. Two pieces of state carry over between commands: a stack of
 * clip rectangles, emptied by the end of each Draw, and a cache of text layouts that lives across
 * frames. DrawText stamps a cache entry with the frame number and asks it to lay itself out, and a
 * periodic sweep drops entries whose stamp has grown old.
 */
using System.Numerics;
using Korvastad.Engine.UI;
using Raylib_cs;

namespace Korvastad.Backend;

/// <summary>
/// Paints the interface draw list over the 3D picture: rectangles (rounded when asked), pictures and
/// camera targets, texts laid out in their rectangles, and clipping. A text's codepoints and line breaks
/// are kept per string instance and laid out again only when its rectangle or size changes, so a steady
/// interface draws without allocating.
/// </summary>
internal sealed unsafe class UiRenderer
{
    /// <summary>
    /// Together these two set how long an unused text stays: until the first frame divisible by 120
    /// that is more than 60 past its last use. A text last drawn in frame 59 goes at 120 (61 frames
    /// later); one last drawn in frame 60 is exactly 60 old then and stays until 240.
    /// </summary>
    private const int SweepEveryFrames = 120;
    private const int ForgetAfterFrames = 60;

    private readonly FontSet _fonts;
    private readonly GpuResources _gpu;
    /// <summary>
    /// Keyed by the string object, not its characters, so a lookup need not hash or compare the
    /// text. Two equal strings in separate objects get separate entries, and a string built anew
    /// each frame adds an entry each frame until a sweep removes it. Strings are immutable, so an
    /// entry's codepoints cannot go out of date.
    /// </summary>
    private readonly Dictionary<string, TextEntry> _texts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for Sweep, empty between sweeps; keeping it as a field reuses its storage.
    /// </summary>
    private readonly List<string> _forget = [];
    /// <summary>
    /// Used as a stack with the innermost clip last. Each rectangle is already cut by the one below
    /// it, so the last one alone describes the whole clip in force.
    /// </summary>
    private readonly List<Rectangle> _clips = [];
    /// <summary>
    /// Counts calls to Draw, not time, so the cache ages only while the interface is being drawn.
    /// </summary>
    private long _frame;

    public UiRenderer(FontSet fonts, GpuResources gpu)
    {
        _fonts = fonts;
        _gpu = gpu;
    }

    /// <summary>Texts remembered now (for tests of the cache).</summary>
    public int CachedTexts => _texts.Count;

    public void Draw(UiDrawList list)
    {
        // Raised before any command runs, because DrawText stamps entries with this number and the
        // sweep below measures age against it.
        _frame++;
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            switch (command.Kind)
            {
                case UiCommandKind.Rect:
                    DrawRect(command);
                    break;
                case UiCommandKind.Image:
                    DrawImage(command);
                    break;
                case UiCommandKind.Text:
                    DrawText(command);
                    break;
                case UiCommandKind.PushClip:
                    PushClip(command);
                    break;
                case UiCommandKind.PopClip:
                    PopClip();
                    break;
            }
        }

        // A list may push more clips than it pops. Raylib has one scissor rather than a stack, so
        // a single end call lifts it however many are left; without this the clip would also cut
        // whatever is drawn next and the following frame's first push.
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }

        // Sweeping after the commands means a text drawn in this frame has age zero and is kept.
        if (_frame % SweepEveryFrames == 0)
        {
            Sweep();
        }
    }

    private static void DrawRect(in UiCommand command)
    {
        // Skips rectangles with nothing to show, and also guards the division by the shorter side
        // below.
        if (command.Width <= 0f || command.Height <= 0f || command.Color.A <= 0f)
        {
            return;
        }

        var rect = new Rectangle(command.X, command.Y, command.Width, command.Height);
        var color = SceneRenderer.ToRaylib(command.Color);
        float shorter = MathF.Min(command.Width, command.Height);
        if (command.CornerRadius > 0f && shorter > 0f)
        {
            // Raylib takes roundness as a fraction of half the shorter side, not as a radius in
            // pixels. A radius of 8 on a 100 by 40 rectangle gives 16 / 40 = 0.4; a radius of 30
            // would give 1.5 and is held at 1, which makes the short ends half circles.
            float roundness = Math.Clamp(command.CornerRadius * 2f / shorter, 0f, 1f);
            // Larger corners get more segments to stay smooth: radius 20 gives 10, anything under
            // 10 gives 4, and from 32 upward it stays at 16.
            int segments = Math.Clamp((int)(command.CornerRadius / 2f), 4, 16);
            Raylib.DrawRectangleRounded(rect, roundness, segments, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    private void DrawImage(in UiCommand command)
    {
        // An image command without a texture becomes a plain rectangle in its tint, with its
        // corner radius respected but its rotation ignored.
        if (command.Texture == null)
        {
            DrawRect(command);
            return;
        }

        if (command.Width <= 0f || command.Height <= 0f)
        {
            return;
        }

        var texture = command.Texture;
        var tint = SceneRenderer.ToRaylib(command.Color);
        // The part to show, as left, top, width and height in fractions of the picture, counted
        // from its top left. Null shows the whole picture.
        var uv = command.Uv ?? new Vector4(0f, 0f, 1f, 1f);

        // Turned about the centre: raylib turns about the origin given inside the destination rectangle.
        var origin = new Vector2(command.Width / 2f, command.Height / 2f);
        // Raylib puts the origin point, not the corner, at the destination's position, so the
        // position is moved by the same half size. A 100 by 40 image at (10, 20) has origin (50,
        // 20) and destination (60, 40), and unrotated its corner lands back on (10, 20).
        var dest = new Rectangle(command.X + origin.X, command.Y + origin.Y, command.Width, command.Height);
        // A texture without pixels of its own is taken to be a render target and looked up as one.
        if (texture.Pixels == null)
        {
            // A render target's rows run bottom to top: the shown part's top is counted from the far end.
            var target = _gpu.Target(texture);
            float w = target.Texture.Width;
            float h = target.Texture.Height;
            // The negative height makes Raylib read the rows in reverse. For a target 400 high,
            // showing top 0.25 and height 0.25 gives y = 0.5 * 400 = 200 and height -100: rows 200
            // to 300 from the bottom, which are the second quarter from the top, drawn upright.
            var source = new Rectangle(uv.X * w, (1f - uv.Y - uv.W) * h, uv.Z * w, -uv.W * h);
            Raylib.DrawTexturePro(target.Texture, source, dest, origin, command.Rotation, tint);
        }
        else
        {
            var picture = _gpu.Texture(texture);
            var source = new Rectangle(uv.X * picture.Width, uv.Y * picture.Height, uv.Z * picture.Width, uv.W * picture.Height);
            Raylib.DrawTexturePro(picture, source, dest, origin, command.Rotation, tint);
        }
    }

    private void DrawText(in UiCommand command)
    {
        var text = command.Text;
        if (string.IsNullOrEmpty(text) || command.FontSize <= 0f || command.Color.A <= 0f)
        {
            return;
        }

        if (!_texts.TryGetValue(text, out var entry))
        {
            entry = new TextEntry(text);
            _texts.Add(text, entry);
        }

        // Stamped on every draw, even when the layout is reused, since this is what keeps the
        // entry from being swept.
        entry.LastFrame = _frame;
        var (fontIndex, drawSize) = _fonts.Pick(command.FontSize);
        // Infinite width turns wrapping off, leaving line breaks in the text as the only breaks.
        // It also keeps the layout independent of the rectangle, so resizing an unwrapped text
        // costs no new layout.
        entry.Layout(_fonts, fontIndex, drawSize, command.Wrap ? command.Width : float.PositiveInfinity);

        float lineHeight = _fonts.LineHeight(command.FontSize);
        float total = entry.LineCount * lineHeight;
        // Places the block of lines as a whole. Two lines of 16 in a height of 40 start 4 below
        // the top; three lines make 48 and start 4 above it, spilling equally at both ends, as
        // nothing here cuts the text to its rectangle.
        float top = command.Align switch
        {
            TextAlign.Left or TextAlign.Center or TextAlign.Right => command.Y + ((command.Height - total) / 2f),
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => command.Y + command.Height - total,
            _ => command.Y,
        };

        var font = _fonts.FontAt(fontIndex);
        var color = SceneRenderer.ToRaylib(command.Color);
        // Pins the array so the garbage collector cannot move it while native code reads through
        // the pointer. A text with no codepoints gives a null pointer, but its one line is empty
        // and is skipped before the pointer is used.
        fixed (int* codepoints = entry.Codepoints)
        {
            for (int i = 0; i < entry.LineCount; i++)
            {
                var line = entry.Lines[i];
                // A blank line draws nothing, yet its index still counts in y, so the lines after
                // it keep their distance.
                if (line.Count == 0)
                {
                    continue;
                }

                float x = command.Align switch
                {
                    TextAlign.Top or TextAlign.Center or TextAlign.Bottom => command.X + ((command.Width - line.Width) / 2f),
                    TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => command.X + command.Width - line.Width,
                    _ => command.X,
                };
                float y = top + (i * lineHeight);

                // Whole pixels keep glyph edges where the atlas put them.
                var position = new Vector2(MathF.Round(x), MathF.Round(y));
                // Points into the shared array rather than copying the line out. The size is the
                // one the layout measured with and the extra spacing is zero, matching widths that
                // are plain sums of advances; changing either here alone would put centred and
                // right-aligned lines off.
                Raylib.DrawTextCodepoints(font, codepoints + line.Start, line.Count, position, drawSize, 0f, color);
            }
        }
    }

    private void PushClip(in UiCommand command)
    {
        // Negative sizes become zero, so such a clip hides everything instead of turning inside
        // out.
        var rect = new Rectangle(command.X, command.Y, MathF.Max(0f, command.Width), MathF.Max(0f, command.Height));
        if (_clips.Count > 0)
        {
            // A nested clip can narrow the outer one but not widen it. Cutting it here lets
            // PopClip restore the outer clip without recomputing anything.
            rect = Intersect(_clips[^1], rect);
        }

        _clips.Add(rect);
        Scissor(rect);
    }

    private void PopClip()
    {
        // A pop without a matching push is ignored.
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0)
        {
            // Beginning a scissor replaces the current one, so going back to the outer clip means
            // setting it again.
            Scissor(_clips[^1]);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Rounds outward to whole pixels so that a partly covered edge pixel is kept: X 10.5 with
    /// width 20 becomes 10 to 31, a width of 21.
    /// </summary>
    private static void Scissor(Rectangle rect)
    {
        int x = (int)MathF.Floor(rect.X);
        int y = (int)MathF.Floor(rect.Y);
        int right = (int)MathF.Ceiling(rect.X + rect.Width);
        int bottom = (int)MathF.Ceiling(rect.Y + rect.Height);
        Raylib.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>
    /// Rectangles that do not meet give zero size rather than a negative one: spans 0 to 10 and 20
    /// to 30 yield left 20 and width 0. Cutting that further leaves it empty, so everything nested
    /// inside stays hidden.
    /// </summary>
    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float left = MathF.Max(a.X, b.X);
        float top = MathF.Max(a.Y, b.Y);
        float right = MathF.Min(a.X + a.Width, b.X + b.Width);
        float bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(left, top, MathF.Max(0f, right - left), MathF.Max(0f, bottom - top));
    }

    private void Sweep()
    {
        foreach (var pair in _texts)
        {
            if (_frame - pair.Value.LastFrame > ForgetAfterFrames)
            {
                // Keeps the very string object used as the key, which the removal below needs
                // because the dictionary compares by reference.
                _forget.Add(pair.Key);
            }
        }

        for (int i = 0; i < _forget.Count; i++)
        {
            _texts.Remove(_forget[i]);
        }

        _forget.Clear();
    }

    /// <summary>One line of a laid-out text: a run of codepoints and its width in pixels.</summary>
    internal readonly record struct TextLine(int Start, int Count, float Width);

    /// <summary>A string's codepoints and its lines for the last rectangle width and size it was drawn at.</summary>
    internal sealed class TextEntry
    {
        /// <summary>
        /// Doubled when full and kept between layouts, so laying a text out again usually needs no
        /// new array.
        /// </summary>
        private TextLine[] _lines = new TextLine[2];
        /// <summary>
        /// This and the next two fields record what the current lines were laid out for; -1 stands
        /// for no layout yet.
        /// </summary>
        private int _fontIndex = -1;
        private float _drawSize = -1f;
        private float _maxWidth = -1f;

        public TextEntry(string text)
        {
            // The string's length is an upper bound, since each step adds at most one codepoint
            // and a surrogate pair turns two chars into one.
            var codepoints = new List<int>(text.Length);
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    // The increment inside the index steps over the low half, so the pair is not
                    // read twice. A half without its partner falls to the branch below and is kept
                    // as its own value.
                    codepoints.Add(char.ConvertToUtf32(c, text[++i]));
                }
                else if (c != '\r')
                {
                    // Dropping carriage returns leaves one newline from a Windows line ending, and
                    // a tab turned into a space is measured and wrapped like any other space.
                    codepoints.Add(c == '\t' ? ' ' : c);
                }
            }

            Codepoints = [.. codepoints];
        }

        public int[] Codepoints { get; }

        public long LastFrame { get; set; }

        /// <summary>
        /// Only this many items of Lines are current; those after them may be left from an earlier,
        /// longer layout.
        /// </summary>
        public int LineCount { get; private set; }

        /// <summary>
        /// Read this after Layout, which may replace the array when it grows.
        /// </summary>
        public TextLine[] Lines => _lines;

        public void Layout(FontSet fonts, int fontIndex, float drawSize, float maxWidth)
        {
            // Exact comparison of floats is enough here: a steady interface passes the same values
            // again, and infinity equals itself for unwrapped text. Any difference, however small,
            // causes a new layout.
            if (fontIndex == _fontIndex && drawSize == _drawSize && maxWidth == _maxWidth)
            {
                return;
            }

            _fontIndex = fontIndex;
            _drawSize = drawSize;
            _maxWidth = maxWidth;
            LineCount = 0;
            var codepoints = Codepoints;
            int start = 0;
            // Runs one step past the last codepoint so that the end closes a paragraph just as a
            // newline does. A text ending in a newline therefore gets an empty last line, and an
            // empty text gets one empty line.
            for (int i = 0; i <= codepoints.Length; i++)
            {
                if (i == codepoints.Length || codepoints[i] == '\n')
                {
                    WrapParagraph(fonts, start, i, maxWidth);
                    start = i + 1;
                }
            }
        }

        /// <summary>Greedy word wrap: break at the last space that fits, or inside a word too long for the line.</summary>
        private void WrapParagraph(FontSet fonts, int start, int end, float maxWidth)
        {
            var codepoints = Codepoints;
            int lineStart = start;
            float width = 0f;
            int lastSpace = -1;
            float widthAtSpace = 0f;
            int i = start;
            while (i < end)
            {
                int codepoint = codepoints[i];
                float advance = fonts.Advance(_fontIndex, codepoint, _drawSize);
                if (codepoint == ' ')
                {
                    // Spaces do not start a new line themselves, so they may run past the edge.
                    // The width stored is the one before this space, which is the line's width if
                    // it is broken here.
                    lastSpace = i;
                    widthAtSpace = width;
                }
                else if (width + advance > maxWidth && i > lineStart)
                {
                    // With advances of 10 and a limit of 50, "ab cdef" reaches 50 after d, so e
                    // does not fit. The line becomes "ab" with width 20, and measuring restarts at
                    // c, giving "cdef" with width 40. The outer test that i is past lineStart puts
                    // at least one codepoint on each such line, so the loop ends even when the
                    // limit is narrower than a single glyph.
                    if (lastSpace >= lineStart)
                    {
                        AddLine(lineStart, lastSpace, widthAtSpace);
                        lineStart = lastSpace + 1;
                        // Skips the rest of a run of spaces, so the new line begins with its word.
                        while (lineStart < end && codepoints[lineStart] == ' ')
                        {
                            lineStart++;
                        }

                        // Goes back to the start of the carried word, whose codepoints were
                        // measured as part of the finished line.
                        i = lineStart;
                    }
                    else
                    {
                        // No space to break at on this line, so the word is cut just before the
                        // codepoint that did not fit.
                        AddLine(lineStart, i, width);
                        lineStart = i;
                    }

                    width = 0f;
                    // The remembered space belongs to the finished line and must not be used for
                    // the next one. Continuing without advancing i measures the same codepoint
                    // again from width zero.
                    lastSpace = -1;
                    continue;
                }

                width += advance;
                i++;
            }

            // Trailing spaces take no room when the line is aligned.
            int last = end;
            while (last > lineStart && codepoints[last - 1] == ' ')
            {
                // Takes off the same advance the loop added for the space, so the width matches
                // the shortened run.
                width -= fonts.Advance(_fontIndex, ' ', _drawSize);
                last--;
            }

            // Adds a line even for an empty paragraph, which is how blank lines keep their height.
            AddLine(lineStart, last, width);
        }

        /// <summary>
        /// The end is exclusive, so equal start and end make an empty line.
        /// </summary>
        private void AddLine(int start, int end, float width)
        {
            if (LineCount == _lines.Length)
            {
                Array.Resize(ref _lines, _lines.Length * 2);
            }

            _lines[LineCount++] = new TextLine(start, end - start, width);
        }
    }
}
