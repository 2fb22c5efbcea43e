using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Navigation;

/// <summary>
/// The scene's navigation mesh: walkable triangles built from polygons and the queries on them (nearest
/// point, whole triangulation, paths, rays along the surface). Its crowd steps every
/// <see cref="NavMeshAgent"/> of the scene. One per scene: <c>scene.GetSystem&lt;NavMesh&gt;()</c>.
/// </summary>
/// <remarks>
/// Agents are stepped in <see cref="EarlyFrameStep"/>, before the components' frame steps, so that a
/// component reading an agent's desired velocity or remaining distance in its own frame step sees this
/// frame's values, and a destination it sets there is picked up by the next frame's path budget.
/// </remarks>
public sealed partial class NavMesh : SceneSystem
{
    /// <summary>An area mask that takes every area.</summary>
    public const int AllAreas = -1;

    private const int MaxGridCells = 1 << 22;

    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private int[] _neighbours = [];
    private byte[] _areas = [];
    private NavMeshTriangulation? _triangulation;

    private float _gridMinX;
    private float _gridMinZ;
    private float _cellSize = 1f;
    private int _gridWidth;
    private int _gridHeight;
    private int[] _cellStart = [0];
    private int[] _cellItems = [];
    private int[] _visitStamp = [];
    private int _visitValue;
    private (Vector3 A, Vector3 B, Color Color)[]? _debugEdges;

    public NavMesh() => Crowd = new NavCrowd(this);

    /// <summary>Corners closer than this are one vertex (metres); set before <see cref="Build"/>.</summary>
    public float WeldTolerance { get; set; } = 0.02f;

    /// <summary>How far off the mesh a path's ends, a destination or an agent may be and still be taken onto it.</summary>
    public float SnapDistance { get; set; } = 5f;

    /// <summary>Paths worked out per frame for agents; the rest wait (their path stays pending) for later frames.</summary>
    public int MaxPathsPerFrame { get; set; } = 8;

    public int TriangleCount => _areas.Length;

    public int VertexCount => _vertices.Length;

    /// <summary>Corner of the box around the whole mesh (zero while it is empty).</summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>Bumped by every build, so agents know their triangles are gone.</summary>
    internal int Version { get; private set; }

    /// <summary>Agents switched on in this scene.</summary>
    public int AgentCount => Crowd.Count;

    /// <summary>The agents walking on this mesh.</summary>
    internal NavCrowd Crowd { get; }

    public override void EarlyFrameStep(float dt) => Crowd.Step(dt);

    public override void LateFrameStep(float dt)
    {
        var lines = Scene.Runtime.DebugLines;
        if (!lines.Enabled)
        {
            return;
        }

        _debugEdges ??= NavMeshDebugDraw.MakeEdges(this);
        NavMeshDebugDraw.DrawEdges(lines, _debugEdges);
        Crowd.DrawPaths(lines);
    }

    public override void Unload() => Crowd.Clear();

    /// <summary>Replaces the mesh with the triangles of these polygons. Agents find their place on it again.</summary>
    public void Build(IReadOnlyList<NavPolygon> polygons)
    {
        ArgumentNullException.ThrowIfNull(polygons);
        var result = NavMeshBuilder.Build(polygons, WeldTolerance);
        _vertices = result.Vertices;
        _triangles = result.Triangles;
        _neighbours = result.Neighbours;
        _areas = result.Areas;
        _triangulation = null;
        _debugEdges = null;
        Version++;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _triangles.Length; i++)
        {
            var v = _vertices[_triangles[i]];
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        BoundsMin = TriangleCount > 0 ? min : Vector3.Zero;
        BoundsMax = TriangleCount > 0 ? max : Vector3.Zero;
        BuildGrid();
        AllocateSearch();
    }

