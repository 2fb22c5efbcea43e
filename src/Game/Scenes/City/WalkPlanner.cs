using System.Numerics;

namespace Korvastad.Scenes.City;

/// <summary>
/// Collects the walkable ground as rectangles that touch but do not overlap, then cuts them until every two
/// neighbours meet vertex to vertex (no vertex of one lies inside an edge of the other), which is what lets a
/// navigation mesh built from the polygons connect across their common edges.
/// </summary>
internal sealed class WalkPlanner
{
    // Coordinates snap to 1/64 m so that edges meant to meet compare equal however they were computed.
    private const float Grid = 64f;

    /// <summary>A hole reaching less than this far into walkable ground is left out.</summary>
    private const float GrazeWidth = 0.3f;

    /// <summary>Pieces narrower than this left beside a hole are dropped: they would not weld into the mesh.</summary>
    private const float MinPieceWidth = 0.05f;

    /// <summary>
    /// The pieces as added, snapped and not empty. Nothing here checks them for overlap, so that is
    /// up to the caller.
    /// </summary>
    private readonly List<WalkRect> _rects = [];

    public int Count => _rects.Count;

    public IEnumerable<(RectXZ Rect, int Area)> Rects
    {
        get
        {
            foreach (var r in _rects)
            {
                yield return (r.Rect, r.Area);
            }
        }
    }

    /// <summary>
    /// Rounds to a whole number of 64ths: 0.1 gives 6.4, then 6, then 0.09375. Dividing by a power
    /// of two is exact, so equal counts of 64ths give equal floats.
    /// </summary>
    public static float Snap(float value) => MathF.Round(value * Grid) / Grid;

    public static RectXZ Snap(RectXZ r) => new(Snap(r.MinX), Snap(r.MinZ), Snap(r.MaxX), Snap(r.MaxZ));

    public void Add(RectXZ rect, int area, float height)
    {
        var r = Snap(rect);
        // Tested after snapping, because a thin strip can collapse: edges at 0.001 and 0.005 both
        // snap to 0.
        if (!r.IsEmpty)
        {
            // With equal heights Slope.At returns before it looks at the range 0 to 1.
            _rects.Add(new WalkRect(r, area, new Slope(false, 0f, 1f, height, height)));
        }
    }

    /// <summary>A rectangle sloping along x (or z) from one height at its low edge to another at its high edge.</summary>
    public void AddRamp(RectXZ rect, int area, bool alongX, float heightAtMin, float heightAtMax)
    {
        var r = Snap(rect);
        if (r.IsEmpty)
        {
            return;
        }

        // The range comes from the snapped rectangle, so the ramp's corners fall exactly on From
        // and To.
        var slope = alongX ? new Slope(true, r.MinX, r.MaxX, heightAtMin, heightAtMax) : new Slope(false, r.MinZ, r.MaxZ, heightAtMin, heightAtMax);
        _rects.Add(new WalkRect(r, area, slope));
    }

    /// <summary>
    /// Every rectangle of <paramref name="rect"/> not covered by a hole, as few rectangles as a row merge gives.
    /// Holes grow outwards to a quarter-metre grid, so two obstacles almost in line leave no sliver between them.
    /// </summary>
    public void AddWithHoles(RectXZ rect, IReadOnlyList<RectXZ> holes, int area, float height)
    {
        // Grown holes have quarter-metre edges, which already lie on the 1/64 grid. The snap
        // inside Add therefore leaves the pieces unchanged and they still meet exactly.
        foreach (var piece in RectOps.Subtract(Snap(rect), Coarse(holes)))
        {
            Add(piece, area, height);
        }
    }

