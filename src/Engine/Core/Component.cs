using System.Numerics;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Override the steps you need; the frame loop calls them:
/// <see cref="Awake"/> as soon as the object is active (for a scene, every early step before any late one),
/// <see cref="Start"/> once before the first frame step, then <see cref="FixedUpdate"/> in physics steps and
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;
    private List<IOwnedBinding>? _bindings;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>A disabled component gets no frame or physics steps; its object still exists.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_gameObject != null && _gameObject.ActiveInHierarchy && IsAwake && !IsDestroyed)
            {
                if (value)
                {
                    Runtime.OnEnabledChanged(this, true);
                }
                else
                {
                    Runtime.OnEnabledChanged(this, false);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && _gameObject != null && _gameObject.ActiveInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool StartQueued { get; set; }

    internal StepFlags StepMask { get; private set; }

    internal Runtime Runtime => GameObject.Scene.Runtime;

    internal bool IsAttached => _gameObject != null;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine that the frame loop resumes; it runs until its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Runtime.Routines.Start(this, routine);

    /// <summary>
    /// Runs a routine this component started before, and that has stopped since, again on the same body, from
    /// the wait where it stopped (a body that loops for ever checks whether it was brought back and begins
    /// afresh). Allocates nothing, unlike starting a new body.
    /// </summary>
    public void RestartRoutine(Routine routine)
    {
        if (routine.Owner == this)
        {
            Runtime.Routines.Restart(routine);
        }
    }

    /// <summary>
    /// Makes a routine's body now without running it, for a component that is built ahead and not yet woken:
    /// <see cref="RestartRoutine"/> runs it from its beginning when it is wanted, so the first use builds nothing.
    /// </summary>
    public Routine PrepareRoutine(IEnumerator<Wait> routine) => RoutineScheduler.Prepare(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine and delayed call this component started.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(Action action, float delaySeconds) => Runtime.Routines.Invoke(this, action, delaySeconds, -1f);

    /// <summary>Calls <paramref name="action"/> after a delay and then every <paramref name="periodSeconds"/>.</summary>
    public void InvokeRepeating(Action action, float delaySeconds, float periodSeconds) =>
        Runtime.Routines.Invoke(this, action, delaySeconds, periodSeconds);

    public void CancelInvoke() => Runtime.Routines.CancelInvokes(this, null);

    public void CancelInvoke(Action action) => Runtime.Routines.CancelInvokes(this, action);

    public bool IsInvoking(Action action) => Runtime.Routines.IsInvoking(this, action);

    /// <summary>Removes a whole object (at the end of the frame, or after a delay).</summary>
    public static void Destroy(GameObject? gameObject, float delaySeconds = 0f) => GameObject.Destroy(gameObject, delaySeconds);

    /// <summary>Removes just one component; its object stays.</summary>
    public static void Destroy(Component? component, float delaySeconds = 0f)
    {
        if (component == null || component.IsDestroyed || component._gameObject == null)
        {
            return;
        }

        component.Runtime.ScheduleDestroy(component._gameObject, component, delaySeconds);
    }

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameObject.Instantiate(template, position, rotation, parent);

    public override string ToString() => _gameObject == null ? GetType().Name : $"{GetType().Name} on '{_gameObject.Name}'";

    protected internal virtual void Awake()
    {
    }

    /// <summary>
    /// Called on an object built ahead and kept switched off (a spare passer-by): makes now what the first
    /// wake-up or the first use would otherwise make while the game runs. It runs before any Awake, so it may
    /// be all the component gets before it is woken.
    /// </summary>
    protected internal virtual void PrepareAhead()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Remembers a value this component reads, so its bindings end with it.</summary>
    internal void Own(IOwnedBinding binding)
    {
        _bindings ??= [];
        if (!_bindings.Contains(binding))
        {
            _bindings.Add(binding);
        }
    }

    /// <summary>Ends every binding this component made; the engine calls it once the component is destroyed.</summary>
    internal void ReleaseBindings()
    {
        var bindings = _bindings;
        if (bindings == null)
        {
            return;
        }

        _bindings = null;
        for (int i = 0; i < bindings.Count; i++)
        {
            bindings[i].Release(this);
        }
    }

    internal void Attach(GameObject gameObject)
    {
        _gameObject = gameObject;
        StepMask = StepFlagsCache.For(GetType());
    }
}

/// <summary>Which per-frame steps a component type overrides, so the loop skips the rest.</summary>
[Flags]
internal enum StepFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class StepFlagsCache
{
    private static readonly Dictionary<Type, StepFlags> Cache = [];
    private static readonly object Gate = new();

    public static StepFlags For(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var flags))
            {
                return flags;
            }

            flags = StepFlags.None;
            if (Overrides(type, nameof(Component.Update)))
            {
                flags |= StepFlags.Update;
            }

            if (Overrides(type, nameof(Component.LateUpdate)))
            {
                flags |= StepFlags.LateUpdate;
            }

            if (Overrides(type, nameof(Component.FixedUpdate)))
            {
                flags |= StepFlags.FixedUpdate;
            }

            Cache[type] = flags;
            return flags;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(
            method,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        return info != null && info.DeclaringType != typeof(Component);
    }
}
