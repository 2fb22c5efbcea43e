using System.Numerics;
using Korvastad.Engine.Rendering;

namespace Korvastad.Scenes.City;

/// <summary>Buildings: the generated frontages of the blocks and the few buildings that places depend on.</summary>
internal sealed partial class CityPlan
{
    private const float FloorHeight = 3.2f;
    private const float Parapet = 0.8f;

    /// <summary>The narrow passage and the courtyard of block C where a part drop hides.</summary>
    private static readonly RectXZ CourtPassage = new(1175.5f, 1099.5f, 1178.5f, 1125f);

    private static readonly RectXZ Courtyard = new(1160f, 1125f, 1195f, 1150f);

    /// <summary>The shopping streets: Mill Street, Market Street and Central Avenue (east–west), Station and Cathedral Street.</summary>
    private static readonly float[] ShopStreetsZ = [CityLayout.EastWestRoads[1], CityLayout.EastWestRoads[2], CityLayout.EastWestRoads[3]];

    private static readonly float[] ShopStreetsX = [CityLayout.NorthSouthRoads[1], CityLayout.NorthSouthRoads[2]];

    /// <summary>A street face this near a shopping street's middle line is on it.</summary>
    private const float ShopStreetReach = 16f;

    /// <summary>The window shapes the lighting program knows (tall, narrow, wide, square).</summary>
    private const int WindowStyles = 4;

    /// <summary>The seed's bit that gives a wall a shop front on its ground floor.</summary>
    private const int ShopBit = 4;

    /// <summary>How tall and how lit a block's buildings are.</summary>
    private readonly record struct Style(int MinFloors, int MaxFloors, float LitShare);

    private static Style StyleOf(char block) => block switch
    {
        'A' => new(3, 7, 0.35f),
        'B' => new(4, 8, 0.35f),
        'C' => new(4, 9, 0.4f),
        'D' => new(3, 6, 0.35f),
        'E' => new(5, 10, 0.4f),
        'G' => new(6, 13, 0.45f),
        'H' => new(4, 9, 0.4f),
        'I' => new(7, 15, 0.5f),
        'K' => new(8, 16, 0.5f),
        'M' => new(5, 11, 0.4f),
        'N' => new(4, 9, 0.45f),
        'O' => new(6, 12, 0.45f),
        'P' => new(4, 9, 0.4f),
        'Q' => new(4, 8, 0.35f),
        'R' => new(3, 7, 0.35f),
        'S' => new(4, 9, 0.4f),
        'T' => new(3, 7, 0.35f),
        _ => new(2, 5, 0.3f),
    };

