using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Garage;

namespace Korvastad.Scenes.City;

/// <summary>A spot in the world and the way whatever stands there faces (yaw in degrees, 0 towards +z, 90 towards +x).</summary>
internal readonly record struct Place(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => MathX.Euler(0f, Yaw, 0f);

    public Vector3 Forward => new(MathF.Sin(Yaw * MathX.Deg2Rad), 0f, MathF.Cos(Yaw * MathX.Deg2Rad));

    public Place(float x, float y, float z, float yaw)
        : this(new Vector3(x, y, z), yaw)
    {
    }
}

/// <summary>A camera's place: where it stands and its Euler angles in degrees.</summary>
internal readonly record struct CameraPlace(Vector3 Position, Vector3 EulerAngles);

/// <summary>An axis-aligned rectangle on the ground plane (x east, z north).</summary>
internal readonly record struct RectXZ(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;

    public float Depth => MaxZ - MinZ;

    public float CenterX => (MinX + MaxX) / 2f;

    public float CenterZ => (MinZ + MaxZ) / 2f;

    public bool IsEmpty => Width <= 0f || Depth <= 0f;

    public float Area => IsEmpty ? 0f : Width * Depth;

    public static RectXZ FromCenter(float x, float z, float width, float depth) =>
        new(x - (width / 2f), z - (depth / 2f), x + (width / 2f), z + (depth / 2f));

    public bool Contains(float x, float z, float margin = 0f) =>
        x >= MinX + margin && x <= MaxX - margin && z >= MinZ + margin && z <= MaxZ - margin;

    /// <summary>True when the open interiors share some area (touching edges do not count).</summary>
    public bool Overlaps(RectXZ other) =>
        MinX < other.MaxX && other.MinX < MaxX && MinZ < other.MaxZ && other.MinZ < MaxZ;

    public RectXZ Inflate(float amount) => new(MinX - amount, MinZ - amount, MaxX + amount, MaxZ + amount);

    public RectXZ Intersect(RectXZ other) =>
        new(MathF.Max(MinX, other.MinX), MathF.Max(MinZ, other.MinZ), MathF.Min(MaxX, other.MaxX), MathF.Min(MaxZ, other.MaxZ));

    public Vector3 Center(float y) => new(CenterX, y, CenterZ);
}

/// <summary>What a static collider box stands for, so physics can pick layers and materials by kind.</summary>
internal enum ColliderKind
{
    /// <summary>The ground slab under the whole city; its top is the road surface.</summary>
    Ground,

    /// <summary>A raised block platform: pavement, park or square, one kerb high above the road.</summary>
    Pavement,
    Building,

    /// <summary>The low wall round the playable area.</summary>
    BoundaryWall,
    Hedge,
    Bollard,
    TreeTrunk,
    LampPost,
    Bench,
    Bin,
    Fountain,
    Monument,

    /// <summary>A raised stone bed a tree grows in.</summary>
    Planter,
    Pond,

    /// <summary>Floor, walls, ceiling and fittings of the hall under the city.</summary>
    Interior,

    /// <summary>Floor, walls and ceiling of the garage room.</summary>
    Garage,
}

