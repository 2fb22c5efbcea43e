/*
 * Lays out the street level of the city: the ground slab, road spans, crossings, pavements with
 * their kerbs, painted markings and the car park. PlanStreets drives the work from the road
 * coordinates in Xs and Zs, which must ascend because spans and platforms are measured from one
 * entry to the next. The steps write to state shared with the rest of the plan: geometry goes to
 * _mesh, walkable pieces to _walk, furniture space to _bands. Order matters: PlanCrossings has to
 * fill _crossingAreas before any pavement is planned, since Strip searches that list for the
 * places where a crossing meets the kerb.
 */
namespace Korvastad.Scenes.City;

/// <summary>Roads, crossings, pavements, block platforms, markings and the car park.</summary>
internal sealed partial class CityPlan
{
    private const float DashLength = 3f;
    private const float DashGap = 3f;
    private const float LineWidth = 0.15f;
    /// <summary>
    /// Paint lies 0.03 above the top of the asphalt slab so that the two surfaces do not share a
    /// plane and flicker.
    /// </summary>
    private const float MarkingHeight = Ground + 0.03f;

    private void PlanStreets()
    {
        _mesh.Part = WorldPart.City;

        // The ground slab: asphalt wherever nothing stands on it.
        var ground = CityLayout.GroundArea;
        // The slab is one unit thick with its top at Ground, and the collider takes the same
        // bounds, so what is seen and what is stood on agree.
        _mesh.Slab(Surface.Asphalt, ground, Ground - 1f, Ground);
        SlabCollider(ground, Ground - 1f, Ground, ColliderKind.Ground);

        for (int j = 0; j < Zs.Count; j++)
        {
            for (int i = 0; i + 1 < Xs.Count; i++)
            {
                // A road is cut into one span per gap between neighbouring cross roads, so five
                // cross roads would give four spans. The name is indexed by the road, so the spans
                // of one road share it.
                _roads.Add(new RoadSpan(CityLayout.EastWestRoadNames[j], false, Zs[j], Xs[i], Xs[i + 1]));
            }
        }

        for (int i = 0; i < Xs.Count; i++)
        {
            for (int j = 0; j + 1 < Zs.Count; j++)
            {
                _roads.Add(new RoadSpan(CityLayout.NorthSouthRoadNames[i], true, Xs[i], Zs[j], Zs[j + 1]));
            }
        }

        foreach (var road in _roads)
        {
            _roadAreas.Add(road.Area(H));
        }

        for (int i = 0; i < Xs.Count; i++)
        {
            for (int j = 0; j < Zs.Count; j++)
            {
                // The junction squares are added apart from the spans, one for each pair of road
                // coordinates.
                _roadAreas.Add(RectXZ.FromCenter(Xs[i], Zs[j], CityLayout.RoadWidth, CityLayout.RoadWidth));
                PlanCrossings(i, j);
            }
        }

        // This must follow the loop above: a pavement strip planned before its crossings exist
        // would get an unbroken furniture band where people need to step off the kerb.
        for (int c = 0; c + 1 < Xs.Count; c++)
        {
            for (int r = 0; r + 1 < Zs.Count; r++)
            {
                PlanBlockPavement(c, r);
            }
        }

        PlanOuterPavement();
        foreach (var road in _roads)
        {
            RoadMarkings(road);
        }

        PlanCarPark();
    }

    /// <summary>A zebra across every road that leaves the junction, in line with the pavements on either side.</summary>
    private void PlanCrossings(int i, int j)
    {
        float x = Xs[i];
        float z = Zs[j];
        // The four guards skip arms that would leave the grid, so a corner junction gets two
        // crossings, one on an outer edge three and an inner one four. Each crossing starts at the
        // edge of the junction square and is as deep as the pavement is wide.
        if (j + 1 < Zs.Count)
        {
            Crossing(new RectXZ(x - H, z + H, x + H, z + H + P), alongX: true);
        }

        if (j > 0)
        {
            Crossing(new RectXZ(x - H, z - H - P, x + H, z - H), alongX: true);
        }

        if (i + 1 < Xs.Count)
        {
            Crossing(new RectXZ(x + H, z - H, x + H + P, z + H), alongX: false);
        }

        if (i > 0)
        {
            Crossing(new RectXZ(x - H - P, z - H, x - H, z + H), alongX: false);
        }
    }

