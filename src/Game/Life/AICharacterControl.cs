using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Navigation;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Platform;

namespace Korvastad.Life;

/// <summary>
/// A pedestrian: wanders the walkable city on its navigation agent, stops for vehicles and sometimes answers
/// them with a gesture, now and then looks at a phone, drinks or picks something up, talks when placed in a
/// pair, falls when a vehicle bumps it and is afraid from then on, and dies as a ragdoll from a hard hit or a
/// second one while still weak.
/// </summary>
public class AICharacterControl : Component
{
    public NavMeshAgent? agent;
    public ThirdPersonMover? character;
    public Transform playerRoot = null!;
    public AudioClip[] deathSoundClips = [];
    public Vector3 minBoundsPoint;
    public Vector3 maxBoundsPoint;
    public float boundsSize = float.NegativeInfinity;
    public Animator? m_Animator;
    public bool near_car;
    [SetAtRunTime] public GameObject? near_auto;
    public float action_timer;
    public float reaction_pause_timer;
    public bool fear;
    public bool weakness;
    public bool human_action;
    public bool talk_mode;
    public float talk_timer;
    public Transform my_right_hand = null!;
    public Template bootle_pref = null!;
    public Template phone_pref = null!;
    [SetAtRunTime] public GameObject? this_my_bootle;
    [SetAtRunTime] public GameObject? this_my_phone;

    private const float WalkSpeed = 1.35f;
    private const float AfraidSpeed = 5f;

    /// <summary>A walker that has made no progress for this long gives up its destination for a new one.</summary>
    private const float GiveUpSeconds = 2f;

    /// <summary>A wish to walk back the way it came must last this long before the walker turns round.</summary>
    private const float TurnRoundSeconds = 0.4f;

    // Every animator parameter a stop or a talk sets, so a pedestrian back on the street has none left on.
    private static readonly string[] StopParameters =
    [
        "phone_look", "drink", "podbor", "padenie", "talk_stop",
        "hello_anim01", "talk_no_anim", "angry1_anim", "angry2_anim",
        "talk_anim01", "talk_anim02", "talk_anim03", "talk_anim04", "talk_anim05", "talk_anim06", "talk_anim07", "talk_anim08",
    ];

    internal static readonly Vector3 PhoneLocalPosition = new(-0.155f, -0.07f, -0.02f);
    internal static readonly Vector3 PhoneLocalAngles = new(106.64f, -39.765f, 70.457f);
    internal static readonly Vector3 BottleLocalPosition = new(-0.124f, 0.056f, 0.205f);
    internal static readonly Vector3 BottleLocalAngles = new(144.65f, -5.481f, -14.55f);

    private static readonly string[] Gestures = ["hello_anim01", "talk_no_anim", "angry1_anim", "angry2_anim"];

    private static readonly string[] TalkGestures =
    [
        "talk_anim01", "talk_anim02", "talk_anim03", "talk_anim04", "talk_anim05", "talk_anim06", "talk_anim07", "talk_anim08",
    ];

    private GameObject? _phoneKept;
    private GameObject? _bottleKept;
    private readonly List<Rigidbody> _bones = [];
    private readonly List<Collider> _boneColliders = [];
    private readonly List<MeshRenderer> _renderers = [];
    private bool _started;
    private bool _ready;

    // Progress: where the pedestrian stood when it last moved a step, and how long it has tried to walk since.
    private PedestrianFreezeMeter? _meter;
    private Vector3 _progressAnchor;
    private float _stillSeconds;
    private float _stuckSeconds;

    // The way the walker is heading, kept while a wish to turn round has not lasted long enough.
    private Vector3 _heading;
    private float _turnRoundSeconds;

    // The agent's own speed from the template, which a pedestrian back on the street walks at again.
    private float _firstSpeed = -1f;

    // Bumped at every start on the street and at every fall: a kept routine resumed after it sees the change
    // and begins again from its first wait.
    private int _life;
    private int _fallCount;
    private int _weaknessCount;
    private Routine? _checkRoutine;
    private Routine? _actionRoutine;
    private Routine? _podborRoutine;
    private Routine? _fallRoutine;
    private Routine? _weaknessRoutine;