    /// <summary>
    /// The whole mesh as vertices, indices and per-triangle areas. Made once per build and shared, so
    /// asking again is free.
    /// </summary>
    public NavMeshTriangulation CalculateTriangulation()
    {
        if (_triangulation == null)
        {
            // Only the vertices that triangles use, so the box around them is the box of the walkable area.
            var remap = new int[_vertices.Length];
            Array.Fill(remap, -1);
            var vertices = new List<Vector3>(_vertices.Length);
            var indices = new int[_triangles.Length];
            for (int i = 0; i < _triangles.Length; i++)
            {
                int v = _triangles[i];
                if (remap[v] < 0)
                {
                    remap[v] = vertices.Count;
                    vertices.Add(_vertices[v]);
                }

                indices[i] = remap[v];
            }

            var areas = new int[_areas.Length];
            for (int i = 0; i < areas.Length; i++)
            {
                areas[i] = _areas[i];
            }

            _triangulation = new NavMeshTriangulation(vertices.ToArray(), indices, areas);
        }

        return _triangulation;
    }

    /// <summary>
    /// The nearest point of the mesh to <paramref name="point"/> within <paramref name="maxDistance"/>, on
    /// a triangle whose area is in <paramref name="areaMask"/>. When nothing is found the hit is cleared
    /// (position zero, distance infinity, triangle -1) and the answer is false.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out NavMeshHit hit) =>
        Nearest(point, maxDistance, areaMask, null, 0, out hit);

    /// <summary>The nearest point as <see cref="SamplePosition"/>, optionally only among the triangles of one island.</summary>
    internal bool Nearest(Vector3 point, float maxDistance, int areaMask, int[]? islands, int island, out NavMeshHit hit)
    {
        hit = NavMeshHit.None;
        if (TriangleCount == 0 || !(maxDistance >= 0f) || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
        {
            return false;
        }

        var query = new NearestQuery
        {
            Point = point,
            AreaMask = areaMask,
            Islands = islands,
            Island = island,
            Stamp = NextVisitStamp(),
            BestSquared = float.IsPositiveInfinity(maxDistance) ? float.PositiveInfinity : maxDistance * maxDistance,
            BestTriangle = -1,
        };

        // Far-off points are clamped to a ring count that still fits an int.
        int cx = (int)Math.Clamp(MathF.Floor((point.X - _gridMinX) / _cellSize), -1e8f, 1e8f);
        int cz = (int)Math.Clamp(MathF.Floor((point.Z - _gridMinZ) / _cellSize), -1e8f, 1e8f);

        // Rings of cells around the point; a ring cannot hold anything closer than (k - 1) cells.
        int firstRing = Math.Max(Math.Max(-cx, cx - (_gridWidth - 1)), Math.Max(-cz, cz - (_gridHeight - 1)));
        firstRing = Math.Max(0, firstRing);
        int lastRing = Math.Max(Math.Max(cx, _gridWidth - 1 - cx), Math.Max(cz, _gridHeight - 1 - cz));
        for (int k = firstRing; k <= lastRing; k++)
        {
            float bound = MathF.Max(0, k - 1) * _cellSize;
            if (bound * bound > query.BestSquared)
            {
                break;
            }

            int x0 = cx - k;
            int x1 = cx + k;
            int z0 = cz - k;
            int z1 = cz + k;
            for (int x = Math.Max(x0, 0); x <= Math.Min(x1, _gridWidth - 1); x++)
            {
                if (z0 >= 0 && z0 < _gridHeight)
                {
                    SampleCell(x, z0, ref query);
                }

                if (k > 0 && z1 >= 0 && z1 < _gridHeight)
                {
                    SampleCell(x, z1, ref query);
                }
            }

            for (int z = Math.Max(z0 + 1, 0); z <= Math.Min(z1 - 1, _gridHeight - 1); z++)
            {
                if (x0 >= 0 && x0 < _gridWidth)
                {
                    SampleCell(x0, z, ref query);
                }

                if (k > 0 && x1 >= 0 && x1 < _gridWidth)
                {
                    SampleCell(x1, z, ref query);
                }
            }
        }

        if (query.BestTriangle < 0)
        {
            return false;
        }

        hit = new NavMeshHit
        {
            Position = query.BestPoint,
            Distance = MathF.Sqrt(query.BestSquared),
            Area = _areas[query.BestTriangle],
            Triangle = query.BestTriangle,
            Hit = true,
        };
        return true;
    }

    /// <summary>
    /// Traces a straight line over the mesh from the mesh point nearest <paramref name="from"/> towards
    /// <paramref name="to"/>. True when an edge of the walkable area (or of the mask) stops it first, or
    /// when <paramref name="from"/> is not near the mesh; the hit is where it stopped, or the end point.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, int areaMask, out NavMeshHit hit)
    {
        if (!SamplePosition(from, SnapDistance, areaMask, out var start))
        {
            hit = NavMeshHit.None;
            hit.Position = from;
            hit.Distance = 0f;
            return true;
        }

        int triangle = MoveAlongSurface(start.Triangle, start.Position, to, areaMask, null, true, out var end, out bool blocked);
        hit = new NavMeshHit
        {
            Position = end,
            Distance = NavGeometry.DistanceXZ(start.Position, end),
            Area = _areas[triangle],
            Triangle = triangle,
            Hit = blocked,
        };
        return blocked;
    }

    internal bool Passable(int triangle, int areaMask) => ((1 << _areas[triangle]) & areaMask) != 0;

    internal void GetTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int i = triangle * 3;
        a = _vertices[_triangles[i]];
        b = _vertices[_triangles[i + 1]];
        c = _vertices[_triangles[i + 2]];
    }