    /// <summary>
    /// A crossing from kerb to kerb: at each end a short ramp from pavement height down to the road, so that
    /// its polygons meet the pavement's at the kerb line vertex to vertex; stripes painted between.
    /// </summary>
    private void Crossing(RectXZ area, bool alongX)
    {
        // Recording the area is what lets Strip open the pavement here, and the lane graph is
        // later built from the same list.
        _crossingAreas.Add(area);
        WalkAcross(area, alongX, WalkArea.Crossing);
        _mesh.Part = WorldPart.City;
        if (alongX)
        {
            // Stripes are 0.5 wide, one per unit, and one is painted only if it ends at least 0.4
            // before the far kerb. On a road 10 wide they start at 0.6, 1.6 and so on up to 8.6,
            // which makes nine.
            for (float x = area.MinX + 0.6f; x + 0.5f <= area.MaxX - 0.4f; x += 1f)
            {
                _mesh.Decal(Surface.Marking, new RectXZ(x, area.MinZ + 0.3f, x + 0.5f, area.MaxZ - 0.3f), MarkingHeight);
            }
        }
        else
        {
            for (float z = area.MinZ + 0.6f; z + 0.5f <= area.MaxZ - 0.4f; z += 1f)
            {
                _mesh.Decal(Surface.Marking, new RectXZ(area.MinX + 0.3f, z, area.MaxX - 0.3f, z + 0.5f), MarkingHeight);
            }
        }
    }

    /// <summary>Walkable ground across a stretch at road level, ramped up to pavement height at both ends.</summary>
    private void WalkAcross(RectXZ area, bool alongX, int walkArea)
    {
        // The ramps take this length off each end, so the area must be longer than two ramps or
        // the level middle piece would turn inside out. The heights passed run from the low
        // coordinate to the high one: Top to Ground at the first ramp, Ground to Top at the last.
        const float Ramp = CityLayout.CrossingRamp;
        if (alongX)
        {
            _walk.AddRamp(area with { MaxX = area.MinX + Ramp }, walkArea, true, Top, Ground);
            _walk.Add(new RectXZ(area.MinX + Ramp, area.MinZ, area.MaxX - Ramp, area.MaxZ), walkArea, Ground);
            _walk.AddRamp(area with { MinX = area.MaxX - Ramp }, walkArea, true, Ground, Top);
        }
        else
        {
            _walk.AddRamp(area with { MaxZ = area.MinZ + Ramp }, walkArea, false, Top, Ground);
            _walk.Add(new RectXZ(area.MinX, area.MinZ + Ramp, area.MaxX, area.MaxZ - Ramp), walkArea, Ground);
            _walk.AddRamp(area with { MinZ = area.MaxZ - Ramp }, walkArea, false, Ground, Top);
        }
    }

    /// <summary>The raised platform of an inner block and the ring of pavement round it.</summary>
    private void PlanBlockPavement(int c, int r)
    {
        var plat = Platform(c, r);
        // The block that holds the car park is recognised by the car park's centre, so moving it
        // in the layout moves the special handling along with it.
        bool carParkBlock = plat.Contains(CityLayout.CarPark.CenterX, CityLayout.CarPark.CenterZ);
        if (carParkBlock)
        {
            // The platform is cut round the car park and its driveway; a whole slab would bury
            // both under pavement height, collider included.
            foreach (var piece in RectOps.Subtract(plat, [CityLayout.CarPark, CityLayout.CarParkDriveway]))
            {
                RaisedPlatform(piece);
            }
        }
        else
        {
            RaisedPlatform(plat);
        }

        Kerbs(plat, south: true, north: true, west: true, east: true, carParkBlock ? CityLayout.CarParkDriveway : null);

        var (a, b, s, n) = (plat.MinX, plat.MaxX, plat.MinZ, plat.MaxZ);
        // The four corner squares are walkable over their full width, with no furniture band.
        // Crossings reach inner blocks exactly at these corners, so the strips between them start
        // where the crossings end.
        _walk.Add(new RectXZ(a, s, a + P, s + P), WalkArea.Pavement, Top);
        _walk.Add(new RectXZ(b - P, s, b, s + P), WalkArea.Pavement, Top);
        _walk.Add(new RectXZ(a, n - P, a + P, n), WalkArea.Pavement, Top);
        _walk.Add(new RectXZ(b - P, n - P, b, n), WalkArea.Pavement, Top);

        Strip(new RectXZ(a + P, s, b - P, s + P), Side.South, IsAvenue(false, Zs[r]));
        var north = new RectXZ(a + P, n - P, b - P, n);
        if (carParkBlock)
        {
            // The driveway breaks the pavement: pedestrians cross it like a small road.
            var drive = CityLayout.CarParkDriveway;
            Strip(north with { MaxX = drive.MinX }, Side.North, IsAvenue(false, Zs[r + 1]));
            Strip(north with { MinX = drive.MaxX }, Side.North, IsAvenue(false, Zs[r + 1]));
            // WalkAcross is called directly rather than through Crossing, so the driveway gets no
            // stripes and does not enter _crossingAreas. The depth F at its north end is left out,
            // matching the furniture band of the strips on either side.
            WalkAcross(new RectXZ(drive.MinX, drive.MinZ, drive.MaxX, drive.MaxZ - F), alongX: true, WalkArea.Crossing);
        }
        else
        {
            Strip(north, Side.North, IsAvenue(false, Zs[r + 1]));
        }

        Strip(new RectXZ(a, s + P, a + P, n - P), Side.West, IsAvenue(true, Xs[c]));
        Strip(new RectXZ(b - P, s + P, b, n - P), Side.East, IsAvenue(true, Xs[c + 1]));
    }

