using System.Numerics;

namespace Korvastad.Engine.Navigation;

/// <summary>Path search: A* over triangles, then string pulling through the shared edges.</summary>
public sealed partial class NavMesh
{
    /// <summary>
    /// A touch over 1 lets the search run straight at the goal instead of fanning out over every
    /// equally good tile of a district: a third of the work for a corridor at most 5 % longer, which
    /// string pulling then straightens anyway.
    /// </summary>
    private const float EstimateWeight = 1.05f;

    private readonly List<int> _scratchCorridor = [];
    private readonly Dictionary<int, int[]> _islands = [];
    private readonly List<Vector3> _portalLeft = [];
    private readonly List<Vector3> _portalRight = [];

    private float[] _cost = [];
    private float[] _estimate = [];
    private Vector3[] _nodePosition = [];
    private int[] _parent = [];
    private int[] _nodeSearch = [];
    private bool[] _closed = [];
    private int[] _heapIndex = [];
    private int[] _heap = [];
    private Vector3[] _centre = [];
    private float[] _circle = [];
    private int _heapCount;
    private int _searchId;

    /// <summary>
    /// A path from the mesh point nearest <paramref name="from"/> to the one nearest <paramref name="to"/>
    /// over triangles of <paramref name="areaMask"/>, as corners. When the target cannot be reached the
    /// path is partial and ends at the nearest point that can. False (and an invalid path) when either
    /// end is further than <see cref="SnapDistance"/> from the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!SamplePosition(from, SnapDistance, areaMask, out var start) || !SamplePosition(to, SnapDistance, areaMask, out var goal))
        {
            return false;
        }

