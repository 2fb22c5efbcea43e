using Korvastad.Engine.Audio;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;

namespace Korvastad.Engine.Core;

/// <summary>
/// One run of the game: its clock, random source, log, input, scenes, store and device, and the frame
/// loop that steps them. The host that drives the loop makes one and sets it current on its thread.
/// </summary>
public sealed class Runtime
{
    private const int MaxFixedStepsPerFrame = 8;

    // The calls of each kind of step, made with the runtime: as lambdas in place each would be built the
    // first time its kind of step ran, which can be a component's first removal in the middle of a drive.
    private static readonly Action<Component> CallAwake = static c => c.Awake();
    private static readonly Action<Component> CallOnEnable = static c => c.OnEnable();
    private static readonly Action<Component> CallStart = static c => c.Start();
    private static readonly Action<Component> CallOnDisable = static c => c.OnDisable();
    private static readonly Action<Component> CallOnDestroy = static c => c.OnDestroy();
    private static readonly Action<Component> CallOnApplicationQuit = static c => c.OnApplicationQuit();
    private static readonly Predicate<Component> IsDestroyedComponent = static c => c.IsDestroyed;

    private enum ComponentStep
    {
        Update,
        LateUpdate,
        FixedUpdate,
    }

    private enum SystemStep
    {
        Early,
        Fixed,
        Late,
    }

    [ThreadStatic]
    private static Runtime? _current;

    private readonly List<Component> _updateList = [];
    private readonly List<Component> _lateList = [];
    private readonly List<Component> _fixedList = [];
    private readonly List<Component> _pendingAwake = [];
    // Sized for a street's worth of parked traffic and pedestrians coming back in one frame, so their
    // comings and goings do not grow the lists mid-drive.
    private readonly List<Component> _pendingStart = new(512);
    private readonly List<(GameObject Target, Component? Component)> _destroyNow = new(128);
    private readonly List<(GameObject Target, Component? Component, double DueAt)> _destroyLater = new(128);
    private readonly List<Exception> _exceptions = [];
    private readonly List<Action> _mainThreadQueue = [];
    private readonly List<Action> _mainThreadBatch = [];
    private readonly object _queueGate = new();
    private readonly List<Task> _webInFlight = [];
    private int _deferDepth;
    private double _fixedAccumulator;
    private bool _removedSomething;
    private bool _quitAsked;

    public Runtime(int seed = 0)
    {
        Clock = new Clock();
        Random = new RandomSource(seed);
        CosmeticRandom = new RandomSource(seed ^ 0x5bd1e995);
        PickupRandom = new RandomSource(seed ^ 0x2c1b3c6d);
        PlaceRandom = new RandomSource(seed ^ 0x68e31da4);
        Input = new InputState();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
    }

    public static Runtime? CurrentOrNull => _current;

    public static Runtime Current => _current ?? throw new InvalidOperationException("No game run is active on this thread.");

    public Clock Clock { get; }

    public RandomSource Random { get; }

    public RandomSource CosmeticRandom { get; }

    /// <summary>
    /// The game's draws for things lying about to be picked up (coins and their spawn times): seeded with the run,
    /// but a stream of their own, so that collecting a coin never reshuffles the traffic or the pedestrians.
    /// </summary>
    public RandomSource PickupRandom { get; }

    /// <summary>
    /// Where one-off scenery stands (the rating terminal among its places): seeded with the run, but a stream
    /// of its own, so a seed keeps naming the same place however much other scenery draws from the cosmetic one.
    /// </summary>
    public RandomSource PlaceRandom { get; }

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public ILogSink LogSink { get; set; } = new ConsoleLogSink();

    public IPrefBackend? Prefs { get; set; }

    public IDevice Device { get; set; } = new FakeDevice();

    /// <summary>Lines for the debug view; drawn by the window, cleared at every frame's start.</summary>
    public DebugLines DebugLines { get; } = new();

