using System.Numerics;

namespace Korvastad.Scenes.City;

/// <summary>Street furniture along the kerbs, the boundary round the playable area, the hall below and the garage room.</summary>
internal sealed partial class CityPlan
{
    /// <summary>
    /// A target, not an exact distance: a band is cut into equal steps near this length. A 44 m
    /// band gets one lamp, a 46 m band two lamps 23 m apart.
    /// </summary>
    private const float LampSpacing = 30f;

    /// <summary>Lamps every 30 m along every furniture band, street trees between them on the avenues, a bin now and then.</summary>
    private void PlanStreetFurniture()
    {
        // The car park driveway with 2 m added on each side; Clear refuses any spot inside it, so
        // nothing is placed in the way of cars.
        var keepClear = CityLayout.CarParkDriveway.Inflate(2f);
        // Counts lamp positions across all bands and is never reset, so the tree sizes and bins
        // don't start the same pattern again on each band. It advances even where a lamp is
        // refused.
        int n = 0;
        foreach (var band in _bands)
        {
            // A kerb on the south or north side means the band runs along X. From here on, s is
            // the distance coordinate along the band, and At turns it back into world X and Z.
            bool alongX = band.Kerb is Side.South or Side.North;
            float from = alongX ? band.Rect.MinX : band.Rect.MinZ;
            float to = alongX ? band.Rect.MaxX : band.Rect.MaxZ;
            float across = alongX ? band.Rect.CenterZ : band.Rect.CenterX;
            float armYaw = YawOf(band.Kerb);
            (float X, float Z) At(float s) => alongX ? (s, across) : (across, s);
            bool Clear(float s)
            {
                var (x, z) = At(s);
                // Keeps furniture more than 1 m from both band ends as well as off the driveway.
                return s > from + 1f && s < to - 1f && !keepClear.Contains(x, z);
            }

            float length = to - from;
            // Bands under 6 m get nothing. At exactly 6 m the single lamp stands in the middle, 3
            // m from each end.
            if (length < 6f)
            {
                continue;
            }

            // Rounds to the nearest whole number of lamps, with at least one, since 6 / 30 would
            // round to zero and the step below would divide by it. A 100 m band gives 3 lamps and
            // a step of 33.3 m.
            int lamps = Math.Max(1, (int)MathF.Round(length / LampSpacing));
            float step = length / lamps;
            for (int k = 0; k < lamps; k++, n++)
            {
                // Lamps stand in the middle of their steps: on a 100 m band at 16.7, 50 and 83.3 m
                // from the start.
                float s = from + (step * (k + 0.5f));
                if (Clear(s))
                {
                    var (x, z) = At(s);
                    StreetLamp(x, z, armYaw);
                }

                // The border between this step and the next, halfway between two lamps. After the
                // last lamp it would be the end of the band, which is why the test below needs k +
                // 1 < lamps.
                float mid = s + (step / 2f);
                if (band.Avenue && k + 1 < lamps && Clear(mid))
                {
                    var (x, z) = At(mid);
                    // Size cycles through 1.4, 1.7 and 2.0 with n, and the tree's other variant
                    // alternates, so the row repeats only after six positions.
                    Tree(x, z, 1.4f + ((n % 3) * 0.3f), (n & 1) == 0);
                }

                // One lamp position in three (n = 1, 4, 7 and so on) gets a bin 3 m further on.
                // The bin's own spot is tested, so it can be placed where the lamp was refused, or
                // the other way round.
                if ((n % 3) == 1 && Clear(s + 3f))
                {
                    var (x, z) = At(s + 3f);
                    Bin(x, z);
                }
            }
        }
    }

