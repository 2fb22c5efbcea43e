using System.Numerics;

namespace Korvastad.Engine;

/// <summary>
/// The physics of one scene: its bodies, colliders and wheels. Every physics step (after the components'
/// own physics steps) it applies forces, finds contacts, solves them, moves the bodies and then reports
/// trigger and collision contacts to the components. Get it with <c>scene.GetSystem&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public sealed class PhysicsWorld : SceneSystem
{
    /// <summary>How close two shapes may come before they count as in contact, so resting contacts hold.</summary>
    internal const float ContactMargin = 0.02f;

    private const float PenetrationSlop = 0.01f;
    private const float Baumgarte = 0.2f;
    private const float MaxCorrectionSpeed = 4f;
    private const float BounceThreshold = 1f;
    private const float WakeSpeed = 0.3f;

    private static readonly Color StaticColor = new(0.55f, 0.55f, 0.55f);
    private static readonly Color BodyColor = new(0.1f, 0.9f, 0.2f);
    private static readonly Color SleepingColor = new(0.2f, 0.4f, 1f);
    private static readonly Color TriggerColor = new(1f, 0.92f, 0.1f);
    private static readonly Color WheelColor = new(1f, 0.15f, 0.1f);

    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _moving = [];
    private readonly List<Collider> _static = [];
    private readonly List<Collider> _staticTriggers = [];
    private readonly List<WheelCollider> _wheels = [];
    private readonly StaticGrid _grid = new();
    private readonly MovingGrid _movingGrid = new();
    private readonly List<Collider> _rayCandidates = [];
    private readonly Dictionary<ulong, Manifold> _manifoldMap = [];
    private readonly List<Manifold> _manifolds = [];
    private const int ContactsPerBody = 6;

    // Room for what passes through each trigger volume at once: a car's, a doorway's.
    private const int PairsPerTrigger = 4;

    private readonly Stack<Manifold> _manifoldPool = new();
    private readonly Dictionary<ulong, TriggerPair> _triggerMap = [];
    private readonly List<TriggerPair> _triggerPairs = [];
    private readonly Stack<TriggerPair> _triggerPool = new();
    private readonly List<Collider> _noColliders = [];
    private int _triggerVolumes;
    private readonly List<PendingReport> _reports = [];
    private readonly List<Collider> _candidates = [];
    private readonly List<Collider> _scratchColliders = [];
    private readonly ContactBuffer _contacts = new();
    private SolverBody[] _solver = new SolverBody[64];
    private int _nextId;
    private int _stamp;
    private int _queryStamp;
    private bool _inStep;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Passes over the contacts per step; more makes tall stacks stiffer.</summary>
    public int SolverIterations { get; set; } = 8;

    public int BodyCount => _bodies.Count;

    public int StaticColliderCount => _static.Count;

    public int MovingColliderCount => _moving.Count;

    /// <summary>Contact pairs alive after the last step (solid pairs and trigger pairs).</summary>
    public int ContactPairCount => _manifolds.Count + _triggerPairs.Count;

    public override void FixedStep(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        _stamp++;
        PrepareBodies(dt);
        RefreshStaticShapes();
        RefreshMovingShapes(dt);
        _inStep = true;
        try
        {
            StepWheels(dt);
        }
        finally
        {
            _inStep = false;
        }

        FindPairs();
        Solve(dt);
        Integrate(dt);
        FinishPairs();
        SendReports();
    }

    public override void LateFrameStep(float dt)
    {
        var lines = Scene.Runtime.DebugLines;
        if (lines.Enabled)
        {
            DrawDebug(lines);
        }
    }

    public override void Unload()
    {
        _bodies.Clear();
        _moving.Clear();
        _static.Clear();
        _staticTriggers.Clear();
        _wheels.Clear();
        _grid.Clear();
        _movingGrid.Clear();
        _manifoldMap.Clear();
        _manifolds.Clear();
        _triggerMap.Clear();
        _triggerPairs.Clear();
        _reports.Clear();
    }

    /// <summary>The nearest collider along a ray (direction need not be unit length).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, uint layerMask = Physics.AllLayers, bool hitTriggers = false) =>
        RaycastIgnoring(origin, direction, maxDistance, null, layerMask, hitTriggers, out hit);

    /// <summary>Every collider that overlaps a sphere; <paramref name="results"/> is cleared first. Returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, uint layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        results.Clear();
        var sphere = WorldShape.Sphere(center, radius);
        int stamp = ++_queryStamp;
        _candidates.Clear();
        _grid.Query(sphere.Min, sphere.Max, stamp, _candidates);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (Accepts(c, layerMask, includeTriggers) && Narrowphase.Overlap(sphere, c.Shape, _contacts))
            {
                results.Add(c);
            }
        }

        for (int i = 0; i < _moving.Count; i++)
        {
            var c = _moving[i];
            c.RefreshShape();
            if (Accepts(c, layerMask, includeTriggers) && Geometry.Overlaps(sphere.Min, sphere.Max, c.Shape.Min, c.Shape.Max) &&
                Narrowphase.Overlap(sphere, c.Shape, _contacts))
            {
                results.Add(c);
            }
        }

        _candidates.Clear();
        return results.Count;
    }

    internal bool RaycastIgnoring(Vector3 origin, Vector3 direction, float maxDistance, Rigidbody? ignore, uint layerMask, bool hitTriggers, out RaycastHit hit, bool includeMoving = true)
    {
        hit = default;
        float length = direction.Length();
        if (length < 1e-9f || !(maxDistance > 0f) || !float.IsFinite(length))
        {
            return false;
        }

        direction /= length;
        maxDistance = MathF.Min(maxDistance, 1e7f);
        float best = maxDistance;
        var normal = Vector3.Zero;
        Collider? found = null;
        _grid.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, ++_queryStamp, ref best, ref normal, ref found);

        // Inside a step the moving colliders are filed by cell, which short rays (wheels) use; otherwise look at each.
        var moving = includeMoving ? _moving : _noColliders;
        if (includeMoving && _inStep && maxDistance < 32f)
        {
            var end = origin + (direction * maxDistance);
            _rayCandidates.Clear();
            _movingGrid.Query(Vector3.Min(origin, end), Vector3.Max(origin, end), ++_queryStamp, _rayCandidates);
            moving = _rayCandidates;
        }

        for (int i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            if (c.Body == ignore || !Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }

            c.RefreshShape();
            if (RayTests.Ray(c.Shape, origin, direction, best, out float distance, out var n) && distance < best)
            {
                best = distance;
                normal = n;
                found = c;
            }
        }

        _rayCandidates.Clear();

        if (found == null)
        {
            return false;
        }

        hit = new RaycastHit(origin + (direction * best), normal, best, found);
        return true;
    }

    internal void AddCollider(Collider collider)
    {
        if (collider.World == this)
        {
            return;
        }

        collider.World = this;
        if (collider.Id == 0)
        {
            collider.Id = ++_nextId;
        }

        collider.ShapeStale = true;
        collider.RefreshShape();
        if (collider.IsTrigger)
        {
            ReserveTriggerPairs();
        }

        var body = FindBodyFor(collider);

        // Who listens for collisions is looked up once per component type; doing it now keeps that
        // lookup out of the first crash.
        WarmCollisionListeners(collider.GameObject);
        if (body != null && body.GameObject != collider.GameObject)
        {
            WarmCollisionListeners(body.GameObject);
        }

        if (body == null && BodyJoinsLater(collider))
        {
            // A parked car switched back on: its body joins later in this same pass and takes the collider
            // along, so filing it as static in between would only churn the static grid.
            return;
        }

        Attach(collider, body);
    }

    private static void WarmCollisionListeners(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            CollisionListeners.Wants(components[i].GetType());
        }
    }

    internal void RemoveCollider(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }

        WakeTouching(collider);
        Detach(collider);
        collider.World = null;
    }

    internal void OnTriggerFlagChanged(Collider collider)
    {
        if (collider.Body != null)
        {
            collider.Body.MarkMassDirty();
            collider.Body.WakeUp();
        }
        else
        {
            _staticTriggers.Remove(collider);
            if (collider.IsTrigger)
            {
                _staticTriggers.Add(collider);
            }
        }

        WakeTouching(collider);
    }

    /// <summary>
    /// Keeps contacts for a few touches per body ready, made when bodies arrive rather than mid-step,
    /// so that traffic spreading into new crashes does not allocate while the game runs.
    /// </summary>
    private void ReserveContacts()
    {
        int wanted = ContactsPerBody * _bodies.Count;
        int have = _manifoldPool.Count + _manifolds.Count;
        for (; have < wanted; have++)
        {
            _manifoldPool.Push(new Manifold());
        }

        _manifolds.EnsureCapacity(wanted);
        _manifoldMap.EnsureCapacity(wanted);
        _reports.EnsureCapacity(wanted + (PairsPerTrigger * _triggerVolumes));
    }

    /// <summary>
    /// Keeps trigger pairs ready as volumes arrive, so traffic driving through the player car's volumes
    /// for the first time does not allocate while the game runs.
    /// </summary>
    private void ReserveTriggerPairs()
    {
        _triggerVolumes++;
        int wanted = PairsPerTrigger * _triggerVolumes;
        for (int have = _triggerPool.Count + _triggerPairs.Count; have < wanted; have++)
        {
            _triggerPool.Push(new TriggerPair());
        }

        _triggerPairs.EnsureCapacity(wanted);
        _triggerMap.EnsureCapacity(wanted);
        _reports.EnsureCapacity(wanted + (ContactsPerBody * _bodies.Count));
    }

    internal void AddBody(Rigidbody body)
    {
        if (body.World == this)
        {
            return;
        }

        body.AttachTo(this);
        _bodies.Add(body);
        ReserveContacts();
        body.WrittenVersion = int.MinValue;
        body.MarkMassDirty();
        body.WakeUp();

        // Colliders already below the new body now move with it (a body added to a prop at run time).
        _scratchColliders.Clear();
        body.GameObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            Reattach(_scratchColliders[i]);
        }

        _scratchColliders.Clear();
    }

    internal void RemoveBody(Rigidbody body)
    {
        if (body.World != this)
        {
            return;
        }

        _bodies.Remove(body);
        body.AttachTo(null);
        _scratchColliders.Clear();
        _scratchColliders.AddRange(body.Colliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var collider = _scratchColliders[i];
            WakeTouching(collider);
            if (SwitchingOff(collider))
            {
                // The whole car is being switched off and this collider goes next: no static stop-over.
                Detach(collider);
                continue;
            }

            Reattach(collider);
        }

        _scratchColliders.Clear();
    }

    internal void AddWheel(WheelCollider wheel)
    {
        if (!_wheels.Contains(wheel))
        {
            _wheels.Add(wheel);
        }
    }

    internal void RemoveWheel(WheelCollider wheel) => _wheels.Remove(wheel);

    /// <summary>The nearest body on the collider's object or above it that takes part in this world.</summary>
    internal static Rigidbody? FindBodyFor(Component component)
    {
        bool registeredOnly = component is Collider { World: not null } || component is WheelCollider { World: not null };
        for (var t = component.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody body && !body.IsDestroyed)
                {
                    if (registeredOnly ? body.World != null : body.IsActiveAndEnabled)
                    {
                        return body;
                    }
                }
            }
        }

        return null;
    }

    private static bool Accepts(Collider c, uint layerMask, bool triggers) =>
        (triggers || !c.IsTrigger) && (layerMask & (1u << (c.GameObject.Layer & 31))) != 0;

    /// <summary>An enabled body above the collider that has not joined yet: it is being switched on in this same pass.</summary>
    private static bool BodyJoinsLater(Collider collider)
    {
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { World: null, IsDestroyed: false, IsAwake: true } body && body.IsActiveAndEnabled)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The collider's object or one above it is already off, so the collider is switched off later in this pass.</summary>
    private static bool SwitchingOff(Collider collider)
    {
        if (collider.IsDestroyed)
        {
            return false;
        }

        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            if (!t.GameObject.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    private static ulong PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((ulong)(uint)a.Id << 32) | (uint)b.Id : ((ulong)(uint)b.Id << 32) | (uint)a.Id;

    /// <summary>Static, asleep, or kinematic and left where it was: such a body can start no new contact by itself.</summary>
    private static bool IsResting(Rigidbody? body) =>
        body == null || body.IsSleeping ||
        (body.IsKinematic && !body.MovedFromOutside && !body.HasMoveTarget && !body.HasRotateTarget && body.Velocity == Vector3.Zero && body.AngularVelocity == Vector3.Zero);

    private void Reattach(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }

        var body = FindBodyFor(collider);
        if (body == collider.Body)
        {
            return;
        }

        Detach(collider);
        Attach(collider, body);
    }

    private void Attach(Collider collider, Rigidbody? body)
    {
        collider.Body = body;
        collider.MovedStamp = _stamp + 1;
        if (body != null)
        {
            body.Colliders.Add(collider);
            body.MarkMassDirty();
            body.WakeUp();
            collider.MovingIndex = _moving.Count;
            _moving.Add(collider);
            _movingGrid.Reserve(_moving.Count);
            return;
        }

        collider.StaticIndex = _static.Count;
        _static.Add(collider);
        _grid.Insert(collider);
        if (collider.IsTrigger)
        {
            _staticTriggers.Add(collider);
        }
    }

    private void Detach(Collider collider)
    {
        var body = collider.Body;
        if (body != null)
        {
            body.Colliders.Remove(collider);
            body.MarkMassDirty();
            body.WakeUp();
            SwapRemove(_moving, collider.MovingIndex, static (c, i) => c.MovingIndex = i);
            collider.MovingIndex = -1;
        }
        else if (collider.StaticIndex >= 0)
        {
            SwapRemove(_static, collider.StaticIndex, static (c, i) => c.StaticIndex = i);
            collider.StaticIndex = -1;
            _grid.Remove(collider);
            _staticTriggers.Remove(collider);
        }

        collider.Body = null;
    }

    private static void SwapRemove(List<Collider> list, int index, Action<Collider, int> setIndex)
    {
        if (index < 0 || index >= list.Count)
        {
            return;
        }

        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }

        list.RemoveAt(last);
    }

    /// <summary>Bodies resting against a collider that goes away or changes must fall or move again.</summary>
    private void WakeTouching(Collider collider)
    {
        for (int i = 0; i < _manifolds.Count; i++)
        {
            var m = _manifolds[i];
            if (m.A == collider || m.B == collider)
            {
                m.BodyA?.WakeUp();
                m.BodyB?.WakeUp();
            }
        }
    }

    private void PrepareBodies(float dt)
    {
        var gravity = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.MovedFromOutside = body.Transform.Version != body.WrittenVersion;
            if (body.IsSleeping && body.MovedFromOutside)
            {
                // Moved by its transform or a parent's while resting.
                body.WakeUp();
            }

            body.PrepareStep();
            var position = body.Transform.Position;
            if (body.IsKinematic)
            {
                var velocity = body.HasMoveTarget ? (body.MoveTarget - position) / dt : Vector3.Zero;
                var angular = body.HasRotateTarget ? AngularVelocityTowards(body.Transform.Rotation, body.RotateTarget, dt) : Vector3.Zero;
                body.SetVelocities(velocity, angular);
            }
            else if (!body.IsSleeping)
            {
                var velocity = body.Velocity;
                var angular = body.AngularVelocity;
                if (body.HasMoveTarget)
                {
                    // A physics move borrows the velocity that gets there in one step, then hands the old one back.
                    body.SavedVelocity = velocity;
                    body.SavedAngularVelocity = angular;
                    body.RestoreVelocityAfterStep = true;
                    velocity = (body.MoveTarget - position) / dt;
                    angular = Vector3.Zero;
                }
                else
                {
                    if (body.UseGravity)
                    {
                        velocity += gravity * dt;
                    }

                    velocity += ((body.ForceAccumulator * body.InverseMass) + body.AccelerationAccumulator) * dt;
                    angular += body.InverseInertiaWorld * body.TorqueAccumulator * dt;
                    velocity *= 1f / (1f + (body.Drag * dt));
                    angular *= 1f / (1f + (body.AngularDrag * dt));
                }

                velocity *= body.LinearMask;
                angular *= body.AngularMask;
                float spin = angular.Length();
                if (spin > body.MaxAngularVelocity)
                {
                    angular *= body.MaxAngularVelocity / spin;
                }

                body.SetVelocities(velocity, angular);
            }

            body.ForceAccumulator = Vector3.Zero;
            body.TorqueAccumulator = Vector3.Zero;
            body.AccelerationAccumulator = Vector3.Zero;
        }
    }

    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f)
        {
            delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        if (sin < 1e-7f)
        {
            return Vector3.Zero;
        }

        float angle = 2f * MathF.Atan2(sin, delta.W);
        return axis / sin * (angle / dt);
    }

    private void RefreshStaticShapes()
    {
        for (int i = 0; i < _static.Count; i++)
        {
            var c = _static[i];
            if (c.RefreshShape())
            {
                // A static collider moved by its transform (a volume carried by a script): re-file it.
                _grid.Remove(c);
                _grid.Insert(c);
                c.MovedStamp = _stamp;
            }
        }
    }

    private void RefreshMovingShapes(float dt)
    {
        for (int i = 0; i < _moving.Count; i++)
        {
            var c = _moving[i];
            var body = c.Body!;
            bool resized = c.ShapeStale;

            // The body's own move in the last step does not count: only a move from outside or a new size does.
            if (c.RefreshShape() && (resized || body.MovedFromOutside || body.WrittenStamp != _stamp - 1))
            {
                c.MovedStamp = _stamp;
            }

            ref var shape = ref c.Shape;
            if (IsResting(body))
            {
                c.MotionMargin = 0f;
                c.SweptMin = shape.Min - new Vector3(ContactMargin);
                c.SweptMax = shape.Max + new Vector3(ContactMargin);
            }
            else
            {
                var motion = body.Velocity * dt;
                float turn = body.AngularVelocity.Length() * dt * body.BoundingRadius;
                var pad = new Vector3(turn + ContactMargin);
                c.MotionMargin = motion.Length() + turn;
                c.SweptMin = Vector3.Min(shape.Min, shape.Min + motion) - pad;
                c.SweptMax = Vector3.Max(shape.Max, shape.Max + motion) + pad;
            }
        }

        if (_wheels.Count > 0)
        {
            _movingGrid.Clear();
            for (int i = 0; i < _moving.Count; i++)
            {
                _movingGrid.Add(_moving[i]);
            }
        }
    }

    private void StepWheels(float dt)
    {
        if (_wheels.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Wheels.Clear();
        }

        for (int i = 0; i < _wheels.Count; i++)
        {
            var wheel = _wheels[i];
            var body = FindBodyFor(wheel);
            wheel.Body = body;
            if (body != null)
            {
                body.Wheels.Add(wheel);
            }
            else
            {
                wheel.StepWithoutBody(this, dt);
            }
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var wheels = body.Wheels;
            if (wheels.Count == 0)
            {
                continue;
            }

            if (!body.IsSimulated)
            {
                for (int w = 0; w < wheels.Count; w++)
                {
                    wheels[w].StepResting(this, dt);
                }

                continue;
            }

            for (int w = 0; w < wheels.Count; w++)
            {
                wheels[w].Suspend(this, body, wheels.Count, dt);
            }

            for (int iteration = 0; iteration < 6; iteration++)
            {
                for (int w = 0; w < wheels.Count; w++)
                {
                    wheels[w].SolveFriction(body);
                }
            }

            for (int w = 0; w < wheels.Count; w++)
            {
                wheels[w].FinishStep(dt);
            }
        }
    }

    private void FindPairs()
    {
        // Pairs where nothing moves keep what they had: sleeping stacks cost nothing.
        for (int i = 0; i < _manifolds.Count; i++)
        {
            var m = _manifolds[i];
            m.Solved = false;
            m.Resting = m.A.World == this && m.B.World == this && !m.A.IsTrigger && !m.B.IsTrigger &&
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
            if (p.Trigger.World == this && p.Other.World == this && (p.Trigger.IsTrigger || p.Other.IsTrigger) &&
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
            _grid.Query(a.SweptMin, a.SweptMax, ++_queryStamp, _candidates);
            for (int k = 0; k < _candidates.Count; k++)
            {
                ConsiderPair(a, _candidates[k]);
            }
        }

        for (int i = 0; i < _staticTriggers.Count; i++)
        {
            var t = _staticTriggers[i];
            _candidates.Clear();
            _grid.Query(t.Shape.Min, t.Shape.Max, ++_queryStamp, _candidates);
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

        float margin = ContactMargin + a.MotionMargin + b.MotionMargin;
        Narrowphase.Collide(a.Shape, b.Shape, margin, _contacts);
        if (_contacts.Count == 0)
        {
            return;
        }

        // Something moving into a sleeping body wakes it; a light graze from a resting neighbour does not.
        float depth = _contacts.MinSeparation();
        if (bodyA != null && bodyA.IsSleeping && !restingB && (Moving(bodyB) || depth < -PenetrationSlop))
        {
            bodyA.WakeUp();
        }

        if (bodyB != null && bodyB.IsSleeping && !restingA && (Moving(bodyA) || depth < -PenetrationSlop))
        {
            bodyB.WakeUp();
        }

        ulong key = PairKey(a, b);
        if (!_manifoldMap.TryGetValue(key, out var manifold))
        {
            manifold = _manifoldPool.Count > 0 ? _manifoldPool.Pop() : new Manifold();
            manifold.Reset(a, b);
            manifold.ListIndex = _manifolds.Count;
            _manifolds.Add(manifold);
            _manifoldMap[key] = manifold;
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

    private void TouchTrigger(Collider trigger, Collider other)
    {
        ulong key = PairKey(trigger, other);
        if (_triggerMap.TryGetValue(key, out var pair))
        {
            pair.Stamp = _stamp;
            return;
        }

        pair = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
        pair.Trigger = trigger;
        pair.Other = other;
        pair.TriggerBodyObject = trigger.Body?.GameObject;
        pair.OtherBodyObject = other.Body?.GameObject;
        pair.Stamp = _stamp;
        pair.IsNew = true;
        pair.ListIndex = _triggerPairs.Count;
        _triggerPairs.Add(pair);
        _triggerMap[key] = pair;
    }

    private void Solve(float dt)
    {
        if (_solver.Length < _bodies.Count + 1)
        {
            Array.Resize(ref _solver, Math.Max(_bodies.Count + 1, _solver.Length * 2));
        }

        _solver[0] = new SolverBody { InverseInertia = Mat3.Zero };
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.SolverIndex = i + 1;
            bool simulated = body.IsSimulated;
            _solver[i + 1] = new SolverBody
            {
                Velocity = body.Velocity,
                AngularVelocity = body.AngularVelocity,
                InverseMass = simulated ? body.LinearMask * body.InverseMass : Vector3.Zero,
                InverseInertia = simulated ? body.InverseInertiaWorld : Mat3.Zero,
                Center = body.ComWorld,
            };
        }

        float inverseDt = 1f / dt;
        for (int i = 0; i < _manifolds.Count; i++)
        {
            var m = _manifolds[i];
            if (m.Stamp != _stamp || m.Resting || m.Count == 0)
            {
                continue;
            }

            m.Solved = true;
            m.TotalImpulse = 0f;
            ref var a = ref _solver[m.BodyA?.SolverIndex ?? 0];
            ref var b = ref _solver[m.BodyB?.SolverIndex ?? 0];
            m.VelocityA = a.Velocity;
            m.VelocityB = b.Velocity;
            for (int k = 0; k < m.Count; k++)
            {
                ref var p = ref m.Points[k];
                var armA = p.Position - a.Center;
                var armB = p.Position - b.Center;
                Geometry.Tangents(p.Normal, out p.Tangent1, out p.Tangent2);
                p.NormalMass = PrepareRow(a, b, armA, armB, p.Normal, out p.NormalRow);
                p.TangentMass1 = PrepareRow(a, b, armA, armB, p.Tangent1, out p.Tangent1Row);
                p.TangentMass2 = PrepareRow(a, b, armA, armB, p.Tangent2, out p.Tangent2Row);
                float approach = Speed(a, b, p.Normal, p.NormalRow);
                if (p.Separation > 0f)
                {
                    // Not touching yet: allow closing exactly the gap this step, no more.
                    p.VelocityBias = p.Separation * inverseDt;
                    p.NormalImpulse = 0f;
                    p.TangentImpulse1 = 0f;
                    p.TangentImpulse2 = 0f;
                }
                else
                {
                    float push = -MathF.Min(Baumgarte * MathF.Max(-p.Separation - PenetrationSlop, 0f) * inverseDt, MaxCorrectionSpeed);
                    float bounce = approach < -BounceThreshold ? m.Restitution * approach : 0f;
                    p.VelocityBias = MathF.Min(push, bounce);
                }

                Apply(ref a, ref b, p.Normal, p.NormalRow, p.NormalImpulse);
                Apply(ref a, ref b, p.Tangent1, p.Tangent1Row, p.TangentImpulse1);
                Apply(ref a, ref b, p.Tangent2, p.Tangent2Row, p.TangentImpulse2);
            }
        }

        int iterations = Math.Max(1, SolverIterations);
        for (int iteration = 0; iteration < iterations; iteration++)
        {
            for (int i = 0; i < _manifolds.Count; i++)
            {
                var m = _manifolds[i];
                if (m.Solved)
                {
                    SolveManifold(m);
                }
            }
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.IsSimulated)
            {
                ref var s = ref _solver[i + 1];
                body.SetVelocities(s.Velocity, s.AngularVelocity);
            }
        }
    }

    private void SolveManifold(Manifold m)
    {
        ref var a = ref _solver[m.BodyA?.SolverIndex ?? 0];
        ref var b = ref _solver[m.BodyB?.SolverIndex ?? 0];
        for (int k = 0; k < m.Count; k++)
        {
            ref var p = ref m.Points[k];
            float limit = m.Friction * p.NormalImpulse;

            float previous = p.TangentImpulse1;
            p.TangentImpulse1 = Math.Clamp(previous - (Speed(a, b, p.Tangent1, p.Tangent1Row) * p.TangentMass1), -limit, limit);
            Apply(ref a, ref b, p.Tangent1, p.Tangent1Row, p.TangentImpulse1 - previous);

            previous = p.TangentImpulse2;
            p.TangentImpulse2 = Math.Clamp(previous - (Speed(a, b, p.Tangent2, p.Tangent2Row) * p.TangentMass2), -limit, limit);
            Apply(ref a, ref b, p.Tangent2, p.Tangent2Row, p.TangentImpulse2 - previous);

            previous = p.NormalImpulse;
            p.NormalImpulse = MathF.Max(previous - ((Speed(a, b, p.Normal, p.NormalRow) + p.VelocityBias) * p.NormalMass), 0f);
            Apply(ref a, ref b, p.Normal, p.NormalRow, p.NormalImpulse - previous);
        }
    }

    /// <summary>Fills a row for one direction and returns its effective mass (0 when nothing can move along it).</summary>
    private static float PrepareRow(in SolverBody a, in SolverBody b, Vector3 armA, Vector3 armB, Vector3 direction, out Row row)
    {
        row.ArmCrossA = Vector3.Cross(armA, direction);
        row.ArmCrossB = Vector3.Cross(armB, direction);
        row.TurnA = a.InverseInertia * row.ArmCrossA;
        row.TurnB = b.InverseInertia * row.ArmCrossB;
        float k = Vector3.Dot(direction * a.InverseMass, direction) + Vector3.Dot(direction * b.InverseMass, direction) +
                  Vector3.Dot(row.TurnA, row.ArmCrossA) + Vector3.Dot(row.TurnB, row.ArmCrossB);
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>How fast the contact point of B moves away from A's along a direction.</summary>
    private static float Speed(in SolverBody a, in SolverBody b, Vector3 direction, in Row row) =>
        Vector3.Dot(b.Velocity - a.Velocity, direction) + Vector3.Dot(b.AngularVelocity, row.ArmCrossB) - Vector3.Dot(a.AngularVelocity, row.ArmCrossA);

    private static void Apply(ref SolverBody a, ref SolverBody b, Vector3 direction, in Row row, float impulse)
    {
        a.Velocity -= direction * a.InverseMass * impulse;
        a.AngularVelocity -= row.TurnA * impulse;
        b.Velocity += direction * b.InverseMass * impulse;
        b.AngularVelocity += row.TurnB * impulse;
    }

    private void Integrate(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var transform = body.Transform;
            if (body.IsKinematic)
            {
                if (body.HasMoveTarget || body.HasRotateTarget)
                {
                    body.PendingPosition = body.HasMoveTarget ? body.MoveTarget : transform.Position;
                    body.PendingRotation = body.HasRotateTarget ? body.RotateTarget : transform.Rotation;
                    body.HasMoveTarget = false;
                    body.HasRotateTarget = false;
                    body.WritePending = true;
                }

                continue;
            }

            if (body.IsSleeping)
            {
                continue;
            }

            var rotation = transform.Rotation;
            var w = body.AngularVelocity;
            var com = body.ComWorld + (body.Velocity * dt);
            if (body.HasRotateTarget)
            {
                // Turned by a physics move: it gets there whatever its frozen axes say (characters turn this way).
                rotation = body.RotateTarget;
            }
            else
            {
                var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * rotation;
                rotation = Quaternion.Normalize(new Quaternion(
                    rotation.X + (0.5f * dt * spin.X),
                    rotation.Y + (0.5f * dt * spin.Y),
                    rotation.Z + (0.5f * dt * spin.Z),
                    rotation.W + (0.5f * dt * spin.W)));
            }

            body.PendingRotation = rotation;
            body.PendingPosition = com - Vector3.Transform(body.CenterOfMass, rotation);
            body.WritePending = true;
            body.HasMoveTarget = false;
            body.HasRotateTarget = false;
            if (body.RestoreVelocityAfterStep)
            {
                body.RestoreVelocityAfterStep = false;
                body.SetVelocities(body.SavedVelocity, body.SavedAngularVelocity);
            }
        }

        // A body nested under another body is written again once its parent has moved, so it keeps its own place.
        for (int pass = 0; pass < 4; pass++)
        {
            bool again = false;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var body = _bodies[i];
                if (!body.WritePending || (pass > 0 && body.Transform.Version == body.WrittenVersion))
                {
                    continue;
                }

                body.Transform.SetPositionAndRotation(body.PendingPosition, body.PendingRotation);
                body.WrittenVersion = body.Transform.Version;
                body.WrittenStamp = _stamp;
                again = true;
            }

            if (!again)
            {
                break;
            }
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.WritePending)
            {
                body.WritePending = false;
                body.WrittenVersion = body.Transform.Version;
            }
            else if (body.IsKinematic)
            {
                body.WrittenVersion = body.Transform.Version;
            }

            body.UpdateSleep(dt);
        }
    }

    private void FinishPairs()
    {
        for (int i = _triggerPairs.Count - 1; i >= 0; i--)
        {
            var pair = _triggerPairs[i];
            bool touching = pair.Stamp == _stamp;
            _reports.Add(new PendingReport
            {
                Kind = !touching ? ReportKind.TriggerExit : pair.IsNew ? ReportKind.TriggerEnter : ReportKind.TriggerStay,
                A = pair.Trigger,
                B = pair.Other,
                BodyObjectA = pair.TriggerBodyObject,
                BodyObjectB = pair.OtherBodyObject,
            });
            if (touching)
            {
                pair.IsNew = false;
            }
            else
            {
                RemoveTriggerPair(i);
            }
        }

        for (int i = _manifolds.Count - 1; i >= 0; i--)
        {
            var m = _manifolds[i];
            if (m.Stamp != _stamp)
            {
                RemoveManifold(i);
                continue;
            }

            if (!m.Solved)
            {
                continue;
            }

            m.TotalImpulse = 0f;
            for (int k = 0; k < m.Count; k++)
            {
                m.TotalImpulse += m.Points[k].NormalImpulse;
            }

            if (!m.Reported && m.TotalImpulse > 0f)
            {
                m.Reported = true;
                _reports.Add(new PendingReport
                {
                    Kind = ReportKind.CollisionEnter,
                    A = m.A,
                    B = m.B,
                    BodyObjectA = m.BodyA?.GameObject,
                    BodyObjectB = m.BodyB?.GameObject,
                    Point = m.Points[0].Position,
                    Normal = m.Points[0].Normal,
                    VelocityA = m.VelocityA,
                    VelocityB = m.VelocityB,
                });
            }
        }
    }

    private void RemoveTriggerPair(int index)
    {
        var pair = _triggerPairs[index];
        _triggerMap.Remove(PairKey(pair.Trigger, pair.Other));
        int last = _triggerPairs.Count - 1;
        if (index != last)
        {
            _triggerPairs[index] = _triggerPairs[last];
            _triggerPairs[index].ListIndex = index;
        }

        _triggerPairs.RemoveAt(last);
        pair.Trigger = null!;
        pair.Other = null!;
        pair.TriggerBodyObject = null;
        pair.OtherBodyObject = null;
        _triggerPool.Push(pair);
    }

    private void RemoveManifold(int index)
    {
        var m = _manifolds[index];
        _manifoldMap.Remove(PairKey(m.A, m.B));
        int last = _manifolds.Count - 1;
        if (index != last)
        {
            _manifolds[index] = _manifolds[last];
            _manifolds[index].ListIndex = index;
        }

        _manifolds.RemoveAt(last);
        m.A = null!;
        m.B = null!;
        m.BodyA = null;
        m.BodyB = null;
        _manifoldPool.Push(m);
    }

    private void SendReports()
    {
        if (_reports.Count == 0)
        {
            return;
        }

        var runtime = Scene.Runtime;
        for (int i = 0; i < _reports.Count; i++)
        {
            var r = _reports[i];
            if (r.Kind == ReportKind.CollisionEnter)
            {
                SendCollision(runtime, r.A, r.BodyObjectA, r.B, r.VelocityB - r.VelocityA, r.VelocityB, r.Point, -r.Normal);
                SendCollision(runtime, r.B, r.BodyObjectB, r.A, r.VelocityA - r.VelocityB, r.VelocityA, r.Point, r.Normal);
                continue;
            }

            SendTrigger(runtime, r.Kind, r.A.GameObject, r.B);
            if (r.BodyObjectA != null && r.BodyObjectA != r.A.GameObject)
            {
                SendTrigger(runtime, r.Kind, r.BodyObjectA, r.B);
            }

            SendTrigger(runtime, r.Kind, r.B.GameObject, r.A);
            if (r.BodyObjectB != null && r.BodyObjectB != r.B.GameObject)
            {
                SendTrigger(runtime, r.Kind, r.BodyObjectB, r.A);
            }
        }

        _reports.Clear();
    }

    private static bool Receives(Component c) => c.IsAwake && !c.IsDestroyed && c.Enabled;

    private static void SendTrigger(Runtime runtime, ReportKind kind, GameObject target, Collider other)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!Receives(c))
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case ReportKind.TriggerEnter:
                        c.OnTriggerEnter(other);
                        break;
                    case ReportKind.TriggerStay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                runtime.ReportException(c, ex);
            }
        }
    }

    private static void SendCollision(Runtime runtime, Collider self, GameObject? bodyObject, Collider other, Vector3 relative, Vector3 otherVelocity, Vector3 point, Vector3 normal)
    {
        Collision? collision = null;
        SendCollisionTo(runtime, self.GameObject, other, relative, otherVelocity, point, normal, ref collision);
        if (bodyObject != null && bodyObject != self.GameObject)
        {
            SendCollisionTo(runtime, bodyObject, other, relative, otherVelocity, point, normal, ref collision);
        }
    }

    private static void SendCollisionTo(Runtime runtime, GameObject target, Collider other, Vector3 relative, Vector3 otherVelocity, Vector3 point, Vector3 normal, ref Collision? collision)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!Receives(c) || !CollisionListeners.Wants(c.GetType()))
            {
                continue;
            }

            collision ??= new Collision(other, relative, otherVelocity, point, normal);
            try
            {
                c.OnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                runtime.ReportException(c, ex);
            }
        }
    }

    private void DrawDebug(DebugLines lines)
    {
        for (int i = 0; i < _static.Count; i++)
        {
            var c = _static[i];
            DrawShape(lines, c.Shape, c.IsTrigger ? TriggerColor : StaticColor);
        }

        for (int i = 0; i < _moving.Count; i++)
        {
            var c = _moving[i];
            c.RefreshShape();
            var color = c.IsTrigger ? TriggerColor : c.Body!.IsSleeping ? SleepingColor : BodyColor;
            DrawShape(lines, c.Shape, color);
        }

        for (int i = 0; i < _wheels.Count; i++)
        {
            var wheel = _wheels[i];
            wheel.DebugRay(out var from, out var to);
            lines.Line(from, to, WheelColor);
            wheel.GetWorldPose(out var center, out var rotation);
            var axle = Vector3.Transform(Vector3.UnitX, rotation);
            lines.Line(center - (axle * 0.1f), center + (axle * 0.1f), WheelColor);
        }
    }

    private static void DrawShape(DebugLines lines, in WorldShape shape, Color color)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                lines.Box(shape.Center, shape.HalfExtents, shape.Rotation, color);
                break;
            case ShapeKind.Sphere:
                lines.Sphere(shape.Center, shape.Radius, color);
                break;
            default:
                lines.Sphere(shape.P0, shape.Radius, color);
                lines.Sphere(shape.P1, shape.Radius, color);
                var axis = shape.P1 - shape.P0;
                var side = axis.LengthSquared() > 1e-8f ? Geometry.AnyPerpendicular(Vector3.Normalize(axis)) : Vector3.UnitX;
                var other = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(axis, side)) : Vector3.UnitZ;
                lines.Line(shape.P0 + (side * shape.Radius), shape.P1 + (side * shape.Radius), color);
                lines.Line(shape.P0 - (side * shape.Radius), shape.P1 - (side * shape.Radius), color);
                lines.Line(shape.P0 + (other * shape.Radius), shape.P1 + (other * shape.Radius), color);
                lines.Line(shape.P0 - (other * shape.Radius), shape.P1 - (other * shape.Radius), color);
                break;
        }
    }
}
