/*
 * Files each collider either in every 8-unit cell its bounding box covers or, when that is too
 * many, in one short list, and answers box queries and nearest-hit ray casts from the two. The
 * place a collider was given is written on the collider itself by TakeCells, and Remove later
 * reads it back. Queries mark the colliders they visit with the caller's stamp, so each query
 * needs a stamp not used before, or colliders still carrying it are passed over. A box around
 * everything inserted cuts queries and rays short before any cell is visited.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Physics;

/// <summary>
/// Static colliders bucketed in a uniform grid of cells, so a moving body only looks at what stands
/// near it. Colliders too big for the grid (the ground) sit in a short list that every query reads.
/// </summary>
internal sealed class StaticGrid
{
    /// <summary>
    /// The inverse, 0.125, is exact in binary, so multiplying by it picks the same cell as dividing
    /// by 8.
    /// </summary>
    private const float CellSize = 8f;
    private const float InverseCell = 1f / CellSize;
    private const int MaxCellsPerCollider = 512;

    private readonly Dictionary<long, List<Collider>> _cells = [];
    private readonly List<Collider> _large = [];
    /// <summary>
    /// The bounds start inside out, so the first insert replaces both corners and an empty grid can
    /// be told by min exceeding max. They only grow until Clear: Remove leaves them wide, which
    /// costs extra cells but loses no collider.
    /// </summary>
    private Vector3 _boundsMin = new(float.MaxValue);
    private Vector3 _boundsMax = new(float.MinValue);

    public int LargeCount => _large.Count;

    /// <summary>
    /// The collider must not be filed already: a second insert overwrites its cell range, and
    /// Remove could then no longer find the old entries. Its shape has to be up to date, as the
    /// bounds and the cells are both read from it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Insert(Collider collider)
    {
        ref var shape = ref collider.Shape;
        _boundsMin = Vector3.Min(_boundsMin, shape.Min);
        _boundsMax = Vector3.Max(_boundsMax, shape.Max);
        if (!TakeCells(collider, MaxCellsPerCollider))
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
                    long key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        list = [];
                        _cells[key] = list;
                    }

                    list.Add(collider);
                }
            }
        }
    }

    /// <summary>
    /// Notes on the collider the cells its shape covers, for a grid about to file it there; false, with the
    /// collider marked as one for the grid's short list, when it covers more than <paramref name="maxCells"/>.
    /// </summary>
    internal static bool TakeCells(Collider collider, int maxCells)
    {
        // Both corner cells count as covered, so a box from 0 to 8 on each axis takes cells 0 and
        // 1 on each, 8 in all. The product is taken in long because a box across the whole clamped
        // range has far more cells than an int can hold.
        ref var shape = ref collider.Shape;
        Cell(shape.Min, out int x0, out int y0, out int z0);
        Cell(shape.Max, out int x1, out int y1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        // Set for the short list too, since Remove ignores a collider without it.
        collider.InGrid = true;
        collider.InLargeList = cells > maxCells;
        if (collider.InLargeList)
        {
            return false;
        }

        // Kept so that Remove visits the cells used at filing time even if the shape has moved
        // since.
        collider.CellMinX = x0;
        collider.CellMinY = y0;
        collider.CellMinZ = z0;
        collider.CellMaxX = x1;
        collider.CellMaxY = y1;
        collider.CellMaxZ = z1;
        return true;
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
                    if (_cells.TryGetValue(Key(x, y, z), out var list))
                    {
                        int index = list.IndexOf(collider);
                        if (index >= 0)
                        {
                            // The last entry fills the gap, which saves shifting the list but
                            // changes its order. A list left empty stays in the dictionary for the
                            // next collider filed there.
                            list[index] = list[^1];
                            list.RemoveAt(list.Count - 1);
                        }
                    }
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear()
    {
        // Colliders keep their own marks and cell ranges; only the grid's side is emptied.
        _cells.Clear();
        _large.Clear();
        _boundsMin = new Vector3(float.MaxValue);
        _boundsMax = new Vector3(float.MinValue);
    }

    /// <summary>Adds every collider whose cells touch the box (each once per <paramref name="stamp"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Query(Vector3 min, Vector3 max, int stamp, List<Collider> results)
    {
        for (int i = 0; i < _large.Count; i++)
        {
            Take(_large[i], min, max, stamp, results);
        }

        // Nothing filed lies outside the box around everything filed: a long query box is cut to it first.
        min = Vector3.Max(min, _boundsMin);
        max = Vector3.Min(max, _boundsMax);
        // Also the way out for an empty grid, whose inside-out bounds turn any box inside out.
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z)
        {
            return;
        }

        Cell(min, out int x0, out int y0, out int z0);
        Cell(max, out int x1, out int y1, out int z1);
        // The limit equals a box of 16 cells a side. Take checks the real boxes on both routes, so
        // the choice affects cost and the order of results.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > 4096)
        {
            // A huge query box: walking the cells would cost more than looking at every occupied one.
            foreach (var pair in _cells)
            {
                var list = pair.Value;
                for (int i = 0; i < list.Count; i++)
                {
                    Take(list[i], min, max, stamp, results);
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
                    if (_cells.TryGetValue(Key(x, y, z), out var list))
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

    /// <summary>The nearest static collider along a ray, walking the cells it crosses in order.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, uint layerMask, bool hitTriggers, int stamp,
        ref float bestDistance, ref Vector3 bestNormal, ref Collider? best)
    {
        // Hits are measured against bestDistance, while maxDistance limits only the cell walk, so
        // the caller's starting bestDistance sets how far a hit may lie. Testing the short list
        // first can lower it and shorten the walk.
        bool found = false;
        for (int i = 0; i < _large.Count; i++)
        {
            found |= TestRay(_large[i], origin, direction, layerMask, hitTriggers, stamp, ref bestDistance, ref bestNormal, ref best);
        }

        if (_boundsMin.X > _boundsMax.X)
        {
            return found;
        }

        // Clip the ray to the box holding every static collider, then step cell by cell.
        if (!ClipToBounds(origin, direction, MathF.Min(maxDistance, bestDistance), out float tStart, out float tEnd))
        {
            return found;
        }

        // Distances stay measured from the ray's origin, not from this entry point, so they
        // compare directly with bestDistance.
        var start = origin + (direction * tStart);
        Cell(start, out int x, out int y, out int z);
        int stepX = direction.X > 0 ? 1 : -1;
        int stepY = direction.Y > 0 ? 1 : -1;
        int stepZ = direction.Z > 0 ? 1 : -1;
        // Ray distance between two boundaries on an axis: with direction.X at 0.5 it is 8 / 0.5 =
        // 16. An axis with almost no movement gets float.MaxValue, so a crossing on another axis
        // comes first.
        float tDeltaX = MathF.Abs(direction.X) > 1e-9f ? CellSize / MathF.Abs(direction.X) : float.MaxValue;
        float tDeltaY = MathF.Abs(direction.Y) > 1e-9f ? CellSize / MathF.Abs(direction.Y) : float.MaxValue;
        float tDeltaZ = MathF.Abs(direction.Z) > 1e-9f ? CellSize / MathF.Abs(direction.Z) : float.MaxValue;
        float tMaxX = NextBoundary(start.X, direction.X, x, tStart);
        float tMaxY = NextBoundary(start.Y, direction.Y, y, tStart);
        float tMaxZ = NextBoundary(start.Z, direction.Z, z, tStart);
        float tCellStart = tStart;
        for (int guard = 0; guard < 100000; guard++)
        {
            if (_cells.TryGetValue(Key(x, y, z), out var list))
            {
                for (int i = 0; i < list.Count; i++)
                {
                    found |= TestRay(list[i], origin, direction, layerMask, hitTriggers, stamp, ref bestDistance, ref bestNormal, ref best);
                }
            }

            float tCellEnd = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
            // A collider met in this cell may be hit beyond it. With the cell ending at 10 and a
            // hit at 14, the walk goes on, because the next cell may hold one hit at 12; a hit at
            // 9 ends it, as later cells start at 10 or more.
            if (bestDistance <= tCellEnd || tCellStart > tEnd || tCellEnd > MathF.Min(tEnd, maxDistance))
            {
                break;
            }

            tCellStart = tCellEnd;
            // The nearest boundary decides the next cell. On a tie X goes before Y and Y before Z,
            // so a ray through an edge passes a neighbour with no length in it.
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else if (tMaxY <= tMaxZ)
            {
                y += stepY;
                tMaxY += tDeltaY;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
        }

        return found;
    }

    /// <summary>
    /// Distance along the ray to the first boundary ahead. From 3 in cell 0 with tStart 0,
    /// direction 0.5 meets 8 at (8 - 3) / 0.5 = 10, and direction -0.5 meets 0 at 6.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float NextBoundary(float start, float direction, int cell, float tStart)
    {
        if (MathF.Abs(direction) < 1e-9f)
        {
            return float.MaxValue;
        }

        float boundary = (direction > 0 ? cell + 1 : cell) * CellSize;
        return tStart + ((boundary - start) / direction);
    }

    /// <summary>
    /// Intersects the ray's stretches inside the bounds on the three axes. Bounds of 10 to 30 with
    /// origin 0 and direction 0.5 give 20 to 60, cut to 20 to 50 by a maxDistance of 50. An origin
    /// inside keeps tStart at 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ClipToBounds(Vector3 origin, Vector3 direction, float maxDistance, out float tStart, out float tEnd)
    {
        tStart = 0f;
        tEnd = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float o = Geometry.Component(origin, i);
            float d = Geometry.Component(direction, i);
            float lo = Geometry.Component(_boundsMin, i);
            float hi = Geometry.Component(_boundsMax, i);
            // Dividing by a direction this small is avoided: the ray stays level on this axis, so
            // it is either within the bounds all along or misses them.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            float t1 = (lo - o) / d;
            float t2 = (hi - o) / d;
            // A negative direction meets the high side first.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tStart = MathF.Max(tStart, t1);
            tEnd = MathF.Min(tEnd, t2);
            if (tStart > tEnd)
            {
                return false;
            }
        }

        return true;
    }

    private static bool TestRay(Collider c, Vector3 origin, Vector3 direction, uint layerMask, bool hitTriggers, int stamp,
        ref float bestDistance, ref Vector3 bestNormal, ref Collider? best)
    {
        if (c.QueryStamp == stamp)
        {
            return false;
        }

        // Marked before the filters, so a collider refused here is not looked at again in its
        // other cells.
        c.QueryStamp = stamp;
        if ((c.IsTrigger && !hitTriggers) || (layerMask & (1u << (c.GameObject.Layer & 31))) == 0)
        {
            return false;
        }

        // The three best values change together and only for a strictly nearer hit, so on equal
        // distances the earlier collider stays.
        if (RayTests.Ray(c.Shape, origin, direction, bestDistance, out float distance, out var normal) && distance < bestDistance)
        {
            bestDistance = distance;
            bestNormal = normal;
            best = c;
            return true;
        }

        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Take(Collider c, Vector3 min, Vector3 max, int stamp, List<Collider> results)
    {
        if (c.QueryStamp == stamp)
        {
            return;
        }

        c.QueryStamp = stamp;
        // Sharing a cell does not mean touching the box, so the collider's own bounds decide.
        if (Geometry.Overlaps(min, max, c.Shape.Min, c.Shape.Max))
        {
            results.Add(c);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Cell(Vector3 p, out int x, out int y, out int z)
    {
        // Floor keeps negative positions apart from positive ones: -0.5 falls in cell -1, where a
        // plain cast would give 0. The clamp holds cell numbers within 125000 either side of zero,
        // which Key relies on.
        x = (int)MathF.Floor(Math.Clamp(p.X, -1e6f, 1e6f) * InverseCell);
        y = (int)MathF.Floor(Math.Clamp(p.Y, -1e6f, 1e6f) * InverseCell);
        z = (int)MathF.Floor(Math.Clamp(p.Z, -1e6f, 1e6f) * InverseCell);
    }

    /// <summary>
    /// Each axis gets 21 bits, enough for every cell number Cell can give, so different cells never
    /// share a key. Masking keeps a negative number's sign bits out of its neighbours' fields: -1
    /// becomes 2097151.
    /// </summary>
    internal static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
}
