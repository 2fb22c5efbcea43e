using System.Numerics;

namespace Korvastad.Scenes.City;

/// <summary>
/// The whole city worked out once per run from the street grid and the named places of
/// <see cref="CityLayout"/>: the combined meshes, the colliders, the walkable polygons, the lanes. It is
/// deterministic (its own seeded random per block), so every load and every run has the same city.
/// </summary>
internal sealed partial class CityPlan
{
    private const float H = CityLayout.HalfRoad;
    private const float P = CityLayout.PavementWidth;
    private const float F = CityLayout.FurnitureBand;
    private const float Ground = CityLayout.GroundHeight;
    private const float Top = CityLayout.PavementHeight;

    /// <summary>Lawns, paths and paving are laid this far above the platform so they never flicker with it.</summary>
    private const float DecalHeight = Top + 0.03f;

    private static readonly Lazy<CityPlan> Shared = new(() => new CityPlan());

    private readonly List<ColliderBox> _colliders = [];
    private readonly WalkPlanner _walk = new();
    private readonly GeometryBatch _mesh = new();
    private readonly List<FurnitureBand> _bands = [];
    private readonly List<RectXZ> _crossingAreas = [];
    private readonly List<RoadSpan> _roads = [];
    private readonly List<RectXZ> _roadAreas = [];
    private readonly List<StreetProp> _props = [];
    private readonly List<RectXZ> _grass = [];
    private readonly List<RectXZ> _parks = [];

    private CityPlan()
    {
        PlanStreets();
        PlanBlocks();
        PlanSquare();
        PlanParks();
        PlanNorthPark();
        PlanServiceLanes();
        PlanStreetFurniture();
        PlanBoundary();
        PlanInterior();
        PlanGarage();

        Lanes = LaneGraphBuilder.Build(_crossingAreas);
        TeleportPlaces = LaneGraphBuilder.TeleportPlaces(Lanes);
        _walk.Cut(PropHoles());
        WalkablePolygons = _walk.Build();
        Meshes = _mesh.Build();
        TriangleCount = _mesh.TriangleCount;
    }

    public static CityPlan Instance => Shared.Value;

    public IReadOnlyList<ColliderBox> Colliders => _colliders;

    public IReadOnlyList<NavPolygon> WalkablePolygons { get; }

    public LaneGraph Lanes { get; }

    public IReadOnlyList<Place> TeleportPlaces { get; }

    public IReadOnlyList<RoadSpan> Roads => _roads;

    public IReadOnlyList<RectXZ> RoadAreas => _roadAreas;

    /// <summary>The lamps, benches, bins and bollards the plan put along the streets and in the parks.</summary>
    public IReadOnlyList<StreetProp> StreetProps => _props;

    public IReadOnlyList<MeshChunk> Meshes { get; }

    /// <summary>Every lawn the plan laid, so a wheel on one knows it is on grass.</summary>
    public IReadOnlyList<RectXZ> GrassAreas => _grass;

    /// <summary>The parks' whole blocks, where birds are heard.</summary>
    public IReadOnlyList<RectXZ> Parks => _parks;

    public int TriangleCount { get; }

    private static IReadOnlyList<float> Xs => CityLayout.NorthSouthRoads;

    private static IReadOnlyList<float> Zs => CityLayout.EastWestRoads;

    /// <summary>Blocks are lettered A to T from the north-west, row by row, as on the map in LAYOUT.md.</summary>
    private static char Letter(int column, int row) => (char)('A' + ((Zs.Count - 2 - row) * (Xs.Count - 1)) + column);

    private static RectXZ Platform(int column, int row) => new(Xs[column] + H, Zs[row] + H, Xs[column + 1] - H, Zs[row + 1] - H);

    private static RectXZ Interior(int column, int row) => Platform(column, row).Inflate(-P);

    /// <summary>
    /// The ground under every prop that stands on the walkable city, the plan's own and the road works, with room
    /// for a walker's body round it: pedestrians route round a lamp or a barrier instead of pressing into it.
    /// </summary>
    private List<RectXZ> PropHoles()
    {
        var holes = new List<RectXZ>(_props.Count + CityLayout.RoadWorks.Count);
        foreach (var prop in _props)
        {
            holes.Add(prop.Footprint.Inflate(Clearance));
        }

        foreach (var prop in CityLayout.RoadWorks)
        {
            holes.Add(prop.Footprint.Inflate(Clearance));
        }

        return holes;
    }

    // ---- Small builders for the recurring pieces -----------------------------------------------------

    private void Collider(Vector3 center, Vector3 size, ColliderKind kind, float yaw = 0f) =>
        _colliders.Add(new ColliderBox(center, size, yaw, kind));

    private void SlabCollider(RectXZ rect, float bottom, float top, ColliderKind kind) =>
        Collider(new Vector3(rect.CenterX, (bottom + top) / 2f, rect.CenterZ), new Vector3(rect.Width, top - bottom, rect.Depth), kind);

    /// <summary>A lawn laid over the ground or a platform, drawn and remembered as grass.</summary>
    private void Grass(RectXZ rect, float height)
    {
        _mesh.Decal(Surface.Grass, rect, height);
        _grass.Add(rect);
    }

    /// <summary>A raised block platform: the pavement slab with its collider.</summary>
    private void RaisedPlatform(RectXZ rect)
    {
        _mesh.Part = WorldPart.City;
        _mesh.Slab(Surface.Pavement, rect, Ground, Top);
        SlabCollider(rect, Ground, Top, ColliderKind.Pavement);
    }

