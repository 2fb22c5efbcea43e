/*
 * Checks the walkable polygons of CityLayout as plain geometry: their shape, shared edges,
 * connectivity, overlaps with each other and with colliders, and place relative to the roads. Two
 * lookups built from the polygons carry the work. EdgeOwners maps each edge to the polygons that
 * have it and serves the neighbour and connectivity tests. Grid sorts polygons into square cells,
 * from which Near picks a short list of candidates for the exact geometric checks.
 */
using System.Numerics;
using Korvastad.Scenes.City;

namespace Korvastad.World.Tests.World;

/// <summary>
/// The walkable polygons make a navigation mesh that connects: neighbours share whole edges vertex to vertex,
/// nothing overlaps, nothing solid stands on them, and the city's pavements, crossings and parks are one network.
/// </summary>
public sealed class WalkableAreaTests
{
    private const float Epsilon = 1e-3f;

    private static IReadOnlyList<NavPolygon> Polygons => CityLayout.WalkablePolygons;

    [Fact]
    public void Every_polygon_is_convex_anticlockwise_flat_or_evenly_sloped_and_of_a_known_area()
    {
        foreach (var polygon in Polygons)
        {
            var v = polygon.Vertices;
            Assert.True(v.Length >= 3);
            Assert.InRange(polygon.Area, WalkArea.Pavement, WalkArea.Interior);
            float area = 0f;
            for (int i = 0; i < v.Length; i++)
            {
                var a = v[i];
                var b = v[(i + 1) % v.Length];
                var c = v[(i + 2) % v.Length];
                // Sums the cross products of a triangle fan from v[0], which gives twice the
                // signed area, positive for an anticlockwise outline. The square (0,0), (1,0),
                // (1,1), (0,1) adds 0 + 1 + 1 + 0 = 2, so its area is 1. Measuring from v[0] keeps
                // the numbers small, and so the rounding error, for polygons far from the origin.
                area += ((a.X - v[0].X) * (b.Z - v[0].Z)) - ((b.X - v[0].X) * (a.Z - v[0].Z));
                // The tolerance admits three corners in a line, which a polygon needs where a
                // neighbour's corner falls on a straight side.
                Assert.True(Cross(a, b, c) >= -Epsilon, $"polygon at {polygon.Center} is not convex and anticlockwise");
                Assert.Equal(polygon.HeightAt(a.X, a.Z), a.Y, 0.01f);
            }

            Assert.True(area / 2f > 0.01f, $"polygon at {polygon.Center} has no area");
        }

        // The areas in use must be exactly these four values, each on at least one polygon.
        Assert.Equal([0, 1, 2, 3], Polygons.Select(p => p.Area).Distinct().Order());
    }

    [Fact]
    public void Neighbours_meet_vertex_to_vertex_and_every_polygon_has_one()
    {
        var grid = Grid();
        foreach (var polygon in Polygons)
        {
            foreach (var v in polygon.Vertices)
            {
                foreach (var other in Near(grid, v))
                {
                    if (ReferenceEquals(other, polygon))
                    {
                        continue;
                    }

                    var ov = other.Vertices;
                    for (int i = 0; i < ov.Length; i++)
                    {
                        var a = ov[i];
                        var b = ov[(i + 1) % ov.Length];
                        // Meeting at an end of the edge is correct. A corner strictly inside the
                        // edge means that the two polygons do not share that edge whole.
                        bool atEnd = Same(v, a) || Same(v, b);
                        Assert.False(!atEnd && OnSegmentXZ(v, a, b), $"a corner of the polygon at {polygon.Center} lies inside an edge of the one at {other.Center}");
                    }
                }
            }
        }

        var edges = EdgeOwners();
        for (int i = 0; i < Polygons.Count; i++)
        {
            int index = i;
            // The polygon's own index is among the owners of each of its edges, so the lookup
            // cannot miss; any other index is a neighbour.
            Assert.True(Edges(Polygons[i]).Any(e => edges[e].Any(o => o != index)), $"the polygon at {Polygons[i].Center} shares no edge with any other");
        }
    }