    internal int NeighbourOf(int triangle, int edge) => _neighbours[(triangle * 3) + edge];

    internal int AreaOf(int triangle) => _areas[triangle];

    /// <summary>The point of the triangle's plane straight above or below <paramref name="p"/>.</summary>
    internal Vector3 OnTriangle(int triangle, Vector3 p)
    {
        GetTriangle(triangle, out var a, out var b, out var c);
        if (!NavGeometry.BarycentricXZ(p, a, b, c, out float u, out float v, out float w))
        {
            return new Vector3(p.X, (a.Y + b.Y + c.Y) / 3f, p.Z);
        }

        return new Vector3(p.X, (a.Y * u) + (b.Y * v) + (c.Y * w), p.Z);
    }

    /// <summary>The point of the triangle nearest to <paramref name="p"/> seen from above, on the triangle.</summary>
    internal Vector3 ClosestPointXZ(int triangle, Vector3 p)
    {
        GetTriangle(triangle, out var a, out var b, out var c);
        var flat = NavGeometry.ClosestPointOnTriangle(
            new Vector3(p.X, 0f, p.Z),
            new Vector3(a.X, 0f, a.Z),
            new Vector3(b.X, 0f, b.Z),
            new Vector3(c.X, 0f, c.Z));
        return OnTriangle(triangle, flat);
    }