/// <summary>A static box collider: centre, full size and a turn about the vertical axis.</summary>
internal readonly record struct ColliderBox(Vector3 Center, Vector3 Size, float Yaw, ColliderKind Kind)
{
    public Quaternion Rotation => MathX.Euler(0f, Yaw, 0f);

    public float Bottom => Center.Y - (Size.Y / 2f);

    public float Top => Center.Y + (Size.Y / 2f);

    /// <summary>Whether a point lies inside the box, shrunk on every side by <paramref name="margin"/>.</summary>
    public bool Contains(Vector3 point, float margin = 0f)
    {
        var local = Vector3.Transform(point - Center, Quaternion.Inverse(Rotation));
        var half = (Size / 2f) - new Vector3(margin);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    /// <summary>The four corners of the footprint on the ground plane, in order round the box.</summary>
    public Vector2[] Footprint()
    {
        var (sin, cos) = MathF.SinCos(Yaw * MathX.Deg2Rad);
        float hx = Size.X / 2f;
        float hz = Size.Z / 2f;
        var corners = new Vector2[4];
        ReadOnlySpan<(float X, float Z)> local = [(-hx, -hz), (hx, -hz), (hx, hz), (-hx, hz)];
        for (int i = 0; i < 4; i++)
        {
            // A yaw turns +z towards +x: x' = x cos + z sin, z' = -x sin + z cos.
            corners[i] = new Vector2(Center.X + (local[i].X * cos) + (local[i].Z * sin), Center.Z - (local[i].X * sin) + (local[i].Z * cos));
        }

        return corners;
    }
}

/// <summary>A trigger volume given by its centre and full size, axis-aligned.</summary>
internal readonly record struct TriggerBox(Vector3 Center, Vector3 Size)
{
    public bool Contains(Vector3 point) =>
        MathF.Abs(point.X - Center.X) <= Size.X / 2f &&
        MathF.Abs(point.Y - Center.Y) <= Size.Y / 2f &&
        MathF.Abs(point.Z - Center.Z) <= Size.Z / 2f;
}

/// <summary>Area numbers of the walkable polygons, as the navigation mesh's area mask reads them.</summary>
internal static class WalkArea
{
    public const int Pavement = 0;
    public const int Crossing = 1;
    public const int ParkOrSquare = 2;

    /// <summary>The hall under the city: reached only through the doorways, so it is its own island.</summary>
    public const int Interior = 3;
}

/// <summary>
/// A convex walkable polygon, vertices anticlockwise on the map (x east, z north). Neighbours share whole
/// edges: where two polygons meet, both have a vertex at each end of the common edge.
/// </summary>
internal sealed record NavPolygon(int Area, Vector3[] Vertices)
{
    public Vector3 Center
    {
        get
        {
            var sum = Vector3.Zero;
            foreach (var v in Vertices)
            {
                sum += v;
            }

            return sum / Vertices.Length;
        }
    }

    /// <summary>Whether a ground position lies inside the polygon (edges included), seen from above.</summary>
    public bool ContainsXZ(float x, float z, float tolerance = 1e-3f)
    {
        for (int i = 0; i < Vertices.Length; i++)
        {
            var a = Vertices[i];
            var b = Vertices[(i + 1) % Vertices.Length];
            float cross = ((b.X - a.X) * (z - a.Z)) - ((b.Z - a.Z) * (x - a.X));
            float length = MathF.Sqrt(((b.X - a.X) * (b.X - a.X)) + ((b.Z - a.Z) * (b.Z - a.Z)));
            if (cross < -tolerance * length)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The polygon's height at a ground position inside it (its vertices lie in one plane).</summary>
    public float HeightAt(float x, float z)
    {
        var a = Vertices[0];
        var b = Vertices[1];
        var c = Vertices[2];
        var normal = Vector3.Cross(b - a, c - a);
        if (MathF.Abs(normal.Y) < 1e-6f)
        {
            return a.Y;
        }

        return a.Y - (((normal.X * (x - a.X)) + (normal.Z * (z - a.Z))) / normal.Y);
    }
}

/// <summary>A straight stretch of road between two junctions.</summary>
internal sealed record RoadSpan(string Name, bool NorthSouth, float Coordinate, float From, float To)
{
    /// <summary>The asphalt of the stretch between the junction boxes at its ends.</summary>
    public RectXZ Area(float halfWidth) => NorthSouth
        ? new RectXZ(Coordinate - halfWidth, From + halfWidth, Coordinate + halfWidth, To - halfWidth)
        : new RectXZ(From + halfWidth, Coordinate - halfWidth, To - halfWidth, Coordinate + halfWidth);
}

internal enum Turn
{
    Straight,
    Left,
    Right,
}

/// <summary>One lane of one stretch of road: its centre line, points in the order cars drive it.</summary>
internal sealed record Lane(int Id, string Road, Vector3[] Points, int FromJunction, int ToJunction)
{
    public Vector3 Start => Points[0];

    public Vector3 End => Points[^1];

    public Vector3 Direction => Vector3.Normalize(End - Start);

    /// <summary>Heading of the lane in degrees (0 towards +z, 90 towards +x).</summary>
    public float Yaw => MathF.Atan2(End.X - Start.X, End.Z - Start.Z) * MathX.Rad2Deg;

    public float Length => Vector3.Distance(Start, End);
}

/// <summary>A way through a junction from the end of one lane to the start of another.</summary>
internal sealed record LaneLink(int FromLane, int ToLane, int Junction, Turn Turn, Vector3[] Points);

/// <summary>A zebra crossing: where it lies, the junction it belongs to and the lanes that pass over it.</summary>
internal sealed record ZebraCrossing(int Id, int Junction, RectXZ Area, int[] Lanes);

/// <summary>Where roads meet: lanes that end here, lanes that start here, the links between them, its crossings.</summary>
internal sealed record Junction(int Id, Vector3 Center, int[] Incoming, int[] Outgoing, int[] Links, int[] Crossings);

/// <summary>The lanes that traffic drives, right-hand traffic, and how they join at junctions.</summary>
internal sealed record LaneGraph(
    IReadOnlyList<Lane> Lanes,
    IReadOnlyList<Junction> Junctions,
    IReadOnlyList<LaneLink> Links,
    IReadOnlyList<ZebraCrossing> Crossings);

/// <summary>
/// A doorway between the city and the hall below: a trigger at each door, and the place where the player
/// arrives on the other side (clear of that side's trigger, facing away from the door).
/// </summary>
internal sealed record Doorway(
    string Name,
    Place CityDoor,
    TriggerBox CityTrigger,
    Place InteriorArrival,
    Place InteriorDoor,
    TriggerBox InteriorTrigger,
    Place CityArrival);

/// <summary>A house the dealer offers: the building that is the house, its sale spot and where its plates go.</summary>
internal sealed record HouseForSale(
    int Number,
    string Description,
    ColliderBox Building,
    Place SaleSpot,
    Vector3 SaleTriggerSize,
    Place OwnerPlate,
    Place PurchasedMarker);

/// <summary>What a part drop unlocks in the garage.</summary>
internal enum DropPart
{
    Wheel,
    Spoiler,
}

/// <summary>
/// One of the rare part drops, with all that the city and the garage know of it: its scene object's name, the
/// identifier its pickup hands to the garage, the saved key that marks it found, the garage item it unlocks
/// (wheel set <see cref="Number"/> or spoiler <see cref="Number"/>) with that item's lock flag on the tuning
/// component and the garage's picture of it, and where it lies.
/// </summary>
internal sealed record PartDrop(
    string Name,
    int Identifier,
    PrefKey<bool> Key,
    DropPart Part,
    int Number,
    PartDrop.LockFlag Locked,
    PartDrop.PictureField Picture,
    Vector3 Position,
    string Where)
{
    /// <summary>The tuning component's flag for the item, true while it is still locked.</summary>
    public delegate ref bool LockFlag(Upgrade_tuning tuning);

    /// <summary>The garage's field for the item's picture, which the drop panel shows when the drop is found.</summary>
    public delegate ref Texture? PictureField(Garage_controller garage);
}

/// <summary>The street furniture that falls over when hit.</summary>
internal enum PropKind
{
    StreetLamp,
    GlobeLamp,
    Bench,
    Bin,
    Bollard,
    Cone,
    Barrier,
    Sign,
}

/// <summary>A piece of street furniture: where its foot stands and which way it faces (degrees about the vertical).</summary>
internal readonly record struct StreetProp(PropKind Kind, Vector3 Base, float Yaw)
{
    /// <summary>The ground its collider stands on, as a box along the axes round the turned collider.</summary>
    public RectXZ Footprint
    {
        get
        {
            // Width across and depth along the prop's facing, as the colliders the city life gives them.
            var (width, depth) = Kind switch
            {
                PropKind.StreetLamp => (0.3f, 0.3f),
                PropKind.GlobeLamp => (0.3f, 0.3f),
                PropKind.Bench => (1.8f, 0.6f),
                PropKind.Bin => (0.5f, 0.5f),
                PropKind.Bollard => (0.25f, 0.25f),
                PropKind.Cone => (0.3f, 0.3f),
                PropKind.Barrier => (1.7f, 0.35f),
                _ => (0.2f, 0.2f),
            };
            float c = MathF.Abs(MathF.Cos(Yaw * MathF.PI / 180f));
            float s = MathF.Abs(MathF.Sin(Yaw * MathF.PI / 180f));
            return RectXZ.FromCenter(Base.X, Base.Z, (c * width) + (s * depth), (s * width) + (c * depth));
        }
    }
}

/// <summary>Two places facing each other where a pair of pedestrians stands and talks.</summary>
internal readonly record struct TalkSpot(string Name, Place First, Place Second);