    private void PlanBlocks()
    {
        for (int c = 0; c + 1 < Xs.Count; c++)
        {
            for (int r = 0; r + 1 < Zs.Count; r++)
            {
                char letter = Letter(c, r);
                var inner = Interior(c, r);
                var reserved = new List<RectXZ>();
                var holes = new List<RectXZ>();
                switch (letter)
                {
                    case 'F' or 'J' or 'L':
                        continue;
                    case 'R':
                        reserved.Add(CityLayout.CarPark.Inflate(1f));
                        holes.Add(CityLayout.CarPark);
                        break;
                    case 'N':
                        reserved.Add(CityLayout.MallFootprint.Inflate(1.5f));
                        Mall();
                        break;
                    case 'K':
                        reserved.Add(Footprint(CityLayout.Houses[1].Building).Inflate(1f));
                        Apartments(CityLayout.Houses[1]);
                        break;
                    case 'T':
                        reserved.Add(Footprint(CityLayout.Houses[2].Building).Inflate(1f));
                        Dormitory(CityLayout.Houses[2]);
                        break;
                    case 'C':
                        reserved.Add(CourtPassage.Inflate(0.5f));
                        reserved.Add(Courtyard.Inflate(0.5f));
                        holes.Add(CourtPassage);
                        holes.Add(Courtyard);
                        _walk.Add(CourtPassage, WalkArea.Pavement, Top);
                        _walk.Add(Courtyard, WalkArea.Pavement, Top);
                        _mesh.Part = WorldPart.City;
                        _mesh.Decal(Surface.Paving, CourtPassage, DecalHeight);
                        _mesh.Decal(Surface.Paving, Courtyard, DecalHeight);
                        break;
                }

                Lawn(inner, holes);
                Frontage(inner, south: true, north: true, west: true, east: true, StyleOf(letter), reserved, LayoutRandom.For("block " + letter));
            }
        }

        var play = CityLayout.PlayableArea;
        var southRow = new RectXZ(Xs[0] - H, play.MinZ + 4.5f, Xs[^1] + H, Zs[0] - H - P);
        var westRow = new RectXZ(play.MinX + 4.5f, Zs[0] - H, Xs[0] - H - P, Zs[^1] + H);
        var alleys = ServiceAlleys();
        Lawn(new RectXZ(play.MinX, play.MinZ, play.MaxX, Zs[0] - H), [new RectXZ(Xs[0] - H - P, Zs[0] - H - P, Xs[^1] + H + P, Zs[0] - H)]);
        Lawn(new RectXZ(play.MinX, Zs[0] - H, Xs[0] - H - P, Zs[^1] + H), []);
        Lawn(new RectXZ(Xs[^1] + H + P, Zs[0] - H, play.MaxX, Zs[^1] + H), []);
        Frontage(southRow, south: false, north: true, west: false, east: false, StyleOf('s'), alleys, LayoutRandom.For("south row"));
        Frontage(westRow, south: false, north: false, west: false, east: true, StyleOf('w'), alleys, LayoutRandom.For("west row"));
        Cottages();
    }

    private static RectXZ Footprint(ColliderBox box) => RectXZ.FromCenter(box.Center.X, box.Center.Z, box.Size.X, box.Size.Z);

    /// <summary>Grass over a block's inside, under its buildings, except where something else is laid.</summary>
    private void Lawn(RectXZ area, IReadOnlyList<RectXZ> holes)
    {
        _mesh.Part = WorldPart.City;
        foreach (var piece in RectOps.Subtract(area, holes))
        {
            Grass(piece, DecalHeight);
        }
    }

    /// <summary>
    /// Buildings along the street sides of an area: a corner building where two street sides meet, then a run
    /// of buildings of random width (sometimes joined, sometimes with a gap) along each side. The middle is left
    /// as a courtyard. Anything overlapping a reserved rectangle is cut back or left out.
    /// </summary>
    private void Frontage(RectXZ area, bool south, bool north, bool west, bool east, Style style, IReadOnlyList<RectXZ> reserved, LayoutRandom rng)
    {
        float setback = rng.Range(0.5f, 1.5f);
        float maxDepthZ = south && north ? MathF.Min(20f, (area.Depth / 2f) - setback - 1.5f) : MathF.Min(20f, area.Depth - setback - 1f);
        float maxDepthX = west && east ? MathF.Min(20f, (area.Width / 2f) - setback - 1.5f) : MathF.Min(20f, area.Width - setback - 1f);
        float corner = MathF.Max(MathF.Max(maxDepthZ, maxDepthX), 16f) + 2f;
        var inner = area.Inflate(-setback);

        void Corner(bool onX, bool onZ, bool atMaxX, bool atMaxZ)
        {
            if (!onX || !onZ)
            {
                return;
            }

            float w = rng.Range(corner, corner + 4f);
            float d = rng.Range(corner, corner + 4f);
            float x0 = atMaxX ? inner.MaxX - w : inner.MinX;
            float z0 = atMaxZ ? inner.MaxZ - d : inner.MinZ;
            int floors = rng.Range(style.MinFloors, style.MaxFloors) + rng.Range(0, 2);
            Generated(new RectXZ(x0, z0, x0 + w, z0 + d), atMaxZ ? Side.North : Side.South, floors, style, reserved, rng);
        }

        Corner(west, south, false, false);
        Corner(east, south, true, false);
        Corner(west, north, false, true);
        Corner(east, north, true, true);

        float cornerGap = corner + 6f;
        if (south)
        {
            Run(Side.South, inner.MinX + (west ? cornerGap : 2f), inner.MaxX - (east ? cornerGap : 2f), maxDepthZ);
        }

        if (north)
        {
            Run(Side.North, inner.MinX + (west ? cornerGap : 2f), inner.MaxX - (east ? cornerGap : 2f), maxDepthZ);
        }

        if (west)
        {
            Run(Side.West, inner.MinZ + (south ? cornerGap : 2f), inner.MaxZ - (north ? cornerGap : 2f), maxDepthX);
        }

        if (east)
        {
            Run(Side.East, inner.MinZ + (south ? cornerGap : 2f), inner.MaxZ - (north ? cornerGap : 2f), maxDepthX);
        }

        void Run(Side side, float from, float to, float maxDepth)
        {
            float pos = from;
            while (to - pos >= 8f)
            {
                float w = rng.Range(12f, 26f);
                if (to - (pos + w) < 10f)
                {
                    w = to - pos;
                }

                float d = rng.Range(MathF.Min(12f, maxDepth), maxDepth);
                var rect = side switch
                {
                    Side.South => new RectXZ(pos, inner.MinZ, pos + w, inner.MinZ + d),
                    Side.North => new RectXZ(pos, inner.MaxZ - d, pos + w, inner.MaxZ),
                    Side.West => new RectXZ(inner.MinX, pos, inner.MinX + d, pos + w),
                    _ => new RectXZ(inner.MaxX - d, pos, inner.MaxX, pos + w),
                };
                Generated(rect, side, rng.Range(style.MinFloors, style.MaxFloors), style, reserved, rng);
                pos += w + (rng.Chance(0.35f) ? 0f : rng.Range(1.5f, 3.5f));
            }
        }
    }