    /// <summary>Set by the death, which removes this component; a second hit in the same step finds it set.</summary>
    internal bool IsDead { get; private set; }

    /// <summary>Told of the death, so the traffic's pedestrian count drops with it and not only with the clean-up.</summary>
    [MayBeAbsent] public DestroySceneObject? CleanUp;

    protected override void Start()
    {
        _started = true;
        MakeReady();
        Begin();
    }

    // A spare passer-by, built while the city loads and kept switched off, is made ready then, so the one who
    // replaces the dead walks on without building anything.
    protected override void PrepareAhead() => MakeReady();

    /// <summary>What a pedestrian needs on the street, made once: its props, its routines and room for its bones.</summary>
    private void MakeReady()
    {
        if (_ready)
        {
            return;
        }

        _ready = true;
        _meter = GameObject.Scene.GetSystem<PedestrianFreezeMeter>();
        var ownAgent = GetComponentInChildren<NavMeshAgent>();
        if (ownAgent != null)
        {
            _firstSpeed = ownAgent.Speed;
        }

        // Both props are made now, put away, and shown when a stop needs them, so a busy street does not keep
        // building phones and bottles.
        _phoneKept = Prepare(phone_pref);
        _bottleKept = Prepare(bootle_pref);

        // The routines are made here and first run by the start (or the first fall), so neither builds one.
        _checkRoutine = PrepareRoutine(Check_near_objects());
        _actionRoutine = PrepareRoutine(Random_agent_action());
        _podborRoutine = PrepareRoutine(Random_agent_action_podbor());
        _fallRoutine = PrepareRoutine(agent_padenie_car(kept: true));
        _weaknessRoutine = PrepareRoutine(padenie_weakness(kept: true));

        // The death gathers the bones into these lists: they get their room now.
        if (playerRoot != null)
        {
            playerRoot.GameObject.GetComponentsInChildren(_bones, true);
            playerRoot.GameObject.GetComponentsInChildren(_boneColliders, true);
            _bones.Clear();
            _boneColliders.Clear();
        }
    }

    private GameObject? Prepare(Template? template)
    {
        if (template == null || my_right_hand == null)
        {
            return null;
        }

        var prop = Instantiate(template, my_right_hand.Position, my_right_hand.Rotation);
        prop.Transform.SetParent(my_right_hand, true);
        prop.SetActive(false);
        var world = GameObject.Scene.FindSystem<RenderWorld>();
        if (world != null)
        {
            _renderers.Clear();
            prop.GetComponentsInChildren(_renderers, true);
            for (int i = 0; i < _renderers.Count; i++)
            {
                world.KeepRoomFor(_renderers[i]);
            }
        }

        return prop;
    }

    protected override void OnEnable()
    {
        // Parked and brought back by the traffic: its routines ended when it was switched off.
        if (_started)
        {
            Restart();
            Begin();
        }
    }

    /// <summary>A pedestrian brought back onto the street starts afresh, as a new one would.</summary>
    private void Restart()
    {
        near_car = false;
        action_timer = 0f;
        reaction_pause_timer = 0f;
        fear = false;
        weakness = false;
        human_action = false;
        talk_mode = false;
        talk_timer = 0f;
        near_auto = null;
        RemovePhone();
        RemoveBottle();
        _progressAnchor = Transform.Position;
        _stillSeconds = 0f;
        _stuckSeconds = 0f;
        _heading = Vector3.Zero;
        _turnRoundSeconds = 0f;

        // Parked in the middle of a stop, a gesture or a run, it comes back walking as a new one would.
        var animator = m_Animator ?? GetComponent<Animator>();
        if (animator != null)
        {
            for (int i = 0; i < StopParameters.Length; i++)
            {
                if (animator.GetBool(StopParameters[i]))
                {
                    animator.SetBool(StopParameters[i], false);
                }
            }
        }

        var ownAgent = agent ?? GetComponentInChildren<NavMeshAgent>();
        if (ownAgent != null)
        {
            ownAgent.IsStopped = false;
            if (_firstSpeed >= 0f)
            {
                ownAgent.Speed = _firstSpeed;
            }
        }
    }

