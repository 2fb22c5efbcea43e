using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Physics;

/// <summary>
/// The pair search of a physics step: moving colliders against each other (a sweep along x), moving ones
/// against the static grid, and static trigger volumes against what lies in them. Solid pairs that touch
/// get their contact points; trigger pairs are marked as seen. Pairs where nothing moved are kept as they
/// were, so a sleeping stack costs nothing.
/// </summary>
internal sealed class PairFinder
{
    private const float WakeSpeed = 0.3f;

    private readonly PhysicsWorld _world;
    private readonly List<Collider> _moving;
    private readonly StaticGrid _grid;
    private readonly List<Collider> _staticTriggers;
    private readonly QueryStamp _queryStamps;
    private readonly PairStore<Manifold> _manifolds = new();
    private readonly PairStore<TriggerPair> _triggerPairs = new();
    private readonly List<Collider> _candidates = [];
    private readonly ContactBuffer _contacts = new();
    private int _stamp;

    /// <summary>Works on the world's own lists of moving colliders and static trigger volumes, and its static grid.</summary>
    public PairFinder(PhysicsWorld world, List<Collider> moving, StaticGrid grid, List<Collider> staticTriggers, QueryStamp queryStamps)
    {
        _world = world;
        _moving = moving;
        _grid = grid;
        _staticTriggers = staticTriggers;
        _queryStamps = queryStamps;
    }

    /// <summary>Solid pairs with their contact points, alive from step to step.</summary>
    public PairStore<Manifold> Manifolds => _manifolds;

    /// <summary>Trigger volumes and what is inside them.</summary>
    public PairStore<TriggerPair> TriggerPairs => _triggerPairs;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear()
    {
        _manifolds.Clear();
        _triggerPairs.Clear();
    }

    private static ulong PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((ulong)(uint)a.Id << 32) | (uint)b.Id : ((ulong)(uint)b.Id << 32) | (uint)a.Id;

    /// <summary>Static, asleep, or kinematic and left where it was: such a body can start no new contact by itself.</summary>
    internal static bool IsResting(Rigidbody? body) =>
        body == null || body.IsSleeping ||
        (body.IsKinematic && !body.MovedFromOutside && !body.HasMoveTarget && !body.HasRotateTarget && body.Velocity == Vector3.Zero && body.AngularVelocity == Vector3.Zero);

    /// <summary>This step's touching pairs, kept in the two stores; <paramref name="stamp"/> marks what was seen this step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Find(int stamp)
    {
        _stamp = stamp;

        // Pairs where nothing moves keep what they had: sleeping stacks cost nothing.
        for (int i = 0; i < _manifolds.Count; i++)
        {
            var m = _manifolds[i];
            m.Solved = false;
            m.Resting = m.A.World == _world && m.B.World == _world && !m.A.IsTrigger && !m.B.IsTrigger &&
                        m.A.Body == m.BodyA && m.B.Body == m.BodyB && IsResting(m.BodyA) && IsResting(m.BodyB) &&
                        m.A.MovedStamp != _stamp && m.B.MovedStamp != _stamp;
            if (m.Resting)
            {
                m.Stamp = _stamp;
            }
            else if (m.A.MovedStamp == _stamp || m.B.MovedStamp == _stamp)
            {
                // One side was put somewhere else (a teleport, a moved static): what rested on it must look again.
                m.BodyA?.WakeUp();
                m.BodyB?.WakeUp();
            }
        }

        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            var p = _triggerPairs[i];
            if (p.Trigger.World == _world && p.Other.World == _world && (p.Trigger.IsTrigger || p.Other.IsTrigger) &&
                IsResting(p.Trigger.Body) && IsResting(p.Other.Body) && p.Trigger.MovedStamp != _stamp && p.Other.MovedStamp != _stamp)
            {
                p.Stamp = _stamp;
            }
        }

        SortMoving();
        for (int i = 0; i < _moving.Count; i++)
        {
            var a = _moving[i];
            for (int j = i + 1; j < _moving.Count; j++)
            {
                var b = _moving[j];
                if (b.SweptMin.X > a.SweptMax.X)
                {
                    break;
                }

                if (a.SweptMin.Y <= b.SweptMax.Y && a.SweptMax.Y >= b.SweptMin.Y && a.SweptMin.Z <= b.SweptMax.Z && a.SweptMax.Z >= b.SweptMin.Z)
                {
                    ConsiderPair(a, b);
                }
            }
        }

        for (int i = 0; i < _moving.Count; i++)
        {
            var a = _moving[i];
            if (IsResting(a.Body) && a.MovedStamp != _stamp)
            {
                continue;
            }

            _candidates.Clear();
            _grid.Query(a.SweptMin, a.SweptMax, _queryStamps.Next(), _candidates);
            for (int k = 0; k < _candidates.Count; k++)
            {
                ConsiderPair(a, _candidates[k]);
            }
        }

        for (int i = 0; i < _staticTriggers.Count; i++)
        {
            var t = _staticTriggers[i];
            _candidates.Clear();
            _grid.Query(t.Shape.Min, t.Shape.Max, _queryStamps.Next(), _candidates);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var other = _candidates[k];
                if (other != t && !other.IsTrigger)
                {
                    ConsiderPair(t, other);
                }
            }

