/*
 * Lays out the open ground of the city: the square, two block parks, the north park and the
 * service lanes. The CityPlan constructor runs the Plan methods, which add to shared builders:
 * surfaces to _mesh, walkable rectangles to _walk, solid boxes to the colliders, and benches,
 * lamps, bins and bollards to _props. They must run before the constructor cuts prop footprints
 * out of _walk and builds it, or their props would leave no holes. _mesh.Part stays set between
 * calls, so drawing code sets it first. Trees come from random sources seeded by name, so the
 * layout repeats.
 */
using System.Numerics;

namespace Korvastad.Scenes.City;

/// <summary>The market square, the two parks, the north park and the service lanes behind the outer rows.</summary>
internal sealed partial class CityPlan
{
    private const float PathWidth = 4f;
    private const float PlazaSize = 12f;

    /// <summary>Obstacles are cut out of the walkable ground with this much room round them.</summary>
    private const float Clearance = 0.3f;

    private static readonly (float X, float Z, float Radius) FoundryPond = (1343f, 957f, 10f);
    /// <summary>
    /// World coordinates, not tied to the paths, so moving either needs a check by hand. Here the
    /// basin spans z 1294 to 1322, between the promenade (to 1272) and the wall path (from 1344),
    /// and x 1096 to 1124, between the cross paths at 975 and 1245.
    /// </summary>
    private static readonly (float X, float Z, float Radius) NorthPond = (1110f, 1308f, 14f);

    /// <summary>
    /// Centre lines in x of the paths from the pavement to the promenade. They must stay in
    /// ascending order, because the hedge is built from west to east through the gaps they make.
    /// </summary>
    private static readonly IReadOnlyList<float> NorthParkConnectors = [907.5f, 1042.5f, 1177.5f, 1312.5f];

