using System.Diagnostics;

namespace Korvastad.Engine.Core;

/// <summary>
/// What each step of each component or system type costs over a run: the managed bytes it allocated and the
/// time it took, each counted for the step itself (what it calls into that is measured on its own, such as a
/// component's collision step inside the physics step, is not counted twice). The benchmark switches it on to
/// find the allocations and the costs of the frame path; the game never does.
/// </summary>
public sealed class StepProfile
{
    private const int MaxDepth = 32;

    private readonly long[] _startBytes = new long[MaxDepth];
    private readonly long[] _innerBytes = new long[MaxDepth];
    private readonly long[] _startTicks = new long[MaxDepth];
    private readonly long[] _innerTicks = new long[MaxDepth];
    private readonly Dictionary<(Type Type, string Step), Entry> _entries = [];
    private int _depth;

    /// <summary>Per type and step: bytes allocated, the calls that allocated, the time taken and all calls.</summary>
    public List<(Type Type, string Step, long Bytes, int AllocatingCalls, long Ticks, long Calls)> Snapshot()
    {
        var list = new List<(Type, string, long, int, long, long)>(_entries.Count);
        foreach (var pair in _entries)
        {
            list.Add((pair.Key.Type, pair.Key.Step, pair.Value.Bytes, pair.Value.AllocatingCalls, pair.Value.Ticks, pair.Value.Calls));
        }

        return list;
    }

    /// <summary>What the profile allocated for its own records, which the run's totals should leave out.</summary>
    public long OwnBytes { get; private set; }

    public void Clear() => _entries.Clear();

    internal void Enter()
    {
        if (_depth < MaxDepth)
        {
            _startBytes[_depth] = GC.GetAllocatedBytesForCurrentThread();
            _innerBytes[_depth] = 0;
            _innerTicks[_depth] = 0;
            _startTicks[_depth] = Stopwatch.GetTimestamp();
        }

        _depth++;
    }

    internal long Exit(Type type, string step)
    {
        long endTicks = Stopwatch.GetTimestamp();
        _depth--;
        if (_depth >= MaxDepth || _depth < 0)
        {
            _depth = Math.Max(_depth, 0);
            return 0;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes[_depth];
        long ticks = endTicks - _startTicks[_depth];
        var key = (type, step);
        if (!_entries.TryGetValue(key, out var entry))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            entry = new Entry();
            _entries[key] = entry;
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            OwnBytes += made;

            // Counted for nobody: the enclosing step must not be blamed for the record either.
            for (int d = 0; d <= _depth && d < MaxDepth; d++)
            {
                _startBytes[d] += made;
            }
        }

        long ownBytes = bytes - _innerBytes[_depth];
        if (ownBytes > 0)
        {
            entry.Bytes += ownBytes;
            entry.AllocatingCalls++;
        }

        entry.Ticks += ticks - _innerTicks[_depth];
        entry.Calls++;

        if (_depth > 0)
        {
            // The parent keeps only its own share: this step's bytes and time and the record just made.
            _innerBytes[_depth - 1] += GC.GetAllocatedBytesForCurrentThread() - _startBytes[_depth];
            _innerTicks[_depth - 1] += Stopwatch.GetTimestamp() - _startTicks[_depth];
        }

        return ownBytes;
    }

    private sealed class Entry
    {
        public long Bytes;
        public int AllocatingCalls;
        public long Ticks;
        public long Calls;
    }
}
