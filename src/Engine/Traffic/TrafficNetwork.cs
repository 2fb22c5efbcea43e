using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Traffic;

/// <summary>One lane as plain data: an id of the caller's choosing and its centre line, in driving order.</summary>
public readonly record struct TrafficLaneData(int Id, Vector3[] Points);

/// <summary>A way through a junction as plain data: from the end of one lane to the start of another, by lane id.</summary>
public readonly record struct TrafficLinkData(int FromLane, int ToLane, Vector3[] Points);

/// <summary>
/// The roads traffic drives: lanes as centre lines and, at their ends, links through the junctions onto other
/// lanes. Built once from plain arrays; cars only read it, so one network serves every car of a scene.
/// </summary>
public sealed class TrafficNetwork
{
    private readonly TrafficLane[] _lanes;
    private readonly TrafficLink[] _links;
    private readonly Dictionary<int, TrafficLane> _byId = [];

    public TrafficNetwork(IReadOnlyList<TrafficLaneData> lanes, IReadOnlyList<TrafficLinkData> links)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        ArgumentNullException.ThrowIfNull(links);
        _lanes = new TrafficLane[lanes.Count];
        for (int i = 0; i < lanes.Count; i++)
        {
            var lane = new TrafficLane(lanes[i].Id, i, new TrafficPath(lanes[i].Points));
            if (!_byId.TryAdd(lane.Id, lane))
            {
                throw new ArgumentException($"Lane id {lane.Id} is given twice.", nameof(lanes));
            }

            _lanes[i] = lane;
        }

        var outgoing = new List<TrafficLink>[_lanes.Length];
        _links = new TrafficLink[links.Count];
        for (int i = 0; i < links.Count; i++)
        {
            if (!_byId.TryGetValue(links[i].FromLane, out var from) || !_byId.TryGetValue(links[i].ToLane, out var to))
            {
                throw new ArgumentException($"Link {i} joins a lane that is not in the network.", nameof(links));
            }

            var link = new TrafficLink(from, to, new TrafficPath(links[i].Points));
            _links[i] = link;
            (outgoing[from.Index] ??= []).Add(link);
        }

        for (int i = 0; i < _lanes.Length; i++)
        {
            _lanes[i].Exits = outgoing[i] != null ? [.. outgoing[i]] : [];
        }
    }

    public IReadOnlyList<TrafficLane> Lanes => _lanes;

    public IReadOnlyList<TrafficLink> Links => _links;

    public TrafficLane? FindLane(int id) => _byId.GetValueOrDefault(id);
}

/// <summary>A lane of a <see cref="TrafficNetwork"/>: its centre line and the links that leave its end.</summary>
public sealed class TrafficLane
{
    internal TrafficLane(int id, int index, TrafficPath path)
    {
        Id = id;
        Index = index;
        Path = path;
    }

    public int Id { get; }

    /// <summary>Position in <see cref="TrafficNetwork.Lanes"/>.</summary>
    public int Index { get; }

    public TrafficPath Path { get; }

    /// <summary>The links a car may take at the lane's end (none at a dead end).</summary>
    public TrafficLink[] Exits { get; internal set; } = [];
}

/// <summary>A way through a junction, and how fast a car may take it.</summary>
public sealed class TrafficLink
{
    /// <summary>Sideways acceleration a calm driver accepts in a turn, m/s².</summary>
    private const float ComfortLateral = 2.8f;

    internal TrafficLink(TrafficLane from, TrafficLane to, TrafficPath path)
    {
        From = from;
        To = to;
        Path = path;
        var a = from.Path.DirectionAt(from.Path.Length);
        var b = to.Path.DirectionAt(0f);
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        IsTurn = turn > 10f * MathX.Deg2Rad;

        // A turn's radius is about its length over the angle it turns through.
        float radius = IsTurn ? path.Length / turn : float.PositiveInfinity;
        SpeedLimitKmh = IsTurn ? Math.Clamp(MathF.Sqrt(ComfortLateral * radius) * 3.6f, 10f, 60f) : float.PositiveInfinity;
    }

    public TrafficLane From { get; }

    public TrafficLane To { get; }

    public TrafficPath Path { get; }

    public bool IsTurn { get; }

    /// <summary>The speed to take the link at; infinite for a straight one.</summary>
    public float SpeedLimitKmh { get; }
}

/// <summary>A polyline measured by distance along it (arc length from its first point).</summary>
public sealed class TrafficPath
{
    private readonly Vector3[] _points;
    private readonly float[] _along;

    public TrafficPath(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 2)
        {
            throw new ArgumentException("A path needs at least two points.", nameof(points));
        }

        _points = (Vector3[])points.Clone();
        _along = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
        {
            _along[i] = _along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        }

        Length = _along[^1];
    }

    public ReadOnlySpan<Vector3> Points => _points;

    public float Length { get; }

    public Vector3 Start => _points[0];

    public Vector3 End => _points[^1];

    public Vector3 PointAt(float distance)
    {
        int i = SegmentAt(distance);
        float span = _along[i + 1] - _along[i];
        float t = span > 1e-6f ? Math.Clamp((distance - _along[i]) / span, 0f, 1f) : 0f;
        return Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>The unit direction of travel at a distance along the path.</summary>
    public Vector3 DirectionAt(float distance)
    {
        int i = SegmentAt(distance);
        var d = _points[i + 1] - _points[i];
        float length = d.Length();
        return length > 1e-6f ? d / length : Vector3.UnitZ;
    }

    /// <summary>The distance along the path of the point nearest to <paramref name="position"/> seen from above, and how far off it lies.</summary>
    public float Project(Vector3 position, out float offset)
    {
        float best = float.PositiveInfinity;
        float along = 0f;
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            var a = _points[i];
            var ab = new Vector2(_points[i + 1].X - a.X, _points[i + 1].Z - a.Z);
            var ap = new Vector2(position.X - a.X, position.Z - a.Z);
            float span = ab.LengthSquared();
            float t = span > 1e-9f ? Math.Clamp(Vector2.Dot(ap, ab) / span, 0f, 1f) : 0f;
            float d = (ap - (ab * t)).LengthSquared();
            if (d < best)
            {
                best = d;
                along = _along[i] + (t * (_along[i + 1] - _along[i]));
            }
        }

        offset = MathF.Sqrt(best);
        return along;
    }

    private int SegmentAt(float distance)
    {
        int last = _points.Length - 2;
        for (int i = 0; i < last; i++)
        {
            if (distance < _along[i + 1])
            {
                return i;
            }
        }

        return last;
    }
}
