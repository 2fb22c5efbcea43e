using System.Numerics;
using System.Runtime.CompilerServices;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Physics;

/// <summary>
/// The physics of one scene: its bodies, colliders and wheels. Every physics step (after the components'
/// own physics steps) it applies forces, finds contacts, solves them, moves the bodies and then reports
/// trigger and collision contacts to the components. Get it with <c>scene.GetSystem&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public sealed class PhysicsWorld : SceneSystem
{
    /// <summary>How close two shapes may come before they count as in contact, so resting contacts hold.</summary>
    internal const float ContactMargin = 0.02f;

    private const int ContactsPerBody = 6;

    // Room for what passes through each trigger volume at once: a car's, a doorway's.
    private const int PairsPerTrigger = 4;

    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _moving = [];
    private readonly List<Collider> _static = [];
    private readonly List<Collider> _staticTriggers = [];
    private readonly List<WheelCollider> _wheels = [];
    private readonly List<Joint> _joints = [];
    private readonly StaticGrid _grid = new();
    private readonly MovingGrid _movingGrid = new();

    // The moving colliders filed by where they are now, for questions asked between steps (and long rays or
    // overlaps within one); only what moved since the last question is filed again, so a question's cost
    // follows what is near it, not how many bodies the scene holds.
    private readonly MovingQueryGrid _movingQueries = new();
    private readonly List<Collider> _movedSinceFiled = [];
    private readonly QueryStamp _queryStamps = new();
    private readonly PairFinder _pairs;
    private readonly ContactSolver _solver = new();
    private readonly ContactReports _reports = new();
    private readonly List<Collider> _rayCandidates = [];
    private readonly List<Collider> _noColliders = [];
    private readonly List<Collider> _candidates = [];
    private readonly List<Collider> _scratchColliders = [];
    private readonly List<WheelCollider> _scratchWheels = [];
    private readonly ContactBuffer _contacts = new();
    private int _triggerVolumes;
    private int _bodyRoom;
    private int _nextId;
    private int _stamp;
    private bool _inStep;

    /// <summary>The surface a wheel touching <paramref name="collider"/> at <paramref name="point"/> drives on, or null for the collider's own.</summary>
    public delegate PhysicsMaterial? WheelSurfaceLookup(Collider collider, Vector3 point);

    public PhysicsWorld() => _pairs = new PairFinder(this, _moving, _grid, _staticTriggers, _queryStamps);

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// What a wheel drives on where it touches a collider: a scene whose ground is one big collider with grass,
    /// kerbs and paving on it says which is where. Unset, or answering null, the collider's own material holds.
    /// </summary>
    public WheelSurfaceLookup? WheelSurfaces { get; set; }

    /// <summary>Passes over the contacts per step; more makes tall stacks stiffer.</summary>
    public int SolverIterations { get; set; } = 8;

    public int BodyCount => _bodies.Count;

    public int StaticColliderCount => _static.Count;

    public int MovingColliderCount => _moving.Count;

    /// <summary>Contact pairs alive after the last step (solid pairs and trigger pairs).</summary>
    public int ContactPairCount => _pairs.Manifolds.Count + _pairs.TriggerPairs.Count;

    // The step's methods here and in the rest of the physics are compiled optimised at their first call: left
    // to tiering, a scene's first seconds of steps ran unoptimised code three times as slow until the
    // background compiler caught up, which on a busy machine took seconds of play. Profile-guided tiering
    // buys the physics little; the rest of the game keeps it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void FixedStep(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        _stamp++;
        bool drawnBetween = Scene.Runtime.DrawsBetweenSteps;
        if (drawnBetween)
        {
            DrawnMotion.BeforeStep(_bodies);
        }

        var phases = Phases;
        phases?.Begin();
        BodyIntegrator.ApplyForces(_bodies, Gravity, dt);
        phases?.Mark(PhysicsPhase.Forces);
        RefreshStaticShapes();
        phases?.Mark(PhysicsPhase.StaticShapes);
        RefreshMovingShapes(dt);
        phases?.Mark(PhysicsPhase.MovingShapes);
        _inStep = true;
        try
        {
            WheelStepper.Step(this, _bodies, _wheels, dt);
        }
        finally
        {
            _inStep = false;
        }

        phases?.Mark(PhysicsPhase.Wheels);
        _pairs.Find(_stamp);
        phases?.Mark(PhysicsPhase.Pairs);
        _solver.Solve(_bodies, _pairs.Manifolds, _joints, _stamp, dt, SolverIterations);
        phases?.Mark(PhysicsPhase.Solve);
        BodyIntegrator.Integrate(_bodies, dt, _stamp);

        // What the step moved is filed for the questions asked before the next one, here rather than by the
        // first of them, so no single caller pays for every body's move.
        FileMovedColliders();
        phases?.Mark(PhysicsPhase.Integrate);
        if (drawnBetween)
        {
            DrawnMotion.AfterStep(_bodies);
        }

        _reports.Collect(_pairs.TriggerPairs, _pairs.Manifolds, _stamp);
        phases?.Mark(PhysicsPhase.Collect);
        _reports.Send(Scene.Runtime);
        phases?.Mark(PhysicsPhase.Send);
        phases?.End(this);
    }

    /// <summary>When set, every step's time is split by phase into it (a benchmark's view of where a slow step went).</summary>
    public PhysicsPhaseTimes? Phases { get; set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int AwakeBodyCount()
    {
        int awake = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].IsSimulated)
            {
                awake++;
            }
        }

        return awake;
    }

    /// <summary>Contact pairs kept from step to step (solid ones).</summary>
    internal int ManifoldCount => _pairs.Manifolds.Count;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void LateFrameStep(float dt)
    {
        var lines = Scene.Runtime.DebugLines;
        if (lines.Enabled)
        {
            PhysicsDebugDraw.Draw(lines, _static, _moving, _wheels);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Unload()
    {
        _bodies.Clear();
        _bodyRoom = 0;
        _moving.Clear();
        _static.Clear();
        _staticTriggers.Clear();
        _wheels.Clear();
        _joints.Clear();
        _grid.Clear();
        _movingGrid.Clear();
        _movingQueries.Clear();
        for (int i = 0; i < _movedSinceFiled.Count; i++)
        {
            _movedSinceFiled[i].QueryRefile = false;
        }

        _movedSinceFiled.Clear();
        _pairs.Clear();
        _reports.Clear();
    }

    /// <summary>The nearest collider along a ray (direction need not be unit length).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, uint layerMask = PhysicsQueries.AllLayers, bool hitTriggers = false) =>
        RaycastIgnoring(origin, direction, maxDistance, null, layerMask, hitTriggers, out hit);

    /// <summary>Every collider that overlaps a sphere; <paramref name="results"/> is cleared first. Returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, uint layerMask = PhysicsQueries.AllLayers, bool includeTriggers = false)
    {
        results.Clear();
        var sphere = WorldShape.Sphere(center, radius);
        int stamp = _queryStamps.Next();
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

        FileMovedColliders();
        _candidates.Clear();
        _movingQueries.Query(sphere.Min, sphere.Max, _queryStamps.Next(), _candidates);
        InMovingOrder(_candidates);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (Accepts(c, layerMask, includeTriggers) && Narrowphase.Overlap(sphere, c.Shape, _contacts))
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
        _grid.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, _queryStamps.Next(), ref best, ref normal, ref found);

        // Inside a step the short rays (wheels) use the step's own filing by swept box; every other ray the filing
        // by where the colliders are now. Either way the candidates are tried in the moving list's order, so the
        // nearest of two at the same distance is the same one a look at every collider would find.
        var moving = _noColliders;
        if (includeMoving)
        {
            var end = origin + (direction * maxDistance);
            _rayCandidates.Clear();
            if (_inStep && maxDistance < 32f)
            {
                _movingGrid.Query(Vector3.Min(origin, end), Vector3.Max(origin, end), _queryStamps.Next(), _rayCandidates);
            }
            else
            {
                FileMovedColliders();
                _movingQueries.Query(Vector3.Min(origin, end), Vector3.Max(origin, end), _queryStamps.Next(), _rayCandidates);
                InMovingOrder(_rayCandidates);
            }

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

    /// <summary>A moving collider moved or changed size: it is filed again before the next question.</summary>
    internal void MovingColliderMoved(Collider collider)
    {
        if (collider.MovingIndex >= 0 && !collider.QueryRefile)
        {
            collider.QueryRefile = true;
            _movedSinceFiled.Add(collider);
        }
    }

    private static void EnsureRoom(List<Collider> list, int count)
    {
        if (list.Capacity < count)
        {
            list.Capacity = Math.Max(count, list.Capacity * 2);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FileMovedColliders()
    {
        for (int i = 0; i < _movedSinceFiled.Count; i++)
        {
            var c = _movedSinceFiled[i];
            c.QueryRefile = false;
            if (c.World != this || c.MovingIndex < 0)
            {
                continue;
            }

            c.RefreshShape();
            _movingQueries.Remove(c);
            _movingQueries.Insert(c);
        }

        _movedSinceFiled.Clear();
    }

    // Candidates come out of the cells in no useful order; the moving list's order is the one results have always had.
    // An insertion sort: a question's candidates are a few dozen at most, and the library's sort allocated.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void InMovingOrder(List<Collider> colliders)
    {
        for (int i = 1; i < colliders.Count; i++)
        {
            var c = colliders[i];
            int j = i - 1;
            while (j >= 0 && colliders[j].MovingIndex > c.MovingIndex)
            {
                colliders[j + 1] = colliders[j];
                j--;
            }

            colliders[j + 1] = c;
        }
    }

    /// <summary>Whether a sphere touches any collider that never moves (the standing world), triggers left out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool OverlapsStanding(Vector3 center, float radius, uint layerMask)
    {
        var sphere = WorldShape.Sphere(center, radius);
        int stamp = _queryStamps.Next();
        _candidates.Clear();
        _grid.Query(sphere.Min, sphere.Max, stamp, _candidates);
        bool touching = false;
        for (int i = 0; i < _candidates.Count && !touching; i++)
        {
            var c = _candidates[i];
            touching = Accepts(c, layerMask, false) && Narrowphase.Overlap(sphere, c.Shape, _contacts);
        }

        _candidates.Clear();
        return touching;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AddCollider(Collider collider)
    {
        if (collider.World == this)
        {
            return;
        }

        collider.World = this;
        bool firstTime = collider.Id == 0;
        if (firstTime)
        {
            collider.Id = ++_nextId;
        }

        collider.ShapeStale = true;
        collider.RefreshShape();

        // Room for a trigger's pairs is made once: one switched off and on again (a coin brought back) has it.
        if (collider.IsTrigger && firstTime)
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

    internal static void WarmListenersFor(Collider collider)
    {
        WarmCollisionListeners(collider.GameObject);
        var body = FindBodyFor(collider);
        if (body != null && body.GameObject != collider.GameObject)
        {
            WarmCollisionListeners(body.GameObject);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WarmCollisionListeners(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            CollisionListeners.Wants(components[i].GetType());
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReserveContacts()
    {
        // Room grows by a quarter at a time: a city whose bodies creep up one by one (a prop knocked over, one
        // more pedestrian) would otherwise make a few contacts at almost every new body.
        if (_bodies.Count <= _bodyRoom)
        {
            return;
        }

        _bodyRoom = Math.Max(_bodies.Count, _bodyRoom + (_bodyRoom / 4));
        int wanted = ContactsPerBody * _bodyRoom;
        _pairs.Manifolds.Reserve(wanted);
        _reports.Reserve(wanted + (PairsPerTrigger * _triggerVolumes));
    }

    /// <summary>
    /// Keeps trigger pairs ready as volumes arrive, so traffic driving through the player car's volumes
    /// for the first time does not allocate while the game runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReserveTriggerPairs()
    {
        _triggerVolumes++;
        int wanted = PairsPerTrigger * _triggerVolumes;
        _pairs.TriggerPairs.Reserve(wanted);
        _reports.Reserve(wanted + (ContactsPerBody * Math.Max(_bodies.Count, _bodyRoom)));
    }

    /// <summary>
    /// Makes contacts ready for this many bodies at once, for a scene that knows how many will come (a city's
    /// traffic and crowd), so their arrival while the game runs makes none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ReserveBodies(int count)
    {
        if (count > _bodyRoom)
        {
            _bodyRoom = count;
            _pairs.Manifolds.Reserve(ContactsPerBody * count);
            _reports.Reserve((ContactsPerBody * count) + (PairsPerTrigger * _triggerVolumes));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AddWheel(WheelCollider wheel)
    {
        if (!_wheels.Contains(wheel))
        {
            _wheels.Add(wheel);
        }

        // The step files each car's wheels under its body; the body's list gets room for all of them now, not
        // when the car first drives (a parked car put on the street).
        var body = FindBodyFor(wheel);
        if (body != null)
        {
            _scratchWheels.Clear();
            body.GameObject.GetComponentsInChildren(_scratchWheels, true);
            body.Wheels.EnsureCapacity(_scratchWheels.Count);
            _scratchWheels.Clear();
        }
    }

    internal void RemoveWheel(WheelCollider wheel) => _wheels.Remove(wheel);

    /// <summary>Joints that hold bodies together in this world.</summary>
    public int JointCount => _joints.Count;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AddJoint(Joint joint)
    {
        if (joint.World == this)
        {
            return;
        }

        joint.World = this;
        _joints.Add(joint);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RemoveJoint(Joint joint)
    {
        if (joint.World != this)
        {
            return;
        }

        joint.World = null;
        _joints.Remove(joint);
    }

    /// <summary>The nearest body on the collider's object or above it that takes part in this world.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            _movingQueries.Reserve(_moving.Count);
            // Room for every moving collider in the lists a question fills, so no question grows one mid-game.
            EnsureRoom(_movedSinceFiled, _moving.Count);
            EnsureRoom(_candidates, _moving.Count);
            EnsureRoom(_rayCandidates, _moving.Count);

            collider.Transform.AddMoveListener(collider);
            MovingColliderMoved(collider);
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            collider.Transform.RemoveMoveListener(collider);
            _movingQueries.Remove(collider);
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>
    /// Whether <paramref name="body"/> pressed on something at the last step through a contact that is not a floor
    /// under it or a roof over it (a wall beside it, another body): one whose normal's upward part is at most
    /// <paramref name="maxUp"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool PressesSideways(Rigidbody body, float maxUp)
    {
        var manifolds = _pairs.Manifolds;
        for (int i = 0; i < manifolds.Count; i++)
        {
            var m = manifolds[i];
            if ((m.BodyA == body || m.BodyB == body) && m.Count > 0 && m.TotalImpulse > 0f && MathF.Abs(m.Points[0].Normal.Y) <= maxUp)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Bodies resting against a collider that goes away or changes must fall or move again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WakeTouching(Collider collider)
    {
        for (int i = 0; i < _pairs.Manifolds.Count; i++)
        {
            var m = _pairs.Manifolds[i];
            if (m.A == collider || m.B == collider)
            {
                m.BodyA?.WakeUp();
                m.BodyB?.WakeUp();
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            if (PairFinder.IsResting(body))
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

}