    /// <summary>
    /// Takes <paramref name="holes"/> out of everything added so far, keeping each piece's area and height, so
    /// ground that a prop stands on is never a place to walk to or through.
    /// </summary>
    public void Cut(IReadOnlyList<RectXZ> holes)
    {
        var coarse = Clustered(Coarse(holes));
        var kept = new List<WalkRect>(_rects.Count + holes.Count);
        var touching = new List<RectXZ>();
        foreach (var r in _rects)
        {
            touching.Clear();
            foreach (var hole in coarse)
            {
                // A hole that only grazes the edge (a bin on the kerb's band reaching a hand's width onto the
                // pavement) would cut the pavement into many small pieces for nothing: a walker brushes past it.
                var inside = hole.Intersect(r.Rect);
                if (!inside.IsEmpty && MathF.Min(inside.Width, inside.Depth) >= GrazeWidth)
                {
                    touching.Add(hole);
                }
            }

            if (touching.Count == 0)
            {
                kept.Add(r);
                continue;
            }

            foreach (var piece in RectOps.Subtract(r.Rect, touching))
            {
                // A hole on the quarter-metre grid beside an edge that is not leaves a strip too thin to weld
                // into the mesh; it is no passage either, so it goes with the hole.
                var snapped = Snap(piece);
                if (snapped.Width >= MinPieceWidth && snapped.Depth >= MinPieceWidth)
                {
                    kept.Add(r with { Rect = snapped });
                }
            }
        }

        _rects.Clear();
        _rects.AddRange(kept);
    }

    public List<NavPolygon> Build()
    {
        // Cutting a copy leaves the added rectangles whole, so Build can run again after further
        // additions.
        var rects = new List<WalkRect>(_rects);
        // A cut can put a new corner inside the edge of the next rectangle, so passes repeat until
        // one finds nothing. This ends because cuts fall only on coordinates that some rectangle
        // already has.
        while (CutOnce(rects))
        {
        }

        var polygons = new List<NavPolygon>(rects.Count);
        foreach (var r in rects)
        {
            var rect = r.Rect;
            // This order is anticlockwise with x east and z north. NavPolygon.ContainsXZ depends
            // on it, as it rejects points to the right of an edge.
            polygons.Add(new NavPolygon(r.Area,
            [
                r.Vertex(rect.MinX, rect.MinZ),
                r.Vertex(rect.MaxX, rect.MinZ),
                r.Vertex(rect.MaxX, rect.MaxZ),
                r.Vertex(rect.MinX, rect.MaxZ),
            ]));
        }

        return polygons;
    }