    // Lamps, benches, bins and bollards fall when hit, so each is an object of its own: the plan only says where.
    private void StreetLamp(float x, float z, float armYaw, float baseHeight = Top) =>
        _props.Add(new StreetProp(PropKind.StreetLamp, new Vector3(x, baseHeight, z), armYaw));

    /// <summary>A tree: trunk and crown; inside the playable area its trunk collides.</summary>
    private void Tree(float x, float z, float size, bool dark, float baseHeight = Top, bool collide = true)
    {
        _mesh.Part = WorldPart.Detailed;
        float trunk = 1.8f + (size * 0.5f);
        float radius = 0.16f + (size * 0.04f);
        _mesh.Scaled(Surface.Trunk, GeometryBatch.TrunkForms, new Vector3(x, baseHeight + (trunk / 2f), z), new Vector3(radius * 2f, trunk, radius * 2f));
        float crown = 2.6f + size;
        _mesh.Scaled(dark ? Surface.CrownDark : Surface.Crown, GeometryBatch.CrownForms, new Vector3(x, baseHeight + trunk + (crown * 0.38f), z), new Vector3(crown, crown * 0.9f, crown));
        _mesh.Part = WorldPart.City;
        if (collide)
        {
            Collider(new Vector3(x, baseHeight + (trunk / 2f), z), new Vector3(0.5f, trunk, 0.5f), ColliderKind.TreeTrunk);
        }
    }

    /// <summary>A park bench; <paramref name="yaw"/> is the way a sitter faces.</summary>
    private void Bench(float x, float z, float yaw, float baseHeight = Top) =>
        _props.Add(new StreetProp(PropKind.Bench, new Vector3(x, baseHeight, z), yaw));

    /// <summary>The ground a bench takes (benches face one of the four directions).</summary>
    private static RectXZ BenchFootprint(float x, float z, float yaw) =>
        MathF.Abs(MathF.Sin(yaw * MathF.PI / 180f)) > 0.5f ? RectXZ.FromCenter(x, z, 0.6f, 1.8f) : RectXZ.FromCenter(x, z, 1.8f, 0.6f);

    /// <summary>A lamp for squares and parks: a post with a glowing globe.</summary>
    private void GlobeLamp(float x, float z, float baseHeight = Top) =>
        _props.Add(new StreetProp(PropKind.GlobeLamp, new Vector3(x, baseHeight, z), 0f));

    private void Bin(float x, float z, float baseHeight = Top) =>
        _props.Add(new StreetProp(PropKind.Bin, new Vector3(x, baseHeight, z), 0f));

    private void Bollard(float x, float z, float baseHeight = Top) =>
        _props.Add(new StreetProp(PropKind.Bollard, new Vector3(x, baseHeight, z), 0f));

    /// <summary>
    /// A round basin (fountain or pond): stone rim and water. It collides as the regular octagon inscribed in
    /// its rim: four boxes turned in steps of 45 degrees whose corners are the octagon's corners.
    /// </summary>
    private void Basin(float x, float z, float radius, float rimHeight, ColliderKind kind)
    {
        _mesh.Part = WorldPart.City;
        _mesh.Scaled(Surface.Stone, GeometryBatch.BasinMesh, new Vector3(x, Top + (rimHeight / 2f), z), new Vector3(radius * 2f, rimHeight, radius * 2f));
        _mesh.Scaled(Surface.Water, GeometryBatch.BasinMesh, new Vector3(x, Top + rimHeight + 0.01f, z), new Vector3((radius * 2f) - 0.7f, 0.02f, (radius * 2f) - 0.7f));
        var size = new Vector3(radius * 2f * MathF.Cos(MathF.PI / 8f), rimHeight, radius * 2f * MathF.Sin(MathF.PI / 8f));
        for (int k = 0; k < 4; k++)
        {
            Collider(new Vector3(x, Top + (rimHeight / 2f), z), size, kind, k * 45f);
        }
    }

    /// <summary>Which side of a strip or a building faces the street.</summary>
    private enum Side
    {
        South,
        North,
        West,
        East,
    }

    private static Vector3 Outward(Side side) => side switch
    {
        Side.South => -Vector3.UnitZ,
        Side.North => Vector3.UnitZ,
        Side.West => -Vector3.UnitX,
        _ => Vector3.UnitX,
    };

    private static float YawOf(Side side) => side switch
    {
        Side.South => 180f,
        Side.North => 0f,
        Side.West => -90f,
        _ => 90f,
    };

    /// <summary>The strip of a pavement along the kerb where furniture stands, and the road it faces.</summary>
    private readonly record struct FurnitureBand(RectXZ Rect, Side Kerb, bool Avenue);
}

/// <summary>A small deterministic random source for laying out the city (kept apart from the game's draws).</summary>
internal sealed class LayoutRandom(ulong seed)
{
    private ulong _state = seed;

    public static LayoutRandom For(string name)
    {
        ulong hash = 1469598103934665603UL;
        foreach (char c in name)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        return new LayoutRandom(hash);
    }

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public float Value() => (Next() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + ((max - min) * Value());

    public int Range(int minInclusive, int maxInclusive) => minInclusive + (int)(Next() % (ulong)(maxInclusive - minInclusive + 1));

    public bool Chance(float probability) => Value() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count - 1)];
}
