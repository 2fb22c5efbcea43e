/*
 * Builds navigation meshes and checks what they report: triangulation, nearest points, paths,
 * surface rays and debug lines. A test opens a TestScene with an empty setup, takes the NavMesh
 * system from it and calls Build before asking the mesh anything, so one test's mesh does not
 * reach the next. Expected results come from a separate sum, such as an outline's shoelace area or
 * a scan over the triangles, or are worked out by hand from the coordinates. The polygons written
 * out here lie at or near y = 0, so their areas and turns are judged in x and z.
 */
using System.Numerics;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Tests.Core;
using Korvastad.Testing;

namespace Korvastad.Engine.Tests.Navigation;

public sealed class NavMeshTests
{
    /// <summary>
    /// The areas can be checked by hand. The L is 10 x 2 plus 2 x 8 = 36, the U is 6 x 6 less a
    /// dent of 2 x 4 = 28, and the comb is a spine of 9 x 1 plus teeth 1, 2 and 2 wide and 4 high =
    /// 29.
    /// </summary>
    public static TheoryData<string, Vector3[]> ConcaveOutlines => new()
    {
        { "L", [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(8, 0, 10), new(8, 0, 2), new(0, 0, 2)] },

        // Clockwise, with a dent, and with corners on straight runs (left out, then split back in).
        { "U clockwise", [new(0, 0, 0), new(0, 0, 6), new(2, 0, 6), new(2, 0, 2), new(4, 0, 2), new(4, 0, 6), new(6, 0, 6), new(6, 0, 0), new(3, 0, 0)] },
        { "comb", [new(0, 0, 0), new(9, 0, 0), new(9, 0, 5), new(7, 0, 5), new(7, 0, 1), new(5, 0, 1), new(5, 0, 5), new(3, 0, 5), new(3, 0, 1), new(1, 0, 1), new(1, 0, 5), new(0, 0, 5), new(0, 0, 2.5f)] },
    };