    private void Generated(RectXZ rect, Side street, int floors, Style style, IReadOnlyList<RectXZ> reserved, LayoutRandom rng)
    {
        var wall = rng.Pick(CityMaterials.WallColours);
        foreach (var piece in RectOps.Subtract(rect, reserved))
        {
            if (piece.Width >= 6f && piece.Depth >= 6f)
            {
                Building(piece, (floors * FloorHeight) + Parapet, wall, street, style.LitShare, rng.Next(), roofHouse: floors >= 7, shops: true);
            }
        }
    }

    /// <summary>
    /// A block of flats or offices: walls, a roof, windows on every floor of every side, a door on the street,
    /// and a shop front on the ground floor where the street is a shopping street. The look (window shape, the
    /// roof's kind) comes from the building's own seed, so the blocks' random draws, and with them every
    /// footprint, stay as they are.
    /// </summary>
    private void Building(RectXZ rect, float height, Surface wall, Side street, float litShare, ulong seed, bool roofHouse, float? doorAt = null, bool shops = false)
    {
        _mesh.Part = WorldPart.City;
        float top = Top + height;
        var look = new LayoutRandom(seed ^ 0x5DEECE66DUL);
        int style = look.Range(0, WindowStyles - 1);
        int floors = (int)((height - Parapet) / FloorHeight);
        SlabCollider(rect, Top, top, ColliderKind.Building);
        if (!roofHouse && floors <= 4 && look.Chance(0.5f))
        {
            // Low houses may have a pitched roof, its ridge along the longer side.
            _mesh.GableRoof(Surface.RoofTile, rect.Inflate(0.35f), top - 0.2f, top + MathF.Min(4f, 0.3f * MathF.Min(rect.Width, rect.Depth)), ridgeAlongX: rect.Width >= rect.Depth);
        }
        else
        {
            _mesh.Slab(Surface.Roof, rect.Inflate(0.15f), top, top + 0.3f);
            if (look.Chance(0.6f))
            {
                RoofWall(rect, top + 0.3f, wall);
            }

            if (roofHouse)
            {
                var roof = RectXZ.FromCenter(rect.CenterX, rect.CenterZ, MathF.Min(5f, rect.Width - 2f), MathF.Min(4f, rect.Depth - 2f));
                _mesh.Slab(Surface.Roof, roof, top + 0.3f, top + 3.2f);
            }
            else if (look.Chance(0.5f))
            {
                // Plant boxes on the roof: a couple of metal cabinets off the middle.
                float dx = rect.Width * look.Range(-0.25f, 0.25f);
                float dz = rect.Depth * look.Range(-0.25f, 0.25f);
                _mesh.Box(Surface.Metal, new Vector3(rect.CenterX + dx, top + 1f, rect.CenterZ + dz), new Vector3(2.2f, 1.4f, 1.6f));
                _mesh.Box(Surface.Metal, new Vector3(rect.CenterX - dx, top + 0.8f, rect.CenterZ - dz), new Vector3(1.4f, 1f, 1.4f));
            }
        }

        float door = doorAt ?? (street is Side.South or Side.North ? rect.CenterX : rect.CenterZ);
        PaintedWalls(rect, wall, height, height, street, door, 1.5f, 2.4f, litShare, seed, style, shops && OnShopStreet(rect, street));
    }

