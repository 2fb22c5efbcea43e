using System.Numerics;
using System.Runtime.CompilerServices;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (mass matters).</summary>
    Force,

    /// <summary>Metres per second squared over the next step, whatever the mass.</summary>
    Acceleration,

    /// <summary>Newton-seconds, at once (mass matters).</summary>
    Impulse,

    /// <summary>Metres per second, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>World axes a body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,

    /// <summary>Keeps a body upright and unturned (walking characters).</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body that physics moves: mass, velocity, gravity, forces and contacts. Its colliders are the ones on its
/// object and below it (down to another body). Setting <see cref="Position"/> or <see cref="Rotation"/> puts it
/// there at once; <see cref="MovePosition"/> and <see cref="MoveRotation"/> take it there during the next
/// physics step, colliding on the way.
/// </summary>
public sealed class Rigidbody : Component
{
    private const float SleepSpeed = 0.12f;
    private const float SleepTime = 0.5f;

    // A limb lying on the ground beside a sleeping neighbour can tremble above the sleep speed now and then for
    // ever without going anywhere: such a body rests while it stays within this much of where its rest began.
    private const float TrembleSpeed = 0.3f;
    private const float TrembleDistance = 0.02f;
    private const float TrembleTurnCos = 0.99966f; // cos of half of 3 degrees, for a quaternion dot product

    private Vector3 _restPosition;
    private Quaternion _restRotation;

