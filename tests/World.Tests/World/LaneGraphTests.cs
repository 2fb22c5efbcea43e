/*
 * Checks the traffic lane graph from CityLayout.Lanes: the ground under its lanes and links, the
 * side of the road each lane keeps to, the agreement between lanes, links, junctions and
 * crossings, and whether the network is connected. Links, junctions and crossings refer to each
 * other by index, so many checks look an index up and compare what both sides say. The tests only
 * read the layout and can run in any order. Reach, a breadth-first search, serves the connectivity
 * test.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Scenes.City;

namespace Korvastad.World.Tests.World;

/// <summary>The lanes traffic drives: on the asphalt, clear of every collider, right-hand, and all reachable from each other.</summary>
public sealed class LaneGraphTests
{
    private static LaneGraph Graph => CityLayout.Lanes;

    [Fact]
    public void Lanes_and_links_run_over_asphalt_and_no_collider_stands_on_them()
    {
        var paths = Graph.Lanes.Select(l => l.Points).Concat(Graph.Links.Select(l => l.Points));
        foreach (var points in paths)
        {
            for (int i = 0; i + 1 < points.Length; i++)
            {
                float length = Vector3.Distance(points[i], points[i + 1]);
                // Samples the segment every half metre from its first point; s / length turns the
                // distance into the 0 to 1 fraction that Lerp expects. A segment of 1.2 m is
                // tested at 0, 0.5 and 1.0 m.
                for (float s = 0f; s <= length; s += 0.5f)
                {
                    var p = Vector3.Lerp(points[i], points[i + 1], s / length);
                    Assert.Equal(CityLayout.GroundHeight, p.Y, 0.001f);
                    Assert.True(CityQueries.OnRoad(p), $"lane point {p} is off the road");

                    // A car's body, half a metre and a metre and a half above the road.
                    foreach (float lift in (ReadOnlySpan<float>)[0.5f, 1.5f])
                    {
                        var body = p + new Vector3(0f, lift, 0f);
                        // FirstOrDefault yields the default value when no collider contains the
                        // point, so equality with default means the lane is clear here.
                        var hit = CityQueries.CollidersNear(p, 0f).FirstOrDefault(b => b.Contains(body));
                        Assert.True(hit == default, $"{hit.Kind} at {hit.Center} stands on the lane at {p}");
                    }
                }
            }
        }
    }

    [Fact]
    public void Each_lane_keeps_to_the_right_half_of_its_road()
    {
        foreach (var lane in Graph.Lanes)
        {
            // Single throws unless exactly one road has the lane's name and holds both its ends,
            // so the checks below work on an unambiguous road.
            var road = CityLayout.Roads.Single(r => r.Name == lane.Road && r.Area(CityLayout.HalfRoad).Contains(lane.Start.X, lane.Start.Z, -0.01f) && r.Area(CityLayout.HalfRoad).Contains(lane.End.X, lane.End.Z, -0.01f));
            // Vector2 holds (x, z) here, so its Y is the world's Z. The axis along the road stays
            // 0 in the offset, which leaves only the sideways distance from the centre line.
            var centre = road.NorthSouth ? new Vector2(road.Coordinate, 0f) : new Vector2(0f, road.Coordinate);
            var dir = new Vector2(lane.Direction.X, lane.Direction.Z);

            // On the map (x east, z north) the right of a heading (dx, dz) is (dz, -dx).
            var right = new Vector2(dir.Y, -dir.X);
            var offset = road.NorthSouth ? new Vector2(lane.Start.X - centre.X, 0f) : new Vector2(0f, lane.Start.Z - centre.Y);
            // Heading north, right is (1, 0), so the lane must start LaneOffset east of the centre
            // line; heading south, right is (-1, 0) and it must start as far to the west.
            Assert.Equal(CityLayout.LaneOffset, Vector2.Dot(offset, right), 0.01f);
        }
    }

    [Fact]
    public void Links_join_the_end_of_one_lane_to_the_start_of_another_without_turning_back()
    {
        foreach (var link in Graph.Links)
        {
            var from = Graph.Lanes[link.FromLane];
            var to = Graph.Lanes[link.ToLane];
            Assert.Equal(from.End, link.Points[0]);
            Assert.Equal(to.Start, link.Points[^1]);
            Assert.Equal(from.ToJunction, link.Junction);
            Assert.Equal(to.FromJunction, link.Junction);
            // Leaving towards the junction the car came from would be a turn back.
            Assert.NotEqual(from.FromJunction, to.ToJunction);
            float turn = MathX.DeltaAngle(from.Yaw, to.Yaw);
            // A yaw change below 1 either way counts as straight on; beyond that the sign decides,
            // so +90 is a right turn and -90 a left one.
            var expected = MathF.Abs(turn) < 1f ? Turn.Straight : turn > 0f ? Turn.Right : Turn.Left;
            Assert.Equal(expected, link.Turn);
        }

        foreach (var junction in Graph.Junctions)
        {
            Assert.All(junction.Links, id => Assert.Equal(junction.Id, Graph.Links[id].Junction));
            // Each incoming lane leads to every outgoing lane except the one going back, so three
            // lanes in and three out need 3 * 2 = 6 links.
            Assert.Equal(junction.Incoming.Length * (junction.Outgoing.Length - 1), junction.Links.Length);
        }
    }

    [Fact]
    public void Every_lane_can_be_reached_from_every_other()
    {
        // Following links forward shows that lane 0 reaches every lane; following them backward
        // shows that every lane reaches lane 0. Together they prove a route between any two lanes
        // by way of lane 0, with no search from each one.
        var forward = Reach(0, l => Graph.Links.Where(k => k.FromLane == l).Select(k => k.ToLane));
        var backward = Reach(0, l => Graph.Links.Where(k => k.ToLane == l).Select(k => k.FromLane));
        Assert.Equal(Graph.Lanes.Count, forward.Count);
        Assert.Equal(Graph.Lanes.Count, backward.Count);
    }

    [Fact]
    public void Every_road_leaving_a_junction_has_a_zebra_across_its_two_lanes()
    {
        Assert.NotEmpty(Graph.Crossings);
        foreach (var crossing in Graph.Crossings)
        {
            Assert.Equal(2, crossing.Lanes.Length);
            var a = Graph.Lanes[crossing.Lanes[0]];
            var b = Graph.Lanes[crossing.Lanes[1]];
            Assert.Equal(a.Road, b.Road);
            // The order in crossing.Lanes matters: the first lane leaves the junction and the
            // second arrives at it.
            Assert.Equal(a.FromJunction, b.ToJunction);
            Assert.Equal(-1f, Vector3.Dot(a.Direction, b.Direction), 0.001f);
            Assert.True(Vector3.Distance(crossing.Area.Center(CityLayout.GroundHeight), Graph.Junctions[crossing.Junction].Center) < CityLayout.RoadWidth);
            Assert.Contains(crossing.Id, Graph.Junctions[crossing.Junction].Crossings);
        }

        // Pedestrians can cross every road that leaves every junction.
        Assert.All(Graph.Junctions, j => Assert.Equal(j.Outgoing.Length, j.Crossings.Length));
    }

    /// <summary>
    /// A lane is marked as seen when it is queued, so it is expanded once and cycles in the graph
    /// cannot keep the loop running. The start counts as reached, which lets callers compare the
    /// result with the full lane count.
    /// </summary>
    private static HashSet<int> Reach(int start, Func<int, IEnumerable<int>> next)
    {
        var seen = new HashSet<int> { start };
        var queue = new Queue<int>([start]);
        while (queue.Count > 0)
        {
            foreach (int n in next(queue.Dequeue()))
            {
                if (seen.Add(n))
                {
                    queue.Enqueue(n);
                }
            }
        }

        return seen;
    }
}