    /// <summary>The platforms outside the ring road and the single pavement along it.</summary>
    private void PlanOuterPavement()
    {
        var play = CityLayout.PlayableArea;
        float west = Xs[0] - H;
        float east = Xs[^1] + H;
        float south = Zs[0] - H;
        float north = Zs[^1] + H;
        // The south and north platforms run the full width and the other two fit between them, so
        // the four do not overlap at the corners.
        RaisedPlatform(new RectXZ(play.MinX, play.MinZ, play.MaxX, south));
        RaisedPlatform(new RectXZ(play.MinX, north, play.MaxX, play.MaxZ));
        RaisedPlatform(new RectXZ(play.MinX, south, west, north));
        RaisedPlatform(new RectXZ(east, south, play.MaxX, north));
        // With inward set, Kerbs lays all four edges and returns before it reads the side flags,
        // so the false values have no effect.
        Kerbs(new RectXZ(west, south, east, north), south: false, north: false, west: false, east: false, null, inward: true);

        _walk.Add(new RectXZ(west - P, south - P, west, south), WalkArea.Pavement, Top);
        _walk.Add(new RectXZ(east, south - P, east + P, south), WalkArea.Pavement, Top);
        _walk.Add(new RectXZ(west - P, north, west, north + P), WalkArea.Pavement, Top);
        _walk.Add(new RectXZ(east, north, east + P, north + P), WalkArea.Pavement, Top);
        // The kerb side is the one facing the ring road, hence North for the southern pavement.
        // These strips run past whole junctions, so crossings land partway along them and Strip
        // has to split them.
        Strip(new RectXZ(west, south - P, east, south), Side.North, IsAvenue(false, Zs[0]));
        Strip(new RectXZ(west, north, east, north + P), Side.South, IsAvenue(false, Zs[^1]));
        Strip(new RectXZ(west - P, south, west, north), Side.East, IsAvenue(true, Xs[0]));
        Strip(new RectXZ(east, south, east + P, north), Side.West, IsAvenue(true, Xs[^1]));
    }

    /// <summary>
    /// Exact float comparison works because callers pass elements of Xs and Zs themselves; a
    /// coordinate that had been offset by H would not match. The grid needs at least three
    /// north-south and four east-west roads for these indices.
    /// </summary>
    private static bool IsAvenue(bool northSouth, float coordinate) =>
        northSouth ? coordinate == Xs[2] : coordinate == Zs[3] || coordinate == Zs[^1];

    /// <summary>
    /// A pavement along a kerb. Where a crossing lands the whole width is walkable; elsewhere the metre along
    /// the kerb is the furniture band (lamps, street trees, bins) and only the rest is walkable.
    /// </summary>
    private void Strip(RectXZ strip, Side kerb, bool avenue)
    {
        bool alongX = kerb is Side.South or Side.North;
        float from = alongX ? strip.MinX : strip.MinZ;
        float to = alongX ? strip.MaxX : strip.MaxZ;
        var landings = new List<(float From, float To)>();
        foreach (var crossing in _crossingAreas)
        {
            // Exact equality holds because crossing and strip edges come from the same road
            // coordinate plus or minus H. The overlap test below is needed too, since crossings of
            // other blocks can lie on the same kerb line.
            bool touches = kerb switch
            {
                Side.South => crossing.MaxZ == strip.MinZ,
                Side.North => crossing.MinZ == strip.MaxZ,
                Side.West => crossing.MaxX == strip.MinX,
                _ => crossing.MinX == strip.MaxX,
            };
            float lo = MathF.Max(from, alongX ? crossing.MinX : crossing.MinZ);
            float hi = MathF.Min(to, alongX ? crossing.MaxX : crossing.MaxZ);
            if (touches && hi > lo)
            {
                landings.Add((lo, hi));
            }
        }

        // The walk below moves from low to high and needs the landings in order and not
        // overlapping. A strip from 0 to 40 with landings 5–8 and 30–33 gives banded pieces 0–5,
        // 8–30 and 33–40, with full-width pieces between.
        landings.Sort();
        float pos = from;
        foreach (var (lo, hi) in landings)
        {
            StripPiece(strip, kerb, alongX, pos, lo, avenue);
            _walk.Add(Along(strip, alongX, lo, hi), WalkArea.Pavement, Top);
            pos = hi;
        }

        StripPiece(strip, kerb, alongX, pos, to, avenue);
    }

