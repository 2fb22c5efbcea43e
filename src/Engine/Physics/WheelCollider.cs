using System.Numerics;
using System.Runtime.CompilerServices;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Physics;

/// <summary>
/// How much grip a tyre has at a given slip: full grip (the extremum value) up to the extremum slip, falling
/// to the asymptote value at the asymptote slip and staying there while the tyre slides. Forward slip is the
/// difference between the tread's and the ground's speed over the ground speed; sideways slip is the sideways
/// speed over the forward speed (both with the forward speed taken as at least 1 m/s).
/// </summary>
public readonly record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness = 1f)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (slip <= ExtremumSlip)
        {
            value = ExtremumValue;
        }
        else if (slip >= AsymptoteSlip)
        {
            value = AsymptoteValue;
        }
        else
        {
            float t = (slip - ExtremumSlip) / MathF.Max(AsymptoteSlip - ExtremumSlip, 1e-6f);
            t = t * t * (3f - (2f * t));
            value = ExtremumValue + ((AsymptoteValue - ExtremumValue) * t);
        }

        return MathF.Max(0f, value * Stiffness);
    }
}

/// <summary>Where a wheel touches the ground and how hard it works there.</summary>
public readonly record struct WheelHit(
    Vector3 Point,
    Vector3 Normal,
    Vector3 ForwardDirection,
    Vector3 SidewaysDirection,
    float Force,
    float ForwardSlip,
    float SidewaysSlip,
    Collider Collider);