    /// <summary>
    /// Moves a point over the surface from <paramref name="from"/> (on <paramref name="startTriangle"/>)
    /// towards <paramref name="to"/>, crossing into neighbours of the mask. At the edge of the walkable
    /// area it either stops there or slides along the edge. Returns the triangle it ends on; the
    /// triangles passed through go into <paramref name="visited"/>.
    /// </summary>
    internal int MoveAlongSurface(int startTriangle, Vector3 from, Vector3 to, int areaMask, List<int>? visited, bool stopAtWall, out Vector3 result, out bool blocked)
    {
        const float Epsilon = 1e-5f;
        blocked = false;
        visited?.Clear();
        visited?.Add(startTriangle);
        int triangle = startTriangle;
        int entry = -1;
        var start = from;
        bool slid = false;
        Span<float> sides = stackalloc float[3];
        for (int step = 0; step < 512; step++)
        {
            GetTriangle(triangle, out var a, out var b, out var c);
            sides[0] = SignedDistance(a, b, to);
            sides[1] = SignedDistance(b, c, to);
            sides[2] = SignedDistance(c, a, to);
            if (sides[0] >= -Epsilon && sides[1] >= -Epsilon && sides[2] >= -Epsilon)
            {
                result = OnTriangle(triangle, to);
                return triangle;
            }

            int exit = -1;
            float exitU = 0.5f;
            int fallback = -1;
            for (int e = 0; e < 3; e++)
            {
                if (e == entry || sides[e] >= -Epsilon)
                {
                    continue;
                }

                if (fallback < 0 || sides[e] < sides[fallback])
                {
                    fallback = e;
                }

                EdgeOf(a, b, c, e, out var p0, out var p1);
                if (NavGeometry.SegmentsCrossXZ(start, to, p0, p1, out float t, out float u) && u >= -1e-4f && u <= 1f + 1e-4f && t >= -1e-4f)
                {
                    exit = e;
                    exitU = Math.Clamp(u, 0f, 1f);
                    break;
                }
            }

            if (exit < 0)
            {
                if (fallback < 0)
                {
                    break;
                }

                exit = fallback;
                EdgeOf(a, b, c, exit, out var f0, out var f1);
                NavGeometry.ClosestPointOnSegment(to, f0, f1, out exitU);
            }

            EdgeOf(a, b, c, exit, out var e0, out var e1);
            var crossing = e0 + ((e1 - e0) * exitU);
            int next = _neighbours[(triangle * 3) + exit];
            if (next < 0 || !Passable(next, areaMask))
            {
                blocked = true;
                if (stopAtWall)
                {
                    result = crossing;
                    return triangle;
                }

                if (slid)
                {
                    break;
                }

                // Keep the part of the move that runs along the edge, so walkers slide along walls.
                var edge = e1 - e0;
                float edgeLength = MathF.Sqrt((edge.X * edge.X) + (edge.Z * edge.Z));
                if (edgeLength < 1e-6f)
                {
                    break;
                }

                float along = (((to.X - crossing.X) * edge.X) + ((to.Z - crossing.Z) * edge.Z)) / edgeLength;
                to = crossing + (edge * (along / edgeLength));
                start = crossing;
                entry = -1;
                slid = true;
                continue;
            }

            start = crossing;
            entry = EdgeTowards(next, triangle);
            triangle = next;
            visited?.Add(triangle);
        }

        result = ClosestPointXZ(triangle, to);
        return triangle;
    }

    /// <summary>Which edge of <paramref name="triangle"/> leads to <paramref name="other"/>, or -1.</summary>
    internal int EdgeTowards(int triangle, int other)
    {
        int i = triangle * 3;
        if (_neighbours[i] == other)
        {
            return 0;
        }

        if (_neighbours[i + 1] == other)
        {
            return 1;
        }

        return _neighbours[i + 2] == other ? 2 : -1;
    }

    private static void EdgeOf(Vector3 a, Vector3 b, Vector3 c, int edge, out Vector3 p0, out Vector3 p1)
    {
        switch (edge)
        {
            case 0:
                p0 = a;
                p1 = b;
                break;
            case 1:
                p0 = b;
                p1 = c;
                break;
            default:
                p0 = c;
                p1 = a;
                break;
        }
    }

    /// <summary>How far <paramref name="p"/> is inside (positive) or outside the edge a→b of a counter-clockwise triangle.</summary>
    private static float SignedDistance(Vector3 a, Vector3 b, Vector3 p)
    {
        float length = NavGeometry.DistanceXZ(a, b);
        return length > 0f ? NavGeometry.Side(a, b, p) / length : 0f;
    }