    private void Begin()
    {
        agent = GetComponentInChildren<NavMeshAgent>();
        character = GetComponent<ThirdPersonMover>();
        m_Animator = GetComponent<Animator>();
        if (agent != null)
        {
            agent.UpdateRotation = false;

            // The mover walks the body; the agent follows its place and only says where to go.
            agent.UpdatePosition = false;
        }

        near_car = false;
        action_timer = 0f;
        weakness = false;

        // A pedestrian brought back by the traffic takes up the routines it had, from their first waits, so
        // the street's comings and goings build no new ones.
        _life++;
        if (_checkRoutine == null || _actionRoutine == null || _podborRoutine == null)
        {
            _checkRoutine = StartRoutine(Check_near_objects());
            _actionRoutine = StartRoutine(Random_agent_action());
            _podborRoutine = StartRoutine(Random_agent_action_podbor());
        }
        else
        {
            RestartRoutine(_checkRoutine);
            RestartRoutine(_actionRoutine);
            RestartRoutine(_podborRoutine);
        }
        if (talk_mode && agent != null)
        {
            agent.IsStopped = true;
            agent.Speed = 0f;
            StartRoutine(Talk_mode_active());
        }

        human_action = false;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (action_timer > 0f)
        {
            action_timer -= dt;
            if (near_car && near_auto != null && !near_auto.IsDestroyed)
            {
                Face(near_auto.Transform.Position);
            }

            if (action_timer <= 0.1f)
            {
                if (agent != null)
                {
                    agent.IsStopped = false;
                    agent.Speed = fear ? AfraidSpeed : WalkSpeed;
                }

                SetBool("phone_look", false);
                RemovePhone();
                near_car = false;
                human_action = false;
                action_timer = 0f;
            }
        }

        if (talk_timer > 0f)
        {
            talk_timer -= dt;
            if (talk_timer <= 0.2f)
            {
                if (agent != null)
                {
                    agent.IsStopped = false;
                    agent.Speed = WalkSpeed;
                }

                SetBool("talk_stop", true);
                if (talk_timer <= 0.1f)
                {
                    SetBool("talk_stop", false);
                    talk_mode = false;
                    talk_timer = 0f;
                }
            }
        }

        if (reaction_pause_timer > 0f)
        {
            reaction_pause_timer -= dt;
        }

        if (agent == null || !agent.IsActiveAndEnabled || agent.PathPending)
        {
            _meter?.Add(dt, false, 0f, Transform.Position);
            return;
        }

        MuckAbout();
        bool walking = agent.RemainingDistance > agent.StoppingDistance;
        if (character != null)
        {
            character.Move(walking ? Steady(agent.DesiredVelocity, dt) * 0.5f : Vector3.Zero, false, false);
        }

        WatchProgress(dt, walking && agent.HasPath && !agent.IsStopped && agent.Speed > 0f);
    }

    /// <summary>
    /// The agent's wish with some hysteresis on its direction: a wish that turns the walker round is followed
    /// only once it has lasted <see cref="TurnRoundSeconds"/>, so a wish flickering between two ways does not
    /// leave the walker turning on the spot.
    /// </summary>
    private Vector3 Steady(Vector3 desired, float dt)
    {
        float speed = MathF.Sqrt((desired.X * desired.X) + (desired.Z * desired.Z));
        if (speed < 0.05f)
        {
            _turnRoundSeconds = 0f;
            return desired;
        }

        var direction = new Vector3(desired.X / speed, 0f, desired.Z / speed);
        if (_heading != Vector3.Zero && Vector3.Dot(direction, _heading) < 0f)
        {
            _turnRoundSeconds += dt;
            if (_turnRoundSeconds < TurnRoundSeconds)
            {
                return _heading * speed;
            }
        }

        _turnRoundSeconds = 0f;
        _heading = direction;
        return desired;
    }