    private void StripPiece(RectXZ strip, Side kerb, bool alongX, float from, float to, bool avenue)
    {
        // A landing flush with either end of the strip leaves a piece of no length, which would
        // add an empty polygon and an empty band.
        if (to - from <= 0.01f)
        {
            return;
        }

        var piece = Along(strip, alongX, from, to);
        var (band, walk) = kerb switch
        {
            Side.South => (piece with { MaxZ = piece.MinZ + F }, piece with { MinZ = piece.MinZ + F }),
            Side.North => (piece with { MinZ = piece.MaxZ - F }, piece with { MaxZ = piece.MaxZ - F }),
            Side.West => (piece with { MaxX = piece.MinX + F }, piece with { MinX = piece.MinX + F }),
            _ => (piece with { MinX = piece.MaxX - F }, piece with { MaxX = piece.MaxX - F }),
        };
        // The two parts share the line F in from the kerb, so furniture placed within the band
        // stays off the walkable polygon.
        _walk.Add(walk, WalkArea.Pavement, Top);
        _bands.Add(new FurnitureBand(band, kerb, avenue));
    }

    private static RectXZ Along(RectXZ strip, bool alongX, float from, float to) =>
        alongX ? strip with { MinX = from, MaxX = to } : strip with { MinZ = from, MaxZ = to };

    /// <summary>
    /// Kerb stones along the edges of a platform that face a road (or, inward, round the outside of the ring road).
    /// They sit on the platform rather than beside it, so their faces never share a plane with the platform's.
    /// </summary>
    private void Kerbs(RectXZ rect, bool south, bool north, bool west, bool east, RectXZ? gap, bool inward = false)
    {
        const float Width = 0.3f;
        const float KerbTop = Top + 0.05f;
        _mesh.Part = WorldPart.City;
        if (inward)
        {
            // The ring road's outer edge: the stones stand on the outer platforms, just outside the rectangle.
            _mesh.Slab(Surface.Kerb, new RectXZ(rect.MinX - Width, rect.MinZ - Width, rect.MaxX + Width, rect.MinZ), Top, KerbTop);
            _mesh.Slab(Surface.Kerb, new RectXZ(rect.MinX - Width, rect.MaxZ, rect.MaxX + Width, rect.MaxZ + Width), Top, KerbTop);
            _mesh.Slab(Surface.Kerb, new RectXZ(rect.MinX - Width, rect.MinZ, rect.MinX, rect.MaxZ), Top, KerbTop);
            _mesh.Slab(Surface.Kerb, new RectXZ(rect.MaxX, rect.MinZ, rect.MaxX + Width, rect.MaxZ), Top, KerbTop);
            return;
        }

        if (south)
        {
            _mesh.Slab(Surface.Kerb, rect with { MaxZ = rect.MinZ + Width }, Top, KerbTop);
        }

        if (west)
        {
            _mesh.Slab(Surface.Kerb, rect with { MaxX = rect.MinX + Width }, Top, KerbTop);
        }

        if (east)
        {
            _mesh.Slab(Surface.Kerb, rect with { MinX = rect.MaxX - Width }, Top, KerbTop);
        }

        if (north)
        {
            var edge = rect with { MinZ = rect.MaxZ - Width };
            // Only the north edge honours the gap, so a driveway leaving by another side would be
            // kerbed over.
            if (gap is { } g)
            {
                _mesh.Slab(Surface.Kerb, edge with { MaxX = g.MinX }, Top, KerbTop);
                _mesh.Slab(Surface.Kerb, edge with { MinX = g.MaxX }, Top, KerbTop);
            }
            else
            {
                _mesh.Slab(Surface.Kerb, edge, Top, KerbTop);
            }
        }
    }

