using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Vehicles;

namespace Korvastad.Engine.Traffic;

/// <summary>
/// Drives one traffic car along a <see cref="TrafficNetwork"/>: pure-pursuit steering on the lane's centre
/// line, a cruise speed, slower through turns, a random way on at every lane's end, and braking for whatever
/// stands ahead in its path (the player, cars, pedestrians). A car that cannot follow its lanes any more is
/// removed, so one knocked onto a pavement never wanders through the city.
/// </summary>
public sealed class TrafficDriver : Component, IVehicleInput
{
    private const int SampleCount = 12;

    private readonly Vector3[] _ahead = new Vector3[SampleCount];
    private readonly List<Collider> _hits = [];
    private VehicleController? _car;
    private float _halfLength = 2.2f;
    private float _wheelBase = 2.7f;
    private float _senseTimer;
    private float _sampleStep;
    private float _stuckTime;
    private float _waitTime;
    private float _offLaneTime;

    public TrafficNetwork? Network { get; set; }

    /// <summary>Where this car is counted; found in the scene at start when not given.</summary>
    public TrafficManager? Manager { get; set; }

    public float CruiseSpeedKmh { get; set; } = 40f;

    /// <summary>The gap, bumper to whatever stands ahead, the car stops at, in metres.</summary>
    public float StopGap { get; set; } = 3.5f;

    /// <summary>The braking a calm driver plans with, m/s².</summary>
    public float Deceleration { get; set; } = 3f;

    /// <summary>How far either side of the path something still counts as in the lane, from the path to its edge.</summary>
    public float CorridorHalfWidth { get; set; } = 1.3f;

    /// <summary>How often the car looks ahead, in seconds; between looks it assumes what it saw stands still.</summary>
    public float SenseInterval { get; set; } = 0.1f;

    /// <summary>Further than this from its path for <see cref="OffLaneSeconds"/> and the car is removed.</summary>
    public float OffLaneDistance { get; set; } = 4f;

    public float OffLaneSeconds { get; set; } = 3f;

    /// <summary>Standing still with nothing ahead for this long (wedged against something) removes the car.</summary>
    public float StuckSeconds { get; set; } = 6f;

    /// <summary>Waiting behind something for this long (a jam that will not clear) removes the car.</summary>
    public float WaitLimitSeconds { get; set; } = 60f;

    public float Throttle { get; private set; }

    public float Steer { get; private set; }

    public bool Handbrake { get; private set; }

    public bool Shift => false;

    /// <summary>The lane the car drives or has just left for <see cref="Exit"/>.</summary>
    public TrafficLane? Lane { get; private set; }

    /// <summary>The link the car takes at the end of <see cref="Lane"/> (or drives now, when <see cref="OnLink"/>).</summary>
    public TrafficLink? Exit { get; private set; }

    public bool OnLink { get; private set; }

    /// <summary>Distance along the lane or link the car drives now.</summary>
    public float Distance { get; private set; }

    /// <summary>How far the car is from its path, seen from above.</summary>
    public float PathOffset { get; private set; }

    /// <summary>The free road ahead, bumper to the nearest thing in the path (infinite when clear).</summary>
    public float GapAhead { get; private set; } = float.PositiveInfinity;

    /// <summary>The speed the car aims for now, km/h.</summary>
    public float TargetSpeedKmh { get; private set; }

    public bool IsRemoved { get; internal set; }

    public VehicleController? Car => _car;

    public TrafficPath? CurrentPath => OnLink ? Exit?.Path : Lane?.Path;

    /// <summary>Puts the car's route on a lane at a distance along it and picks its way on.</summary>
    public void PlaceOn(TrafficLane lane, float distance)
    {
        ArgumentNullException.ThrowIfNull(lane);
        Lane = lane;
        OnLink = false;
        Distance = Math.Clamp(distance, 0f, lane.Path.Length);
        Exit = PickExit(lane);

        // Taking up a lane afresh, also when a parked car is put back into the traffic.
        IsRemoved = false;
        _stuckTime = 0f;
        _waitTime = 0f;
        _offLaneTime = 0f;
        GapAhead = float.PositiveInfinity;
        PathOffset = 0f;
        TargetSpeedKmh = 0f;
        Throttle = 0f;
        Steer = 0f;
        Handbrake = false;
    }

    /// <summary>Takes up the lane whose centre line passes nearest to the car, at the point nearest to it.</summary>
    public bool PlaceOnNearestLane()
    {
        var network = Network;
        if (network == null)
        {
            return false;
        }

        var position = Transform.Position;
        var forward = Transform.Forward;
        TrafficLane? best = null;
        float bestScore = float.PositiveInfinity;
        float bestAlong = 0f;
        for (int i = 0; i < network.Lanes.Count; i++)
        {
            var lane = network.Lanes[i];
            float along = lane.Path.Project(position, out float offset);

            // A lane running against the car's nose is a poor match even when it is close.
            float score = offset + ((1f - Vector3.Dot(lane.Path.DirectionAt(along), forward)) * 4f);
            if (score < bestScore)
            {
                bestScore = score;
                best = lane;
                bestAlong = along;
            }
        }

        if (best == null)
        {
            return false;
        }

        PlaceOn(best, bestAlong);
        return true;
    }