    [Theory]
    [InlineData("the city's pavements, crossings, square and parks", new[] { WalkArea.Pavement, WalkArea.Crossing, WalkArea.ParkOrSquare })]
    [InlineData("the hall under the city", new[] { WalkArea.Interior })]
    public void Each_walkable_network_is_one_connected_piece(string network, int[] areas)
    {
        var members = Enumerable.Range(0, Polygons.Count).Where(i => areas.Contains(Polygons[i].Area)).ToList();
        var parent = Enumerable.Range(0, Polygons.Count).ToArray();
        // Finds the representative of a polygon's set. The assignment on the way back points each
        // visited entry straight at the root, which shortens later walks.
        int Root(int i) => parent[i] == i ? i : parent[i] = Root(parent[i]);
        foreach (var owners in EdgeOwners().Values)
        {
            for (int k = 1; k < owners.Count; k++)
            {
                // Joins all owners of an edge into one set: owners 4, 7 and 9 end up under the
                // root of 4, while an edge with a single owner joins nothing. The merge runs over
                // the whole mesh; the area filter applies only when pieces are counted.
                parent[Root(owners[k])] = Root(owners[0]);
            }
        }

        Assert.NotEmpty(members);
        // Largest piece first, so the message names a polygon from the smallest one. The message
        // is built even when the check passes, so the NotEmpty above also keeps pieces[^1] valid.
        var pieces = members.GroupBy(Root).OrderByDescending(g => g.Count()).ToList();
        Assert.True(pieces.Count == 1, $"{network} falls into {pieces.Count} pieces; a stray one is at {Polygons[pieces[^1].First()].Center}");
    }

    [Fact]
    public void No_two_polygons_overlap()
    {
        var grid = Grid();
        foreach (var polygon in Polygons)
        {
            // The distance to the farthest corner makes the searched square cover the whole
            // polygon, so whatever overlaps it is among the candidates.
            float reach = polygon.Vertices.Max(v => Vector3.Distance(v, polygon.Center));
            foreach (var other in Near(grid, polygon.Center, reach))
            {
                if (!ReferenceEquals(other, polygon))
                {
                    Assert.False(Overlap(Flat(polygon.Vertices), Flat(other.Vertices), 0.01f), $"polygons at {polygon.Center} and {other.Center} overlap");
                }
            }
        }
    }

    [Fact]
    public void Nothing_solid_stands_on_walkable_ground()
    {
        var grid = Grid();
        foreach (var box in CityLayout.Colliders)
        {
            var footprint = box.Footprint();
            // The longer side is reach enough whichever way the box is turned about the vertical,
            // since half the diagonal of its footprint is at most 0.71 of that side.
            foreach (var polygon in Near(grid, box.Center, MathF.Max(box.Size.X, box.Size.Z)))
            {
                // Only what fills the space a walker's legs pass through counts (floors and ceilings do not).
                float legs = polygon.Center.Y + 0.3f;
                // With the ground at 0 the test height is 0.3: a slab whose top is at 0 and a
                // ceiling starting at 2.5 are skipped, while a wall from 0 to 3 is checked.
                if (legs <= box.Bottom || legs >= box.Top)
                {
                    continue;
                }

                Assert.False(Overlap(footprint, Flat(polygon.Vertices), 0.01f), $"{box.Kind} at {box.Center} stands on walkable ground at {polygon.Center}");
            }
        }
    }

    [Fact]
    public void Crossings_span_roads_and_the_rest_lies_off_them()
    {
        foreach (var polygon in Polygons)
        {
            var c = polygon.Center;
            bool onRoad = CityLayout.RoadAreas.Any(r => r.Contains(c.X, c.Z, Epsilon));
            // The polygon's centre decides. The car park driveway is accepted as a place for
            // crossings besides the roads.
            if (polygon.Area == WalkArea.Crossing)
            {
                Assert.True(onRoad || CityLayout.CarParkDriveway.Contains(c.X, c.Z), $"crossing polygon at {c} is not on a road");
            }
            else
            {
                Assert.False(onRoad, $"area {polygon.Area} polygon at {c} lies on a road");
            }
        }
    }

    /// <summary>
    /// The turn at b on the ground plane: positive to the left, zero straight on, negative to the
    /// right. For (0,0), (1,0), (1,1) it is 1 * 1 - 0 * 0 = 1.
    /// </summary>
    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => ((b.X - a.X) * (c.Z - b.Z)) - ((b.Z - a.Z) * (c.X - b.X));

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < Epsilon * Epsilon;

    private static bool OnSegmentXZ(Vector3 p, Vector3 a, Vector3 b) =>
        CityQueries.DistanceToSegmentXZ(p, a, b) < Epsilon;

    /// <summary>
    /// Rounds to thousandths so that corners differing by float noise usually hash alike: 12.3404
    /// and 12.3396 both become 12340. Height is part of the key, so edges directly above one
    /// another stay distinct.
    /// </summary>
    private static (long, long, long) Key(Vector3 v) =>
        ((long)MathF.Round(v.X * 1000f), (long)MathF.Round(v.Y * 1000f), (long)MathF.Round(v.Z * 1000f));

