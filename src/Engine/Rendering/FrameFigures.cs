namespace Korvastad.Engine.Rendering;

/// <summary>
/// What the window drew in the last frame and how long frames take, as the game's own figures: the draw
/// calls and triangles the window submitted, and a rolling record of recent frames (their time, draws and
/// triangles) for the live overlay. The window fills it; headless it stays at zero.
/// </summary>
public sealed class FrameFigures
{
    /// <summary>How many recent frames the rolling record keeps (about two seconds at 60 fps).</summary>
    public const int RecentFrames = 120;

    private readonly double[] _ms = new double[RecentFrames];
    private readonly int[] _draws = new int[RecentFrames];
    private readonly long[] _triangles = new long[RecentFrames];
    private readonly double[] _sortedMs = new double[RecentFrames];
    private readonly long[] _sortedCounts = new long[RecentFrames];
    private int _next;
    private int _count;

    /// <summary>Draw calls of the last drawn frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles the last drawn frame sent to the graphics driver.</summary>
    public long Triangles { get; private set; }

    /// <summary>Frames in the rolling record.</summary>
    public int Count => _count;

    /// <summary>Records one drawn frame: how long it took from the previous one, and what it drew.</summary>
    public void Record(double frameMs, int drawCalls, long triangles)
    {
        DrawCalls = drawCalls;
        Triangles = triangles;
        _ms[_next] = frameMs;
        _draws[_next] = drawCalls;
        _triangles[_next] = triangles;
        _next = (_next + 1) % RecentFrames;
        _count = Math.Min(_count + 1, RecentFrames);
    }

    /// <summary>The frame time under which the given share of recent frames fall (0.5 the median, 0.9 the p90).</summary>
    public double FrameMsPercentile(double share)
    {
        if (_count == 0)
        {
            return 0;
        }

        Array.Copy(_ms, _sortedMs, _count);
        Array.Sort(_sortedMs, 0, _count);
        return _sortedMs[Index(share, _count)];
    }

    public long DrawsMedian()
    {
        for (int i = 0; i < _count; i++)
        {
            _sortedCounts[i] = _draws[i];
        }

        return MedianOfScratch();
    }

    public long TrianglesMedian()
    {
        Array.Copy(_triangles, _sortedCounts, _count);
        return MedianOfScratch();
    }

    /// <summary>The nearest-rank index of a share of a sorted run of <paramref name="count"/> values.</summary>
    public static int Index(double share, int count) => Math.Clamp((int)Math.Ceiling(share * count) - 1, 0, Math.Max(0, count - 1));

    private long MedianOfScratch()
    {
        if (_count == 0)
        {
            return 0;
        }

        Array.Sort(_sortedCounts, 0, _count);
        return _sortedCounts[Index(0.5, _count)];
    }
}