    /// <summary>Dashed centre line, edge lines and a stop line before each end's crossing.</summary>
    private void RoadMarkings(RoadSpan road)
    {
        _mesh.Part = WorldPart.City;
        var area = road.Area(H);
        // Dashes keep P + 1.6 clear of each end of the span: P for the crossing's depth, the rest
        // for the stop line and some space.
        float from = (road.NorthSouth ? area.MinZ : area.MinX) + P + 1.6f;
        float to = (road.NorthSouth ? area.MaxZ : area.MaxX) - P - 1.6f;
        float c = road.Coordinate;
        // Only whole dashes are painted. Over a length of 20 they start at 0, 6 and 12; one at 18
        // would end at 21, so the last 5 stay bare.
        for (float s = from; s + DashLength <= to; s += DashLength + DashGap)
        {
            Line(road.NorthSouth, c, s, s + DashLength, LineWidth);
        }

        float edge = H - 0.45f;
        Line(road.NorthSouth, c - edge, from - 1f, to + 1f, LineWidth);
        Line(road.NorthSouth, c + edge, from - 1f, to + 1f, LineWidth);

        // Right-hand traffic: at each end the lane arriving is on the right of someone driving towards it.
        float stopFrom = from - 1.2f;
        float stopTo = to + 1.2f;
        if (road.NorthSouth)
        {
            // North is +Z and east is +X, so a driver arriving at the low end heads south with the
            // right-hand lane on the lower X side. At the high end the side is reversed.
            _mesh.Decal(Surface.Marking, new RectXZ(c - edge, stopFrom - 0.4f, c, stopFrom), MarkingHeight);
            _mesh.Decal(Surface.Marking, new RectXZ(c, stopTo, c + edge, stopTo + 0.4f), MarkingHeight);
        }
        else
        {
            _mesh.Decal(Surface.Marking, new RectXZ(stopFrom - 0.4f, c, stopFrom, c + edge), MarkingHeight);
            _mesh.Decal(Surface.Marking, new RectXZ(stopTo, c - edge, stopTo + 0.4f, c), MarkingHeight);
        }
    }

    private void Line(bool northSouth, float across, float from, float to, float width)
    {
        var rect = northSouth
            ? new RectXZ(across - (width / 2f), from, across + (width / 2f), to)
            : new RectXZ(from, across - (width / 2f), to, across + (width / 2f));
        _mesh.Decal(Surface.Marking, rect, MarkingHeight);
    }

    /// <summary>The car park of block R: bays along its south and east sides, two lamps, kerbs round the hole.</summary>
    private void PlanCarPark()
    {
        var park = CityLayout.CarPark;
        _mesh.Part = WorldPart.City;
        // Bay lines are 2.6 apart and 5 long, starting clear of the 0.3 kerb. They stop 8 short of
        // the east side, whose own bays reach 5.4 in. A park 40 wide gets lines from 2 to 30.6:
        // twelve lines, eleven bays.
        for (float x = park.MinX + 2f; x <= park.MaxX - 8f; x += 2.6f)
        {
            _mesh.Decal(Surface.Marking, new RectXZ(x, park.MinZ + 0.4f, x + 0.12f, park.MinZ + 5.4f), MarkingHeight);
        }

        // Starting 8 up from the south side keeps these lines clear of the south row, which ends
        // at 5.4.
        for (float z = park.MinZ + 8f; z <= park.MaxZ - 10f; z += 2.6f)
        {
            _mesh.Decal(Surface.Marking, new RectXZ(park.MaxX - 5.4f, z, park.MaxX - 0.4f, z + 0.12f), MarkingHeight);
        }

        const float Width = 0.3f;
        const float KerbTop = Top + 0.05f;
        // Unlike the stones from Kerbs, these rise from Ground, because the car park floor lies at
        // road level and the face would otherwise hang in the air. The north side gets none.
        _mesh.Slab(Surface.Kerb, new RectXZ(park.MinX, park.MinZ, park.MaxX, park.MinZ + Width), Ground, KerbTop);
        _mesh.Slab(Surface.Kerb, new RectXZ(park.MaxX - Width, park.MinZ, park.MaxX, park.MaxZ), Ground, KerbTop);
        _mesh.Slab(Surface.Kerb, new RectXZ(park.MinX, park.MinZ, park.MinX + Width, park.MaxZ), Ground, KerbTop);
        // Ground is passed explicitly because the default base height is the pavement's, which
        // would leave the lamps floating above the car park.
        StreetLamp(park.MinX + 1.5f, park.MinZ + 1.5f, 45f, Ground);
        StreetLamp(park.MaxX - 1.5f, park.MinZ + 1.5f, -45f, Ground);
    }
}