    /// <summary>How long the pedestrian has tried to walk without leaving the spot it stood on.</summary>
    private void WatchProgress(float dt, bool walking)
    {
        var here = Transform.Position;
        float dx = here.X - _progressAnchor.X;
        float dz = here.Z - _progressAnchor.Z;
        if (!walking || (dx * dx) + (dz * dz) > PedestrianFreezeMeter.ProgressDistance * PedestrianFreezeMeter.ProgressDistance)
        {
            _progressAnchor = here;
            _stillSeconds = 0f;
            _stuckSeconds = 0f;
        }
        else
        {
            _stillSeconds += dt;
            _stuckSeconds += dt;
        }

        _meter?.Add(dt, walking, _stillSeconds, here);

        // Something the agent cannot see is in the way (a car parked across the pavement, a crowd): rather than
        // press on against it, head somewhere else. The meter's count goes on until the walker really moves.
        if (_stuckSeconds >= GiveUpSeconds && agent != null)
        {
            _stuckSeconds = 0f;
            agent.SetDestination(GetRandomTargetPoint());
        }
    }

    /// <summary>The nearest object tagged <paramref name="tagName"/>, kept in <see cref="near_auto"/>; null (and <see cref="near_auto"/> unchanged) when there is none.</summary>
    public GameObject? findNearObject(string tagName)
    {
        var found = Tagged(tagName);
        var here = Transform.Position;
        GameObject? nearest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < found.Count; i++)
        {
            float distance = Vector3.Distance(here, found[i].Transform.Position);
            if (distance < best)
            {
                best = distance;
                nearest = found[i];
            }
        }

        if (nearest != null)
        {
            near_auto = nearest;
        }