    private void SampleCell(int x, int z, ref NearestQuery query)
    {
        int cell = (z * _gridWidth) + x;
        int end = _cellStart[cell + 1];
        for (int i = _cellStart[cell]; i < end; i++)
        {
            int t = _cellItems[i];
            if (_visitStamp[t] == query.Stamp)
            {
                continue;
            }

            _visitStamp[t] = query.Stamp;
            if (((1 << _areas[t]) & query.AreaMask) == 0 || (query.Islands != null && query.Islands[t] != query.Island))
            {
                continue;
            }

            GetTriangle(t, out var a, out var b, out var c);
            var closest = NavGeometry.ClosestPointOnTriangle(query.Point, a, b, c);
            float d = Vector3.DistanceSquared(query.Point, closest);
            if (d <= query.BestSquared && (query.BestTriangle < 0 || d < query.BestSquared))
            {
                query.BestSquared = d;
                query.BestTriangle = t;
                query.BestPoint = closest;
            }
        }
    }

    private int NextVisitStamp()
    {
        if (++_visitValue == int.MaxValue)
        {
            Array.Clear(_visitStamp);
            _visitValue = 1;
        }

        return _visitValue;
    }

    private void BuildGrid()
    {
        int count = TriangleCount;
        _visitStamp = new int[count];
        _visitValue = 0;
        if (count == 0)
        {
            _gridWidth = _gridHeight = 0;
            _cellStart = [0];
            _cellItems = [];
            return;
        }

        float totalArea = 0f;
        for (int t = 0; t < count; t++)
        {
            GetTriangle(t, out var a, out var b, out var c);
            totalArea += MathF.Abs(NavGeometry.Side(a, b, c)) * 0.5f;
        }

        // Cells about twice the size of an average triangle keep each query to a handful of triangles.
        float extentX = BoundsMax.X - BoundsMin.X;
        float extentZ = BoundsMax.Z - BoundsMin.Z;
        _cellSize = Math.Clamp(MathF.Sqrt(totalArea / count) * 2f, 0.25f, 1000f);
        while ((((long)(extentX / _cellSize) + 1) * ((long)(extentZ / _cellSize) + 1)) > MaxGridCells)
        {
            _cellSize *= 1.5f;
        }

        _gridMinX = BoundsMin.X;
        _gridMinZ = BoundsMin.Z;
        _gridWidth = (int)(extentX / _cellSize) + 1;
        _gridHeight = (int)(extentZ / _cellSize) + 1;
        _cellStart = new int[(_gridWidth * _gridHeight) + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? (int[])_cellStart.Clone() : null;
            for (int t = 0; t < count; t++)
            {
                GetTriangle(t, out var a, out var b, out var c);
                int x0 = CellX(MathF.Min(a.X, MathF.Min(b.X, c.X)));
                int x1 = CellX(MathF.Max(a.X, MathF.Max(b.X, c.X)));
                int z0 = CellZ(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
                int z1 = CellZ(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
                for (int z = z0; z <= z1; z++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = (z * _gridWidth) + x;
                        if (fill == null)
                        {
                            _cellStart[cell + 1]++;
                        }
                        else
                        {
                            _cellItems[fill[cell]++] = t;
                        }
                    }
                }
            }

            if (pass == 0)
            {
                for (int i = 1; i < _cellStart.Length; i++)
                {
                    _cellStart[i] += _cellStart[i - 1];
                }

                _cellItems = new int[_cellStart[^1]];
            }
        }
    }

    private int CellX(float x) => Math.Clamp((int)((x - _gridMinX) / _cellSize), 0, _gridWidth - 1);

    private int CellZ(float z) => Math.Clamp((int)((z - _gridMinZ) / _cellSize), 0, _gridHeight - 1);

    private struct NearestQuery
    {
        public Vector3 Point;
        public int AreaMask;
        public int[]? Islands;
        public int Island;
        public int Stamp;
        public float BestSquared;
        public int BestTriangle;
        public Vector3 BestPoint;
    }
}