    /// <summary>A stone wall round the playable area, grass and a belt of trees beyond it, and hills on the horizon.</summary>
    private void PlanBoundary()
    {
        const float Thickness = 0.6f;
        const float WallHeight = 1.8f;

        // The wall collides higher than it looks, so no jump clears it.
        const float ColliderHeight = 2.6f;
        var play = CityLayout.PlayableArea;
        var ground = CityLayout.GroundArea;
        RectXZ[] walls =
        [
            new(play.MinX - Thickness, play.MinZ - Thickness, play.MaxX + Thickness, play.MinZ),
            new(play.MinX - Thickness, play.MaxZ, play.MaxX + Thickness, play.MaxZ + Thickness),
            new(play.MinX - Thickness, play.MinZ, play.MinX, play.MaxZ),
            new(play.MaxX, play.MinZ, play.MaxX + Thickness, play.MaxZ),
        ];
        _mesh.Part = WorldPart.City;
        foreach (var wall in walls)
        {
            _mesh.Slab(Surface.Stone, wall, Ground, Ground + WallHeight);
            _mesh.Slab(Surface.Kerb, wall.Inflate(0.08f), Ground + WallHeight, Ground + WallHeight + 0.12f);
            SlabCollider(wall, Ground, Ground + ColliderHeight, ColliderKind.BoundaryWall);
            bool alongX = wall.Width > wall.Depth;
            float length = alongX ? wall.Width : wall.Depth;
            int pillars = (int)(length / 25f);
            for (int k = 0; k <= pillars; k++)
            {
                float s = (alongX ? wall.MinX : wall.MinZ) + (length * k / pillars);
                var pillar = alongX ? RectXZ.FromCenter(s, wall.CenterZ, 0.9f, 0.9f) : RectXZ.FromCenter(wall.CenterX, s, 0.9f, 0.9f);
                _mesh.Slab(Surface.Stone, pillar, Ground, Ground + WallHeight + 0.35f);
                SlabCollider(pillar, Ground, Ground + ColliderHeight, ColliderKind.BoundaryWall);
            }
        }

        foreach (var margin in RectOps.Subtract(ground, [play.Inflate(Thickness)]))
        {
            Grass(margin, Ground + 0.02f);
        }

        // A belt of trees between the wall and the end of the ground; nobody reaches them, so they do not collide.
        var rng = LayoutRandom.For("boundary");
        foreach (float offset in (ReadOnlySpan<float>)[5f, 13f])
        {
            var ring = play.Inflate(offset);
            for (float x = ring.MinX; x <= ring.MaxX; x += 8f)
            {
                Tree(x + rng.Range(-2f, 2f), ring.MinZ + rng.Range(-1.5f, 1.5f), rng.Range(1.5f, 3.5f), rng.Chance(0.5f), Ground, collide: false);
                Tree(x + rng.Range(-2f, 2f), ring.MaxZ + rng.Range(-1.5f, 1.5f), rng.Range(1.5f, 3.5f), rng.Chance(0.5f), Ground, collide: false);
            }

            for (float z = ring.MinZ + 8f; z < ring.MaxZ; z += 8f)
            {
                Tree(ring.MinX + rng.Range(-1.5f, 1.5f), z + rng.Range(-2f, 2f), rng.Range(1.5f, 3.5f), rng.Chance(0.5f), Ground, collide: false);
                Tree(ring.MaxX + rng.Range(-1.5f, 1.5f), z + rng.Range(-2f, 2f), rng.Range(1.5f, 3.5f), rng.Chance(0.5f), Ground, collide: false);
            }
        }

        // Hills just beyond the ground, so the world ends in a green horizon rather than an edge.
        var hillRing = ground.Inflate(75f);
        for (float x = hillRing.MinX; x <= hillRing.MaxX; x += 70f)
        {
            Hill(x + rng.Range(-15f, 15f), hillRing.MinZ + rng.Range(-10f, 10f), rng);
            Hill(x + rng.Range(-15f, 15f), hillRing.MaxZ + rng.Range(-10f, 10f), rng);
        }

        for (float z = hillRing.MinZ + 70f; z < hillRing.MaxZ; z += 70f)
        {
            Hill(hillRing.MinX + rng.Range(-10f, 10f), z + rng.Range(-15f, 15f), rng);
            Hill(hillRing.MaxX + rng.Range(-10f, 10f), z + rng.Range(-15f, 15f), rng);
        }
    }

    /// <summary>
    /// Draws the height first and then the two horizontal scales separately, so a hill is seldom
    /// round. The mesh is placed 15% of the height below Ground, 6 m for a height of 40. No
    /// collider is added.
    /// </summary>
    private void Hill(float x, float z, LayoutRandom rng)
    {
        float height = rng.Range(22f, 48f);
        _mesh.Part = WorldPart.City;
        _mesh.Scaled(Surface.Hill, GeometryBatch.HillMesh, new Vector3(x, Ground - (height * 0.15f), z), new Vector3(rng.Range(90f, 140f), height * 2f, rng.Range(90f, 140f)));
    }