    /// <summary>A low wall round a flat roof, in the façade's colour.</summary>
    private void RoofWall(RectXZ rect, float foot, Surface wall)
    {
        const float Thick = 0.3f;
        const float High = 0.7f;
        var r = rect.Inflate(0.1f);
        _mesh.Slab(wall, r with { MaxZ = r.MinZ + Thick }, foot, foot + High);
        _mesh.Slab(wall, r with { MinZ = r.MaxZ - Thick }, foot, foot + High);
        _mesh.Slab(wall, r with { MaxX = r.MinX + Thick, MinZ = r.MinZ + Thick, MaxZ = r.MaxZ - Thick }, foot, foot + High);
        _mesh.Slab(wall, r with { MinX = r.MaxX - Thick, MinZ = r.MinZ + Thick, MaxZ = r.MaxZ - Thick }, foot, foot + High);
    }

    /// <summary>Whether a building's street face looks onto one of the shopping streets.</summary>
    private static bool OnShopStreet(RectXZ rect, Side street)
    {
        var (face, streets) = street switch
        {
            Side.South => (rect.MinZ, ShopStreetsZ),
            Side.North => (rect.MaxZ, ShopStreetsZ),
            Side.West => (rect.MinX, ShopStreetsX),
            _ => (rect.MaxX, ShopStreetsX),
        };
        foreach (float line in streets)
        {
            if (MathF.Abs(face - line) < ShopStreetReach)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The four walls of a building with their windows (a grid on every floor of every side) and the door on
    /// the street side painted by the lighting program from the wall's own coordinates: two triangles a wall.
    /// <paramref name="windowsHeight"/> is the height the floors are counted in (a parapet's worth above the last).
    /// </summary>
    private void PaintedWalls(RectXZ rect, Surface wall, float wallHeight, float windowsHeight, Side street, float door, float doorWidth, float doorHeight, float litShare, ulong seed, int style = 0, bool shop = false)
    {
        _mesh.Part = WorldPart.City;
        var random = new LayoutRandom(seed);
        int floors = (int)((windowsHeight - Parapet) / FloorHeight);
        foreach (var side in (ReadOnlySpan<Side>)[Side.South, Side.North, Side.West, Side.East])
        {
            bool alongX = side is Side.South or Side.North;
            float from = alongX ? rect.MinX : rect.MinZ;
            float length = alongX ? rect.Width : rect.Depth;
            int columns = (int)((length - 1.6f) / 3.4f);
            float cell = columns >= 1 && floors >= 1 ? length / columns : 0f;
            bool withDoor = side == street;

            // The seed's low bits carry the building's window shape and, on its street face, the shop front.
            int look = ((int)(random.Next() & 4095) & ~7) | (withDoor && shop ? ShopBit : 0) | (style & (WindowStyles - 1));
            var pattern = new FacadePattern(
                cell,
                floors,
                withDoor ? door - from : -100f,
                withDoor ? doorWidth : 0f,
                withDoor ? doorHeight : 0f,
                look,
                litShare);
            var start = FacePoint(rect, side, from, Top);
            var end = FacePoint(rect, side, from + length, Top);
            _mesh.PaintedWall(wall, start, end, wallHeight, Outward(side), pattern);
        }
    }

    /// <summary>A point on a façade: <paramref name="along"/> is x for south and north faces, z for west and east ones.</summary>
    private static Vector3 FacePoint(RectXZ rect, Side side, float along, float y) => side switch
    {
        Side.South => new Vector3(along, y, rect.MinZ),
        Side.North => new Vector3(along, y, rect.MaxZ),
        Side.West => new Vector3(rect.MinX, y, along),
        _ => new Vector3(rect.MaxX, y, along),
    };

    /// <summary>A grid of windows on one façade, some lit; none where the door is.</summary>
    private void Windows(RectXZ rect, Side side, float height, float litShare, LayoutRandom random, float doorAlong)
    {
        bool alongX = side is Side.South or Side.North;
        float from = alongX ? rect.MinX : rect.MinZ;
        float length = alongX ? rect.Width : rect.Depth;
        int columns = (int)((length - 1.6f) / 3.4f);
        int floors = (int)((height - Parapet) / FloorHeight);
        if (columns < 1 || floors < 1)
        {
            return;
        }

        float spacing = length / columns;
        var n = Outward(side);
        for (int f = 0; f < floors; f++)
        {
            float y = Top + (f * FloorHeight) + 1.75f;
            for (int k = 0; k < columns; k++)
            {
                float along = from + (spacing * (k + 0.5f));
                if (f == 0 && MathF.Abs(along - doorAlong) < 2f)
                {
                    continue;
                }

                bool lit = random.Chance(litShare);
                var centre = FacePoint(rect, side, along, y) + (n * 0.04f);
                _mesh.Panel(lit ? Surface.WindowLit : Surface.WindowDark, centre, n, 1.5f, 1.6f);
            }
        }
    }

    /// <summary>The mall of block N: the building both doors to the hall below are in.</summary>
    private void Mall()
    {
        var rect = CityLayout.MallFootprint;
        const float Height = 14f;
        _mesh.Part = WorldPart.City;
        _mesh.Slab(Surface.WallWhite, rect, Top, Top + Height);
        _mesh.Slab(Surface.Roof, rect.Inflate(0.2f), Top + Height, Top + Height + 0.4f);
        SlabCollider(rect, Top, Top + Height, ColliderKind.Building);
        var random = LayoutRandom.For("mall");
        foreach (var door in CityLayout.Doorways)
        {
            var side = door.CityDoor.Yaw == 180f ? Side.South : Side.North;
            var n = Outward(side);

            // The doors are reached over paving, not over the lawn of the setback.
            var apron = side == Side.South ? new RectXZ(rect.MinX, rect.MinZ - 1.5f, rect.MaxX, rect.MinZ) : new RectXZ(rect.MinX, rect.MaxZ, rect.MaxX, rect.MaxZ + 1.5f);
            _mesh.Decal(Surface.Paving, apron, DecalHeight + 0.02f);
            var face = FacePoint(rect, side, door.CityDoor.Position.X, Top);
            _mesh.Panel(Surface.Stone, face + (n * 0.03f) + new Vector3(0f, 1.5f, 0f), n, 3.4f, 3f);
            _mesh.Panel(Surface.Door, face + (n * 0.06f) + new Vector3(0f, 1.25f, 0f), n, 2.2f, 2.5f);
            _mesh.Panel(Surface.SignGlow, face + (n * 0.06f) + new Vector3(0f, 4.2f, 0f), n, 9f, 1.4f);

            // Lit shop windows either side of the door: the mall reads as open from across the street.
            for (float dx = 5f; dx <= 26f; dx += 5.5f)
            {
                foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var centre = FacePoint(rect, side, door.CityDoor.Position.X + (s * dx), Top + 1.6f) + (n * 0.04f);
                    _mesh.Panel(Surface.WindowLit, centre, n, 4.2f, 2.4f);
                }
            }
        }

        foreach (var side in (ReadOnlySpan<Side>)[Side.West, Side.East])
        {
            Windows(rect, side, Height, 0.5f, random, float.NaN);
        }

        for (float y = Top + 6.5f; y < Top + Height - 1.5f; y += 3.8f)
        {
            foreach (var side in (ReadOnlySpan<Side>)[Side.South, Side.North])
            {
                var n = Outward(side);
                _mesh.Panel(Surface.WindowDark, FacePoint(rect, side, rect.CenterX, y) + (n * 0.04f), n, rect.Width - 4f, 2.2f);
            }
        }
    }

    /// <summary>House 2: the block of flats facing the square, its entrance on Cathedral Street.</summary>
    private void Apartments(HouseForSale house)
    {
        var rect = Footprint(house.Building);
        Building(rect, house.Building.Size.Y, Surface.WallCream, Side.West, 0.55f, 5, roofHouse: true, doorAt: house.SaleSpot.Position.Z);
        Canopy(rect, Side.West, house.SaleSpot.Position.Z);
    }

    /// <summary>House 3: the long plain dormitory on Mill Street.</summary>
    private void Dormitory(HouseForSale house)
    {
        var rect = Footprint(house.Building);
        Building(rect, house.Building.Size.Y, Surface.WallGrey, Side.North, 0.6f, 13, roofHouse: false, doorAt: house.SaleSpot.Position.X);
        Canopy(rect, Side.North, house.SaleSpot.Position.X);
    }

    private void Canopy(RectXZ rect, Side side, float along)
    {
        var n = Outward(side);
        var centre = FacePoint(rect, side, along, Top + 2.9f) + (n * 0.5f);
        bool alongX = side is Side.South or Side.North;
        _mesh.Box(Surface.Roof, centre, alongX ? new Vector3(3f, 0.15f, 1f) : new Vector3(1f, 0.15f, 3f));
    }

    /// <summary>Two-floor cottages with gardens along East Road; house 1 is one of them.</summary>
    private void Cottages()
    {
        var rng = LayoutRandom.For("cottages");
        var house = CityLayout.Houses[0];
        var houseRect = Footprint(house.Building);
        float x0 = Xs[^1] + H + P + 6.5f;
        for (float z = Zs[0] - H + 4f; z + 12f <= Zs[^1] + H - 2f; z += 22f)
        {
            var rect = new RectXZ(x0, z, x0 + 12f, z + 12f);
            if (rect.Inflate(4f).Overlaps(houseRect))
            {
                continue;
            }

            Cottage(rect, rng.Pick(CityMaterials.WallColours), rng.Next());
            Tree(rect.MaxX + rng.Range(8f, 14f), rect.CenterZ + rng.Range(-4f, 4f), rng.Range(1f, 2.2f), rng.Chance(0.5f));
        }

        Cottage(houseRect, Surface.WallOchre, 1);

        // A garden path from the pavement to the door, where the sale spot stands.
        var door = house.SaleSpot.Position;
        var path = new RectXZ(Xs[^1] + H + P, door.Z - 1.5f, houseRect.MinX, door.Z + 1.5f);
        _walk.Add(path, WalkArea.Pavement, Top);
        _mesh.Part = WorldPart.City;
        _mesh.Decal(Surface.Gravel, path, DecalHeight + 0.02f);
    }

    private void Cottage(RectXZ rect, Surface wall, ulong seed)
    {
        const float Eaves = 6.85f;
        _mesh.Part = WorldPart.City;
        float ridge = Top + Eaves + 3.5f;
        _mesh.GableRoof(Surface.RoofTile, rect.Inflate(0.4f), Top + Eaves, ridge, ridgeAlongX: false);
        _mesh.Box(Surface.WallBrick, new Vector3(rect.CenterX + 2f, ridge - 0.5f, rect.MinZ + 3f), new Vector3(0.8f, 2.4f, 0.8f));
        SlabCollider(rect, Top, ridge, ColliderKind.Building);
        PaintedWalls(rect, wall, Eaves, Eaves + Parapet, Side.West, rect.CenterZ, 1.2f, 2.2f, 0.45f, seed, (int)(seed % WindowStyles));
    }
}