            if (t.MovedStamp == _stamp)
            {
                // A volume that just appeared or moved may hold resting bodies that look for nothing themselves.
                for (int k = 0; k < _moving.Count; k++)
                {
                    var other = _moving[k];
                    if (IsResting(other.Body) && Geometry.Overlaps(t.Shape.Min, t.Shape.Max, other.Shape.Min, other.Shape.Max))
                    {
                        ConsiderPair(t, other);
                    }
                }
            }
        }

        _candidates.Clear();
    }

    /// <summary>Keeps the moving colliders ordered by the low x of their swept boxes; nearly sorted already, so insertion sort.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SortMoving()
    {
        for (int i = 1; i < _moving.Count; i++)
        {
            var item = _moving[i];
            float key = item.SweptMin.X;
            int j = i - 1;
            while (j >= 0 && _moving[j].SweptMin.X > key)
            {
                _moving[j + 1] = _moving[j];
                _moving[j + 1].MovingIndex = j + 1;
                j--;
            }

            _moving[j + 1] = item;
            item.MovingIndex = j + 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ConsiderPair(Collider a, Collider b)
    {
        var bodyA = a.Body;
        var bodyB = b.Body;
        if (bodyA != null && bodyA == bodyB)
        {
            return;
        }

        if (a.IsTrigger || b.IsTrigger)
        {
            if ((a.IsTrigger && b.IsTrigger && bodyA == null && bodyB == null) ||
                !Geometry.Overlaps(a.Shape.Min, a.Shape.Max, b.Shape.Min, b.Shape.Max))
            {
                return;
            }

            if (Narrowphase.Overlap(a.Shape, b.Shape, _contacts))
            {
                TouchTrigger(a.IsTrigger ? a : b, a.IsTrigger ? b : a);
            }

            return;
        }

        if (bodyA != null && bodyB != null && bodyA.CollisionGroup != 0 && bodyA.CollisionGroup == bodyB.CollisionGroup)
        {
            return;
        }

        bool dynamicA = bodyA != null && bodyA.IsDynamic;
        bool dynamicB = bodyB != null && bodyB.IsDynamic;
        if (!dynamicA && !dynamicB)
        {
            return;
        }

        bool restingA = IsResting(bodyA);
        bool restingB = IsResting(bodyB);
        if (restingA && restingB)
        {
            return;
        }

        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            (bodyA, bodyB) = (bodyB, bodyA);
            (restingA, restingB) = (restingB, restingA);
        }

        float margin = PhysicsWorld.ContactMargin + a.MotionMargin + b.MotionMargin;
        Narrowphase.Collide(a.Shape, b.Shape, margin, _contacts);
        if (_contacts.Count == 0)
        {
            return;
        }

        // Something moving into a sleeping body wakes it; a light graze from a resting neighbour does not.
        float depth = _contacts.MinSeparation();
        if (bodyA != null && bodyA.IsSleeping && !restingB && (Moving(bodyB) || depth < -ContactSolver.PenetrationSlop))
        {
            bodyA.WakeUp();
        }

        if (bodyB != null && bodyB.IsSleeping && !restingA && (Moving(bodyA) || depth < -ContactSolver.PenetrationSlop))
        {
            bodyB.WakeUp();
        }

        ulong key = PairKey(a, b);
        if (!_manifolds.TryGet(key, out var manifold))
        {
            manifold = _manifolds.Add(key);
            manifold.Reset(a, b);
        }

        manifold.BodyA = bodyA;
        manifold.BodyB = bodyB;
        manifold.Resting = false;
        manifold.Stamp = _stamp;
        manifold.Friction = (a.Friction + b.Friction) * 0.5f;
        manifold.Restitution = MathF.Max(a.Bounciness, b.Bounciness);
        UpdatePoints(manifold, _contacts);
    }

    private static bool Moving(Rigidbody? body) =>
        body != null && (body.Velocity.LengthSquared() > WakeSpeed * WakeSpeed || body.AngularVelocity.LengthSquared() > WakeSpeed * WakeSpeed);

    /// <summary>Takes the new points, handing each the impulses of the old point it matches, so the solver starts warm.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void UpdatePoints(Manifold m, ContactBuffer contacts)
    {
        Span<ContactPoint> old = stackalloc ContactPoint[4];
        int oldCount = m.Count;
        for (int i = 0; i < oldCount; i++)
        {
            old[i] = m.Points[i];
        }

        var body = m.BodyA;
        var origin = body != null ? body.Transform.Position : Vector3.Zero;
        var inverse = body != null ? Quaternion.Inverse(body.Transform.Rotation) : Quaternion.Identity;
        int count = Math.Min(contacts.Count, 4);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref m.Points[i];
            p = default;
            p.Position = contacts.Positions[i];
            p.Normal = contacts.Normals[i];
            p.Separation = contacts.Separations[i];
            p.Anchor = Vector3.Transform(p.Position - origin, inverse);
            float best = 0.05f * 0.05f;
            for (int k = 0; k < oldCount; k++)
            {
                float d = Vector3.DistanceSquared(old[k].Anchor, p.Anchor);
                if (d < best)
                {
                    best = d;
                    p.NormalImpulse = old[k].NormalImpulse;
                    p.TangentImpulse1 = old[k].TangentImpulse1;
                    p.TangentImpulse2 = old[k].TangentImpulse2;
                }
            }
        }

        m.Count = count;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TouchTrigger(Collider trigger, Collider other)
    {
        ulong key = PairKey(trigger, other);
        if (_triggerPairs.TryGet(key, out var pair))
        {
            pair.Stamp = _stamp;
            return;
        }

        pair = _triggerPairs.Add(key);
        pair.Trigger = trigger;
        pair.Other = other;
        pair.TriggerBodyObject = trigger.Body?.GameObject;
        pair.OtherBodyObject = other.Body?.GameObject;
        pair.Stamp = _stamp;
        pair.IsNew = true;
    }
}
