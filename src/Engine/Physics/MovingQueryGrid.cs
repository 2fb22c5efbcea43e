using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Physics;

/// <summary>
/// The moving colliders filed by cell where they are now, kept between steps and changed one collider at a
/// time as they move, for the questions (rays, overlaps) asked outside the step. Each cell is a chain of
/// entries in flat arrays with a free list, so filing, moving and bunching up in one cell allocate nothing
/// once <see cref="Reserve"/> has made room. A collider is in this grid or in the static one, never both, so
/// it keeps its cell range in the same fields.
/// </summary>
internal sealed class MovingQueryGrid
{
    private const int MaxCellsPerCollider = 64;
    private const int ReservedCellsPerCollider = 8;

    private readonly Dictionary<long, int> _heads = [];
    private readonly List<Collider> _large = [];
    private Collider?[] _entries = [];
    private int[] _next = [];
    private int _free = -1;
    private int _used;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reserve(int colliders)
    {
        int entries = Math.Max(colliders, 1) * ReservedCellsPerCollider;
        if (entries > _entries.Length)
        {
            // Twice what is asked for, so a street filling up with cars makes room a few times, not at every car.
            Grow(Math.Max(entries, _entries.Length * 2));
            _heads.EnsureCapacity(_entries.Length);
        }

        if (_large.Capacity < colliders)
        {
            _large.Capacity = Math.Max(colliders, _large.Capacity * 2);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear()
    {
        _heads.Clear();
        _large.Clear();
        Array.Clear(_entries);
        _used = 0;
        _free = -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Insert(Collider collider)
    {
        if (!StaticGrid.TakeCells(collider, MaxCellsPerCollider))
        {
            _large.Add(collider);
            return;
        }

        for (int x = collider.CellMinX; x <= collider.CellMaxX; x++)
        {
            for (int y = collider.CellMinY; y <= collider.CellMaxY; y++)
            {
                for (int z = collider.CellMinZ; z <= collider.CellMaxZ; z++)
                {
                    long key = StaticGrid.Key(x, y, z);
                    int entry = TakeEntry();
                    _entries[entry] = collider;
                    _next[entry] = _heads.TryGetValue(key, out int head) ? head : -1;
                    _heads[key] = entry;
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Remove(Collider collider)
    {
        if (!collider.InGrid)
        {
            return;
        }

        collider.InGrid = false;
        if (collider.InLargeList)
        {
            _large.Remove(collider);
            collider.InLargeList = false;
            return;
        }

        for (int x = collider.CellMinX; x <= collider.CellMaxX; x++)
        {
            for (int y = collider.CellMinY; y <= collider.CellMaxY; y++)
            {
                for (int z = collider.CellMinZ; z <= collider.CellMaxZ; z++)
                {
                    long key = StaticGrid.Key(x, y, z);
                    if (!_heads.TryGetValue(key, out int e))
                    {
                        continue;
                    }

                    int before = -1;
                    while (e >= 0 && _entries[e] != collider)
                    {
                        before = e;
                        e = _next[e];
                    }

                    if (e < 0)
                    {
                        continue;
                    }

                    int after = _next[e];
                    if (before >= 0)
                    {
                        _next[before] = after;
                    }
                    else if (after >= 0)
                    {
                        _heads[key] = after;
                    }
                    else
                    {
                        _heads.Remove(key);
                    }

                    _entries[e] = null;
                    _next[e] = _free;
                    _free = e;
                }
            }
        }
    }

    /// <summary>Adds every collider whose box meets the given box, once per <paramref name="stamp"/>, in no set order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Query(Vector3 min, Vector3 max, int stamp, List<Collider> results)
    {
        for (int i = 0; i < _large.Count; i++)
        {
            Take(_large[i], min, max, stamp, results);
        }

        if (_heads.Count == 0)
        {
            return;
        }

        StaticGrid.Cell(min, out int x0, out int y0, out int z0);
        StaticGrid.Cell(max, out int x1, out int y1, out int z1);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > _heads.Count)
        {
            // A long box crosses more cells than are in use: looking at the cells in use is cheaper.
            foreach (var pair in _heads)
            {
                for (int e = pair.Value; e >= 0; e = _next[e])
                {
                    Take(_entries[e]!, min, max, stamp, results);
                }
            }

            return;
        }

        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (_heads.TryGetValue(StaticGrid.Key(x, y, z), out int e))
                    {
                        for (; e >= 0; e = _next[e])
                        {
                            Take(_entries[e]!, min, max, stamp, results);
                        }
                    }
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Take(Collider c, Vector3 min, Vector3 max, int stamp, List<Collider> results)
    {
        if (c.QueryStamp == stamp)
        {
            return;
        }

        c.QueryStamp = stamp;
        if (Geometry.Overlaps(min, max, c.Shape.Min, c.Shape.Max))
        {
            results.Add(c);
        }
    }

    private int TakeEntry()
    {
        if (_free >= 0)
        {
            int entry = _free;
            _free = _next[entry];
            return entry;
        }

        if (_used == _entries.Length)
        {
            // Only when colliders take more cells than were reserved for.
            Grow(Math.Max(64, _entries.Length * 2));
        }

        return _used++;
    }

    private void Grow(int size)
    {
        Array.Resize(ref _entries, size);
        Array.Resize(ref _next, size);
    }
}
