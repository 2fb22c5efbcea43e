/*
 * Converts a list of polygon outlines into the index arrays that NavMesh searches and walks. Build
 * cleans and ear-clips one polygon at a time in that polygon's own corner numbers, then maps those
 * onto one Welder shared by all polygons, so that outlines which touch name the same vertices.
 * Only after the last polygon does it split edges and then link them, in that order, because
 * Connect matches edges purely by vertex index and needs the final triangles. Triangle t owns
 * entries 3t to 3t+2 of both the triangle and the neighbour array, and entry t of the areas.
 */
using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Navigation;

/// <summary>
/// Turns walkable polygons into one connected triangle mesh: each polygon cut into triangles (ear
/// clipping), coincident corners welded, edges split where another polygon's corner lies on them (a
/// pavement meeting a crossing along part of its side), and triangles linked across shared edges.
/// Runs once when a scene is built, so it favours clarity over speed and may allocate.
/// </summary>
internal static class NavMeshBuilder
{
    internal sealed class Result
    {
        /// <summary>
        /// May hold vertices that no triangle uses, such as a corner dropped from a straight side
        /// that no edge was split at. Code that wants the extent of the walkable area has to go
        /// through Triangles, as NavMesh does for its bounds.
        /// </summary>
        public Vector3[] Vertices { get; init; } = [];

        /// <summary>Three vertex indices per triangle, counter-clockwise seen from above.</summary>
        public int[] Triangles { get; init; } = [];

        /// <summary>Per triangle edge (vertex i to i+1): the triangle on the other side, or -1.</summary>
        public int[] Neighbours { get; init; } = [];

        /// <summary>
        /// One area per triangle, within 0 to 31, so that it can be used as a bit position in an
        /// area mask.
        /// </summary>
        public byte[] Areas { get; init; } = [];
    }

    /// <summary>
    /// Polygons that can't be used are skipped and counted, not thrown on, so the result may be
    /// empty but its arrays are never null. Polygon order matters: the first point welded at a spot
    /// fixes where that vertex lies.
    /// </summary>
    public static Result Build(IReadOnlyList<NavPolygon> polygons, float tolerance)
    {
        // The welder divides by the tolerance, so zero or a negative value is raised to a small
        // positive one.
        tolerance = MathF.Max(tolerance, 1e-5f);
        var welder = new Welder(tolerance);
        var triangles = new List<int>();
        var areas = new List<byte>();
        var ring = new List<Vector3>();
        var extra = new List<Vector3>();
        // Triangles of the current polygon as positions in ring; welded translates each position
        // to a mesh vertex. Both are refilled for each polygon, while triangles, areas and the
        // welder collect over all of them.
        var local = new List<int>();
        var welded = new List<int>();
        int skipped = 0;

        for (int p = 0; p < polygons.Count; p++)
        {
            var polygon = polygons[p];
            if (polygon == null || polygon.Points == null || polygon.Points.Count < 3)
            {
                skipped++;
                continue;
            }

            int area = polygon.Area;
            // A shift by an int in C# uses only its low five bits, so area 32 would test the same
            // mask bit as area 0. Clamping keeps each area on a bit of its own.
            if (area is < 0 or > 31)
            {
                Log.Warning($"Navigation polygon {p} has area {area}; areas run from 0 to 31, so it is clamped.");
                area = Math.Clamp(area, 0, 31);
            }

            if (!CleanOutline(polygon.Points, tolerance, ring, extra))
            {
                skipped++;
                continue;
            }

            // On false, local still holds the ears cut before it got stuck, and these go into the
            // mesh like any others.
            if (!EarClip(ring, local))
            {
                Log.Warning($"Navigation polygon {p} crosses itself; only part of it could be triangulated.");
            }

            welded.Clear();
            for (int i = 0; i < ring.Count; i++)
            {
                welded.Add(welder.Add(ring[i]));
            }

            // Corners dropped from a straight side still matter: a neighbour may meet the side there.
            for (int i = 0; i < extra.Count; i++)
            {
                welder.Add(extra[i]);
            }

            for (int i = 0; i < local.Count; i += 3)
            {
                int a = welded[local[i]];
                int b = welded[local[i + 1]];
                int c = welded[local[i + 2]];
                // Welding can move a corner by up to the tolerance, so a thin triangle may now
                // have two equal corners, no area or the wrong winding. It is dropped here because
                // the later steps rely on three different vertices in counter-clockwise order.
                if (a == b || b == c || c == a ||
                    NavGeometry.Side(welder.Vertices[a], welder.Vertices[b], welder.Vertices[c]) <= 1e-9f)
                {
                    continue;
                }

                triangles.Add(a);
                triangles.Add(b);
                triangles.Add(c);
                areas.Add((byte)area);
            }
        }

        if (skipped > 0)
        {
            Log.Warning($"{skipped} navigation polygon(s) had fewer than three distinct corners and were left out.");
        }

        // The vertices can be fixed before splitting, since a split only puts existing vertices
        // into edges and adds none.
        var vertices = welder.Vertices.ToArray();
        SplitTJunctions(vertices, triangles, areas, tolerance);
        var neighbours = Connect(triangles);
        return new Result
        {
            Vertices = vertices,
            Triangles = triangles.ToArray(),
            Neighbours = neighbours,
            Areas = areas.ToArray(),
        };
    }

