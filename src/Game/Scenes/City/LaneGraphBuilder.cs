/*
 * Turns the road coordinates in CityLayout into a graph of lanes, links, zebra crossings and
 * junctions. Build works in a fixed order, because crossings look up lanes and junction centres,
 * and junctions then gather the lanes and crossings already made. Ids double as list positions
 * throughout, so entries must be appended in id order and never sorted or removed. TeleportPlaces
 * works afterwards on a finished graph and samples set-down points from its lanes.
 */
using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Scenes.City;

/// <summary>
/// Lanes for traffic on the street grid, right-hand traffic: on every stretch of road one lane each way, the
/// lane of a direction on its right half; at every junction a link from each arriving lane to each leaving
/// lane except the one straight back.
/// </summary>
internal static class LaneGraphBuilder
{
    /// <summary>Teleport places keep this far from either end of a lane (clear of the crossing and the stop line).</summary>
    public const float TeleportFromEnds = 18f;

    public const float TeleportSpacing = 32f;

    private const int CurveSteps = 6;

    /// <summary>
    /// Road coordinates must ascend with neighbours more than two HalfRoad apart; otherwise a
    /// lane's start would lie past its end and its direction would flip.
    /// </summary>
    public static LaneGraph Build(IReadOnlyList<RectXZ> crossingAreas)
    {
        var xs = CityLayout.NorthSouthRoads;
        var zs = CityLayout.EastWestRoads;
        const float H = CityLayout.HalfRoad;
        const float Off = CityLayout.LaneOffset;
        const float Y = CityLayout.GroundHeight;
        // Junctions are numbered column by column: with 3 east-west roads, i = 2 and j = 1 give 7.
        // The loop filling the centres below must nest the same way, or ids and positions part.
        int JunctionAt(int i, int j) => (i * zs.Count) + j;

        var lanes = new List<Lane>();
        void AddLane(string road, Vector3 from, Vector3 to, int fromJunction, int toJunction) =>
            lanes.Add(new Lane(lanes.Count, road, [from, to], fromJunction, toJunction));

        for (int j = 0; j < zs.Count; j++)
        {
            string road = CityLayout.EastWestRoadNames[j];
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                // Lanes stop HalfRoad short of each junction centre, leaving the square between
                // them for the links to bridge.
                AddLane(road, new Vector3(xs[i] + H, Y, zs[j] - Off), new Vector3(xs[i + 1] - H, Y, zs[j] - Off), JunctionAt(i, j), JunctionAt(i + 1, j));
                AddLane(road, new Vector3(xs[i + 1] - H, Y, zs[j] + Off), new Vector3(xs[i] + H, Y, zs[j] + Off), JunctionAt(i + 1, j), JunctionAt(i, j));
            }
        }

        for (int i = 0; i < xs.Count; i++)
        {
            string road = CityLayout.NorthSouthRoadNames[i];
            for (int j = 0; j + 1 < zs.Count; j++)
            {
                AddLane(road, new Vector3(xs[i] + Off, Y, zs[j] + H), new Vector3(xs[i] + Off, Y, zs[j + 1] - H), JunctionAt(i, j), JunctionAt(i, j + 1));
                AddLane(road, new Vector3(xs[i] - Off, Y, zs[j + 1] - H), new Vector3(xs[i] - Off, Y, zs[j] + H), JunctionAt(i, j + 1), JunctionAt(i, j));
            }
        }

        var crossings = new List<ZebraCrossing>();
        var centres = new List<Vector3>();
        for (int i = 0; i < xs.Count; i++)
        {
            for (int j = 0; j < zs.Count; j++)
            {
                centres.Add(new Vector3(xs[i], Y, zs[j]));
            }
        }

        foreach (var area in crossingAreas)
        {
            var over = new List<int>();
            foreach (var lane in lanes)
            {
                // A crossing that no lane runs through is still kept, with an empty lane list.
                if (Crosses(lane, area))
                {
                    over.Add(lane.Id);
                }
            }

            crossings.Add(new ZebraCrossing(crossings.Count, Nearest(centres, area.Center(Y)), area, [.. over]));
        }