/// <summary>
/// A car wheel on a child object under the car's body: a ray down from the object's position finds the
/// ground within <see cref="SuspensionDistance"/> plus <see cref="Radius"/>; a spring and damper hold the
/// body up, and slip-based tyre friction pushes it forward, brakes it and steers it.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>Rolling resistance where the ground says nothing of its own (a share of the wheel's load).</summary>
    public const float DefaultRollingResistance = 0.015f;

    private float _radius = 0.35f;
    private float _suspensionDistance = 0.3f;
    private float _mass = 20f;
    private float _motorTorque;
    private float _brakeTorque;
    private float _steerAngle;

    private bool _grounded;
    private Vector3 _hitPoint;
    private Vector3 _hitNormal = Vector3.UnitY;
    private float _hitDistance;
    private Collider? _hitCollider;
    private PhysicsMaterial? _surface;
    private Rigidbody? _ground;
    private float _force;
    private float _compression;
    private Vector3 _forward = Vector3.UnitZ;
    private Vector3 _sideways = Vector3.UnitX;
    private Vector3 _applyPoint;
    private float _forwardSlip;
    private float _sidewaysSlip;
    private float _angularVelocity;
    private float _angle;
    private float _maxForward;
    private float _maxSideways;
    private float _forwardImpulse;
    private float _sidewaysImpulse;
    private float _brakeImpulse;
    private float _brakeLimit;

    /// <summary>The wheel's centre at full compression, in the object's space.</summary>
    public Vector3 Center { get; set; }

    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0.01f, value);
    }

    /// <summary>How far the wheel can drop below its object, in metres.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = MathF.Max(0f, value);
    }

    /// <summary>Spring stiffness in newtons per metre of travel away from the target position.</summary>
    public float Spring { get; set; } = 35000f;

    /// <summary>Damping in newtons per metre per second of travel speed.</summary>
    public float Damper { get; set; } = 4500f;

    /// <summary>Where along its travel the loaded suspension rests: 0 fully dropped, 1 fully compressed.</summary>
    public float TargetPosition { get; set; } = 0.5f;

    /// <summary>The wheel's own mass, which sets how hard it is to spin up or brake.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = MathF.Max(0.1f, value);
    }

    /// <summary>Height above the ground contact at which tyre forces push the body (higher rolls the car less).</summary>
    public float ForceAppPointDistance { get; set; }

    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.2f, 1f, 0.8f, 0.75f);

    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>Drive torque in newton-metres (negative drives backwards).</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set
        {
            _motorTorque = float.IsFinite(value) ? value : 0f;
            WakeBodyIf(_motorTorque != 0f);
        }
    }

    /// <summary>Braking torque in newton-metres (0 or more).</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set
        {
            _brakeTorque = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            WakeBodyIf(_brakeTorque != 0f);
        }
    }

    /// <summary>Steering in degrees about the object's up axis; positive turns right.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set
        {
            float next = float.IsFinite(value) ? value : 0f;
            WakeBodyIf(next != _steerAngle);
            _steerAngle = next;
        }
    }

    public bool IsGrounded => _grounded;

    /// <summary>The surface under the wheel (what the world's surface lookup or the ground's material says); null for plain ground.</summary>
    public PhysicsMaterial? Surface => _grounded ? _surface : null;

    /// <summary>How far the suspension is pushed in from full drop, in metres (0 when in the air).</summary>
    public float Compression => _compression;

    /// <summary>The force the suspension pushed with in the last step, in newtons.</summary>
    public float SuspensionForce => _force;

    /// <summary>The wheel's spin in radians per second (positive rolls forward).</summary>
    public float AngularVelocity => _angularVelocity;

    public float Rpm => _angularVelocity * 60f / MathF.Tau;

    /// <summary>The car body this wheel holds up: on its object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody => Body ?? PhysicsWorld.FindBodyFor(this);

    /// <summary>The share of the body's mass this wheel carries.</summary>
    public float SprungMass { get; private set; }

    internal PhysicsWorld? World { get; private set; }

    internal Rigidbody? Body { get; set; }

    private float Inertia => 0.5f * _mass * _radius * _radius;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!_grounded || _hitCollider == null)
        {
            hit = default;
            return false;
        }

        hit = new WheelHit(_hitPoint, _hitNormal, _forward, _sideways, _force, _forwardSlip, _sidewaysSlip, _hitCollider);
        return true;
    }

    /// <summary>Where the visible wheel goes: its centre on the suspension, turned by steering and spin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var origin = t.TransformPoint(Center);
        var up = t.Up;
        float drop = _grounded ? Math.Clamp(_hitDistance - _radius, 0f, _suspensionDistance) : _suspensionDistance;
        position = origin - (up * drop);
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathX.Deg2Rad) *
                   Quaternion.CreateFromAxisAngle(Vector3.UnitX, _angle);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void DebugRay(out Vector3 from, out Vector3 to)
    {
        from = Transform.TransformPoint(Center);
        to = from - (Transform.Up * (_suspensionDistance + _radius));
    }

    /// <summary>A wheel whose body rests or is moved from outside: it only looks for the ground.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void StepResting(PhysicsWorld world, float dt)
    {
        if (Body != null && Body.IsSleeping)
        {
            _angularVelocity = 0f;
            return;
        }

        FindGround(world, Body);
        _force = 0f;
        FinishStep(dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void StepWithoutBody(PhysicsWorld world, float dt)
    {
        FindGround(world, null);
        _force = 0f;
        FinishStep(dt);
    }

    /// <summary>Spring and damper: the load that holds this wheel's share of the body at the target position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Suspend(PhysicsWorld world, Rigidbody body, int wheelCount, float dt)
    {
        SprungMass = body.Mass / Math.Max(1, wheelCount);
        _angularVelocity += _motorTorque / Inertia * dt;
        _forwardImpulse = 0f;
        _sidewaysImpulse = 0f;
        _brakeImpulse = 0f;
        if (!FindGround(world, body))
        {
            _force = 0f;
            _maxForward = 0f;
            _maxSideways = 0f;
            return;
        }

        var up = Transform.Up;
        float raw = _suspensionDistance - (_hitDistance - _radius);
        var relative = body.StepPointVelocity(_hitPoint) - GroundVelocity(_hitPoint);
        float compressionSpeed = -Vector3.Dot(relative, up);
        float weight = SprungMass * MathF.Max(0f, Vector3.Dot(-world.Gravity, up));
        float force = weight + (Spring * (MathF.Min(raw, _suspensionDistance) - (Math.Clamp(TargetPosition, 0f, 1f) * _suspensionDistance))) +
                      (Damper * compressionSpeed);
        if (raw > _suspensionDistance)
        {
            // Past full compression the bump stop takes over, much stiffer than the spring.
            force += Spring * 10f * (raw - _suspensionDistance);
        }

        _force = MathF.Max(0f, force);
        _applyPoint = _hitPoint + (up * ForceAppPointDistance);
        var impulse = up * (_force * dt);
        body.ApplyImpulseAt(impulse, _applyPoint);
        _ground?.ApplyImpulseAt(-impulse, _hitPoint);

        var steer = Quaternion.CreateFromAxisAngle(up, _steerAngle * MathX.Deg2Rad);
        var forward = Vector3.Transform(Transform.Forward, steer);
        forward -= _hitNormal * Vector3.Dot(forward, _hitNormal);
        _forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Transform.Forward;
        _sideways = Vector3.Normalize(Vector3.Cross(_hitNormal, _forward));

        var velocity = body.StepPointVelocity(_applyPoint) - GroundVelocity(_hitPoint);
        float along = Vector3.Dot(velocity, _forward);
        float reference = MathF.Max(MathF.Abs(along), 1f);
        _forwardSlip = ((_angularVelocity * _radius) - along) / reference;
        _sidewaysSlip = Vector3.Dot(velocity, _sideways) / reference;
        var surface = _surface = world.WheelSurfaces?.Invoke(_hitCollider!, _hitPoint) ?? _hitCollider!.Material;
        float grip = surface?.TyreGrip ?? 1f;
        float rolling = surface == null ? DefaultRollingResistance : surface.RollingResistance + (surface.RollingResistancePerSpeed * MathF.Abs(along));
        _maxForward = ForwardFriction.Evaluate(_forwardSlip) * grip * _force * dt;
        _maxSideways = SidewaysFriction.Evaluate(_sidewaysSlip) * grip * _force * dt;

        // Rolling resistance works like a faint brake that is always on.
        _brakeLimit = (_brakeTorque + (rolling * _force * _radius)) * dt;
    }

    /// <summary>One pass of brake and tyre friction, as impulses that stop the slip within the grip the curves allow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void SolveFriction(Rigidbody body)
    {
        if (!_grounded || _force <= 0f)
        {
            return;
        }

        float inertia = Inertia;
        float previousBrake = _brakeImpulse;
        _brakeImpulse = Math.Clamp(previousBrake - (_angularVelocity * inertia), -_brakeLimit, _brakeLimit);
        _angularVelocity += (_brakeImpulse - previousBrake) / inertia;

        var velocity = body.StepPointVelocity(_applyPoint) - GroundVelocity(_applyPoint);
        float slipForward = Vector3.Dot(velocity, _forward) - (_angularVelocity * _radius);
        float kForward = body.InverseMassAt(_applyPoint, _forward) + GroundInverseMass(_applyPoint, _forward) + (_radius * _radius / inertia);
        float kSideways = body.InverseMassAt(_applyPoint, _sideways) + GroundInverseMass(_applyPoint, _sideways);
        float nextForward = _forwardImpulse - (kForward > 0f ? slipForward / kForward : 0f);
        float nextSideways = _sidewaysImpulse - (kSideways > 0f ? Vector3.Dot(velocity, _sideways) / kSideways : 0f);

        // Forward and sideways grip share one budget: a sliding tyre cannot also steer at full strength.
        float fx = _maxForward > 0f ? nextForward / _maxForward : 0f;
        float fy = _maxSideways > 0f ? nextSideways / _maxSideways : 0f;
        float used = MathF.Sqrt((fx * fx) + (fy * fy));
        if (used > 1f)
        {
            nextForward /= used;
            nextSideways /= used;
        }

        if (_maxForward <= 0f)
        {
            nextForward = 0f;
        }

        if (_maxSideways <= 0f)
        {
            nextSideways = 0f;
        }

        float dForward = nextForward - _forwardImpulse;
        float dSideways = nextSideways - _sidewaysImpulse;
        _forwardImpulse = nextForward;
        _sidewaysImpulse = nextSideways;
        var impulse = (_forward * dForward) + (_sideways * dSideways);
        body.ApplyImpulseAt(impulse, _applyPoint);
        _ground?.ApplyImpulseAt(-impulse, _applyPoint);
        _angularVelocity -= dForward * _radius / inertia;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void FinishStep(float dt)
    {
        if (!_grounded)
        {
            _angularVelocity = MathX.MoveTowards(_angularVelocity, 0f, _brakeTorque / Inertia * dt);
        }

        _angle = (_angle + (_angularVelocity * dt)) % MathF.Tau;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void OnEnable()
    {
        World = GameObject.Scene.GetSystem<PhysicsWorld>();
        World.AddWheel(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void OnDisable()
    {
        World?.RemoveWheel(this);
        World = null;
        _grounded = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void OnDestroy()
    {
        World?.RemoveWheel(this);
        World = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool FindGround(PhysicsWorld world, Rigidbody? body)
    {
        var origin = Transform.TransformPoint(Center);
        var down = -Transform.Up;
        if (world.RaycastIgnoring(origin, down, _suspensionDistance + _radius, body, PhysicsQueries.AllLayers, false, out var hit))
        {
            _grounded = true;
            _hitPoint = hit.Point;
            _hitNormal = hit.Normal;
            _hitDistance = hit.Distance;
            _hitCollider = hit.Collider;
            _ground = hit.Collider.World == world ? hit.Collider.Body : null;
            if (_ground != null && !_ground.IsSimulated)
            {
                _ground = null;
            }

            _compression = Math.Clamp(_suspensionDistance - (_hitDistance - _radius), 0f, _suspensionDistance);
            return true;
        }

        _grounded = false;
        _hitCollider = null;
        _ground = null;
        _compression = 0f;
        return false;
    }

    private Vector3 GroundVelocity(Vector3 point) => _ground?.StepPointVelocity(point) ?? Vector3.Zero;

    private float GroundInverseMass(Vector3 point, Vector3 direction) => _ground?.InverseMassAt(point, direction) ?? 0f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WakeBodyIf(bool condition)
    {
        if (condition && IsAttached)
        {
            (Body ?? PhysicsWorld.FindBodyFor(this))?.WakeUp();
        }
    }
}
