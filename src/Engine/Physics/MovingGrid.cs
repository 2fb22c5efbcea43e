using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Physics;

/// <summary>
/// The moving colliders filed by cell for one step, so the many short rays of the wheels look only at
/// bodies nearby. Rebuilt every step into flat arrays (an open-addressed cell table and one entry per
/// collider and cell) that <see cref="Reserve"/> sizes for every moving collider at once, so neither
/// rebuilding nor cars bunching up in one cell allocates.
/// </summary>
internal sealed class MovingGrid
{
    private const int MaxCellsPerCollider = 64;

    private readonly List<Collider> _large = [];

    // Cell table: a slot is in use this build when its stamp is the current one.
    private long[] _slotKeys = [];
    private int[] _slotHeads = [];
    private int[] _slotTails = [];
    private int[] _slotStamps = [];
    private int _mask = -1;
    private int _stamp = 1;

    // Entries in the order they were filed, chained per cell, so a query sees colliders in filing order.
    private Collider[] _entries = [];
    private int[] _next = [];
    private int _count;

    /// <summary>Makes room for this many moving colliders, each in as many cells as one may take.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reserve(int colliders)
    {
        int entries = Math.Max(colliders, 1) * MaxCellsPerCollider;
        if (entries > _entries.Length)
        {
            Array.Resize(ref _entries, Math.Max(entries, _entries.Length * 2));
            Array.Resize(ref _next, _entries.Length);
        }

        if (_entries.Length * 2 > _mask + 1)
        {
            Rehash(RoundUpToPowerOfTwo(_entries.Length * 2));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _large.Clear();
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_slotStamps);
            _stamp = 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(Collider collider)
    {
        StaticGrid.Cell(collider.SweptMin, out int x0, out int y0, out int z0);
        StaticGrid.Cell(collider.SweptMax, out int x1, out int y1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerCollider)
        {
            _large.Add(collider);
            return;
        }

        if (_count + cells > _entries.Length)
        {
            // Only when more colliders move than were reserved for.
            Reserve((_entries.Length / MaxCellsPerCollider) + 1);
        }

        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    int slot = FindSlot(StaticGrid.Key(x, y, z), out bool used);
                    int entry = _count++;
                    _entries[entry] = collider;
                    _next[entry] = -1;
                    if (used)
                    {
                        _next[_slotTails[slot]] = entry;
                    }
                    else
                    {
                        _slotStamps[slot] = _stamp;
                        _slotHeads[slot] = entry;
                    }

                    _slotTails[slot] = entry;
                }
            }
        }
    }

    /// <summary>Adds each moving collider whose swept box meets the given box, once per <paramref name="stamp"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Query(Vector3 min, Vector3 max, int stamp, List<Collider> results)
    {
        for (int i = 0; i < _large.Count; i++)
        {
            Take(_large[i], min, max, stamp, results);
        }

        if (_count == 0)
        {
            return;
        }

        StaticGrid.Cell(min, out int x0, out int y0, out int z0);
        StaticGrid.Cell(max, out int x1, out int y1, out int z1);
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    int slot = FindSlot(StaticGrid.Key(x, y, z), out bool used);
                    if (!used)
                    {
                        continue;
                    }

                    for (int e = _slotHeads[slot]; e >= 0; e = _next[e])
                    {
                        Take(_entries[e], min, max, stamp, results);
                    }
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Take(Collider c, Vector3 min, Vector3 max, int stamp, List<Collider> results)
    {
        if (c.QueryStamp != stamp)
        {
            c.QueryStamp = stamp;
            if (Geometry.Overlaps(min, max, c.SweptMin, c.SweptMax))
            {
                results.Add(c);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int RoundUpToPowerOfTwo(int value)
    {
        int size = 16;
        while (size < value)
        {
            size *= 2;
        }

        return size;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Hash(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 32);
    }

    /// <summary>The slot holding a cell in this build, or the free slot where it would go.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FindSlot(long key, out bool used)
    {
        int slot = Hash(key) & _mask;
        while (_slotStamps[slot] == _stamp)
        {
            if (_slotKeys[slot] == key)
            {
                used = true;
                return slot;
            }

            slot = (slot + 1) & _mask;
        }

        _slotKeys[slot] = key;
        used = false;
        return slot;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rehash(int size)
    {
        var keys = _slotKeys;
        var heads = _slotHeads;
        var tails = _slotTails;
        var stamps = _slotStamps;
        _slotKeys = new long[size];
        _slotHeads = new int[size];
        _slotTails = new int[size];
        _slotStamps = new int[size];
        _mask = size - 1;
        for (int i = 0; i < keys.Length; i++)
        {
            if (stamps[i] == _stamp)
            {
                int slot = FindSlot(keys[i], out _);
                _slotStamps[slot] = _stamp;
                _slotHeads[slot] = heads[i];
                _slotTails[slot] = tails[i];
            }
        }
    }
}