    /// <summary>The shop floor under the mall: walls, ceiling, shelves, counters, pillars, doors with exit signs, and its lamps.</summary>
    private void PlanInterior()
    {
        const float Wall = 0.4f;
        var hall = CityLayout.InteriorHall;
        float floor = CityLayout.InteriorFloorHeight;
        float ceiling = CityLayout.InteriorCeilingHeight;
        _mesh.Part = WorldPart.Interior;
        // Floor and ceiling extend under and over the walls, which leaves no open seam at the
        // corners.
        var outer = hall.Inflate(Wall);
        _mesh.Slab(Surface.HallFloor, outer, floor - 0.5f, floor);
        _mesh.Slab(Surface.HallCeiling, outer, ceiling, ceiling + Wall);
        SlabCollider(outer, floor - 0.5f, floor, ColliderKind.Interior);
        SlabCollider(outer, ceiling, ceiling + Wall, ColliderKind.Interior);
        RectXZ[] walls =
        [
            new(outer.MinX, outer.MinZ, outer.MaxX, hall.MinZ),
            new(outer.MinX, hall.MaxZ, outer.MaxX, outer.MaxZ),
            new(outer.MinX, hall.MinZ, hall.MinX, hall.MaxZ),
            new(hall.MaxX, hall.MinZ, outer.MaxX, hall.MaxZ),
        ];
        foreach (var wall in walls)
        {
            _mesh.Slab(Surface.HallWall, wall, floor, ceiling);
            SlabCollider(wall, floor, ceiling, ColliderKind.Interior);
        }

        foreach (var door in CityLayout.Doorways)
        {
            // The wall behind a door is unbroken, in mesh and collider alike; the door is only
            // panels in front of it. The 0.03 and 0.06 m offsets along the normal keep the stone
            // surround off the wall and the door in front of the surround.
            var n = door.InteriorDoor.Forward;
            var at = door.InteriorDoor.Position;
            _mesh.Panel(Surface.Stone, at + (n * 0.03f) + new Vector3(0f, 1.4f, 0f), n, 2.8f, 2.8f);
            _mesh.Panel(Surface.Door, at + (n * 0.06f) + new Vector3(0f, 1.2f, 0f), n, 2f, 2.4f);
            // The sign's lower edge is at 3.1 - 0.225 = 2.875 m, just above the 2.8 m surround.
            _mesh.Panel(Surface.ExitSign, at + (n * 0.06f) + new Vector3(0f, 3.1f, 0f), n, 1.6f, 0.45f);
        }

        // Filled by Fitting and read by AddWithHoles near the end, so a new fitting must be placed
        // before that call or the walkable floor will run through it.
        var obstacles = new List<RectXZ>();
        void Fitting(RectXZ rect, float height, Surface surface)
        {
            _mesh.Slab(surface, rect, floor, floor + height);
            SlabCollider(rect, floor, floor + height, ColliderKind.Interior);
            // Clearance is added here, once per fitting, so the list must go to _walk as it
            // stands.
            obstacles.Add(rect.Inflate(Clearance));
        }

        // Fittings use world coordinates, while walls and floor follow CityLayout. If the hall
        // moves, these numbers must move with it.
        foreach (float x in (ReadOnlySpan<float>)[1032f, 1036f, 1049f, 1053f])
        {
            var shelf = new RectXZ(x - 0.5f, 822.5f, x + 0.5f, 832.5f);
            Fitting(shelf, 2f, Surface.Shelf);
            // Gives three layers of goods, at 0.45, 1.05 and 1.65 m; the top one ends at 1.95 m,
            // just under the shelf's 2 m. They stick out 0.05 m at the sides and stop 0.4 m short
            // of the shelf's ends.
            for (float y = floor + 0.45f; y < floor + 2f; y += 0.6f)
            {
                _mesh.Slab(Surface.Goods, shelf.Inflate(0.05f) with { MinZ = shelf.MinZ + 0.4f, MaxZ = shelf.MaxZ - 0.4f }, y, y + 0.3f);
            }
        }

        Fitting(new RectXZ(1029.5f, 819.5f, 1034.5f, 820.5f), 1f, Surface.Wood);
        Fitting(new RectXZ(1050.5f, 819.5f, 1055.5f, 820.5f), 1f, Surface.Wood);
        Fitting(RectXZ.FromCenter(1042.5f, 824f, 0.8f, 0.8f), ceiling - floor, Surface.HallWall);
        Fitting(RectXZ.FromCenter(1042.5f, 831f, 0.8f, 0.8f), ceiling - floor, Surface.HallWall);

        // Stock waiting along the side walls, clear of the aisles, the doors and the north-west corner.
        foreach (var (x, z, w, d, h) in (ReadOnlySpan<(float, float, float, float, float)>)
        [
            (1028.4f, 824.5f, 1.4f, 1.4f, 1.2f), (1028.4f, 826.1f, 1.4f, 1.4f, 0.8f), (1028.4f, 827.8f, 1.4f, 1.6f, 1.6f),
            (1056.6f, 823.5f, 1.4f, 1.4f, 1.6f), (1056.6f, 825.1f, 1.4f, 1.4f, 0.8f), (1056.6f, 830.5f, 1.4f, 1.6f, 1.2f),
            (1056.6f, 832.2f, 1.4f, 1.4f, 0.8f),
        ])
        {
            Fitting(RectXZ.FromCenter(x, z, w, d), h, Surface.Wood);
            // A band round the crate near its top, 0.04 m wider than the crate so that 0.02 m
            // shows on each side.
            _mesh.Box(Surface.Trunk, new Vector3(x, floor + h - 0.25f, z), new Vector3(w + 0.04f, 0.08f, d + 0.04f));
        }

        // Signs over the aisles and on the walls, so the hall reads as the mall's stock floor.
        foreach (float x in (ReadOnlySpan<float>)[1034f, 1051f])
        {
            // The rod hangs 1.4 m from the ceiling, but the sign is measured from the floor and
            // its top is at 4.7 m. They meet only while the hall is no more than 6.1 m high.
            _mesh.Box(Surface.Metal, new Vector3(x, ceiling - 0.7f, 827.5f), new Vector3(0.05f, 1.4f, 0.05f));
            _mesh.Box(Surface.HallSign, new Vector3(x, floor + 4.4f, 827.5f), new Vector3(0.12f, 0.6f, 3f));
        }

        _mesh.Panel(Surface.Goods, new Vector3(hall.MinX + 0.05f, floor + 3.6f, 831.5f), Vector3.UnitX, 4f, 0.9f);
        _mesh.Panel(Surface.Goods, new Vector3(hall.MaxX - 0.05f, floor + 3.6f, 827.5f), -Vector3.UnitX, 4f, 0.9f);

        // The ground round the hall, facing in: wherever the camera stands, beyond the walls is rock, not sky.
        var shell = outer.Inflate(ShellMargin);
        float shellFoot = floor - ShellMargin;
        float shellTop = ceiling + ShellMargin;
        _mesh.Overhead(Surface.HallWall, shell, shellTop);
        _mesh.Decal(Surface.HallWall, shell, shellFoot);
        InwardShell(shell, shellFoot, shellTop);
        // The walkable floor stops Clearance short of the walls, matching the margin already added
        // round the obstacles.
        _walk.AddWithHoles(hall.Inflate(-Clearance), obstacles, WalkArea.Interior, floor);

        // The glowing lamps go into a part of their own, apart from the hall. Part is then set
        // back, so the housings below belong to the hall itself.
        _mesh.Part = WorldPart.InteriorLights;
        foreach (var lamp in CityLayout.InteriorLampPlaces)
        {
            _mesh.Box(Surface.HallLamp, lamp, new Vector3(2.4f, 0.08f, 1f));
        }

        _mesh.Part = WorldPart.Interior;
        foreach (var lamp in CityLayout.InteriorLampPlaces)
        {
            // The fitting round each tube: a housing on two rods from the ceiling.
            _mesh.Box(Surface.Metal, lamp + new Vector3(0f, 0.06f, 0f), new Vector3(2.6f, 0.06f, 1.2f));
            // This strip and the next run along the long sides, 0.55 m from the middle, just
            // outside the 1 m wide lamp.
            _mesh.Box(Surface.Metal, lamp + new Vector3(0f, 0.06f, 0.55f), new Vector3(2.6f, 0.16f, 0.06f));
            _mesh.Box(Surface.Metal, lamp + new Vector3(0f, 0.06f, -0.55f), new Vector3(2.6f, 0.16f, 0.06f));
        }
    }

