using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Navigation;

/// <summary>
/// Walks its object over the scene's <see cref="NavMesh"/> towards a destination: the path is worked
/// out a few agents per frame, then followed at <see cref="Speed"/> with <see cref="Acceleration"/>,
/// steering clear of other agents. With <see cref="UpdatePosition"/> off it only reports
/// <see cref="DesiredVelocity"/> for a mover to follow and takes its place from the transform.
/// A disabled agent does nothing, and other agents do not steer around it.
/// </summary>
public sealed class NavMeshAgent : Component
{
    internal const float ArriveDistance = 0.01f;

    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Speed
    {
        get => _speed;
        set => _speed = Sanitize(value, 0f);
    }

    /// <summary>How quickly the agent reaches its speed and brakes, in metres per second per second.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = Sanitize(value, 0f);
    }

    /// <summary>Degrees per second the agent turns its object when <see cref="UpdateRotation"/> is on.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = Sanitize(value, 0f);
    }

    /// <summary>The agent stops this far from the end of its path.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = Sanitize(value, 0f);
    }

    /// <summary>Half the width that other agents keep clear of.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = Sanitize(value, 0.01f);
    }

    public float Height
    {
        get => _height;
        set => _height = Sanitize(value, 0.01f);
    }

    /// <summary>Slow down before the end of the path instead of running into it at full speed.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Stop and go: while true the agent brakes and stands, keeping its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The agent moves its object's position (otherwise something else does and the agent follows it).</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>The agent turns its object towards where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Which areas (bits 0..31) the agent may walk on.</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>The point the agent heads for, taken onto the mesh; setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => HasDestination ? DestinationPoint : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>The agent's actual velocity in the world.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>The velocity the agent wants this frame: towards its next corner, with the steering around others.</summary>
    public Vector3 DesiredVelocity { get; internal set; }

    /// <summary>Length of the rest of the path; infinity while it is not known (no path yet, or one pending).</summary>
    public float RemainingDistance => PathPending || !HasPath ? float.PositiveInfinity : Remaining;

    /// <summary>True from a destination request until its path has been worked out.</summary>
    public bool PathPending { get; internal set; }

    public bool HasPath { get; internal set; }

    public NavPathStatus PathStatus => HasPath ? CurrentPath.Status : NavPathStatus.Invalid;

    /// <summary>The corners still ahead, from the agent's place to the end; shared, read-only.</summary>
    public NavPath Path => CurrentPath;

    /// <summary>The corner the agent is walking towards.</summary>
    public Vector3 SteeringTarget => HasPath && CurrentPath.CornerCount > 1 ? CurrentPath[1] : Position;

    /// <summary>Where the agent is on the mesh (its simulated place; the object follows when <see cref="UpdatePosition"/> is on).</summary>
    public Vector3 NextPosition => OnMesh ? Position : Transform.Position;

    public bool IsOnNavMesh => OnMesh && IsActiveAndEnabled;

    internal NavMesh? Mesh { get; private set; }

    internal int Slot { get; set; } = -1;

    internal bool Queued { get; set; }

    internal bool OnMesh { get; set; }

    internal int Triangle { get; set; } = -1;

    internal int MeshVersion { get; set; } = -1;

    internal Vector3 Position { get; set; }

    internal bool HasDestination { get; set; }

    internal Vector3 DestinationPoint { get; set; }

    // Room for a long walk across town up front, so path changes do not grow the buffers in play.
    internal NavPath CurrentPath { get; } = new(64);

    internal List<int> Corridor { get; } = new(1024);

    internal int CorridorStart { get; set; }

    internal Vector3 PathEnd { get; set; }

    internal float Remaining { get; set; } = float.PositiveInfinity;

    internal Vector3 PreferredVelocity { get; set; }

    internal Vector3 Correction { get; set; }

    internal bool WarnedOffMesh { get; set; }

    /// <summary>Its body strayed off the mesh and is being led back.</summary>
    internal bool Straying { get; set; }

    internal bool WarnedDestination { get; set; }

    /// <summary>
    /// Asks for a path to the mesh point nearest <paramref name="target"/>; it is worked out within a
    /// few frames (<see cref="PathPending"/> meanwhile, following any old path). False when the agent is
    /// off or no mesh point lies within the mesh's snap distance of the target.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || Mesh == null)
        {
            return false;
        }

        var mesh = Mesh;
        if (mesh.TriangleCount > 0)
        {
            if (!mesh.SamplePosition(target, mesh.SnapDistance, AreaMask, out var hit))
            {
                if (!WarnedDestination)
                {
                    WarnedDestination = true;
                    Log.Warning($"NavMeshAgent on '{Name}': no walkable point within {mesh.SnapDistance} m of the destination {target}.");
                }

                return false;
            }

            target = hit.Position;
        }

        DestinationPoint = target;
        HasDestination = true;
        PathPending = true;
        mesh.Crowd.RequestPath(this);
        return true;
    }

    /// <summary>Drops the path; the agent brakes to a stand.</summary>
    public void ResetPath()
    {
        PathPending = false;
        HasPath = false;
        HasDestination = false;
        Corridor.Clear();
        CorridorStart = 0;
        CurrentPath.Clear();
        Remaining = float.PositiveInfinity;
    }

    /// <summary>Puts the agent (and its object) at the mesh point nearest <paramref name="position"/>, without a path.</summary>
    public bool Warp(Vector3 position)
    {
        if (Mesh == null || !Mesh.SamplePosition(position, Mesh.SnapDistance, AreaMask, out var hit))
        {
            return false;
        }

        ResetPath();
        Position = hit.Position;
        Triangle = hit.Triangle;
        OnMesh = true;
        MeshVersion = Mesh.Version;
        Velocity = Vector3.Zero;
        DesiredVelocity = Vector3.Zero;
        Transform.Position = hit.Position;
        return true;
    }

    protected internal override void OnEnable()
    {
        Mesh = GameObject.Scene.GetSystem<NavMesh>();
        Mesh.Crowd.Add(this);
    }

    protected internal override void OnDisable()
    {
        Mesh?.Crowd.Remove(this);
        ResetPath();
        Velocity = Vector3.Zero;
        DesiredVelocity = Vector3.Zero;
        OnMesh = false;
    }

    private static float Sanitize(float value, float min) => float.IsFinite(value) ? MathF.Max(min, value) : min;
}