    /// <summary>Block J: paving, two fountain basins, a monument between them, benches, planted trees and globe lamps.</summary>
    private void PlanSquare()
    {
        var square = Interior(1, 2);
        float cx = square.CenterX;
        float cz = square.CenterZ;
        var holes = new List<RectXZ>();
        _mesh.Part = WorldPart.City;
        _mesh.Decal(Surface.Paving, square, DecalHeight);

        foreach (var fountain in CityLayout.Fountains)
        {
            Basin(fountain.X, fountain.Z, CityLayout.FountainBasinRadius, 0.6f, ColliderKind.Fountain);
            // The hole is the square round the basin, so the ground at its four corners is not
            // walkable either.
            holes.Add(RectXZ.FromCenter(fountain.X, fountain.Z, CityLayout.FountainBasinRadius * 2f, CityLayout.FountainBasinRadius * 2f));
        }

        _mesh.Part = WorldPart.City;
        _mesh.Box(Surface.Stone, new Vector3(cx, Top + 0.6f, cz), new Vector3(3f, 1.2f, 3f));
        _mesh.Box(Surface.Stone, new Vector3(cx, Top + 4.2f, cz), new Vector3(1.2f, 6f, 1.2f));
        _mesh.Box(Surface.LampGlow, new Vector3(cx, Top + 7.35f, cz), new Vector3(0.5f, 0.3f, 0.5f));
        // One box covers the three stacked parts: the base from 0 to 1.2 above Top, the shaft to
        // 7.2 and the lamp to 7.5. It keeps the base's 3 by 3 width all the way up.
        Collider(new Vector3(cx, Top + 3.75f, cz), new Vector3(3f, 7.5f, 3f), ColliderKind.Monument);
        holes.Add(RectXZ.FromCenter(cx, cz, 3f, 3f));

        foreach (var (dx, dz) in (ReadOnlySpan<(float, float)>)[(-45.5f, -31f), (45.5f, -31f), (-45.5f, 31f), (45.5f, 31f)])
        {
            float x = cx + dx;
            float z = cz + dz;
            _mesh.Part = WorldPart.City;
            _mesh.Box(Surface.Stone, new Vector3(x, Top + 0.25f, z), new Vector3(2.4f, 0.5f, 2.4f));
            Collider(new Vector3(x, Top + 0.25f, z), new Vector3(2.4f, 0.5f, 2.4f), ColliderKind.Planter);
            // The tree stands on the planter, hence the base at Top + 0.5. The two eastern trees
            // get the dark crown.
            Tree(x, z, 2f, dx > 0f, Top + 0.5f);
            holes.Add(RectXZ.FromCenter(x, z, 2.4f, 2.4f));
        }

        foreach (float dx in (ReadOnlySpan<float>)[-32.5f, -17.5f, 17.5f, 32.5f])
        {
            Bench(cx + dx, square.MinZ + 2f, 0f);
            Bench(cx + dx, square.MaxZ - 2f, 180f);
            holes.Add(BenchFootprint(cx + dx, square.MinZ + 2f, 0f));
            holes.Add(BenchFootprint(cx + dx, square.MaxZ - 2f, 180f));
        }

        Bin(cx, square.MinZ + 2f);
        Bin(cx, square.MaxZ - 2f);
        holes.Add(RectXZ.FromCenter(cx, square.MinZ + 2f, 0.5f, 0.5f));
        holes.Add(RectXZ.FromCenter(cx, square.MaxZ - 2f, 0.5f, 0.5f));

        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(cx, cz - 16f), (cx, cz + 16f), (cx - 39.5f, cz), (cx + 39.5f, cz)])
        {
            GlobeLamp(x, z);
            holes.Add(RectXZ.FromCenter(x, z, 0.4f, 0.4f));
        }

        // The square is one walkable rectangle with holes, so whatever stands on it must be in
        // this list. The footprints are gathered bare and widened once here: the 3 by 3 monument
        // leaves a 3.6 by 3.6 hole.
        _walk.AddWithHoles(square, Inflated(holes), WalkArea.ParkOrSquare, Top);
    }

    /// <summary>Blocks F (Linden Park) and L (Foundry Park, with a pond): a cross of paths meeting at a plaza, trees between.</summary>
    private void PlanParks()
    {
        // The name is the seed, so changing it moves this park's trees, while the other parks keep
        // theirs.
        Park(Interior(1, 3), pond: null, LayoutRandom.For("linden park"));
        Park(Interior(3, 2), FoundryPond, LayoutRandom.For("foundry park"));
    }

    /// <summary>
    /// Only the paths become walkable here; lawn, trees and pond lie outside them and need no
    /// holes. A null pond skips the basin and its keep-out square.
    /// </summary>
    private void Park(RectXZ park, (float X, float Z, float Radius)? pond, LayoutRandom rng)
    {
        _parks.Add(park);
        float cx = park.CenterX;
        float cz = park.CenterZ;
        float half = PathWidth / 2f;
        float plaza = PlazaSize / 2f;
        var plazaRect = RectXZ.FromCenter(cx, cz, PlazaSize, PlazaSize);
        // The arms stop at the plaza's edge, 6 from the centre, so the five rectangles meet
        // without overlapping and no ground is laid twice.
        var south = new RectXZ(cx - half, park.MinZ, cx + half, cz - plaza);
        var north = new RectXZ(cx - half, cz + plaza, cx + half, park.MaxZ);
        var west = new RectXZ(park.MinX, cz - half, cx - plaza, cz + half);
        var east = new RectXZ(cx + plaza, cz - half, park.MaxX, cz + half);
        RectXZ[] paths = [plazaRect, south, north, west, east];
        foreach (var path in paths)
        {
            _walk.Add(path, WalkArea.ParkOrSquare, Top);
        }

        Paths(park, paths);
        var keepOut = new List<RectXZ>();
        foreach (var path in paths)
        {
            // Trees tests only the trunk's centre, so the margin must hold the crown. The largest
            // size, 2.6, gives a crown scale of 5.2, and half of that is still under 3.
            keepOut.Add(path.Inflate(3f));
        }

        if (pond is { } p)
        {
            Basin(p.X, p.Z, p.Radius, 0.35f, ColliderKind.Pond);
            // A square reaching 2.5 beyond the rim: a radius of 10 gives a side of 25.
            keepOut.Add(RectXZ.FromCenter(p.X, p.Z, (p.Radius * 2f) + 5f, (p.Radius * 2f) + 5f));
        }

        // Four benches round the plaza, each beside a path's mouth and facing in.
        foreach (var (dx, dz, yaw) in (ReadOnlySpan<(float, float, float)>)[(-4f, -plaza - 0.5f, 0f), (4f, plaza + 0.5f, 180f), (-plaza - 0.5f, 4f, 90f), (plaza + 0.5f, -4f, -90f)])
        {
            // Being 0.6 deep and centred 0.5 outside the plaza, a bench stands on the lawn from
            // 0.2 to 0.8 beyond the edge.
            Bench(cx + dx, cz + dz, yaw);
        }

        // Benches on alternate sides of each path, lamps on the side opposite, so no stretch is without light.
        int n = 0;
        // The count n runs on from one arm to the next, so the order of the arms decides which
        // side each one's first bench takes and where the bins fall.
        foreach (var path in (ReadOnlySpan<RectXZ>)[south, north, west, east])
        {
            // Tells the arm's direction by its longer side, which holds only while an arm is
            // longer than PathWidth.
            bool alongZ = path.Depth > path.Width;
            float from = (alongZ ? path.MinZ : path.MinX) + 6f;
            float to = alongZ ? path.MaxZ : path.MaxX;
            // An arm 40 long gets benches at 6, 20 and 34 from its start; the next, at 48, is past
            // the limit of 36.
            for (float s = from; s < to - 4f; s += 14f, n++)
            {
                float side = (n & 1) == 0 ? 1f : -1f;
                float off = half + 0.5f;
                float lampOff = half + 1f;
                if (alongZ)
                {
                    Bench(cx + (side * off), s, side > 0f ? -90f : 90f);
                    if ((n % 3) == 0)
                    {
                        Bin(cx + (side * off), s + 1.6f);
                    }

                    // Only even counts place a lamp, and side is then 1, so lamps along this arm
                    // stand at cx - 3, 28 apart. The second test keeps a lamp more than 1 short of
                    // the arm's end.
                    if ((n & 1) == 0 && s + 8f < to)
                    {
                        GlobeLamp(cx - (side * lampOff), s + 7f);
                    }
                }
                else
                {
                    Bench(s, cz + (side * off), side > 0f ? 180f : 0f);
                    if ((n % 3) == 0)
                    {
                        Bin(s + 1.6f, cz + (side * off));
                    }

                    if ((n & 1) == 0 && s + 8f < to)
                    {
                        GlobeLamp(s + 7f, cz - (side * lampOff));
                    }
                }
            }
        }

        Trees(park.Inflate(-1.5f), keepOut, 8f, rng);
    }

    /// <summary>The park beyond Park Road: a promenade, paths, a pond, and a hedge with bollards that keeps cars out.</summary>
    private void PlanNorthPark()
    {
        var play = CityLayout.PlayableArea;
        // The northern edge of the last east-west road. The pavement takes the next P, and the
        // hedge starts 0.2 behind it.
        float south = Zs[^1] + H;
        float hedgeFrom = south + P + 0.2f;
        float hedgeTo = hedgeFrom + 0.8f;
        float lane = play.MinX + 0.5f;
        var promenade = new RectXZ(lane, 1268f, play.MaxX - 0.5f, 1272f);
        var wallPath = new RectXZ(lane, 1344f, play.MaxX - 0.5f, 1347.5f);
        var westPath = new RectXZ(lane, south, lane + 3f, promenade.MinZ);
        var paths = new List<RectXZ> { promenade, wallPath, westPath };
        foreach (float x in (ReadOnlySpan<float>)[975f, 1245f])
        {
            paths.Add(new RectXZ(x - 2f, promenade.MaxZ, x + 2f, wallPath.MinZ));
        }

        var connectors = new List<RectXZ>();
        foreach (float x in NorthParkConnectors)
        {
            connectors.Add(new RectXZ(x - 2f, south + P, x + 2f, promenade.MinZ));
        }

        foreach (var path in paths)
        {
            // The west path is left to Bollards, which adds it with holes; adding it here as well
            // would enter the same ground twice. The connectors are likewise added there, so they
            // join the paths list only after this loop.
            if (path != westPath)
            {
                _walk.Add(path, WalkArea.ParkOrSquare, Top);
            }
        }

        // The hedge, broken where paths pass; bollards in each gap let people through but not cars.
        var gaps = new List<(float From, float To)> { (westPath.MinX, westPath.MaxX + 0.5f) };
        foreach (var c in connectors)
        {
            gaps.Add((c.MinX, c.MaxX));
        }

        float pos = gaps[0].To;
        // Runs one step past the last gap to close the hedge at the eastern edge. Five gaps give
        // five pieces: the second runs from 909.5 to 1040.5, between the first two connectors.
        // Gaps must be in ascending x and must not overlap, or a piece would get a negative width.
        for (int i = 1; i <= gaps.Count; i++)
        {
            float end = i < gaps.Count ? gaps[i].From : play.MaxX;
            var hedge = new RectXZ(pos, hedgeFrom, end, hedgeTo);
            _mesh.Part = WorldPart.City;
            _mesh.Slab(Surface.Hedge, hedge, Top, Top + 1f);
            SlabCollider(hedge, Top, Top + 1f, ColliderKind.Hedge);
            if (i < gaps.Count)
            {
                pos = gaps[i].To;
            }
        }

        float bollardZ = (hedgeFrom + hedgeTo) / 2f;
        void Bollards(RectXZ path, int area, params float[] xs)
        {
            var holes = new List<RectXZ>();
            foreach (float x in xs)
            {
                Bollard(x, bollardZ);
                // No Clearance is added here; the bollards are also in _props, and PropHoles
                // widens their footprints when the constructor cuts them.
                holes.Add(RectXZ.FromCenter(x, bollardZ, 0.45f, 0.45f));
            }

            _walk.AddWithHoles(path, holes, area, Top);
        }

        // This path continues the western service lane over the same x range, so it has the same
        // Pavement area. Bollards stand 1.3 apart between centres, here and in the connectors.
        Bollards(westPath, WalkArea.Pavement, westPath.MinX + 0.85f, westPath.MinX + 2.15f);
        foreach (var c in connectors)
        {
            Bollards(c, WalkArea.ParkOrSquare, c.CenterX - 1.3f, c.CenterX, c.CenterX + 1.3f);
        }

        // From here on the connectors count as paths: the lawn is cut for them, gravel is laid on
        // them and trees keep away.
        paths.AddRange(connectors);
        var park = new RectXZ(play.MinX, south, play.MaxX, play.MaxZ);
        // The pavement along the road, kept free of grass. Beyond its two ends the lawn reaches
        // down to the road line.
        var band = new RectXZ(Xs[0] - H - P, south, Xs[^1] + H + P, south + P);
        var lawnHoles = new List<RectXZ>(paths) { band };
        _mesh.Part = WorldPart.City;
        foreach (var piece in RectOps.Subtract(park, lawnHoles))
        {
            Grass(piece, DecalHeight);
        }

        foreach (var path in paths)
        {
            _mesh.Decal(Surface.Gravel, path, DecalHeight + 0.01f);
        }

        Basin(NorthPond.X, NorthPond.Z, NorthPond.Radius, 0.35f, ColliderKind.Pond);

        int n = 0;
        for (float x = promenade.MinX + 30f; x < promenade.MaxX - 20f; x += 45f, n++)
        {
            Bench(x, promenade.MaxZ + 0.5f, 180f);
            GlobeLamp(x + 22f, promenade.MinZ - 1f);
            if ((n & 1) == 0)
            {
                Bin(x + 1.6f, promenade.MaxZ + 0.5f);
            }
        }

        var keepOut = new List<RectXZ>();
        foreach (var path in paths)
        {
            keepOut.Add(path.Inflate(3f));
        }

        keepOut.Add(RectXZ.FromCenter(NorthPond.X, NorthPond.Z, (NorthPond.Radius * 2f) + 5f, (NorthPond.Radius * 2f) + 5f));
        // Keeps trees off the pavement, the hedge and the 2 behind it, since the planting area
        // itself starts at the road.
        keepOut.Add(new RectXZ(play.MinX, south, play.MaxX, hedgeTo + 2f));
        Trees(new RectXZ(play.MinX + 2f, south, play.MaxX - 2f, play.MaxZ - 2f), keepOut, 12f, LayoutRandom.For("north park"));
    }

    /// <summary>The gravel lanes along the south and west walls, and the passages that lead to them between buildings.</summary>
    private void PlanServiceLanes()
    {
        var play = CityLayout.PlayableArea;
        var southLane = new RectXZ(play.MinX + 0.5f, play.MinZ + 0.5f, play.MaxX - 0.5f, play.MinZ + 3.5f);
        // Starts where the south lane ends, so the corner is not covered twice, and stops where
        // the north park's west path begins.
        var westLane = new RectXZ(play.MinX + 0.5f, southLane.MaxZ, play.MinX + 3.5f, Zs[^1] + H);
        var pieces = new List<RectXZ> { southLane, westLane };
        pieces.AddRange(ServiceAlleys());
        _mesh.Part = WorldPart.City;
        foreach (var piece in pieces)
        {
            _walk.Add(piece, WalkArea.Pavement, Top);
            // The extra height lifts this gravel above lawns and paths laid at DecalHeight, so
            // they do not flicker where they meet.
            _mesh.Decal(Surface.Gravel, piece, DecalHeight + 0.02f);
        }
    }

    /// <summary>Passages from the outer pavements to the service lanes; no building stands in them.</summary>
    private static List<RectXZ> ServiceAlleys()
    {
        var play = CityLayout.PlayableArea;
        // Repeats the lanes' inner edge from PlanServiceLanes; change both together, or the
        // passages will overlap the lanes or stop short of them.
        float laneSouth = play.MinZ + 3.5f;
        float laneWest = play.MinX + 3.5f;
        float southRow = Zs[0] - H - P;
        float westRow = Xs[0] - H - P;
        // The passages' positions along the rows are fixed world coordinates, while their ends
        // follow the street grid and the playable area. A change to the grid does not move them
        // sideways.
        return
        [
            new RectXZ(905f, laneSouth, 908f, southRow),
            new RectXZ(1305f, laneSouth, 1308f, southRow),
            new RectXZ(laneWest, 800f, westRow, 803f),
            new RectXZ(laneWest, 1040f, westRow, 1043f),
        ];
    }

    private void Paths(RectXZ area, IReadOnlyList<RectXZ> paths)
    {
        _mesh.Part = WorldPart.City;
        // Grass and gravel share one height here, so the lawn must be cut round the paths or the
        // two would flicker.
        foreach (var piece in RectOps.Subtract(area, paths))
        {
            Grass(piece, DecalHeight);
        }

        foreach (var path in paths)
        {
            _mesh.Decal(Surface.Gravel, path, DecalHeight);
        }
    }

    /// <summary>Trees on a jittered grid, none within the keep-out rectangles.</summary>
    private void Trees(RectXZ area, IReadOnlyList<RectXZ> keepOut, float spacing, LayoutRandom rng)
    {
        for (float z = area.MinZ + (spacing / 2f); z < area.MaxZ; z += spacing)
        {
            for (float x = area.MinX + (spacing / 2f); x < area.MaxX; x += spacing)
            {
                // Jitter is up to 0.3 of the spacing either way: at 8 that is 2.4, so neighbours
                // in a row stay at least about 3.2 apart.
                float tx = x + rng.Range(-spacing * 0.3f, spacing * 0.3f);
                float tz = z + rng.Range(-spacing * 0.3f, spacing * 0.3f);
                float size = rng.Range(0.6f, 2.6f);
                bool dark = rng.Chance(0.4f);
                // The draws come before the keep-out test, so changing a keep-out rectangle
                // affects only the trees it covers. Changing the area or spacing shifts the
                // sequence, because the 12 percent draw that thins the grid is skipped for points
                // outside the area.
                if (!area.Contains(tx, tz) || rng.Chance(0.12f))
                {
                    continue;
                }

                bool blocked = false;
                foreach (var r in keepOut)
                {
                    if (r.Contains(tx, tz))
                    {
                        blocked = true;
                        break;
                    }
                }

                if (!blocked)
                {
                    Tree(tx, tz, size, dark);
                }
            }
        }
    }

    private static List<RectXZ> Inflated(List<RectXZ> rects)
    {
        var list = new List<RectXZ>(rects.Count);
        foreach (var r in rects)
        {
            list.Add(r.Inflate(Clearance));
        }

        return list;
    }
}