    /// <summary>What the window drew and how long its frames took (zero headless).</summary>
    public FrameFigures FrameFigures { get; } = new();

    /// <summary>This frame's interface, back to front; filled after the late frame steps.</summary>
    public UiDrawList Ui { get; } = new();

    /// <summary>Measures text the way the window will draw it; an approximation when there is no font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>
    /// Bodies are drawn between their last two physics states (the window's case). Off, the drawn state is the
    /// physics state itself, so a headless run does exactly what it did before the window learnt to smooth.
    /// </summary>
    public bool DrawsBetweenSteps { get; set; }

    /// <summary>0 low, 1 high; the window reads it when drawing.</summary>
    public int QualityLevel { get; set; } = 1;

    /// <summary>The global listener volume, 0..1, that scales every sound of the run; it outlives scene loads.</summary>
    public float ListenerVolume { get; set; } = 1f;

    /// <summary>The volume, 0..1, of the sources on the music bus; the listener volume leaves them alone.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>The run's mix, made each frame while a device, a recording or a test listens.</summary>
    public AudioMixer Audio { get; } = new();

    /// <summary>Every sound is silent while set (a paused game), whatever the volume says.</summary>
    public bool ListenerPaused { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>The screen under the window, its mode, and the game's requests to change them.</summary>
    public DisplayState Display { get; } = new();

    /// <summary>Exceptions thrown by components' steps; the loop logs them and goes on.</summary>
    public IReadOnlyList<Exception> Exceptions => _exceptions;

    /// <summary>The quit steps have run; the host should stop.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Something asked the game to quit; the quit steps run at the end of this frame.</summary>
    public bool QuitRequested => _quitAsked;

    internal RoutineScheduler Routines { get; }

    /// <summary>Set by the benchmark to learn what each step allocates and costs; null (the game's case) costs nothing.</summary>
    public StepProfile? Profile { get; set; }

    /// <summary>Timed routines and delayed calls alive now (long runs watch it for growth).</summary>
    public int RoutineCount => Routines.Count + Routines.CallCount;

    public void MakeCurrent() => _current = this;

    public static void ClearCurrent() => _current = null;

    /// <summary>Loads a scene at once, outside a frame (what a host does to begin).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        var previous = _current;
        _current = this;
        try
        {
            Scenes.LoadNow(buildIndex);
        }
        finally
        {
            _current = previous ?? this;
        }
    }

    /// <summary>Asks the game to quit at the end of this frame (or now, outside a frame).</summary>
    public void RequestQuit() => _quitAsked = true;

    /// <summary>Runs work from another thread on the frame loop, at the start of the next frame.</summary>
    public void Post(Action action)
    {
        lock (_queueGate)
        {
            _mainThreadQueue.Add(action);
        }
    }

    /// <summary>Web requests that have not delivered their answer yet.</summary>
    public int WebRequestsInFlight
    {
        get
        {
            lock (_queueGate)
            {
                _webInFlight.RemoveAll(static t => t.IsCompleted);
                return _webInFlight.Count;
            }
        }
    }

    /// <summary>Blocks until every web request in flight has answered (headless runs, so answers land in game time at once).</summary>
    public bool WaitForWeb(TimeSpan timeout)
    {
        Task[] tasks;
        lock (_queueGate)
        {
            _webInFlight.RemoveAll(static t => t.IsCompleted);
            if (_webInFlight.Count == 0)
            {
                return true;
            }

            tasks = [.. _webInFlight];
        }

        return Task.WaitAll(tasks, timeout);
    }

    internal void TrackWeb(Task task)
    {
        lock (_queueGate)
        {
            _webInFlight.Add(task);
        }
    }

