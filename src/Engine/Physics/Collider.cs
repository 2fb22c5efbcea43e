using System.Numerics;
using System.Runtime.CompilerServices;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Physics;

/// <summary>
/// A shape that physics tests for contacts; trigger volumes report overlaps instead of pushing. A collider
/// belongs to the rigid body on its object or on the nearest parent; with none it is static (the city).
/// </summary>
public abstract class Collider : Component, IMoveListener
{
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;
    private PhysicsMaterial? _material;

    /// <summary>Reports overlaps (enter, stay, exit) and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                World?.OnTriggerFlagChanged(this);
            }
        }
    }

    /// <summary>Shared surface values; when set they win over <see cref="Friction"/> and <see cref="Bounciness"/>.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>Coulomb friction coefficient; the two surfaces of a contact are averaged.</summary>
    public float Friction
    {
        get => _material?.Friction ?? _friction;
        set => _friction = MathF.Max(0f, value);
    }

    /// <summary>0 keeps nothing of the approach speed, 1 bounces back fully; averaged per contact.</summary>
    public float Bounciness
    {
        get => _material?.Bounciness ?? _bounciness;
        set => _bounciness = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The body this collider moves with: on its object or the nearest parent; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => World != null ? Body : PhysicsWorld.FindBodyFor(this);

    /// <summary>The object's layer, which queries filter by.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>World-space box around the shape as physics last placed it.</summary>
    public Vector3 BoundsMin => CurrentShape().Min;

    public Vector3 BoundsMax => CurrentShape().Max;

    internal PhysicsWorld? World { get; set; }

    internal int Id { get; set; }

    internal Rigidbody? Body { get; set; }

    internal WorldShape Shape;

    /// <summary>The transform version the shape was computed at; invalid after a size change.</summary>
    internal int ShapeVersion { get; set; } = int.MinValue;

    internal bool ShapeStale { get; set; } = true;

    /// <summary>The world box grown by this step's motion.</summary>
    internal Vector3 SweptMin;

    internal Vector3 SweptMax;

    internal float MotionMargin { get; set; }

    /// <summary>The step in which the shape last moved or the collider joined; pairs of resting shapes are kept as they were otherwise.</summary>
    internal int MovedStamp { get; set; }

    internal int QueryStamp { get; set; }

    internal int StaticIndex { get; set; } = -1;

    internal int MovingIndex { get; set; } = -1;

    internal int CellMinX { get; set; }

    internal int CellMinY { get; set; }

    internal int CellMinZ { get; set; }

    internal int CellMaxX { get; set; }

    internal int CellMaxY { get; set; }

    internal int CellMaxZ { get; set; }

    internal bool InLargeList { get; set; }

    internal bool InGrid { get; set; }

    /// <summary>Moved or resized since the world last filed it for queries, and waiting in its list to be filed again.</summary>
    internal bool QueryRefile { get; set; }

    IMoveListener? IMoveListener.NextMoveListener { get; set; }

    void IMoveListener.Moved() => World?.MovingColliderMoved(this);

    /// <summary>Recomputes the world shape when the transform moved or the size changed; true when it did.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool RefreshShape()
    {
        int version = Transform.Version;
        if (!ShapeStale && version == ShapeVersion)
        {
            return false;
        }

        Shape = ComputeShape();
        ShapeVersion = version;
        ShapeStale = false;
        return true;
    }

    internal abstract WorldShape ComputeShape();

    // Who listens for this collider's collisions is looked up while the scene is built, not at the first
    // crash: a ragdoll's bones are switched on only when their owner dies.
    protected internal sealed override void Awake() => PhysicsWorld.WarmListenersFor(this);

    protected internal sealed override void PrepareAhead() => PhysicsWorld.WarmListenersFor(this);

    protected internal sealed override void OnEnable() => GameObject.Scene.GetSystem<PhysicsWorld>().AddCollider(this);

    protected internal sealed override void OnDisable() => World?.RemoveCollider(this);

    protected internal sealed override void OnDestroy() => World?.RemoveCollider(this);

    /// <summary>A size setter calls this so the shape and the body's mass spread are worked out again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected void OnShapeChanged()
    {
        ShapeStale = true;
        Body?.MarkMassDirty();
        World?.MovingColliderMoved(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private WorldShape CurrentShape()
    {
        if (World == null)
        {
            return ComputeShape();
        }

        RefreshShape();
        return Shape;
    }
}

/// <summary>Surface values shared by many colliders (asphalt, grass, rubber).</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name, float friction = 0.6f, float bounciness = 0f)
    {
        Name = name;
        Friction = MathF.Max(0f, friction);
        Bounciness = Math.Clamp(bounciness, 0f, 1f);
    }

    public string Name { get; }

    public float Friction { get; set; }

    public float Bounciness { get; set; }

    /// <summary>How well a tyre holds on it, against asphalt's 1: both the pull and the cornering scale with it.</summary>
    public float TyreGrip { get; set; } = 1f;

    /// <summary>Rolling resistance of a wheel on it at a standstill: the share of the wheel's load that holds it back.</summary>
    public float RollingResistance { get; set; } = WheelCollider.DefaultRollingResistance;

    /// <summary>What the rolling resistance gains per m/s of speed (soft ground drags harder the faster it is crossed).</summary>
    public float RollingResistancePerSpeed { get; set; }
}

/// <summary>What a collision report carries: the other collider and how fast its body was moving.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 otherVelocity, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        OtherVelocity = otherVelocity;
        Point = point;
        Normal = normal;
    }

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public string Tag => Collider.GameObject.Tag;

    /// <summary>The other collider's body (null for a static collider).</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other body's velocity minus this body's, at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The velocity of the other collider's body at the moment of contact (zero for static colliders).</summary>
    public Vector3 OtherVelocity { get; }

    public Vector3 Point { get; }

    /// <summary>Points from the other collider towards this one: the way this body is pushed.</summary>
    public Vector3 Normal { get; }
}