    /// <summary>
    /// Copies the outline counter-clockwise (seen from above) without repeated corners or corners on a
    /// straight run; those go to <paramref name="dropped"/>. False when nothing with an area is left.
    /// </summary>
    internal static bool CleanOutline(IReadOnlyList<Vector3> points, float tolerance, List<Vector3> ring, List<Vector3> dropped)
    {
        ring.Clear();
        dropped.Clear();
        float toleranceSquared = tolerance * tolerance;
        for (int i = 0; i < points.Count; i++)
        {
            var point = points[i];
            // One corner that isn't finite rejects the whole outline. NaN fails every distance
            // comparison, so it could not be cleaned or welded sensibly.
            if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            {
                return false;
            }

            // Compares with the last corner kept, not the last one read, so a run of tiny steps is
            // thinned out to corners more than the tolerance apart.
            if (ring.Count == 0 || Vector3.DistanceSquared(ring[^1], point) > toleranceSquared)
            {
                ring.Add(point);
            }
        }

        // The outline is closed, so its last corner is also a neighbour of the first. This removes
        // a closing corner that repeats the start.
        while (ring.Count > 1 && Vector3.DistanceSquared(ring[0], ring[^1]) <= toleranceSquared)
        {
            ring.RemoveAt(ring.Count - 1);
        }

        bool removed = true;
        // Removing a corner gives its neighbours a new line to be measured against, so passes
        // repeat until one removes nothing.
        while (removed && ring.Count >= 3)
        {
            removed = false;
            for (int i = 0; i < ring.Count && ring.Count >= 3; i++)
            {
                var prev = ring[(i + ring.Count - 1) % ring.Count];
                var next = ring[(i + 1) % ring.Count];
                var point = ring[i];
                var closest = NavGeometry.ClosestPointOnSegment(point, prev, next, out float t);
                // The distance is taken in three dimensions. With corners (0,0,0), (1,1,0),
                // (2,0,0) the middle one looks straight from above but is 1 m off the line, so it
                // stays and the slope keeps its ridge.
                if (Vector3.DistanceSquared(closest, point) > toleranceSquared)
                {
                    continue;
                }

                // A corner on the straight line between its neighbours adds nothing to the outline; a
                // spike that doubles back (t at an end) is dropped as well but has no side to meet.
                if (t > 0f && t < 1f)
                {
                    dropped.Add(point);
                }

                ring.RemoveAt(i);
                removed = true;
                // The next corner has moved into position i; stepping back makes the loop look at
                // it instead of passing over it.
                i--;
            }
        }

        if (ring.Count < 3)
        {
            return false;
        }

        // Measured from the first corner: a city a kilometre from the origin would otherwise lose a small
        // polygon's area in the rounding of products a million times larger.
        float signedArea = 0f;
        var origin = ring[0];
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i] - origin;
            var b = ring[(i + 1) % ring.Count] - origin;
            // Adds up to twice the area, positive when the corners run from +X towards +Z. A
            // square of side 2 from the origin through (2,0) and (2,2) gives 0 + 4 + 4 + 0 = 8.
            signedArea += (a.X * b.Z) - (b.X * a.Z);
        }

        if (MathF.Abs(signedArea) < 1e-9f)
        {
            return false;
        }

        // Ear clipping accepts only corners with a positive Side, so an outline left clockwise
        // would have its real corners refused.
        if (signedArea < 0f)
        {
            ring.Reverse();
        }

        return true;
    }

    /// <summary>
    /// Cuts a counter-clockwise outline into triangles, each time taking the best-shaped ear so long
    /// pavements do not end up as fans of slivers. False if it gave up on a self-crossing outline.
    /// </summary>
    internal static bool EarClip(List<Vector3> ring, List<int> triangles)
    {
        // Needs at least three corners, which CleanOutline guarantees. A simple outline of n
        // corners gives n - 2 triangles: a square loses one ear in the loop and its last three
        // corners form the second.
        triangles.Clear();
        int n = ring.Count;
        var remaining = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            remaining.Add(i);
        }

        while (remaining.Count > 3)
        {
            int count = remaining.Count;
            int best = -1;
            float bestQuality = float.NegativeInfinity;
            for (int k = 0; k < count; k++)
            {
                int i0 = remaining[(k + count - 1) % count];
                int i1 = remaining[k];
                int i2 = remaining[(k + 1) % count];
                if (!IsEar(ring, remaining, i0, i1, i2))
                {
                    continue;
                }

                float quality = EarQuality(ring[i0], ring[i1], ring[i2]);
                if (quality > bestQuality)
                {
                    bestQuality = quality;
                    best = k;
                }

                if (count > 64)
                {
                    // Big outlines take the first ear; the search for the best one would cost n^3.
                    break;
                }
            }

            // No corner can be cut off, so another round would find none either. Leaving here is
            // what keeps the loop from running forever.
            if (best < 0)
            {
                return false;
            }

            triangles.Add(remaining[(best + count - 1) % count]);
            triangles.Add(remaining[best]);
            triangles.Add(remaining[(best + 1) % count]);
            remaining.RemoveAt(best);
        }

        // The last three corners never went through IsEar, so their winding is checked here; a
        // flat or reversed remainder is left out without counting as a failure.
        if (NavGeometry.Side(ring[remaining[0]], ring[remaining[1]], ring[remaining[2]]) > 0f)
        {
            triangles.Add(remaining[0]);
            triangles.Add(remaining[1]);
            triangles.Add(remaining[2]);
        }

        return true;
    }

    /// <summary>
    /// A corner is an ear when it turns the convex way and no other remaining corner lies in or on
    /// the triangle it forms with its neighbours. Corners already cut off are not in remaining and
    /// can't block it.
    /// </summary>
    private static bool IsEar(List<Vector3> ring, List<int> remaining, int i0, int i1, int i2)
    {
        var a = ring[i0];
        var b = ring[i1];
        var c = ring[i2];
        if (NavGeometry.Side(a, b, c) <= 1e-9f)
        {
            return false;
        }

        for (int j = 0; j < remaining.Count; j++)
        {
            int index = remaining[j];
            if (index == i0 || index == i1 || index == i2)
            {
                continue;
            }

            var p = ring[index];
            // An outline may pass through the same spot twice. Such a corner has a Side of 0
            // against the two edges meeting there, so the test below would count it as inside and
            // refuse a good ear.
            if (NavGeometry.NearlyEqualXZ(p, a) || NavGeometry.NearlyEqualXZ(p, b) || NavGeometry.NearlyEqualXZ(p, c))
            {
                continue;
            }

            if (NavGeometry.Side(a, b, p) >= 0f && NavGeometry.Side(b, c, p) >= 0f && NavGeometry.Side(c, a, p) >= 0f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Area over the sum of squared sides: largest for an equilateral triangle, near 0 for a sliver.</summary>
    private static float EarQuality(Vector3 a, Vector3 b, Vector3 c)
    {
        // Side is twice the area, which scales all scores alike and leaves their order unchanged.
        // A right triangle with legs 1 and 1 scores 1 / 4 = 0.25; one with legs 10 and 0.1 scores
        // 1 / 200.02, about 0.005.
        float area = NavGeometry.Side(a, b, c);
        float sides = NavGeometry.DistanceSquaredXZ(a, b) + NavGeometry.DistanceSquaredXZ(b, c) + NavGeometry.DistanceSquaredXZ(c, a);
        return sides > 0f ? area / sides : 0f;
    }

    /// <summary>
    /// Splits every triangle edge that has some vertex lying inside it, so that polygons which meet
    /// along part of a side share edges and can be linked.
    /// </summary>
    internal static void SplitTJunctions(Vector3[] vertices, List<int> triangles, List<byte> areas, float tolerance)
    {
        if (vertices.Length == 0 || triangles.Count == 0)
        {
            return;
        }

        var grid = new PointGrid(vertices, tolerance);
        var work = new Stack<int>();
        // Pushed from last to first so that triangle 0 is popped first.
        for (int t = triangles.Count / 3 - 1; t >= 0; t--)
        {
            work.Push(t);
        }

        // Bounds the work if splits keep producing new ones. Four vertices and two triangles (six
        // indices) allow 4 * 8 + 6 = 38 splits.
        int maxSplits = (vertices.Length * 8) + triangles.Count;
        int splits = 0;
        while (work.Count > 0)
        {
            int t = work.Pop();
            for (int e = 0; e < 3; e++)
            {
                int a = triangles[(t * 3) + e];
                int b = triangles[(t * 3) + ((e + 1) % 3)];
                int v = grid.FirstInside(a, b, tolerance);
                if (v < 0)
                {
                    continue;
                }

                // Checked before the lists are touched, so giving up leaves whole triangles with
                // matching areas that Connect can still link.
                if (++splits > maxSplits)
                {
                    Log.Warning("Navigation mesh: gave up splitting edges at touching corners; some polygons may not connect.");
                    return;
                }

                int c = triangles[(t * 3) + ((e + 2) % 3)];
                // Triangle a, b, c becomes a, v, c in place and v, b, c at the end, both with the
                // old winding and area. If a side from 0 to 10 meets another polygon's corner at
                // 4, it turns into 0 to 4 and 4 to 10, and the first part can match that polygon's
                // edge.
                triangles[(t * 3) + 0] = a;
                triangles[(t * 3) + 1] = v;
                triangles[(t * 3) + 2] = c;
                int added = triangles.Count / 3;
                triangles.Add(v);
                triangles.Add(b);
                triangles.Add(c);
                areas.Add(areas[t]);
                // Both halves go back on the stack: v to b may hold further vertices, and the new
                // edge between v and c has not been tested yet.
                work.Push(t);
                work.Push(added);
                break;
            }
        }
    }

    /// <summary>Links triangles across edges they share; an edge shared by more than two keeps its first pair.</summary>
    internal static int[] Connect(List<int> triangles)
    {
        int count = triangles.Count / 3;
        var neighbours = new int[count * 3];
        Array.Fill(neighbours, -1);
        var open = new Dictionary<(int, int), int>(count * 2);
        int crowded = 0;
        for (int t = 0; t < count; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                int a = triangles[(t * 3) + e];
                int b = triangles[(t * 3) + ((e + 1) % 3)];
                // Neighbours with the same winding run along a shared edge in opposite directions,
                // so the pair is ordered to give both the same key.
                var key = a < b ? (a, b) : (b, a);
                int slot = (t * 3) + e;
                if (!open.TryGetValue(key, out int other))
                {
                    open[key] = slot;
                    continue;
                }

                // The first slot stays in the dictionary after pairing, so a third triangle finds
                // it taken and keeps -1, which walkers treat as a wall. Slot 7 is edge 1 of
                // triangle 2, hence the division by 3.
                if (neighbours[other] < 0 && other / 3 != t)
                {
                    neighbours[other] = t;
                    neighbours[slot] = other / 3;
                }
                else
                {
                    crowded++;
                }
            }
        }

        if (crowded > 0)
        {
            Log.Warning($"Navigation mesh: {crowded} edge(s) are shared by more than two triangles (overlapping polygons); extra ones stay unlinked.");
        }

        return neighbours;
    }

    /// <summary>Merges points closer than the tolerance into one vertex.</summary>
    private sealed class Welder
    {
        private readonly float _tolerance;
        private readonly Dictionary<(int, int, int), List<int>> _cells = [];

        public Welder(float tolerance)
        {
            _tolerance = tolerance;
        }

        public List<Vector3> Vertices { get; } = [];

        /// <summary>
        /// Returns the nearest existing vertex within the tolerance, or adds the point as a new
        /// one. A vertex never moves once added. Height counts in the distance, so a bridge is not
        /// welded to the road below it.
        /// </summary>
        public int Add(Vector3 point)
        {
            // Floor, not a plain cast, because a cast would put -0.5 and 0.5 both in cell 0 and
            // make that cell twice as wide.
            int cx = (int)MathF.Floor(point.X / _tolerance);
            int cy = (int)MathF.Floor(point.Y / _tolerance);
            int cz = (int)MathF.Floor(point.Z / _tolerance);
            float toleranceSquared = _tolerance * _tolerance;
            int best = -1;
            float bestDistance = float.MaxValue;
            // Cells are one tolerance wide, so a point within reach is at most one cell away on
            // each axis and these 27 cells are enough.
            for (int x = cx - 1; x <= cx + 1; x++)
            {
                for (int y = cy - 1; y <= cy + 1; y++)
                {
                    for (int z = cz - 1; z <= cz + 1; z++)
                    {
                        if (!_cells.TryGetValue((x, y, z), out var list))
                        {
                            continue;
                        }

                        foreach (int index in list)
                        {
                            float d = Vector3.DistanceSquared(Vertices[index], point);
                            if (d <= toleranceSquared && d < bestDistance)
                            {
                                bestDistance = d;
                                best = index;
                            }
                        }
                    }
                }
            }

            if (best >= 0)
            {
                return best;
            }

            Vertices.Add(point);
            var key = (cx, cy, cz);
            if (!_cells.TryGetValue(key, out var cell))
            {
                cell = [];
                _cells[key] = cell;
            }

            cell.Add(Vertices.Count - 1);
            return Vertices.Count - 1;
        }
    }

    /// <summary>Vertices bucketed on the ground plane, to find the ones lying on an edge.</summary>
    private sealed class PointGrid
    {
        private readonly Vector3[] _points;
        private readonly float _cell;
        private readonly float _minX;
        private readonly float _minZ;
        private readonly int _width;
        private readonly int _height;
        private readonly int[] _start;
        private readonly int[] _items;

        /// <summary>
        /// Needs at least one point; SplitTJunctions returns early when there are none. The point
        /// array is kept, not copied, and the indices handed out refer to it.
        /// </summary>
        public PointGrid(Vector3[] points, float tolerance)
        {
            _points = points;
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            foreach (var p in points)
            {
                minX = MathF.Min(minX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxX = MathF.Max(maxX, p.X);
                maxZ = MathF.Max(maxZ, p.Z);
            }

            float extent = MathF.Max(maxX - minX, maxZ - minZ);
            // Aims at about as many cells as points. 100 points over 50 m by 50 m with a tolerance
            // of 0.02 give 5 m cells and a grid of 11 by 11.
            _cell = MathF.Max(MathF.Max(extent / MathF.Max(1f, MathF.Sqrt(points.Length)), tolerance * 4f), 1e-3f);
            _minX = minX - tolerance;
            _minZ = minZ - tolerance;
            _width = Math.Max(1, (int)((maxX - _minX + tolerance) / _cell) + 1);
            _height = Math.Max(1, (int)((maxZ - _minZ + tolerance) / _cell) + 1);
            _start = new int[(_width * _height) + 1];
            for (int i = 0; i < points.Length; i++)
            {
                // Counts go one place further on, so the running sum turns them into start
                // offsets. Cells with 2, 0 and 3 points give 0, 2, 2, 5, and cell c owns the items
                // from _start[c] up to _start[c + 1].
                _start[CellOf(points[i]) + 1]++;
            }

            for (int i = 1; i < _start.Length; i++)
            {
                _start[i] += _start[i - 1];
            }

            _items = new int[points.Length];
            // A copy serves as the write positions, since these advance while filling and _start
            // must keep the offsets.
            var fill = (int[])_start.Clone();
            for (int i = 0; i < points.Length; i++)
            {
                _items[fill[CellOf(points[i])]++] = i;
            }
        }

        /// <summary>The vertex lying strictly inside edge a→b that is nearest to a, or -1.</summary>
        public int FirstInside(int a, int b, float tolerance)
        {
            var pa = _points[a];
            var pb = _points[b];
            float length = Vector3.Distance(pa, pb);
            // With a length of two tolerances or less, the margins kept at both ends meet and
            // leave no inside.
            if (length <= tolerance * 2f)
            {
                return -1;
            }

            // The box is widened by the tolerance because a vertex slightly off the edge may sit
            // in the next cell.
            int x0 = Math.Clamp((int)((MathF.Min(pa.X, pb.X) - tolerance - _minX) / _cell), 0, _width - 1);
            int x1 = Math.Clamp((int)((MathF.Max(pa.X, pb.X) + tolerance - _minX) / _cell), 0, _width - 1);
            int z0 = Math.Clamp((int)((MathF.Min(pa.Z, pb.Z) - tolerance - _minZ) / _cell), 0, _height - 1);
            int z1 = Math.Clamp((int)((MathF.Max(pa.Z, pb.Z) + tolerance - _minZ) / _cell), 0, _height - 1);
            float toleranceSquared = tolerance * tolerance;
            // The tolerance as a fraction of the edge. On a 10 m edge with 0.02 it is 0.002, so
            // only vertices between 0.002 and 0.998 count and a split can't leave a tiny stub at
            // either end.
            float margin = tolerance / length;
            int best = -1;
            float bestT = float.MaxValue;
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int cell = (z * _width) + x;
                    for (int i = _start[cell]; i < _start[cell + 1]; i++)
                    {
                        int v = _items[i];
                        if (v == a || v == b)
                        {
                            continue;
                        }

                        var closest = NavGeometry.ClosestPointOnSegment(_points[v], pa, pb, out float t);
                        if (t <= margin || t >= 1f - margin || t >= bestT)
                        {
                            continue;
                        }

                        // Measured in three dimensions, so a vertex that only crosses the edge
                        // seen from above, at another height, does not split it.
                        if (Vector3.DistanceSquared(closest, _points[v]) <= toleranceSquared)
                        {
                            best = v;
                            bestT = t;
                        }
                    }
                }
            }

            return best;
        }

        /// <summary>
        /// Counting and filling both use this, so each point lands in the cell that reserved room
        /// for it. The clamp keeps rounding at the border from leaving the grid.
        /// </summary>
        private int CellOf(Vector3 p)
        {
            int x = Math.Clamp((int)((p.X - _minX) / _cell), 0, _width - 1);
            int z = Math.Clamp((int)((p.Z - _minZ) / _cell), 0, _height - 1);
            return (z * _width) + x;
        }
    }
}