    private static IEnumerable<((long, long, long), (long, long, long))> Edges(NavPolygon polygon)
    {
        var v = polygon.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var a = Key(v[i]);
            var b = Key(v[(i + 1) % v.Length]);
            // Two anticlockwise neighbours run along their shared edge in opposite directions.
            // Putting the smaller key first gives both the same pair.
            yield return a.CompareTo(b) < 0 ? (a, b) : (b, a);
        }
    }

    /// <summary>
    /// An edge with one owner lies on the rim of the mesh; two or more owners are neighbours across
    /// it.
    /// </summary>
    private static Dictionary<((long, long, long), (long, long, long)), List<int>> EdgeOwners()
    {
        var owners = new Dictionary<((long, long, long), (long, long, long)), List<int>>();
        for (int i = 0; i < Polygons.Count; i++)
        {
            foreach (var edge in Edges(Polygons[i]))
            {
                if (!owners.TryGetValue(edge, out var list))
                {
                    owners[edge] = list = [];
                }

                list.Add(i);
            }
        }

        return owners;
    }

    private static Vector2[] Flat(Vector3[] vertices) => [.. vertices.Select(v => new Vector2(v.X, v.Z))];

    /// <summary>Separating axes for two convex polygons on the ground; touching within <paramref name="slack"/> is no overlap.</summary>
    private static bool Overlap(Vector2[] a, Vector2[] b, float slack)
    {
        foreach (var poly in (ReadOnlySpan<Vector2[]>)[a, b])
        {
            for (int i = 0; i < poly.Length; i++)
            {
                var edge = poly[(i + 1) % poly.Length] - poly[i];
                // Perpendicular to the edge, and of unit length so that the projections and the
                // slack are both in world units.
                var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                float minA = a.Min(p => Vector2.Dot(p, axis));
                float maxA = a.Max(p => Vector2.Dot(p, axis));
                float minB = b.Min(p => Vector2.Dot(p, axis));
                float maxB = b.Max(p => Vector2.Dot(p, axis));
                // One axis with a gap proves convex shapes apart. Ranges 0 to 5 and 4.995 to 9
                // with slack 0.01 give 5 <= 5.005, which counts as touching. If no edge of either
                // polygon yields such an axis, they overlap.
                if (maxA <= minB + slack || maxB <= minA + slack)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Side of a grid cell. Grid and Near must divide by the same value, or Near would look in the
    /// wrong cells.
    /// </summary>
    private const float Cell = 16f;

    private static Dictionary<(int, int), List<NavPolygon>> Grid()
    {
        var grid = new Dictionary<(int, int), List<NavPolygon>>();
        foreach (var polygon in Polygons)
        {
            float minX = polygon.Vertices.Min(v => v.X);
            float maxX = polygon.Vertices.Max(v => v.X);
            float minZ = polygon.Vertices.Min(v => v.Z);
            float maxZ = polygon.Vertices.Max(v => v.Z);
            // Lists the polygon in each cell its bounding box touches. Floor matters for negative
            // coordinates: -3 / 16 belongs to cell -1, while a plain cast would round it to 0.
            for (int x = (int)MathF.Floor(minX / Cell); x <= (int)MathF.Floor(maxX / Cell); x++)
            {
                for (int z = (int)MathF.Floor(minZ / Cell); z <= (int)MathF.Floor(maxZ / Cell); z++)
                {
                    if (!grid.TryGetValue((x, z), out var list))
                    {
                        grid[(x, z)] = list = [];
                    }

                    list.Add(polygon);
                }
            }
        }

        return grid;
    }

    /// <summary>
    /// Returns candidates, not confirmed hits: the polygons listed in the cells touched by a square
    /// reaching that far from p on each side, with height ignored. Comparing by reference returns a
    /// polygon once even if several cells list it. The polygon under test can be among them, so
    /// tests that compare polygons with each other skip it.
    /// </summary>
    private static HashSet<NavPolygon> Near(Dictionary<(int, int), List<NavPolygon>> grid, Vector3 p, float reach = 1f)
    {
        var found = new HashSet<NavPolygon>(ReferenceEqualityComparer.Instance);
        for (int x = (int)MathF.Floor((p.X - reach) / Cell); x <= (int)MathF.Floor((p.X + reach) / Cell); x++)
        {
            for (int z = (int)MathF.Floor((p.Z - reach) / Cell); z <= (int)MathF.Floor((p.Z + reach) / Cell); z++)
            {
                if (grid.TryGetValue((x, z), out var list))
                {
                    found.UnionWith(list);
                }
            }
        }

        return found;
    }
}