    [Theory]
    [MemberData(nameof(ConcaveOutlines))]
    public void A_concave_polygon_is_cut_into_triangles_that_cover_exactly_its_area(string name, Vector3[] outline)
    {
        using var test = new TestScene(_ => { });
        var mesh = test.Scene.GetSystem<NavMesh>();
        // The 3 is the polygon's area number, which must turn up on the triangles cut from it.
        mesh.Build([new NavPolygon(outline, 3)]);

        var triangulation = mesh.CalculateTriangulation();
        float covered = 0f;
        // Indices holds three entries per triangle, each a position in Vertices, so i / 3 is the
        // triangle's number.
        for (int i = 0; i < triangulation.Indices.Count; i += 3)
        {
            var a = triangulation.Vertices[triangulation.Indices[i]];
            var b = triangulation.Vertices[triangulation.Indices[i + 1]];
            var c = triangulation.Vertices[triangulation.Indices[i + 2]];
            // Cross product of the sides ab and ac in x and z, which is twice the signed area.
            // Corners (0, 0), (1, 0), (0, 1) give 1, the same corners with the last two swapped
            // give -1, and three in a line give 0. The result must be positive whichever way round
            // the outline was listed.
            float doubled = ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));
            Assert.True(doubled > 0f, $"{name}: triangle {i / 3} is flat or flipped");
            covered += doubled * 0.5f;
        }

        // The outline's sum is signed, -28 for the clockwise U, while the triangles were all
        // counted as positive, hence the absolute value.
        Assert.Equal(MathF.Abs(ShoelaceArea(outline)), covered, 0.001f);
        Assert.All(triangulation.Areas, area => Assert.Equal(3, area));
        // Asking again without a new Build must hand back the same object, not an equal copy.
        Assert.Same(triangulation, mesh.CalculateTriangulation());
    }

    /// <summary>
    /// Each row gives a name for failure messages, the polygons, and the status expected of a path
    /// from the first polygon to the last. The order matters, because the test takes its start and
    /// target from the two ends of the array.
    /// </summary>
    public static TheoryData<string, NavPolygon[], NavPathStatus> Joins => new()
    {
        // Two squares whose shared corners are a few millimetres apart.
        {
            "welded corners",
            [
                new NavPolygon([new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(0, 0, 4)]),
                new NavPolygon([new(4.004f, 0, -0.003f), new(8, 0, 0), new(8, 0, 4), new(4.003f, 0.002f, 4.004f)]),
            ],
            NavPathStatus.Complete
        },

        // A crossing meets the long side of a pavement strip along part of it (a T-junction).
        {
            "T-junction",
            [
                NavPolygon.FromCorners(new(0, 0, 0), new(20, 0, 3)),
                NavPolygon.FromCorners(new(8, 0, -6), new(12, 0, 0)),
            ],
            NavPathStatus.Complete
        },

        // Staggered: each polygon has a corner in the middle of the other's side.
        {
            "staggered",
            [
                NavPolygon.FromCorners(new(0, 0, -4), new(10, 0, 0)),
                NavPolygon.FromCorners(new(6, 0, 0), new(16, 0, 4)),
            ],
            NavPathStatus.Complete
        },

        // A gap wider than the weld tolerance keeps them apart.
        {
            "gap",
            [
                NavPolygon.FromCorners(new(0, 0, 0), new(4, 0, 4)),
                NavPolygon.FromCorners(new(4.5f, 0, 0), new(8, 0, 4)),
            ],
            NavPathStatus.Partial
        },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Touching_polygons_connect_and_separate_ones_do_not(string name, NavPolygon[] polygons, NavPathStatus expected)
    {
        using var test = new TestScene(_ => { });
        var mesh = test.Scene.GetSystem<NavMesh>();
        mesh.Build(polygons);

        // From deep inside the first polygon to deep inside the last one.
        var from = Centre(polygons[0]);
        var to = Centre(polygons[^1]);
        var path = new NavPath();
        // A path that cannot reach its target still counts as found, so this must be true for the
        // gap as well; only the status tells the two outcomes apart.
        Assert.True(mesh.CalculatePath(from, to, NavMesh.AllAreas, path), name);
        Assert.Equal(expected, path.Status);
        // In the gap case the start is (2, 0, 2) and the target (6.25, 0, 2). The first square
        // ends at x = 4, so the path has to stop there, half a metre short of the second one.
        if (expected == NavPathStatus.Partial)
        {
            // It ends at the point of the first polygon nearest the target.
            Assert.Equal(4f, path[path.CornerCount - 1].X, 0.01f);
        }
        else
        {
            Assert.True(Vector3.Distance(path[path.CornerCount - 1], to) < 0.01f);
        }
    }

    /// <summary>
    /// A mask has one bit per area number: 1 admits area 0 and 1 &lt;&lt; 2 admits area 2. The
    /// pavement ends at z = 2, so (5, 0, 4) is 2 away from it, beyond a radius of 1 but within 2.5.
    /// The distance in a row that finds nothing is not looked at.
    /// </summary>
    public static TheoryData<Vector3, float, int, bool, float> Samples => new()
    {
        // Query point, radius, mask, found, expected distance. Pavement (area 0) x 0..10, road crossing (area 2) x 10..14.
        { new Vector3(5, 0.5f, 1), 1f, NavMesh.AllAreas, true, 0.5f },
        { new Vector3(5, 0, 4), 1f, NavMesh.AllAreas, false, 0f },
        { new Vector3(5, 0, 4), 2.5f, NavMesh.AllAreas, true, 2f },
        { new Vector3(12, 0, 1), 0.5f, 1 << 2, true, 0f },

        // The crossing is left out of the mask: the pavement's edge at x = 10 is 2 away.
        { new Vector3(12, 0, 1), 1.5f, 1, false, 0f },
        { new Vector3(12, 0, 1), 3f, 1, true, 2f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_nearest_mesh_point_is_found_within_the_radius_on_the_areas_of_the_mask(Vector3 point, float radius, int mask, bool found, float distance)
    {
        using var test = new TestScene(_ => { });
        var mesh = test.Scene.GetSystem<NavMesh>();
        mesh.Build([NavPolygon.FromCorners(new(0, 0, 0), new(10, 0, 2), 0), NavPolygon.FromCorners(new(10, 0, 0), new(14, 0, 2), 2)]);

        Assert.Equal(found, mesh.SamplePosition(point, radius, mask, out var hit));
        Assert.Equal(found, hit.Hit);
        // A miss must leave the hit with fixed values, not with the nearest point that was out of
        // reach.
        if (!found)
        {
            Assert.Equal(Vector3.Zero, hit.Position);
            Assert.Equal(-1, hit.Triangle);
            return;
        }

        Assert.Equal(distance, hit.Distance, 0.001f);
        // The reported distance is measured in three dimensions from the query point. The first
        // row hangs 0.5 above the surface and so expects 0.5, not 0.
        Assert.Equal(distance, Vector3.Distance(point, hit.Position), 0.001f);
        Assert.True(mask == NavMesh.AllAreas || (hit.AreaMask & mask) != 0);
        Assert.InRange(hit.Triangle, 0, mesh.TriangleCount - 1);
    }

    [Fact]
    public void The_nearest_point_is_found_among_many_triangles_by_the_grid_as_by_a_full_scan()
    {
        using var test = new TestScene(_ => { });
        var mesh = test.Scene.GetSystem<NavMesh>();
        mesh.Build(NavFixtures.Blocks(20, 20));
        var triangulation = mesh.CalculateTriangulation();
        TestSeed.Run(7, random =>
        {
            for (int i = 0; i < 200; i++)
            {
                // x and z run from -10 to 130 and y from -2 to 2, so the points are spread
                // sideways as well as above and below the ground plane.
                var point = new Vector3((float)random.NextDouble() * 140f - 10f, (float)random.NextDouble() * 4f - 2f, (float)random.NextDouble() * 140f - 10f);
                float brute = float.PositiveInfinity;
                // The slow answer: the closest point on each triangle in turn, keeping the
                // smallest distance. It uses no search structure, so a triangle that the mesh's
                // own lookup passes over shows up as a difference.
                for (int t = 0; t < triangulation.Indices.Count; t += 3)
                {
                    var closest = NavGeometry.ClosestPointOnTriangle(point, triangulation.Vertices[triangulation.Indices[t]], triangulation.Vertices[triangulation.Indices[t + 1]], triangulation.Vertices[triangulation.Indices[t + 2]]);
                    brute = MathF.Min(brute, Vector3.Distance(point, closest));
                }

                bool found = mesh.SamplePosition(point, 6f, NavMesh.AllAreas, out var hit);
                // The radius limit of 6 is applied to the slow answer in the same way, so hits and
                // misses are both compared.
                Assert.Equal(brute <= 6f, found);
                if (found)
                {
                    Assert.Equal(brute, hit.Distance, 0.001f);
                }
            }
        });
    }

    /// <summary>
    /// Both rows cover the same ground. In the second, the upright strip's end at z = 2 meets only
    /// the stretch from x = 8 to 10 of the other strip's long side, so the path must cross a join
    /// between polygons and still turn at the same place.
    /// </summary>
    public static TheoryData<string, NavPolygon[]> LShapedWalkways => new()
    {
        { "one polygon", [new NavPolygon([new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(8, 0, 10), new(8, 0, 2), new(0, 0, 2)])] },
        { "two strips", [NavPolygon.FromCorners(new(0, 0, 0), new(10, 0, 2)), NavPolygon.FromCorners(new(8, 0, 2), new(10, 0, 10))] },
    };

    [Theory]
    [MemberData(nameof(LShapedWalkways))]
    public void A_path_round_an_L_shaped_walkway_turns_only_at_the_inner_corner(string name, NavPolygon[] polygons)
    {
        using var test = new TestScene(_ => { });
        var mesh = test.Scene.GetSystem<NavMesh>();
        mesh.Build(polygons);
        var from = new Vector3(1, 0, 1);
        var to = new Vector3(9, 0, 9);

        var path = new NavPath();
        Assert.True(mesh.CalculatePath(from, to, NavMesh.AllAreas, path), name);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Start, inner corner (8, 0, 2) and target. A further corner would mean the path bends
        // where it could run straight on.
        Assert.Equal(3, path.CornerCount);
        Assert.True(Vector3.Distance(path[0], from) < 1e-4f);
        Assert.True(Vector3.Distance(path[1], new Vector3(8, 0, 2)) < 1e-4f, $"{name}: turned at {path[1]}");
        Assert.True(Vector3.Distance(path[2], to) < 1e-4f);

        // Shorter than walking from triangle centre to triangle centre along the same triangles.
        var corridor = new List<int>();
        // FindCorridor takes triangle numbers, so the triangles under both ends are looked up
        // first.
        mesh.SamplePosition(from, 1f, NavMesh.AllAreas, out var start);
        mesh.SamplePosition(to, 1f, NavMesh.AllAreas, out var goal);
        mesh.FindCorridor(start.Triangle, from, goal.Triangle, to, NavMesh.AllAreas, corridor, out _);
        float centres = 0f;
        var previous = from;
        // Adds up the walk from the start through the centre of each triangle in the corridor; the
        // leg from the last centre to the target is added after the loop.
        foreach (int t in corridor)
        {
            mesh.GetTriangle(t, out var a, out var b, out var c);
            var centre = (a + b + c) / 3f;
            centres += Vector3.Distance(previous, centre);
            previous = centre;
        }

        centres += Vector3.Distance(previous, to);
        // Both legs are the square root of 7 x 7 + 1 x 1, about 7.07, so the path should be about
        // 14.14 long.
        float expected = Vector3.Distance(from, new Vector3(8, 0, 2)) + Vector3.Distance(new Vector3(8, 0, 2), to);
        Assert.Equal(expected, path.Length, 0.001f);
        Assert.True(path.Length < centres - 0.1f, $"{name}: pulled {path.Length}, centres {centres}");
    }

    [Fact]
    public void A_path_across_a_district_of_tiles_runs_close_to_the_straight_line()
    {
        using var test = new TestScene(_ => { });
        var mesh = test.Scene.GetSystem<NavMesh>();
        mesh.Build(NavFixtures.Blocks(40, 40));
        // The ends are 238 apart in x and 219 in z, about 323.4 in a straight line. The factor of
        // 1.007 below therefore leaves only about 2.3 for all detours.
        var from = new Vector3(1, 0, 1);
        var to = new Vector3(239, 0, 220);
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);

        // Round a few buildings, not zig-zagging from tile to tile.
        Assert.True(path.Length < Vector3.Distance(from, to) * 1.007f, $"{path.Length} m with {path.CornerCount} corners");
    }

    [Fact]
    public void A_path_keeps_to_the_areas_of_its_mask_and_falls_back_to_the_nearest_reachable_point()
    {
        using var test = new TestScene(_ => { });
        var mesh = test.Scene.GetSystem<NavMesh>();

        // Two pavements joined only by a road crossing (area 2).
        mesh.Build(
        [
            NavPolygon.FromCorners(new(0, 0, 0), new(4, 0, 4)),
            NavPolygon.FromCorners(new(4, 0, 0), new(8, 0, 4), 2),
            NavPolygon.FromCorners(new(8, 0, 0), new(12, 0, 4)),
        ]);
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new(1, 0, 2), new(11, 0, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Start and target only: changing from one area to another in a straight line must not add
        // corners.
        Assert.Equal(2, path.CornerCount);

        // Mask 1 admits area 0 alone, which shuts the crossing and cuts off the far pavement. The
        // path then ends at (4, 0, 2), the point of the first pavement nearest to the target. The
        // same NavPath is used again, so the new result has to replace the old one.
        Assert.True(mesh.CalculatePath(new(1, 0, 2), new(11, 0, 2), 1, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.True(Vector3.Distance(path[path.CornerCount - 1], new Vector3(4, 0, 2)) < 0.01f);

        // Off the mesh altogether: no path.
        Assert.False(mesh.CalculatePath(new(1, 0, 2), new(60, 0, 60), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        // The corners of the partial path found just before must be gone after the failure.
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void A_ray_over_the_surface_stops_at_the_edge_of_the_walkable_area()
    {
        using var test = new TestScene(_ => { });
        var mesh = test.Scene.GetSystem<NavMesh>();
        mesh.Build([new NavPolygon([new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(8, 0, 10), new(8, 0, 2), new(0, 0, 2)])]);

        // False means that nothing stopped the ray, and the hit then holds the ray's end point.
        Assert.False(mesh.Raycast(new(1, 0, 1), new(9, 0, 1), NavMesh.AllAreas, out var clear));
        Assert.True(Vector3.Distance(clear.Position, new Vector3(9, 0, 1)) < 1e-3f);

        // The ray runs along x = z and leaves the lower strip at (2, 0, 2), well before the
        // upright part begins at x = 8. So it is blocked although both of its ends are on the
        // mesh.
        Assert.True(mesh.Raycast(new(1, 0, 1), new(9, 0, 9), NavMesh.AllAreas, out var blocked));
        Assert.Equal(2f, blocked.Position.Z, 0.001f);
        Assert.InRange(blocked.Position.X, 1f, 8f);
    }

    [Fact]
    public void The_debug_view_draws_the_mesh_and_agent_paths_only_while_it_is_on()
    {
        using var test = new TestScene(_ => { });
        var mesh = test.Scene.GetSystem<NavMesh>();
        mesh.Build([NavPolygon.FromCorners(new(0, 0, 0), new(10, 0, 2)), NavPolygon.FromCorners(new(8, 0, 2), new(10, 0, 10))]);
        var agent = NavFixtures.Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 9));
        var lines = test.Host.Runtime.DebugLines;

        // The agent already has a destination here, so an empty list shows that the switch holds
        // the lines back, not that there was nothing to draw.
        test.Host.RunFrames(2);
        Assert.Empty(lines.Lines);

        lines.Enabled = true;
        test.Host.RunFrames(1);
        int edges = 0;
        int path = 0;
        foreach (var line in lines.Lines)
        {
            // The mesh lies at y = 0 and the agent's path is drawn above it, so the height tells
            // the two kinds of line apart.
            if (line.A.Y > 0.1f)
            {
                path++;
            }
            else
            {
                edges++;
            }
        }

        // Every edge once: the triangles' edges less the shared ones.
        int triangles = mesh.TriangleCount;
        // Three edges per triangle is the count with nothing shared, and each edge that two
        // triangles share takes one off.
        Assert.InRange(edges, triangles + 2, triangles * 3);
        // A path of n corners has n - 1 segments. The agent has to go round the inner corner, so
        // there are at least two.
        Assert.Equal(agent.Path.CornerCount - 1, path);
        Assert.True(path >= 2);
    }

    /// <summary>
    /// Signed area in x and z, found by summing cross products of neighbouring corners and halving.
    /// The modulo joins the last corner to the first. The square (0, 0), (2, 0), (2, 2), (0, 2)
    /// sums to 8 and gives 4; listed the other way round it gives -4.
    /// </summary>
    private static float ShoelaceArea(Vector3[] outline)
    {
        float area = 0f;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            area += (a.X * b.Z) - (b.X * a.Z);
        }

        return area * 0.5f;
    }

    /// <summary>
    /// Mean of the corners, (2, 0, 2) for the first welded square. It lies inside the polygon for
    /// convex shapes such as those in Joins, but need not for a concave one. The polygon must have
    /// at least one point.
    /// </summary>
    private static Vector3 Centre(NavPolygon polygon)
    {
        var sum = Vector3.Zero;
        foreach (var p in polygon.Points)
        {
            sum += p;
        }

        return sum / polygon.Points.Count;
    }
}
