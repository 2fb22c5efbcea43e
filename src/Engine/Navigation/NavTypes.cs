using System.Numerics;

namespace Korvastad.Engine.Navigation;

/// <summary>
/// One walkable surface handed to <see cref="NavMesh.Build"/>: the outline of a pavement, a square or a
/// crossing as points in order (either winding; convex or simple concave), and its area number 0..31.
/// </summary>
public sealed class NavPolygon
{
    public NavPolygon(IReadOnlyList<Vector3> points, int area = 0)
    {
        Points = points;
        Area = area;
    }

    public IReadOnlyList<Vector3> Points { get; }

    /// <summary>0..31; queries and agents select areas with a bit mask (<c>1 &lt;&lt; area</c>).</summary>
    public int Area { get; }

    /// <summary>A level rectangle centred on <paramref name="center"/>, <paramref name="sizeX"/> by <paramref name="sizeZ"/>.</summary>
    public static NavPolygon Rectangle(Vector3 center, float sizeX, float sizeZ, int area = 0)
    {
        float hx = sizeX * 0.5f;
        float hz = sizeZ * 0.5f;
        return new NavPolygon(
            [
                center + new Vector3(-hx, 0f, -hz),
                center + new Vector3(hx, 0f, -hz),
                center + new Vector3(hx, 0f, hz),
                center + new Vector3(-hx, 0f, hz),
            ],
            area);
    }

    /// <summary>A level rectangle from its two corners (the y of <paramref name="min"/> is used).</summary>
    public static NavPolygon FromCorners(Vector3 min, Vector3 max, int area = 0) =>
        new(
            [
                new Vector3(min.X, min.Y, min.Z),
                new Vector3(max.X, min.Y, min.Z),
                new Vector3(max.X, min.Y, max.Z),
                new Vector3(min.X, min.Y, max.Z),
            ],
            area);
}

/// <summary>What a navigation-mesh query found: the point on the mesh, how far it is, its area and triangle.</summary>
public struct NavMeshHit
{
    public Vector3 Position { get; set; }

    /// <summary>From the query point to <see cref="Position"/>; infinity when nothing was found.</summary>
    public float Distance { get; set; }

    /// <summary>Area number 0..31 of the triangle hit.</summary>
    public int Area { get; set; }

    /// <summary>Triangle index into <see cref="NavMeshTriangulation"/>; -1 when nothing was found.</summary>
    public int Triangle { get; set; }

    public bool Hit { get; set; }

    public readonly int AreaMask => Hit ? 1 << Area : 0;

    internal static NavMeshHit None => new() { Distance = float.PositiveInfinity, Triangle = -1 };
}

/// <summary>Whether a path reaches its target.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the target.</summary>
    Complete,

    /// <summary>The target cannot be reached; the path ends at the nearest point that can.</summary>
    Partial,

    /// <summary>No path: the start or the target is not on the mesh.</summary>
    Invalid,
}

/// <summary>
/// A path as corner points, from the start to the end, string-pulled so it only turns where it must.
/// Made once and filled again by each query, so path queries allocate nothing.
/// </summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners;

    public NavPath()
        : this(8)
    {
    }

    internal NavPath(int capacity)
    {
        _corners = new List<Vector3>(capacity);
    }

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>The corners, the start point first and the end point last.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    public int CornerCount => _corners.Count;

    public Vector3 this[int index] => _corners[index];

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            for (int i = 1; i < _corners.Count; i++)
            {
                length += Vector3.Distance(_corners[i - 1], _corners[i]);
            }

            return length;
        }
    }

    internal List<Vector3> CornerList => _corners;

    public void Clear()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
    }
}

/// <summary>
/// The whole mesh as plain triangles: vertex positions, three indices per triangle and one area number
/// per triangle. Shared and cached by the mesh; treat it as read-only.
/// </summary>
public sealed class NavMeshTriangulation
{
    internal NavMeshTriangulation(Vector3[] vertices, int[] indices, int[] areas)
    {
        Vertices = vertices;
        Indices = indices;
        Areas = areas;
    }

    public IReadOnlyList<Vector3> Vertices { get; }

    public IReadOnlyList<int> Indices { get; }

    public IReadOnlyList<int> Areas { get; }
}