        var status = FindCorridor(start.Triangle, start.Position, goal.Triangle, goal.Position, areaMask, _scratchCorridor, out var end);
        StraightPath(start.Position, _scratchCorridor, 0, end, path.CornerList);
        path.Status = status;
        return true;
    }

    /// <summary>
    /// The triangles a path runs through, from <paramref name="startTriangle"/> to
    /// <paramref name="goalTriangle"/> or, when that cannot be reached, to the triangle nearest to the
    /// goal; <paramref name="end"/> is where the path ends.
    /// </summary>
    internal NavPathStatus FindCorridor(int startTriangle, Vector3 start, int goalTriangle, Vector3 goal, int areaMask, List<int> corridor, out Vector3 end)
    {
        corridor.Clear();
        bool cutOff = false;
        var islands = IslandsFor(areaMask);
        int island = islands[startTriangle];
        if (island >= 0 && islands[goalTriangle] != island && Nearest(goal, float.PositiveInfinity, areaMask, islands, island, out var near))
        {
            // Out of reach: head for the nearest point that is reachable, instead of searching every
            // triangle that can be reached only to learn the goal is none of them.
            cutOff = true;
            goalTriangle = near.Triangle;
            goal = near.Position;
        }

        if (startTriangle == goalTriangle)
        {
            corridor.Add(startTriangle);
            end = goal;
            return cutOff ? NavPathStatus.Partial : NavPathStatus.Complete;
        }

        if (++_searchId == int.MaxValue)
        {
            Array.Clear(_nodeSearch);
            _searchId = 1;
        }

        _heapCount = 0;
        Touch(startTriangle);
        _cost[startTriangle] = 0f;
        _nodePosition[startTriangle] = start;
        _parent[startTriangle] = -1;
        _estimate[startTriangle] = Vector3.Distance(start, goal);
        HeapPush(startTriangle);

        int nearest = startTriangle;
        float nearestDistance = float.MaxValue;
        bool found = false;
        while (_heapCount > 0)
        {
            int current = HeapPop();
            _closed[current] = true;
            if (current == goalTriangle)
            {
                found = true;
                break;
            }

            GetTriangle(current, out var a, out var b, out var c);

            // Kept in case the goal is out of reach; the triangle's circle rules most out cheaply.
            float bound = Vector3.Distance(goal, _centre[current]) - _circle[current];
            if (bound <= 0f || bound * bound < nearestDistance)
            {
                float toGoal = Vector3.DistanceSquared(NavGeometry.ClosestPointOnTriangle(goal, a, b, c), goal);
                if (toGoal < nearestDistance)
                {
                    nearestDistance = toGoal;
                    nearest = current;
                }
            }

            var here = _nodePosition[current];
            for (int e = 0; e < 3; e++)
            {
                int next = _neighbours[(current * 3) + e];
                if (next < 0 || !Passable(next, areaMask))
                {
                    continue;
                }

                bool seen = _nodeSearch[next] == _searchId;
                if (seen && _closed[next])
                {
                    continue;
                }

                // Each triangle is entered at the point of the shared edge in line with the goal (or
                // its nearer end), so costs follow the straight line a walker would take; edge middles
                // or centres zig-zag on a grid of tiles and leave the estimate far too low to steer.
                EdgeOf(a, b, c, e, out var p0, out var p1);
                float along = 0.5f;
                if (NavGeometry.SegmentsCrossXZ(here, goal, p0, p1, out float ahead, out float u) && ahead > 0f)
                {
                    along = Math.Clamp(u, 0f, 1f);
                }

                var middle = p0 + ((p1 - p0) * along);
                float cost = _cost[current] + Vector3.Distance(here, middle);
                if (next == goalTriangle)
                {
                    cost += Vector3.Distance(middle, goal);
                }

                if (seen && cost >= _cost[next])
                {
                    continue;
                }

                if (!seen)
                {
                    Touch(next);
                }

                _cost[next] = cost;
                _nodePosition[next] = middle;
                _parent[next] = current;
                _estimate[next] = cost + (next == goalTriangle ? 0f : EstimateWeight * Vector3.Distance(middle, goal));
                if (_heapIndex[next] >= 0)
                {
                    HeapUp(_heapIndex[next]);
                }
                else
                {
                    HeapPush(next);
                }
            }
        }

        int last = found ? goalTriangle : nearest;
        for (int t = last; t >= 0; t = _parent[t])
        {
            corridor.Add(t);
        }

        corridor.Reverse();
        if (found)
        {
            end = goal;
            return cutOff ? NavPathStatus.Partial : NavPathStatus.Complete;
        }

        GetTriangle(nearest, out var na, out var nb, out var nc);
        end = NavGeometry.ClosestPointOnTriangle(goal, na, nb, nc);
        return NavPathStatus.Partial;
    }

    /// <summary>
    /// String pulling (the funnel algorithm) through the edges between consecutive triangles of the
    /// corridor, from <paramref name="first"/> on. Writes the start, every corner where the way must
    /// turn, and the end.
    /// </summary>
    internal void StraightPath(Vector3 start, List<int> corridor, int first, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(start);
        _portalLeft.Clear();
        _portalRight.Clear();
        _portalLeft.Add(start);
        _portalRight.Add(start);
        for (int i = first; i + 1 < corridor.Count; i++)
        {
            int from = corridor[i];
            int edge = EdgeTowards(from, corridor[i + 1]);
            if (edge < 0)
            {
                // Not linked: a corridor patched after a push; go straight on from here.
                break;
            }

            int v = from * 3;
            // Triangles run counter-clockwise seen from above, so leaving through edge i→i+1 has
            // vertex i on the right hand and vertex i+1 on the left.
            _portalRight.Add(_vertices[_triangles[v + edge]]);
            _portalLeft.Add(_vertices[_triangles[v + ((edge + 1) % 3)]]);
        }

        _portalLeft.Add(end);
        _portalRight.Add(end);

        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0;
        int leftIndex = 0;
        int rightIndex = 0;
        int count = _portalLeft.Count;
        for (int i = 1; i < count; i++)
        {
            var portalLeft = _portalLeft[i];
            var portalRight = _portalRight[i];

            if (NavGeometry.Side(apex, right, portalRight) >= 0f)
            {
                if (NavGeometry.NearlyEqualXZ(apex, right) || NavGeometry.Side(apex, left, portalRight) < 0f)
                {
                    right = portalRight;
                    rightIndex = i;
                }
                else
                {
                    // The right side swung past the left one: the left point is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    right = apex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (NavGeometry.Side(apex, left, portalLeft) <= 0f)
            {
                if (NavGeometry.NearlyEqualXZ(apex, left) || NavGeometry.Side(apex, right, portalLeft) > 0f)
                {
                    left = portalLeft;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    left = apex;
                    leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }

        AddCorner(corners, end);
        if (corners.Count == 1)
        {
            corners.Add(end);
        }
    }

    /// <summary>
    /// Which connected piece of the mesh each triangle belongs to when only the areas of the mask
    /// count (-1 for triangles outside it). Worked out once per mask and kept until the next build.
    /// </summary>
    private int[] IslandsFor(int areaMask)
    {
        if (_islands.TryGetValue(areaMask, out var known))
        {
            return known;
        }

        int count = TriangleCount;
        var islands = new int[count];
        Array.Fill(islands, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int seed = 0; seed < count; seed++)
        {
            if (islands[seed] >= 0 || !Passable(seed, areaMask))
            {
                continue;
            }

            islands[seed] = next;
            stack.Push(seed);
            while (stack.Count > 0)
            {
                int t = stack.Pop();
                for (int e = 0; e < 3; e++)
                {
                    int n = _neighbours[(t * 3) + e];
                    if (n >= 0 && islands[n] < 0 && Passable(n, areaMask))
                    {
                        islands[n] = next;
                        stack.Push(n);
                    }
                }
            }

            next++;
        }

        _islands[areaMask] = islands;
        return islands;
    }

    private static void AddCorner(List<Vector3> corners, Vector3 point)
    {
        if (!NavGeometry.NearlyEqualXZ(corners[^1], point) || MathF.Abs(corners[^1].Y - point.Y) > 1e-3f)
        {
            corners.Add(point);
        }
    }

    private void AllocateSearch()
    {
        int count = TriangleCount;
        _cost = new float[count];
        _estimate = new float[count];
        _nodePosition = new Vector3[count];
        _parent = new int[count];
        _nodeSearch = new int[count];
        _closed = new bool[count];
        _heapIndex = new int[count];
        _heap = new int[count];
        _heapCount = 0;
        _searchId = 0;
        _islands.Clear();
        _centre = new Vector3[count];
        _circle = new float[count];
        for (int t = 0; t < count; t++)
        {
            GetTriangle(t, out var a, out var b, out var c);
            var centre = (a + b + c) / 3f;
            _centre[t] = centre;
            _circle[t] = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(centre, a), MathF.Max(Vector3.DistanceSquared(centre, b), Vector3.DistanceSquared(centre, c))));
        }
    }

    private void Touch(int triangle)
    {
        _nodeSearch[triangle] = _searchId;
        _closed[triangle] = false;
        _heapIndex[triangle] = -1;
    }

    private void HeapPush(int triangle)
    {
        _heap[_heapCount] = triangle;
        _heapIndex[triangle] = _heapCount;
        _heapCount++;
        HeapUp(_heapCount - 1);
    }

    private int HeapPop()
    {
        int top = _heap[0];
        _heapIndex[top] = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            HeapDown(0);
        }

        return top;
    }

    private void HeapUp(int index)
    {
        int item = _heap[index];
        float key = _estimate[item];
        while (index > 0)
        {
            int parent = (index - 1) / 2;
            if (_estimate[_heap[parent]] <= key)
            {
                break;
            }

            _heap[index] = _heap[parent];
            _heapIndex[_heap[index]] = index;
            index = parent;
        }

        _heap[index] = item;
        _heapIndex[item] = index;
    }

    private void HeapDown(int index)
    {
        int item = _heap[index];
        float key = _estimate[item];
        while (true)
        {
            int child = (index * 2) + 1;
            if (child >= _heapCount)
            {
                break;
            }

            if (child + 1 < _heapCount && _estimate[_heap[child + 1]] < _estimate[_heap[child]])
            {
                child++;
            }

            if (_estimate[_heap[child]] >= key)
            {
                break;
            }

            _heap[index] = _heap[child];
            _heapIndex[_heap[index]] = index;
            index = child;
        }

        _heap[index] = item;
        _heapIndex[item] = index;
    }
}