    protected internal override void Awake()
    {
        _car = GetComponent<VehicleController>();
        var model = GetComponent<CarModel>();
        if (model != null)
        {
            _halfLength = model.Dimensions.Length * 0.5f;
            _wheelBase = model.Dimensions.Axle * 2f;
        }
    }

    protected internal override void Start()
    {
        Manager ??= GameObject.Scene.FindComponent<TrafficManager>();
        Manager?.Register(this);
        if (Lane == null)
        {
            PlaceOnNearestLane();
        }

        if (_car != null && _car.Input == null)
        {
            _car.Input = this;
        }

        // Cars created together look ahead at different steps, so the looks spread over the frames.
        _senseTimer = GameObject.Scene.Runtime.Random.Range(0f, SenseInterval);
    }

    protected internal override void OnDestroy() => Manager?.Unregister(this);

    protected internal override void FixedUpdate()
    {
        var car = _car;
        if (car == null || Lane == null || IsRemoved)
        {
            Throttle = 0f;
            Steer = 0f;
            Handbrake = true;
            return;
        }

        float dt = Time.FixedDeltaTime;
        var position = Transform.Position;
        Track(position);
        float speed = car.ForwardSpeedKmh / 3.6f;

        _senseTimer -= dt;
        if (_senseTimer <= 0f)
        {
            _senseTimer += SenseInterval;
            Sense(speed);
        }
        else if (float.IsFinite(GapAhead))
        {
            GapAhead = MathF.Max(0f, GapAhead - (MathF.Max(speed, 0f) * dt));
        }

        float target = PlanSpeed();
        TargetSpeedKmh = target * 3.6f;
        Pedals(speed, target);
        Steer = Steering(position, speed, car);
        Watch(speed, target, dt);
    }

    private static bool IsObstacle(GameObject gameObject) =>
        gameObject.Tag == Tags.Vehicle || gameObject.Tag == Tags.Player || gameObject.Tag == Tags.Human;

    private TrafficLink? PickExit(TrafficLane lane)
    {
        var exits = lane.Exits;
        if (exits.Length == 0)
        {
            return null;
        }

        return exits[GameObject.Scene.Runtime.Random.Range(0, exits.Length - 1)];
    }

    private void Track(Vector3 position)
    {
        var path = CurrentPath!;
        float along = path.Project(position, out float offset);
        for (int i = 0; i < 2 && along >= path.Length - 0.05f; i++)
        {
            if (!Advance())
            {
                break;
            }

            path = CurrentPath!;
            along = path.Project(position, out offset);
        }

        Distance = along;
        PathOffset = Transform.Up.Y < 0.5f ? float.PositiveInfinity : offset;
    }

    private bool Advance()
    {
        if (Exit == null)
        {
            return false;
        }

        if (!OnLink)
        {
            OnLink = true;
            return true;
        }

        Lane = Exit.To;
        Exit = PickExit(Lane);
        OnLink = false;
        return true;
    }

    /// <summary>The route's path <paramref name="index"/> pieces on from the one driven now, or null past the known route.</summary>
    private TrafficPath? Piece(int index)
    {
        if (OnLink)
        {
            return index == 0 ? Exit!.Path : index == 1 ? Exit!.To.Path : null;
        }

        return index == 0 ? Lane!.Path : index == 1 ? Exit?.Path : index == 2 ? Exit?.To.Path : null;
    }

    private Vector3 PointAhead(float distance)
    {
        float s = Distance + distance;
        var path = Piece(0)!;
        for (int i = 1; i < 3 && s > path.Length; i++)
        {
            var next = Piece(i);
            if (next == null)
            {
                break;
            }

            s -= path.Length;
            path = next;
        }

        return path.PointAt(s);
    }

    /// <summary>Finds the nearest thing that stands in the path ahead, from one sphere over the stretch the car may need to stop in.</summary>
    private void Sense(float speed)
    {
        float range = Math.Clamp(10f + (MathF.Max(speed, 0f) * 2.2f), 14f, 34f);
        _sampleStep = range / (SampleCount - 1);
        for (int i = 0; i < SampleCount; i++)
        {
            _ahead[i] = PointAhead(i * _sampleStep);
        }

        var center = _ahead[SampleCount / 2] + new Vector3(0f, 0.8f, 0f);
        var hits = Manager?.SenseHits ?? _hits;
        PhysicsQueries.OverlapSphere(center, (range * 0.5f) + 2f, hits);
        float gap = float.PositiveInfinity;
        for (int h = 0; h < hits.Count; h++)
        {
            var collider = hits[h];
            var body = collider.AttachedRigidbody;
            var owner = body != null ? body.GameObject : collider.GameObject;
            if (owner == GameObject || !(IsObstacle(owner) || IsObstacle(collider.GameObject)))
            {
                continue;
            }

            float found = GapTo(collider.BoundsMin, collider.BoundsMax);
            if (found < gap)
            {
                gap = found;
            }
        }

        hits.Clear();
        GapAhead = gap;
    }