    /// <summary>
    /// Holes closer than a walker's width become one hole round them all: a row of cones and a barrier behind
    /// them leave no pockets and dead ends between them, only the way round.
    /// </summary>
    private static List<RectXZ> Clustered(List<RectXZ> holes)
    {
        const float Gap = 0.6f;
        var list = new List<RectXZ>(holes);
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < list.Count && !merged; i++)
            {
                for (int j = i + 1; j < list.Count; j++)
                {
                    if (list[i].Inflate(Gap / 2f).Overlaps(list[j].Inflate(Gap / 2f)))
                    {
                        var a = list[i];
                        var b = list[j];
                        list[i] = new RectXZ(MathF.Min(a.MinX, b.MinX), MathF.Min(a.MinZ, b.MinZ), MathF.Max(a.MaxX, b.MaxX), MathF.Max(a.MaxZ, b.MaxZ));
                        list.RemoveAt(j);
                        merged = true;
                        break;
                    }
                }
            }
        }

        return list;
    }

    private static List<RectXZ> Coarse(IReadOnlyList<RectXZ> rects)
    {
        const float Step = 4f;
        var list = new List<RectXZ>(rects.Count);
        foreach (var r in rects)
        {
            // Floor on the low sides and ceiling on the high ones can only grow a hole: 1.1 to 1.6
            // becomes 1.0 to 1.75.
            list.Add(new RectXZ(MathF.Floor(r.MinX * Step) / Step, MathF.Floor(r.MinZ * Step) / Step, MathF.Ceiling(r.MaxX * Step) / Step, MathF.Ceiling(r.MaxZ * Step) / Step));
        }

        return list;
    }

    /// <summary>One pass: find every place where a neighbour's corner falls inside an edge and cut there.</summary>
    private static bool CutOnce(List<WalkRect> rects)
    {
        // Cuts are gathered by rectangle index and applied together at the end of the pass, so the
        // indices stay valid while neighbours are compared. This one holds z values, asked for by
        // neighbours to the left or right.
        var cutsAlongZ = new Dictionary<int, SortedSet<float>>();
        var cutsAlongX = new Dictionary<int, SortedSet<float>>();
        var byMinX = Index(rects, static r => r.MinX);
        var byMaxX = Index(rects, static r => r.MaxX);
        var byMinZ = Index(rects, static r => r.MinZ);
        var byMaxZ = Index(rects, static r => r.MaxZ);

        foreach (var (x, lefts) in byMaxX)
        {
            if (!byMinX.TryGetValue(x, out var rights))
            {
                continue;
            }

            foreach (int i in lefts)
            {
                foreach (int j in rights)
                {
                    var a = rects[i].Rect;
                    var b = rects[j].Rect;
                    float lo = MathF.Max(a.MinZ, b.MinZ);
                    float hi = MathF.Min(a.MaxZ, b.MaxZ);
                    // Zero means the two meet only at a corner, and a negative span means they do
                    // not touch; neither needs a cut.
                    if (hi > lo)
                    {
                        // Both sides are offered both ends of the common stretch. With a from z 0
                        // to 10 and b from 4 to 6, a is cut at 4 and 6, while b is not cut because
                        // those are its own ends.
                        Request(cutsAlongZ, i, a.MinZ, a.MaxZ, lo, hi);
                        Request(cutsAlongZ, j, b.MinZ, b.MaxZ, lo, hi);
                    }
                }
            }
        }

        // The same search for neighbours below and above, where the common stretch runs along x.
        foreach (var (z, belows) in byMaxZ)
        {
            if (!byMinZ.TryGetValue(z, out var aboves))
            {
                continue;
            }

            foreach (int i in belows)
            {
                foreach (int j in aboves)
                {
                    var a = rects[i].Rect;
                    var b = rects[j].Rect;
                    float lo = MathF.Max(a.MinX, b.MinX);
                    float hi = MathF.Min(a.MaxX, b.MaxX);
                    if (hi > lo)
                    {
                        Request(cutsAlongX, i, a.MinX, a.MaxX, lo, hi);
                        Request(cutsAlongX, j, b.MinX, b.MaxX, lo, hi);
                    }
                }
            }
        }

        if (cutsAlongZ.Count == 0 && cutsAlongX.Count == 0)
        {
            return false;
        }

        var result = new List<WalkRect>(rects.Count + cutsAlongZ.Count + cutsAlongX.Count);
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            var xs = Edges(r.Rect.MinX, r.Rect.MaxX, cutsAlongX.GetValueOrDefault(i));
            var zs = Edges(r.Rect.MinZ, r.Rect.MaxZ, cutsAlongZ.GetValueOrDefault(i));
            // Cuts in both directions make a full grid: one x cut and two z cuts give six pieces.
            for (int ix = 0; ix + 1 < xs.Count; ix++)
            {
                for (int iz = 0; iz + 1 < zs.Count; iz++)
                {
                    // Height keeps the range of the uncut ramp. If it rises from 0 at x = 0 to 0.2
                    // at x = 4, a cut at x = 1 still gets 0.05.
                    result.Add(r with { Rect = new RectXZ(xs[ix], zs[iz], xs[ix + 1], zs[iz + 1]) });
                }
            }
        }

        rects.Clear();
        rects.AddRange(result);
        return true;
    }

    private static void Request(Dictionary<int, SortedSet<float>> cuts, int index, float min, float max, float lo, float hi)
    {
        // The strict comparisons leave out the rectangle's own ends. A cut there would make a
        // piece of no width, and the loop in Build would never run out of work.
        if (lo > min && lo < max)
        {
            Set(cuts, index).Add(lo);
        }

        if (hi > min && hi < max)
        {
            Set(cuts, index).Add(hi);
        }
    }

    private static SortedSet<float> Set(Dictionary<int, SortedSet<float>> cuts, int index)
    {
        if (!cuts.TryGetValue(index, out var set))
        {
            set = [];
            cuts[index] = set;
        }

        return set;
    }

    private static List<float> Edges(float min, float max, SortedSet<float>? cuts)
    {
        // Request admits only values strictly between min and max, and the set is sorted, so the
        // list rises without repeats.
        var list = new List<float> { min };
        if (cuts != null)
        {
            list.AddRange(cuts);
        }

        list.Add(max);
        return list;
    }

    private static Dictionary<float, List<int>> Index(List<WalkRect> rects, Func<RectXZ, float> key)
    {
        var index = new Dictionary<float, List<int>>();
        for (int i = 0; i < rects.Count; i++)
        {
            // Floats can serve as keys because each edge was snapped, or copied from a snapped
            // edge.
            float k = key(rects[i].Rect);
            if (!index.TryGetValue(k, out var list))
            {
                list = [];
                index[k] = list;
            }

            list.Add(i);
        }

        return index;
    }

    /// <summary>A height that is constant, or runs linearly between two heights across the original rectangle.</summary>
    private readonly record struct Slope(bool AlongX, float From, float To, float HeightAtFrom, float HeightAtTo)
    {
        public float At(float x, float z)
        {
            if (HeightAtFrom == HeightAtTo)
            {
                return HeightAtFrom;
            }

            float s = AlongX ? x : z;

            // The ends return their heights exactly, so a flat neighbour's vertex and the ramp's coincide.
            if (s <= From)
            {
                return HeightAtFrom;
            }

            if (s >= To)
            {
                return HeightAtTo;
            }

            return HeightAtFrom + ((HeightAtTo - HeightAtFrom) * (s - From) / (To - From));
        }
    }

    private readonly record struct WalkRect(RectXZ Rect, int Area, Slope Height)
    {
        public Vector3 Vertex(float x, float z) => new(x, Height.At(x, z), z);
    }
}

