using System.Numerics;

namespace Korvastad.Engine;

/// <summary>
/// The moving colliders filed by cell for one step, so the many short rays of the wheels look only at
/// bodies nearby. Rebuilt every step; its cell lists are pooled so rebuilding allocates nothing.
/// </summary>
internal sealed class MovingGrid
{
    private const int MaxCellsPerCollider = 64;

    private readonly Dictionary<long, List<Collider>> _cells = [];
    private readonly List<long> _usedKeys = [];
    private readonly Stack<List<Collider>> _pool = new();
    private readonly List<Collider> _large = [];

    public void Clear()
    {
        for (int i = 0; i < _usedKeys.Count; i++)
        {
            var list = _cells[_usedKeys[i]];
            list.Clear();
            _pool.Push(list);
        }

        _cells.Clear();
        _usedKeys.Clear();
        _large.Clear();
    }

    public void Add(Collider collider)
    {
        StaticGrid.Cell(collider.SweptMin, out int x0, out int y0, out int z0);
        StaticGrid.Cell(collider.SweptMax, out int x1, out int y1, out int z1);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            _large.Add(collider);
            return;
        }

        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    long key = StaticGrid.Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        list = _pool.Count > 0 ? _pool.Pop() : [];
                        _cells[key] = list;
                        _usedKeys.Add(key);
                    }

                    list.Add(collider);
                }
            }
        }
    }

    /// <summary>Adds each moving collider whose swept box meets the given box, once per <paramref name="stamp"/>.</summary>
    public void Query(Vector3 min, Vector3 max, int stamp, List<Collider> results)
    {
        for (int i = 0; i < _large.Count; i++)
        {
            Take(_large[i], min, max, stamp, results);
        }

        StaticGrid.Cell(min, out int x0, out int y0, out int z0);
        StaticGrid.Cell(max, out int x1, out int y1, out int z1);
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (_cells.TryGetValue(StaticGrid.Key(x, y, z), out var list))
                    {
                        for (int i = 0; i < list.Count; i++)
                        {
                            Take(list[i], min, max, stamp, results);
                        }
                    }
                }
            }
        }
    }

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
}