        var links = new List<LaneLink>();
        var junctions = new List<Junction>();
        for (int id = 0; id < centres.Count; id++)
        {
            var incoming = lanes.Where(l => l.ToJunction == id).Select(l => l.Id).ToArray();
            var outgoing = lanes.Where(l => l.FromJunction == id).Select(l => l.Id).ToArray();
            var linkIds = new List<int>();
            foreach (int a in incoming)
            {
                foreach (int b in outgoing)
                {
                    var into = lanes[a];
                    var outOf = lanes[b];
                    // Neighbouring junctions share just one stretch of road, so returning to the
                    // junction the lane came from means a U-turn. A four-armed junction thus gets
                    // 4 x 4 - 4 = 12 links, a corner of the grid 2.
                    if (outOf.ToJunction == into.FromJunction)
                    {
                        continue;
                    }

                    float turn = MathX.DeltaAngle(into.Yaw, outOf.Yaw);
                    // Lanes follow the axes, so headings either agree or differ by a quarter turn;
                    // the tolerance of 1 only absorbs rounding.
                    var kind = MathF.Abs(turn) < 1f ? Turn.Straight : turn > 0f ? Turn.Right : Turn.Left;
                    linkIds.Add(links.Count);
                    links.Add(new LaneLink(a, b, id, kind, LinkPoints(into, outOf, kind)));
                }
            }

            var own = crossings.Where(c => c.Junction == id).Select(c => c.Id).ToArray();
            junctions.Add(new Junction(id, centres[id], incoming, outgoing, [.. linkIds], own));
        }

        return new LaneGraph(lanes, junctions, links, crossings);
    }

    /// <summary>Places along every lane where the car may be set down: on the centre line, facing the way the lane runs.</summary>
    public static List<Place> TeleportPlaces(LaneGraph graph)
    {
        var places = new List<Place>();
        foreach (var lane in graph.Lanes)
        {
            var dir = lane.Direction;
            // A lane 100 long gets places at 18, 50 and 82; one shorter than 36 gets none.
            for (float s = TeleportFromEnds; s <= lane.Length - TeleportFromEnds; s += TeleportSpacing)
            {
                var p = lane.Start + (dir * s);
                places.Add(new Place(p with { Y = CityLayout.CarHeightOnRoad }, lane.Yaw));
            }
        }

        return places;
    }

    private static Vector3[] LinkPoints(Lane into, Lane outOf, Turn kind)
    {
        var a = into.End;
        var b = outOf.Start;
        if (kind == Turn.Straight)
        {
            return [a, b];
        }

        // A quadratic curve whose control point is where the two centre lines meet.
        var corner = MathF.Abs(into.Direction.X) > 0.5f ? new Vector3(b.X, a.Y, a.Z) : new Vector3(a.X, a.Y, b.Z);
        // For a = (90, 48) and b = (102, 60) in x and z, arriving along x, the corner is (102, 48)
        // and the midpoint (99, 51). The first and last points fall on the lane ends, so the path
        // joins up.
        var points = new Vector3[CurveSteps + 1];
        for (int k = 0; k <= CurveSteps; k++)
        {
            float t = (float)k / CurveSteps;
            float u = 1f - t;
            points[k] = (a * (u * u)) + (corner * (2f * u * t)) + (b * (t * t));
        }

        return points;
    }

    /// <summary>
    /// The lane must span the area's whole length and run strictly inside its sides; touching an
    /// edge sideways does not count.
    /// </summary>
    private static bool Crosses(Lane lane, RectXZ area)
    {
        var a = lane.Start;
        var b = lane.End;
        // Exact comparison works because both ends of a north-south lane get their x from the same
        // expression.
        if (a.X == b.X)
        {
            return a.X > area.MinX && a.X < area.MaxX && MathF.Max(a.Z, b.Z) >= area.MaxZ && MathF.Min(a.Z, b.Z) <= area.MinZ;
        }

        return a.Z > area.MinZ && a.Z < area.MaxZ && MathF.Max(a.X, b.X) >= area.MaxX && MathF.Min(a.X, b.X) <= area.MinX;
    }

    /// <summary>
    /// On a tie the lower junction id wins.
    /// </summary>
    private static int Nearest(List<Vector3> centres, Vector3 point)
    {
        int best = 0;
        for (int i = 1; i < centres.Count; i++)
        {
            if (Vector3.DistanceSquared(centres[i], point) < Vector3.DistanceSquared(centres[best], point))
            {
                best = i;
            }
        }

        return best;
    }
}