/// <summary>Rectangle arithmetic for footprints and walkable ground.</summary>
internal static class RectOps
{
    /// <summary>
    /// The part of <paramref name="rect"/> outside every hole, as rectangles: a grid through all hole edges,
    /// cells merged along rows, then rows with the same spans merged.
    /// </summary>
    public static List<RectXZ> Subtract(RectXZ rect, IReadOnlyList<RectXZ> holes)
    {
        var clipped = new List<RectXZ>();
        foreach (var hole in holes)
        {
            // Clipping keeps the grid lines within rect and drops holes that miss it or only touch
            // its border.
            var c = hole.Intersect(rect);
            if (!c.IsEmpty)
            {
                clipped.Add(c);
            }
        }

        if (clipped.Count == 0)
        {
            return [rect];
        }

        var xs = new SortedSet<float> { rect.MinX, rect.MaxX };
        var zs = new SortedSet<float> { rect.MinZ, rect.MaxZ };
        foreach (var c in clipped)
        {
            xs.Add(c.MinX);
            xs.Add(c.MaxX);
            zs.Add(c.MinZ);
            zs.Add(c.MaxZ);
        }

        var xa = xs.ToArray();
        var za = zs.ToArray();
        var result = new List<RectXZ>();
        List<(float MinX, float MaxX)>? previousSpans = null;
        var open = new List<RectXZ>();
        for (int iz = 0; iz + 1 < za.Length; iz++)
        {
            float z0 = za[iz];
            float z1 = za[iz + 1];
            var spans = new List<(float MinX, float MaxX)>();
            for (int ix = 0; ix + 1 < xa.Length; ix++)
            {
                // Grid lines run through every hole edge, so a cell lies wholly inside a hole or
                // wholly outside it, and its midpoint settles which.
                float cx = (xa[ix] + xa[ix + 1]) / 2f;
                float cz = (z0 + z1) / 2f;
                bool covered = false;
                foreach (var c in clipped)
                {
                    if (c.Contains(cx, cz))
                    {
                        covered = true;
                        break;
                    }
                }

                if (covered)
                {
                    continue;
                }

                if (spans.Count > 0 && spans[^1].MaxX == xa[ix])
                {
                    spans[^1] = (spans[^1].MinX, xa[ix + 1]);
                }
                else
                {
                    spans.Add((xa[ix], xa[ix + 1]));
                }
            }

            // The open rectangles stretch upwards while rows have the same spans. A 10 by 10
            // square with a hole from 4 to 6 both ways has rows 0-10, then 0-4 and 6-10, then
            // 0-10, which gives four rectangles.
            if (previousSpans != null && SameSpans(previousSpans, spans))
            {
                for (int k = 0; k < open.Count; k++)
                {
                    open[k] = open[k] with { MaxZ = z1 };
                }
            }
            else
            {
                result.AddRange(open);
                open.Clear();
                foreach (var (minX, maxX) in spans)
                {
                    open.Add(new RectXZ(minX, z0, maxX, z1));
                }
            }

            previousSpans = spans;
        }

        // The rectangles of the last band are still open when the rows run out.
        result.AddRange(open);
        return result;
    }

    private static bool SameSpans(List<(float MinX, float MaxX)> a, List<(float MinX, float MaxX)> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }
}