    /// <summary>One frame: input, physics steps, frame steps, routines, late steps, removals and the scene switch.</summary>
    public void RunFrame(double seconds)
    {
        if (HasQuit)
        {
            return;
        }

        _current = this;
        var probe = Profile;
        probe?.Enter();
        Clock.BeginFrame(seconds);
        Audio.BeginFrame(Clock.UnscaledDeltaTime);
        Input.BeginFrame();
        DebugLines.Clear();
        RunPosted();
        StartPending();

        _fixedAccumulator += Clock.DeltaTime;
        double step = Clock.FixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator + 1e-9 >= step && step > 0)
        {
            _fixedAccumulator -= step;
            if (++steps > MaxFixedStepsPerFrame)
            {
                // A long stall: drop the backlog rather than run physics for seconds in one frame.
                _fixedAccumulator = 0;
                break;
            }

            FixedStep();
        }

        Clock.StepFraction = step > 0 ? (float)Math.Clamp(_fixedAccumulator / step, 0.0, 1.0) : 0f;
        StartPending();
        RunSystems(SystemStep.Early);
        RunComponents(_updateList, ComponentStep.Update);
        Routines.RunDue();

        RunComponents(_lateList, ComponentStep.LateUpdate);
        RunSystems(SystemStep.Late);
        Audio.EndFrame();