    /// <summary>The gap from this car's front to a box standing in the sampled path, or infinity if it stands beside or behind.</summary>
    private float GapTo(Vector3 min, Vector3 max)
    {
        var center = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        float bestDistance = float.PositiveInfinity;
        float along = 0f;
        var direction = Vector2.UnitY;
        for (int i = 0; i + 1 < SampleCount; i++)
        {
            var a = new Vector2(_ahead[i].X, _ahead[i].Z);
            var ab = new Vector2(_ahead[i + 1].X, _ahead[i + 1].Z) - a;
            var ap = new Vector2(center.X, center.Z) - a;
            float span = ab.LengthSquared();
            if (span < 1e-8f)
            {
                continue;
            }

            float t = Math.Clamp(Vector2.Dot(ap, ab) / span, 0f, 1f);
            float d = (ap - (ab * t)).Length();
            if (d < bestDistance)
            {
                bestDistance = d;
                along = (i + t) * _sampleStep;
                direction = ab / MathF.Sqrt(span);
            }
        }

        float sideways = (MathF.Abs(direction.Y) * half.X) + (MathF.Abs(direction.X) * half.Z);
        float lengthways = (MathF.Abs(direction.X) * half.X) + (MathF.Abs(direction.Y) * half.Z);
        if (along < 0.5f || bestDistance - sideways > CorridorHalfWidth)
        {
            return float.PositiveInfinity;
        }

        return MathF.Max(0f, along - lengthways - _halfLength);
    }

    /// <summary>The speed to aim for now, in m/s: cruise, held down ahead of a turn and by the gap ahead.</summary>
    private float PlanSpeed()
    {
        float target = CruiseSpeedKmh / 3.6f;
        var exit = Exit;
        if (exit != null && exit.IsTurn)
        {
            float turn = exit.SpeedLimitKmh / 3.6f;
            float before = OnLink ? 0f : MathF.Max(0f, Lane!.Path.Length - Distance);
            target = MathF.Min(target, MathF.Sqrt((turn * turn) + (2f * Deceleration * before)));
        }

        if (float.IsFinite(GapAhead))
        {
            float room = GapAhead - StopGap;
            float stop = room <= 0f ? 0f : MathF.Min(MathF.Sqrt(2f * Deceleration * room), room * 1.2f);
            target = MathF.Min(target, stop);
        }

        return target;
    }

    private void Pedals(float speed, float target)
    {
        float error = target - speed;
        Handbrake = false;
        if (target < 0.3f && speed < 1f)
        {
            // Held on the handbrake: a small negative throttle would reverse a car that stands.
            Throttle = 0f;
            Handbrake = true;
        }
        else if (error >= 0f)
        {
            Throttle = Math.Clamp(error * 0.8f, 0f, 1f);
        }
        else if (speed < 1.2f)
        {
            Throttle = 0f;
        }
        else
        {
            Throttle = error > -0.4f ? 0f : Math.Clamp(error * 0.4f, -1f, 0f);
        }
    }

    /// <summary>Pure pursuit: the arc through a point a little way ahead on the path gives the wheel angle.</summary>
    private float Steering(Vector3 position, float speed, VehicleController car)
    {
        float lookAhead = Math.Clamp(2.5f + (MathF.Abs(speed) * 0.6f), 4f, 12f);
        var goal = PointAhead(lookAhead);
        var rel = goal - position;
        var forward = Transform.Forward;
        var right = Transform.Right;
        float x = (rel.X * right.X) + (rel.Z * right.Z);
        float z = (rel.X * forward.X) + (rel.Z * forward.Z);
        float squared = (x * x) + (z * z);
        if (squared < 1e-4f)
        {
            return 0f;
        }

        float curvature = 2f * x / squared;
        float angle = MathF.Atan(_wheelBase * curvature) * MathX.Rad2Deg;
        float share = Math.Clamp(MathF.Abs(car.ForwardSpeedKmh) / MathF.Max(1f, car.HighSpeedKmh), 0f, 1f);
        float most = MathX.Lerp(car.MaxSteerAngle, car.HighSpeedSteerAngle, share);
        return most > 0.1f ? Math.Clamp(angle / most, -1f, 1f) : 0f;
    }

    private void Watch(float speed, float target, float dt)
    {
        bool standing = MathF.Abs(speed) < 0.3f;
        _stuckTime = standing && target > 1.5f ? _stuckTime + dt : 0f;
        _waitTime = standing && target <= 1.5f ? _waitTime + dt : 0f;
        _offLaneTime = PathOffset > OffLaneDistance ? _offLaneTime + dt : 0f;
        if (_stuckTime > StuckSeconds || _waitTime > WaitLimitSeconds || _offLaneTime > OffLaneSeconds)
        {
            Retire();
        }
    }

    private void Retire()
    {
        if (Manager != null)
        {
            Manager.Remove(this);
            return;
        }

        IsRemoved = true;
        Destroy(GameObject);
    }
}