    private float _mass = 1f;
    private bool _isKinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private Vector3 _inertiaTensor = Vector3.One;
    private RigidbodyConstraints _constraints;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-4f, float.IsFinite(value) ? value : 1f);
            MassDirty = true;
        }
    }

    /// <summary>Linear damping per second (0 keeps all speed).</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    /// <summary>Highest turning speed in radians per second, so a wild contact cannot spin a body apart.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    /// <summary>A kinematic body is moved only by its transform or by physics moves; it pushes and is never pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (value)
            {
                _velocity = Vector3.Zero;
                _angularVelocity = Vector3.Zero;
            }

            WakeUp();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            WakeUp();
        }
    }

    /// <summary>The same as setting or clearing <see cref="RigidbodyConstraints.FreezeRotation"/>.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = Sanitize(value);
            WakeUp();
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            _angularVelocity = Sanitize(value);
            WakeUp();
        }
    }

    /// <summary>Where the body balances, in its object's space; worked out from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            EnsureMass();
            return _centerOfMass;
        }

        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            MassDirty = true;
        }
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>Principal moments of inertia (kg·m²), from the colliders and the mass.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            EnsureMass();
            return _inertiaTensor;
        }
    }

    /// <summary>World position of the body's object. Setting it puts the body there at once, without sweeping.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            Teleported();
        }
    }

    /// <summary>World rotation of the body's object. Setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            Teleported();
        }
    }

    public bool IsSleeping { get; private set; }

    /// <summary>Bodies that share a group other than 0 do not collide with each other (the bones of one ragdoll).</summary>
    public int CollisionGroup { get; set; }

    internal PhysicsWorld? World { get; private set; }

    // Room for a few from the start: a body switched on when a prop is knocked over takes its colliders in the frame of the hit.
    internal List<Collider> Colliders { get; } = new(4);

    internal List<WheelCollider> Wheels { get; } = [];

    internal bool MassDirty { get; set; } = true;

    internal float InverseMass { get; private set; } = 1f;

    internal Mat3 InverseInertiaLocal { get; private set; } = Mat3.Identity;

    /// <summary>This step's world inverse inertia, frozen axes removed.</summary>
    internal Mat3 InverseInertiaWorld;

    internal Vector3 LinearMask = Vector3.One;

    internal Vector3 AngularMask = Vector3.One;

    /// <summary>Centre of mass in the world at the start of this step.</summary>
    internal Vector3 ComWorld;

    internal int WrittenVersion { get; set; } = int.MinValue;

    // The body's last two physics states, for drawing between them; kept only while the run draws that way.
    internal Vector3 DrawFromPosition;

    internal Quaternion DrawFromRotation = Quaternion.Identity;

    internal Vector3 DrawToPosition;

    internal Quaternion DrawToRotation = Quaternion.Identity;

    /// <summary>The transform's version when the last step left it; anything else moved it since (drawn as it stands).</summary>
    internal int DrawVersion = int.MinValue;

    internal long DrawnFrame = -1;

    internal int DrawnForVersion;

    /// <summary>This frame's move from where the body is to where it is drawn (row-vector, applied after its world matrix).</summary>
    internal Matrix4x4 DrawnCorrection = Matrix4x4.Identity;

    internal bool DrawnMoved;

    /// <summary>The physics step that last wrote this body's transform.</summary>
    internal int WrittenStamp { get; set; }

    /// <summary>Its transform was changed by something other than physics since the last step.</summary>
    internal bool MovedFromOutside { get; set; }

    internal Vector3 ForceAccumulator;

    internal Vector3 TorqueAccumulator;

    internal Vector3 AccelerationAccumulator;

    internal bool HasMoveTarget { get; set; }

    internal Vector3 MoveTarget { get; set; }

    internal bool HasRotateTarget { get; set; }

    internal Quaternion RotateTarget { get; set; }

    /// <summary>The velocities a dynamic body had before a physics move borrowed them for one step.</summary>
    internal Vector3 SavedVelocity;

    internal Vector3 SavedAngularVelocity;

    internal bool RestoreVelocityAfterStep { get; set; }

    internal int SolverIndex { get; set; }

    internal Vector3 PendingPosition { get; set; }

    internal Quaternion PendingRotation { get; set; }

    internal bool WritePending { get; set; }

    internal float SleepTimer { get; set; }

    internal float BoundingRadius { get; set; }

    /// <summary>A dynamic body that is awake takes part in the step; everything else stands still or is moved from outside.</summary>
    internal bool IsSimulated => !_isKinematic && !IsSleeping;

    internal bool IsDynamic => !_isKinematic;

    /// <summary>Puts the body where <paramref name="position"/> is during the next physics step, colliding on the way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MovePosition(Vector3 position)
    {
        MoveTarget = position;
        HasMoveTarget = true;
        WakeUp();
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MoveRotation(Quaternion rotation)
    {
        RotateTarget = Quaternion.Normalize(rotation);
        HasRotateTarget = true;
        WakeUp();
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                ForceAccumulator += force;
                break;
            case ForceMode.Acceleration:
                AccelerationAccumulator += force;
                break;
            case ForceMode.Impulse:
                EnsureMass();
                _velocity += force * InverseMass * LinearMask;
                break;
            default:
                _velocity += force * LinearMask;
                break;
        }

        WakeUp();
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force))
        {
            return;
        }

        var arm = worldPosition - WorldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>A turning force about the world axes (newton-metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque))
        {
            return;
        }

        EnsureMass();
        switch (mode)
        {
            case ForceMode.Force:
                TorqueAccumulator += torque;
                break;
            case ForceMode.Acceleration:
                TorqueAccumulator += WorldInertia() * torque;
                break;
            case ForceMode.Impulse:
                _angularVelocity += WorldInverseInertia() * torque;
                break;
            default:
                _angularVelocity += torque * AngularMask;
                break;
        }

        WakeUp();
    }

    /// <summary>The velocity of a point of the body given in world space.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void WakeUp()
    {
        SleepTimer = 0f;
        IsSleeping = false;
    }

    /// <summary>Stops the body and lets it rest until something touches it or moves it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Sleep()
    {
        if (_isKinematic)
        {
            return;
        }

        IsSleeping = true;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    /// <summary>Works the centre of mass out from the colliders again after <see cref="CenterOfMass"/> was set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        MassDirty = true;
    }

    internal void MarkMassDirty() => MassDirty = true;

    /// <summary>An impulse at a world point during a step (wheels push the body this way).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ApplyImpulseAt(Vector3 impulse, Vector3 worldPoint)
    {
        if (!IsSimulated)
        {
            return;
        }

        _velocity += impulse * InverseMass * LinearMask;
        _angularVelocity += InverseInertiaWorld * Vector3.Cross(worldPoint - ComWorld, impulse);
    }

    /// <summary>How much a unit impulse along <paramref name="direction"/> at a point changes that point's speed along it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal float InverseMassAt(Vector3 worldPoint, Vector3 direction)
    {
        if (!IsSimulated)
        {
            return 0f;
        }

        var arm = Vector3.Cross(worldPoint - ComWorld, direction);
        return (Vector3.Dot(direction * LinearMask, direction) * InverseMass) + Vector3.Dot(InverseInertiaWorld * arm, arm);
    }

    /// <summary>Velocity of a world point during a step, from the step's centre of mass.</summary>
    internal Vector3 StepPointVelocity(Vector3 worldPoint) => _velocity + Vector3.Cross(_angularVelocity, worldPoint - ComWorld);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void SetVelocities(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    /// <summary>Called by physics once the body has rested long enough; true when it fell asleep now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool UpdateSleep(float dt)
    {
        if (IsSleeping || _isKinematic)
        {
            return false;
        }

        float linear = _velocity.LengthSquared();
        float angular = _angularVelocity.LengthSquared();
        bool slow = linear < SleepSpeed * SleepSpeed && angular < SleepSpeed * SleepSpeed;
        if (slow && SleepTimer == 0f)
        {
            _restPosition = Transform.Position;
            _restRotation = Transform.Rotation;
        }

        if (slow || (SleepTimer > 0f && linear < TrembleSpeed * TrembleSpeed && angular < TrembleSpeed * TrembleSpeed && StillAtRest()))
        {
            SleepTimer += dt;
            if (SleepTimer >= SleepTime)
            {
                Sleep();
                return true;
            }
        }
        else
        {
            SleepTimer = 0f;
        }

        return false;
    }

    private bool StillAtRest() =>
        Vector3.DistanceSquared(Transform.Position, _restPosition) < TrembleDistance * TrembleDistance &&
        MathF.Abs(Quaternion.Dot(Transform.Rotation, _restRotation)) > TrembleTurnCos;

    /// <summary>Mass spread from the colliders: each solid collider weighs in by its volume.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void EnsureMass()
    {
        if (!MassDirty)
        {
            return;
        }

        MassDirty = false;
        InverseMass = 1f / _mass;
        var rotation = Transform.Rotation;
        var origin = Transform.Position;
        var inverse = Quaternion.Inverse(rotation);
        float totalVolume = 0f;
        var weighted = Vector3.Zero;
        float radius = 0.1f;
        var colliders = World != null ? Colliders : null;
        int count = colliders?.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            var c = colliders![i];
            c.RefreshShape();
            if (c.IsTrigger)
            {
                continue;
            }

            float volume = MathF.Max(c.Shape.Volume, 1e-6f);
            totalVolume += volume;
            weighted += Vector3.Transform(c.Shape.Center - origin, inverse) * volume;
        }

        if (!_centerOfMassSet)
        {
            _centerOfMass = totalVolume > 0f ? weighted / totalVolume : Vector3.Zero;
        }

        var inertia = Mat3.Zero;
        var toLocal = Mat3.FromRotation(inverse);
        for (int i = 0; i < count; i++)
        {
            var c = colliders![i];
            if (c.IsTrigger)
            {
                continue;
            }

            float share = _mass * MathF.Max(c.Shape.Volume, 1e-6f) / totalVolume;
            var localCenter = Vector3.Transform(c.Shape.Center - origin, inverse);
            inertia += c.Shape.Inertia(share).Rotated(toLocal);
            inertia += Mat3.ParallelAxis(share, localCenter - _centerOfMass);
            radius = MathF.Max(radius, (localCenter - _centerOfMass).Length() + c.Shape.BoundingRadius);
        }

        if (totalVolume <= 0f)
        {
            // A body without solid colliders turns like a small ball.
            inertia = Mat3.Diagonal(new Vector3(0.4f * _mass * 0.25f));
        }

        _inertiaTensor = new Vector3(inertia.M11, inertia.M22, inertia.M33);
        InverseInertiaLocal = inertia.Inverted();
        BoundingRadius = radius;
    }

    /// <summary>Refreshes this step's masks, world inertia and centre of mass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void PrepareStep()
    {
        EnsureMass();
        var c = _constraints;
        LinearMask = new Vector3(
            (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
            (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
            (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);
        AngularMask = new Vector3(
            (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
            (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
            (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);
        InverseInertiaWorld = WorldInverseInertia();
        ComWorld = Transform.TransformPoint(_centerOfMass);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Mat3 WorldInverseInertia()
    {
        EnsureMass();
        var r = Mat3.FromRotation(Transform.Rotation);
        return InverseInertiaLocal.Rotated(r).Masked(AngularMask);
    }

    internal void AttachTo(PhysicsWorld? world) => World = world;

    protected internal override void Awake() => Transform.BodiesChangedBelow();

    protected internal override void OnEnable() => GameObject.Scene.GetSystem<PhysicsWorld>().AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    protected internal override void OnDestroy()
    {
        World?.RemoveBody(this);
        Transform.BodiesChangedBelow();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Mat3 WorldInertia()
    {
        var r = Mat3.FromRotation(Transform.Rotation);
        return Mat3.Diagonal(_inertiaTensor).Rotated(r);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Teleported()
    {
        WrittenVersion = int.MinValue;
        HasMoveTarget = false;
        HasRotateTarget = false;
        WakeUp();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vector3 Sanitize(Vector3 v) => IsFinite(v) ? v : Vector3.Zero;
}