    /// <summary>How far round the hall's walls the rock it is dug in reaches.</summary>
    private const float ShellMargin = 3f;

    /// <summary>The four sides and the floor of a box seen from inside.</summary>
    private void InwardShell(RectXZ box, float foot, float top)
    {
        // Draws only the four sides; the caller adds the floor and the top. Each panel's normal
        // points into the box, so the MinZ side faces +Z and the MaxZ side -Z.
        float height = top - foot;
        float middle = (foot + top) / 2f;
        _mesh.Panel(Surface.HallWall, new Vector3(box.CenterX, middle, box.MinZ), Vector3.UnitZ, box.Width, height);
        _mesh.Panel(Surface.HallWall, new Vector3(box.CenterX, middle, box.MaxZ), -Vector3.UnitZ, box.Width, height);
        _mesh.Panel(Surface.HallWall, new Vector3(box.MinX, middle, box.CenterZ), Vector3.UnitX, box.Depth, height);
        _mesh.Panel(Surface.HallWall, new Vector3(box.MaxX, middle, box.CenterZ), -Vector3.UnitX, box.Depth, height);
    }

    /// <summary>The garage room far outside the city: floor, walls, ceiling, lamps, a workbench and tyre stacks.</summary>
    private void PlanGarage()
    {
        const float Wall = 0.4f;
        var room = CityLayout.GarageRoom;
        float floor = Ground;
        float ceiling = CityLayout.GarageCeilingHeight;
        _mesh.Part = WorldPart.Garage;
        var outer = room.Inflate(Wall);
        _mesh.Slab(Surface.GarageFloor, outer, floor - Wall, floor);
        _mesh.Slab(Surface.GarageWall, outer, ceiling, ceiling + Wall);
        SlabCollider(outer, floor - Wall, floor, ColliderKind.Garage);
        SlabCollider(outer, ceiling, ceiling + Wall, ColliderKind.Garage);
        RectXZ[] walls =
        [
            new(outer.MinX, outer.MinZ, outer.MaxX, room.MinZ),
            new(outer.MinX, room.MaxZ, outer.MaxX, outer.MaxZ),
            new(outer.MinX, room.MinZ, room.MinX, room.MaxZ),
            new(room.MaxX, room.MinZ, outer.MaxX, room.MaxZ),
        ];
        foreach (var wall in walls)
        {
            _mesh.Slab(Surface.GarageWall, wall, floor, ceiling);
            SlabCollider(wall, floor, ceiling, ColliderKind.Garage);
        }

        // Enough of a workshop round the stand that the room reads as a garage from the camera.
        _mesh.Panel(Surface.Metal, new Vector3(room.CenterX, floor + 2.2f, room.MinZ + 0.03f), Vector3.UnitZ, 8f, 4.4f);
        _mesh.Slab(Surface.Wood, new RectXZ(room.CenterX - 5f, room.MaxZ - 1.1f, room.CenterX + 5f, room.MaxZ - 0.1f), floor, floor + 1f);
        _mesh.Panel(Surface.Shelf, new Vector3(room.CenterX, floor + 2.4f, room.MaxZ - 0.03f), -Vector3.UnitZ, 10f, 1.8f);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(room.MinX + 1.2f, room.MaxZ - 1.2f), (room.MaxX - 1.2f, room.MaxZ - 1.2f), (room.MinX + 1.2f, room.MinZ + 1.2f)])
        {
            for (int k = 0; k < 4; k++)
            {
                _mesh.Scaled(Surface.Turntable, GeometryBatch.BasinMesh, new Vector3(x, floor + 0.13f + (k * 0.27f), z), new Vector3(1.3f, 0.25f, 1.3f));
            }
        }

        foreach (var lamp in CityLayout.GarageLampPlaces)
        {
            _mesh.Box(Surface.GarageLamp, lamp, new Vector3(6f, 0.08f, 0.8f));
        }

        // A ring of floor light round the stand, so the car on it stands out from the camera's view.
        _mesh.Scaled(Surface.GarageLamp, GeometryBatch.BasinMesh, CityLayout.GarageRoomCenter + new Vector3(0f, 0.01f, 0f), new Vector3((CityLayout.TurntableRadius * 2f) + 0.6f, 0.02f, (CityLayout.TurntableRadius * 2f) + 0.6f));
        PlanWorkshop(room, floor);
    }

    /// <summary>What makes the room a workshop: a dark dado round the walls, a lift, a shelf rack, a tool board, a cabinet, a lip round the turntable.</summary>
    private void PlanWorkshop(RectXZ room, float floor)
    {
        const float Dado = 1.1f;
        _mesh.Panel(Surface.Metal, new Vector3(room.CenterX, floor + (Dado / 2f), room.MaxZ - 0.02f), -Vector3.UnitZ, room.Width, Dado);
        _mesh.Panel(Surface.Metal, new Vector3(room.CenterX, floor + (Dado / 2f), room.MinZ + 0.02f), Vector3.UnitZ, room.Width, Dado);
        _mesh.Panel(Surface.Metal, new Vector3(room.MinX + 0.02f, floor + (Dado / 2f), room.CenterZ), Vector3.UnitX, room.Depth, Dado);
        _mesh.Panel(Surface.Metal, new Vector3(room.MaxX - 0.02f, floor + (Dado / 2f), room.CenterZ), -Vector3.UnitX, room.Depth, Dado);
        _mesh.Panel(Surface.HallSign, new Vector3(room.CenterX, floor + Dado + 0.05f, room.MaxZ - 0.03f), -Vector3.UnitZ, room.Width, 0.1f);
        _mesh.Panel(Surface.HallSign, new Vector3(room.MinX + 0.03f, floor + Dado + 0.05f, room.CenterZ), Vector3.UnitX, room.Depth, 0.1f);

        // The turntable's steel lip, lower and a little wider than the disc that turns on it.
        _mesh.Scaled(Surface.Shelf, GeometryBatch.BasinMesh, CityLayout.GarageRoomCenter + new Vector3(0f, 0.05f, 0f), new Vector3((CityLayout.TurntableRadius * 2f) + 0.3f, 0.1f, (CityLayout.TurntableRadius * 2f) + 0.3f));

        // A two-post lift in the back left corner, its arms folded along the floor.
        float liftZ = room.MaxZ - 3.4f;
        foreach (float x in (ReadOnlySpan<float>)[room.MinX + 1.6f, room.MinX + 4.8f])
        {
            _mesh.Box(Surface.Goods, new Vector3(x, floor + 2.1f, liftZ), new Vector3(0.34f, 4.2f, 0.34f));
            _mesh.Box(Surface.Metal, new Vector3(x, floor + 0.05f, liftZ), new Vector3(0.7f, 0.1f, 0.7f));
            _mesh.Box(Surface.Metal, new Vector3(x + (x < room.MinX + 3f ? 0.9f : -0.9f), floor + 0.35f, liftZ), new Vector3(1.5f, 0.1f, 0.16f));
        }

        _mesh.Box(Surface.Goods, new Vector3(room.MinX + 3.2f, floor + 4.1f, liftZ), new Vector3(3.5f, 0.22f, 0.3f));

        // A shelf rack along the left wall, boxes and cans on its boards.
        float rackX = room.MinX + 0.35f;
        for (int u = 0; u < 4; u++)
        {
            _mesh.Box(Surface.Metal, new Vector3(rackX, floor + 1.3f, room.MinZ + 2f + (u * 2.2f)), new Vector3(0.6f, 2.6f, 0.06f));
        }

        for (int board = 0; board < 3; board++)
        {
            float y = floor + 0.5f + (board * 0.85f);
            _mesh.Box(Surface.Wood, new Vector3(rackX, y, room.MinZ + 5.3f), new Vector3(0.6f, 0.05f, 6.8f));
            for (int k = 0; k < 6; k++)
            {
                var surface = ((k + board) % 3) switch { 0 => Surface.WallBlue, 1 => Surface.RoofTile, _ => Surface.Stone };
                float height = 0.3f + (((k * 7) + (board * 3)) % 4 * 0.08f);
                _mesh.Box(surface, new Vector3(rackX, y + 0.03f + (height / 2f), room.MinZ + 2.6f + (k * 1.05f)), new Vector3(0.45f, height, 0.55f));
            }
        }

        // Tools hung on the board over the workbench, and a red cabinet at its end.
        float boardZ = room.MaxZ - 0.06f;
        for (int t = 0; t < 9; t++)
        {
            float x = room.CenterX - 4f + (t * 1f);
            float length = 0.4f + (t % 3 * 0.15f);
            _mesh.Box(Surface.Metal, new Vector3(x, floor + 2.55f, boardZ), new Vector3(0.08f, length, 0.04f));
            _mesh.Box(t % 2 == 0 ? Surface.RoofTile : Surface.WallBlue, new Vector3(x, floor + 2.55f - (length / 2f), boardZ), new Vector3(0.16f, 0.12f, 0.05f));
        }

        _mesh.Box(Surface.RoofTile, new Vector3(room.CenterX + 6.2f, floor + 0.55f, room.MaxZ - 0.5f), new Vector3(1.2f, 1.1f, 0.8f));
        for (int drawer = 0; drawer < 3; drawer++)
        {
            _mesh.Box(Surface.Metal, new Vector3(room.CenterX + 6.2f, floor + 0.3f + (drawer * 0.3f), room.MaxZ - 0.9f), new Vector3(0.9f, 0.04f, 0.02f));
        }
    }
}
