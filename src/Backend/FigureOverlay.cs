using System.Globalization;
using System.Numerics;
using Korvastad.Engine.Rendering;
using Raylib_cs;

namespace Korvastad.Backend;

/// <summary>
/// The frame figures at the top of the window while the debug view is on: frames a second, the slowest tenth's
/// frame time, the draw calls and triangles, as medians of the last two seconds. The line is written again
/// twice a second into buffers kept here, so drawing it allocates nothing.
/// </summary>
internal sealed unsafe class FigureOverlay
{
    private const int RefreshEveryFrames = 30;
    private const float FontSize = 20f;

    private readonly char[] _chars = new char[160];
    private readonly int[] _codepoints = new int[160];
    private int _length;
    private long _frame;

    public void Draw(FrameFigures figures, FontSet fonts)
    {
        if (_frame++ % RefreshEveryFrames == 0 || _length == 0)
        {
            Write(figures);
        }

        if (_length == 0)
        {
            return;
        }

        var (fontIndex, drawSize) = fonts.Pick(FontSize);
        var font = fonts.FontAt(fontIndex);
        float width = 0f;
        for (int i = 0; i < _length; i++)
        {
            width += fonts.Advance(fontIndex, _codepoints[i], drawSize);
        }

        // Along the top edge's middle, where the game's own panels leave room.
        int left = Math.Max(0, (Raylib.GetScreenWidth() - (int)width - 16) / 2);
        Raylib.DrawRectangle(left, 4, (int)width + 16, (int)fonts.LineHeight(FontSize) + 10, new Color(0, 0, 0, 170));
        fixed (int* codepoints = _codepoints)
        {
            Raylib.DrawTextCodepoints(font, codepoints, _length, new Vector2(left + 8f, 9f), drawSize, 0f, new Color(255, 255, 140, 255));
        }
    }

    private void Write(FrameFigures figures)
    {
        if (figures.Count == 0)
        {
            _length = 0;
            return;
        }

        double median = figures.FrameMsPercentile(0.5);
        double p90 = figures.FrameMsPercentile(0.9);
        double fps = median > 0 ? 1000.0 / median : 0;
        var span = _chars.AsSpan();
        int n = 0;
        n += Put(span[n..], "fps ");
        n += Number(span[n..], fps, "0.0");
        n += Put(span[n..], "   frame p90 ");
        n += Number(span[n..], p90, "0.0");
        n += Put(span[n..], " ms   draws ");
        n += Number(span[n..], figures.DrawsMedian(), "0");
        n += Put(span[n..], "   triangles ");
        n += Number(span[n..], figures.TrianglesMedian(), "0");
        for (int i = 0; i < n; i++)
        {
            _codepoints[i] = _chars[i];
        }

        _length = n;
    }

    private static int Put(Span<char> to, string text)
    {
        int n = Math.Min(text.Length, to.Length);
        text.AsSpan(0, n).CopyTo(to);
        return n;
    }

    private static int Number(Span<char> to, double value, string format) =>
        value.TryFormat(to, out int written, format, CultureInfo.InvariantCulture) ? written : 0;
}