        return nearest;
    }

    /// <summary>A pedestrian that has stopped (or arrived) heads for a fresh random point of the walkable city.</summary>
    public virtual void MuckAbout()
    {
        if (agent != null && agent.DesiredVelocity.Length() < 0.1f)
        {
            agent.SetDestination(GetRandomTargetPoint());
        }
    }

    /// <summary>A random point of the walkable city: a point of its box moved to the nearest pavement.</summary>
    public Vector3 GetRandomTargetPoint()
    {
        var mesh = GameObject.Scene.GetSystem<NavMesh>();
        if (boundsSize < 0f)
        {
            minBoundsPoint = new Vector3(float.PositiveInfinity);
            maxBoundsPoint = new Vector3(float.NegativeInfinity);
            var vertices = mesh.CalculateTriangulation().Vertices;
            for (int i = 0; i < vertices.Count; i++)
            {
                minBoundsPoint = Vector3.Min(minBoundsPoint, vertices[i]);
                maxBoundsPoint = Vector3.Max(maxBoundsPoint, vertices[i]);
            }

            boundsSize = Vector3.Distance(minBoundsPoint, maxBoundsPoint);
        }

        var random = GameObject.Scene.Runtime.Random;
        var point = new Vector3(
            random.Range(minBoundsPoint.X, maxBoundsPoint.X),
            random.Range(minBoundsPoint.Y, maxBoundsPoint.Y),
            random.Range(minBoundsPoint.Z, maxBoundsPoint.Z));

        // Most of the box is buildings and roads: with no pavement near the draw the pedestrian stays where it
        // is and draws again at its next look, rather than heading for the world's origin.
        return mesh.SamplePosition(point, boundsSize / 100f, 1, out var hit) ? hit.Position : Transform.Position;
    }

    /// <summary>Death hands the bones to physics (true) or gives them back to the animation (false).</summary>
    public void DisableRagdoll(bool active)
    {
        if (playerRoot == null)
        {
            return;
        }

        _bones.Clear();
        playerRoot.GameObject.GetComponentsInChildren(_bones, true);
        for (int i = 0; i < _bones.Count; i++)
        {
            _bones[i].IsKinematic = !active;

            // The bone bodies of a living pedestrian stay out of the physics world altogether, so forty people
            // walking by do not cost the physics step four hundred idle bodies; death brings them in.
            _bones[i].Enabled = active;
        }

        _boneColliders.Clear();
        playerRoot.GameObject.GetComponentsInChildren(_boneColliders, true);
        for (int i = 0; i < _boneColliders.Count; i++)
        {
            _boneColliders[i].Enabled = active;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag != Tags.Vehicle)
        {
            return;
        }

        HitByVehicle(collision.Rigidbody != null ? collision.OtherVelocity : Vector3.Zero);
    }

    /// <summary>A vehicle moving at <paramref name="velocity"/> ran into the pedestrian.</summary>
    internal void HitByVehicle(Vector3 velocity)
    {
        if (IsDead)
        {
            return;
        }

        float v = velocity.Length();
        if (v > 2f)
        {
            StartFall();
        }

        // Read after the fall above has started, so a first fall is never a weak one.
        if ((weakness && v > 1.5f) || v > 10f)
        {
            Die(velocity);
        }
    }

    /// <summary>Whether a calm check's draw of 0 to 99 answers the vehicle with a gesture.</summary>
    internal static bool GestureDrawn(int draw, float reactionPause, bool afraid) => draw > 70 && reactionPause <= 0f && !afraid;

    private IEnumerator<Wait> Check_near_objects()
    {
        int life = _life;
        while (true)
        {
            if (!fear)
            {
                yield return Wait.ForSeconds(2.5);
                if (Restarted(ref life) || talk_mode || human_action)
                {
                    continue;
                }

                var vehicle = findNearObject(Tags.Vehicle);
                if (vehicle == null || Vector3.Distance(Transform.Position, vehicle.Transform.Position) >= 4f)
                {
                    continue;
                }

                StopAgent();
                near_car = true;
                int draw = GameObject.Scene.Runtime.Random.Range(0, 99);
                if (GestureDrawn(draw, reaction_pause_timer, fear))
                {
                    string gesture = Gestures[GameObject.Scene.Runtime.Random.Range(1, 4) - 1];
                    SetBool(gesture, true);
                    yield return Wait.ForSeconds(0.1);
                    SetBool(gesture, false);
                    if (Restarted(ref life))
                    {
                        continue;
                    }

                    action_timer = GameObject.Scene.Runtime.Random.Range(3.5f, 5f);
                    reaction_pause_timer = 10f;
                }
                else
                {
                    action_timer = GameObject.Scene.Runtime.Random.Range(0.2f, 0.5f);
                }
            }
            else
            {
                yield return Wait.ForSeconds(1.0);
                if (Restarted(ref life))
                {
                    continue;
                }

                var vehicle = findNearObject(Tags.Vehicle);
                if (vehicle != null && Vector3.Distance(Transform.Position, vehicle.Transform.Position) < 2.5f)
                {
                    StopAgent();
                    action_timer = 0.3f;
                }
            }
        }
    }

    /// <summary>Whether the pedestrian was put back on the street since the routine last looked; it then starts over.</summary>
    private bool Restarted(ref int life)
    {
        if (life == _life)
        {
            return false;
        }

        life = _life;
        return true;
    }

    private IEnumerator<Wait> Random_agent_action()
    {
        int life = _life;
        while (true)
        {
            yield return Wait.ForSeconds(6.5);
            if (Restarted(ref life) || !(GameObject.Scene.Runtime.Random.Range(0, 99) < 10 && !fear && !talk_mode && !human_action))
            {
                continue;
            }

            human_action = true;
            int kind = GameObject.Scene.Runtime.Random.Range(1, 3);
            if (kind <= 2)
            {
                LookAtPhone(GameObject.Scene.Runtime.Random.Range(4, 19));
                continue;
            }

            StopAgent();
            action_timer = 5f;
            SetBool("drink", true);
            yield return Wait.ForSeconds(0.1);
            SetBool("drink", false);
            if (Restarted(ref life))
            {
                continue;
            }

            this_my_bootle = Hold(bootle_pref, ref _bottleKept, BottleLocalPosition, BottleLocalAngles);
            yield return Wait.ForSeconds(4.5);
            if (Restarted(ref life))
            {
                continue;
            }

            RemoveBottle();
        }
    }

    /// <summary>The drink stop of the random action, started at once (the README's pictures show it).</summary>
    internal void Drink() => StartRoutine(DrinkOnce());

    private IEnumerator<Wait> DrinkOnce()
    {
        human_action = true;
        StopAgent();
        action_timer = 5f;
        SetBool("drink", true);
        yield return Wait.ForSeconds(0.1);
        SetBool("drink", false);
        this_my_bootle = Hold(bootle_pref, ref _bottleKept, BottleLocalPosition, BottleLocalAngles);
        yield return Wait.ForSeconds(4.5);
        RemoveBottle();
    }

    /// <summary>A calm check's gesture (1 to 4) towards <paramref name="vehicle"/>, started at once.</summary>
    internal void Gesture(GameObject vehicle, int kind) => StartRoutine(GestureOnce(vehicle, kind));

    private IEnumerator<Wait> GestureOnce(GameObject vehicle, int kind)
    {
        near_auto = vehicle;
        StopAgent();
        near_car = true;
        string gesture = Gestures[Math.Clamp(kind, 1, 4) - 1];
        SetBool(gesture, true);
        yield return Wait.ForSeconds(0.1);
        SetBool(gesture, false);
        action_timer = GameObject.Scene.Runtime.Random.Range(3.5f, 5f);
        reaction_pause_timer = 10f;
    }

    /// <summary>The phone stop of the random action: stands for a whole number of seconds with the phone at the ear.</summary>
    internal void LookAtPhone(int seconds)
    {
        StopAgent();
        action_timer = seconds;
        SetBool("phone_look", true);
        this_my_phone = Hold(phone_pref, ref _phoneKept, PhoneLocalPosition, PhoneLocalAngles);
    }

    private IEnumerator<Wait> Random_agent_action_podbor()
    {
        int life = _life;
        while (true)
        {
            yield return Wait.ForSeconds(11.0);
            if (!Restarted(ref life) && GameObject.Scene.Runtime.Random.Range(0, 99) < 7 && !talk_mode && !fear)
            {
                StopAgent();
                action_timer = GameObject.Scene.Runtime.Random.Range(1.7f, 4f);
                SetBool("podbor", true);
                yield return Wait.ForSeconds(0.2);
                SetBool("podbor", false);
                Restarted(ref life);
            }
        }
    }

    private IEnumerator<Wait> Talk_mode_active()
    {
        yield return Wait.ForSeconds(0.1);
        string parameter = TalkGestures[GameObject.Scene.Runtime.Random.Range(1, 8) - 1];
        SetBool(parameter, true);
        yield return Wait.ForSeconds(0.3);
        SetBool(parameter, false);
    }

    /// <summary>
    /// A fall, on the routine kept for falls when it is free; a fall while the last one still runs gets a
    /// routine of its own, so both end on their own times as two falls would.
    /// </summary>
    private void StartFall()
    {
        if (_fallRoutine == null)
        {
            _fallCount++;
            _fallRoutine = StartRoutine(agent_padenie_car(kept: true));
        }
        else if (_fallRoutine.IsRunning)
        {
            StartRoutine(agent_padenie_car(kept: false));
        }
        else
        {
            _fallCount++;
            RestartRoutine(_fallRoutine);
        }
    }

    private IEnumerator<Wait> agent_padenie_car(bool kept)
    {
        int fall = _fallCount;
        while (true)
        {
            StopAgent();
            fear = true;
            action_timer = 3f;
            StartWeakness();
            SetBool("phone_look", false);
            SetBool("padenie", true);
            yield return Wait.ForSeconds(0.2);
            if (kept && fall != _fallCount)
            {
                // Stopped mid-fall (parked) and brought back by a new fall: that one starts from the top.
                fall = _fallCount;
                continue;
            }

            SetBool("padenie", false);
            if (!kept)
            {
                yield break;
            }

            // Put away until the next fall brings it back.
            _fallRoutine?.Stop();
            yield return Wait.Frame;
            fall = _fallCount;
        }
    }

    private void StartWeakness()
    {
        if (_weaknessRoutine == null)
        {
            _weaknessCount++;
            _weaknessRoutine = StartRoutine(padenie_weakness(kept: true));
        }
        else if (_weaknessRoutine.IsRunning)
        {
            StartRoutine(padenie_weakness(kept: false));
        }
        else
        {
            _weaknessCount++;
            RestartRoutine(_weaknessRoutine);
        }
    }

    private IEnumerator<Wait> padenie_weakness(bool kept)
    {
        int count = _weaknessCount;
        while (true)
        {
            yield return Wait.ForSeconds(0.4);
            if (kept && count != _weaknessCount)
            {
                count = _weaknessCount;
                continue;
            }

            weakness = true;
            yield return Wait.ForSeconds(2.3);
            if (kept && count != _weaknessCount)
            {
                count = _weaknessCount;
                continue;
            }

            weakness = false;
            if (!kept)
            {
                yield break;
            }

            _weaknessRoutine?.Stop();
            yield return Wait.Frame;
            count = _weaknessCount;
        }
    }

    private void Die(Vector3 hitVelocity)
    {
        if (IsDead)
        {
            return;
        }

        IsDead = true;
        Destroy(this);
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = true;
        }

        var capsule = GetComponent<Collider>();
        if (capsule != null)
        {
            capsule.IsTrigger = true;
        }

        if (m_Animator != null)
        {
            m_Animator.Enabled = false;
        }

        if (agent != null)
        {
            Destroy(agent);
        }

        if (character != null)
        {
            character.Enabled = false;
        }

        DisableRagdoll(true);

        // The bones leave with some of the blow, so the body is thrown rather than dropped where it stood.
        var push = (hitVelocity * 0.5f) + new Vector3(0f, 1.5f, 0f);
        for (int i = 0; i < _bones.Count; i++)
        {
            _bones[i].Velocity = push;
        }

        var source = GetComponent<AudioSource>();
        if (source != null && deathSoundClips.Length > 0)
        {
            source.Clip = deathSoundClips[GameObject.Scene.Runtime.Random.Range(0, deathSoundClips.Length - 1)];
            source.Play();
        }

        CleanUp?.HumanDied();
        Destroy(GameObject, 10f);
    }

    private void StopAgent()
    {
        if (agent != null)
        {
            agent.IsStopped = true;
            agent.Speed = 0f;
        }
    }

    private void Face(Vector3 target)
    {
        var flat = target - Transform.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() > 1e-4f)
        {
            Transform.Rotation = MathX.LookRotation(flat);
        }
    }

    private void SetBool(string parameter, bool value) => m_Animator?.SetBool(parameter, value);

    private GameObject? Hold(Template? template, ref GameObject? kept, Vector3 localPosition, Vector3 localAngles)
    {
        if (template == null || my_right_hand == null)
        {
            return null;
        }

        if (kept == null || kept.IsDestroyed)
        {
            kept = Instantiate(template, my_right_hand.Position, my_right_hand.Rotation);
            kept.Transform.SetParent(my_right_hand, true);
        }
        else
        {
            kept.Transform.SetPositionAndRotation(my_right_hand.Position, my_right_hand.Rotation);
            kept.SetActive(true);
        }

        kept.Transform.SetLocalPositionAndRotation(localPosition, MathX.Euler(localAngles));
        return kept;
    }

    private void RemovePhone()
    {
        this_my_phone?.SetActive(false);
        this_my_phone = null;
    }

    private void RemoveBottle()
    {
        this_my_bootle?.SetActive(false);
        this_my_bootle = null;
    }

    private static int CountTagged(Scene scene, string tag)
    {
        int count = 0;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].Tag == tag && !objects[i].IsDestroyed)
            {
                count++;
            }
        }

        return count;
    }

    private static List<GameObject> Tagged(string tag)
    {
        var runtime = Runtime.Current;
        var scene = runtime.Scenes.ActiveScene;
        long frame = runtime.Clock.FrameCount;
        if (tag != Tags.Vehicle)
        {
            // Only vehicles are looked for often enough to be worth sharing.
            var list = new List<GameObject>();
            scene?.FindAllWithTag(tag, list);
            return list;
        }

        // Every pedestrian looks for vehicles every second or two; one walk over the scene per frame serves them all.
        var state = RunState.For(runtime);
        var vehicles = state.PedestrianVehicles;
        if (scene != state.PedestrianVehiclesScene && scene != null)
        {
            // Room for every vehicle the scene holds, parked traffic included, so a street that fills up
            // later grows nothing.
            vehicles.EnsureCapacity(CountTagged(scene, tag));
        }

        if (frame != state.PedestrianVehiclesFrame || scene != state.PedestrianVehiclesScene)
        {
            state.PedestrianVehiclesFrame = frame;
            state.PedestrianVehiclesScene = scene;
            vehicles.Clear();
            scene?.FindAllWithTag(tag, vehicles);
        }

        return vehicles;
    }
}