        EndOfFrame();
        probe?.Exit(typeof(Runtime), "frame loop");
    }

    /// <summary>Runs every quit step once, then unloads the scene.</summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }

        _current = this;
        HasQuit = true;
        var scene = Scenes.ActiveScene;
        if (scene != null)
        {
            var objects = scene.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var gameObject = objects[i];
                if (gameObject.IsDestroyed)
                {
                    continue;
                }

                var components = gameObject.Components;
                for (int j = 0; j < components.Count; j++)
                {
                    var component = components[j];
                    if (component.IsAwake && !component.IsDestroyed)
                    {
                        SafeCall(component, CallOnApplicationQuit);
                    }
                }
            }
        }

        Scenes.UnloadActive();
    }

    internal void BeginDeferredAwake() => _deferDepth++;

    internal void EndDeferredAwake()
    {
        if (--_deferDepth > 0)
        {
            return;
        }

        _deferDepth = 0;
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var component = _pendingAwake[i];
            if (!component.IsAwake && !component.IsDestroyed && component.GameObject.ActiveInHierarchy)
            {
                Wake(component);
            }
        }

        _pendingAwake.Clear();
    }

    internal void OnComponentAdded(Component component)
    {
        var steps = component.StepMask;
        if ((steps & StepFlags.Update) != 0)
        {
            _updateList.Add(component);
        }

        if ((steps & StepFlags.LateUpdate) != 0)
        {
            _lateList.Add(component);
        }

        if ((steps & StepFlags.FixedUpdate) != 0)
        {
            _fixedList.Add(component);
        }

        if (_deferDepth > 0)
        {
            _pendingAwake.Add(component);
        }
        else if (component.GameObject.ActiveInHierarchy)
        {
            Wake(component);
        }
    }

    internal void OnComponentActivated(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (!component.IsAwake)
        {
            if (_deferDepth == 0)
            {
                Wake(component);
            }

            return;
        }

        if (component.Enabled)
        {
            SafeCall(component, CallOnEnable);
            QueueStart(component);
        }
    }

    internal void OnComponentDeactivated(Component component)
    {
        if (!component.IsAwake || component.IsDestroyed)
        {
            return;
        }

        Routines.StopAll(component);
        if (component.Enabled)
        {
            SafeCall(component, CallOnDisable);
        }
    }

    internal void OnEnabledChanged(Component component, bool enabled)
    {
        if (!component.IsAwake || component.IsDestroyed || !component.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (enabled)
        {
            SafeCall(component, CallOnEnable);
            QueueStart(component);
        }
        else
        {
            SafeCall(component, CallOnDisable);
        }
    }

    internal void ScheduleDestroy(GameObject target, Component? component, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            _destroyLater.Add((target, component, Clock.ElapsedPrecise + delaySeconds));
            return;
        }

        if (component == null)
        {
            if (target.IsDestroying)
            {
                return;
            }

            target.IsDestroying = true;
        }

        _destroyNow.Add((target, component));
    }

    internal void SafeCall(Component component, Action<Component> step)
    {
        var probe = Profile;
        probe?.Enter();
        try
        {
            step(component);
        }
        catch (Exception ex)
        {
            ReportException(component, ex);
        }

        probe?.Exit(component.GetType(), "call");
    }

    internal void SafeCall(Action action, Component owner)
    {
        var probe = Profile;
        probe?.Enter();
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ReportException(owner, ex);
        }

        probe?.Exit(owner.GetType(), "invoke");
    }

    internal void ReportException(Component component, Exception ex)
    {
        string where = component.GetType().Name + (component.IsDestroyed ? "" : $" on '{component.GameObject.Name}'");
        Log.Error($"{where}: {ex}");
        RecordException(ex);
    }

    internal void RecordException(Exception ex)
    {
        _exceptions.Add(ex);
    }

    internal void UnloadScene(Scene scene)
    {
        // Objects go the way a removal goes, so every component sees its destroy step.
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var gameObject = objects[i];
            if (!gameObject.IsDestroyed && gameObject.Transform.Parent == null)
            {
                DestroyObject(gameObject);
            }
        }

        for (int i = 0; i < objects.Count; i++)
        {
            if (!objects[i].IsDestroyed)
            {
                DestroyObject(objects[i]);
            }
        }

        scene.UnloadSystems();
        Routines.Clear();
        _updateList.Clear();
        _lateList.Clear();
        _fixedList.Clear();
        _pendingAwake.Clear();
        _pendingStart.Clear();
        _destroyNow.Clear();
        _destroyLater.Clear();
        _fixedAccumulator = 0;
        scene.RemoveDestroyed();
    }

    private void Wake(Component component)
    {
        component.IsAwake = true;
        SafeCall(component, CallAwake);
        if (!component.IsDestroyed && component.Enabled && component.GameObject.ActiveInHierarchy)
        {
            SafeCall(component, CallOnEnable);
            QueueStart(component);
        }
    }

    private void QueueStart(Component component)
    {
        if (!component.IsStarted && !component.StartQueued)
        {
            component.StartQueued = true;
            _pendingStart.Add(component);
        }
    }

    private void StartPending()
    {
        // Starts may add components whose starts join this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var component = _pendingStart[i];
            component.StartQueued = false;
            if (component.IsStarted || !component.IsActiveAndEnabled)
            {
                continue;
            }

            component.IsStarted = true;
            SafeCall(component, CallStart);
        }

        _pendingStart.Clear();
    }

    private void FixedStep()
    {
        Clock.InFixedStep = true;
        try
        {
            RunComponents(_fixedList, ComponentStep.FixedUpdate);
            RunSystems(SystemStep.Fixed);
        }
        finally
        {
            Clock.InFixedStep = false;
        }
    }

    /// <summary>One step of every started, active component of a list; components added meanwhile wait for the next pass.</summary>
    private void RunComponents(List<Component> list, ComponentStep step)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var component = list[i];
            if (!component.IsStarted || !component.IsActiveAndEnabled)
            {
                continue;
            }

            var probe = Profile;
            probe?.Enter();
            try
            {
                switch (step)
                {
                    case ComponentStep.Update:
                        component.Update();
                        break;
                    case ComponentStep.LateUpdate:
                        component.LateUpdate();
                        break;
                    default:
                        component.FixedUpdate();
                        break;
                }
            }
            catch (Exception ex)
            {
                ReportException(component, ex);
            }

            probe?.Exit(component.GetType(), StepName(step));
        }
    }

    private static string StepName(ComponentStep step) => step switch
    {
        ComponentStep.Update => "Update",
        ComponentStep.LateUpdate => "LateUpdate",
        _ => "FixedUpdate",
    };

    private void RunSystems(SystemStep step)
    {
        var scene = Scenes.ActiveScene;
        if (scene == null)
        {
            return;
        }

        var systems = scene.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            var probe = Profile;
            probe?.Enter();
            try
            {
                switch (step)
                {
                    case SystemStep.Early:
                        systems[i].EarlyFrameStep(Clock.DeltaTime);
                        break;
                    case SystemStep.Late:
                        systems[i].LateFrameStep(Clock.DeltaTime);
                        break;
                    default:
                        systems[i].FixedStep(Clock.FixedDeltaTime);
                        break;
                }
            }
            catch (Exception ex)
            {
                ReportSystemException(systems[i], ex);
            }

            probe?.Exit(systems[i].GetType(), step == SystemStep.Early ? "Early" : step == SystemStep.Late ? "Late" : "Fixed");
        }
    }

    private void ReportSystemException(SceneSystem system, Exception ex)
    {
        Log.Error($"{system.GetType().Name}: {ex}");
        RecordException(ex);
    }

    private void RunPosted()
    {
        lock (_queueGate)
        {
            if (_mainThreadQueue.Count == 0)
            {
                return;
            }

            _mainThreadBatch.AddRange(_mainThreadQueue);
            _mainThreadQueue.Clear();
        }

        foreach (var action in _mainThreadBatch)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error($"Posted work failed: {ex}");
                RecordException(ex);
            }
        }

        _mainThreadBatch.Clear();
    }

    private void EndOfFrame()
    {
        if (_destroyLater.Count > 0)
        {
            double now = Clock.ElapsedPrecise;
            for (int i = _destroyLater.Count - 1; i >= 0; i--)
            {
                var entry = _destroyLater[i];
                if (now + 1e-7 >= entry.DueAt)
                {
                    _destroyLater.RemoveAt(i);
                    ScheduleDestroy(entry.Target, entry.Component, 0f);
                }
            }
        }

        for (int i = 0; i < _destroyNow.Count; i++)
        {
            var (target, component) = _destroyNow[i];
            if (component != null)
            {
                DestroyComponent(component);
            }
            else
            {
                DestroyObject(target);
            }
        }

        _destroyNow.Clear();

        if (_removedSomething)
        {
            _removedSomething = false;
            _updateList.RemoveAll(IsDestroyedComponent);
            _lateList.RemoveAll(IsDestroyedComponent);
            _fixedList.RemoveAll(IsDestroyedComponent);
            Scenes.ActiveScene?.RemoveDestroyed();
        }

        if (_quitAsked)
        {
            Quit();
            return;
        }

        Scenes.ApplyPendingLoad();
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        Routines.StopAll(component);
        if (component.IsAwake)
        {
            if (component.Enabled && component.GameObject.ActiveInHierarchy)
            {
                SafeCall(component, CallOnDisable);
            }

            SafeCall(component, CallOnDestroy);
        }

        component.IsDestroyed = true;
        component.ReleaseBindings();
        component.GameObject.RemoveComponentEntry(component);
        _removedSomething = true;
    }

    private void DestroyObject(GameObject gameObject)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }

        gameObject.IsDestroying = true;
        var children = gameObject.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            DestroyObject(children[i].GameObject);
        }

        bool wasActive = gameObject.ActiveInHierarchy;
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            Routines.StopAll(component);
            if (component.IsAwake && !component.IsDestroyed)
            {
                if (component.Enabled && wasActive)
                {
                    SafeCall(component, CallOnDisable);
                }

                SafeCall(component, CallOnDestroy);
            }

            component.IsDestroyed = true;
            component.ReleaseBindings();
        }

        gameObject.MarkDestroyed();
        gameObject.Transform.DetachFromParentForRemoval();
        _removedSomething = true;
    }
}

/// <summary>The running game as a whole.</summary>
public static class Application
{
    /// <summary>Asks the game to quit; the quit steps run at the end of this frame.</summary>
    public static void Quit() => Runtime.Current.RequestQuit();

    public static bool IsQuitting => Runtime.Current.HasQuit;
}
