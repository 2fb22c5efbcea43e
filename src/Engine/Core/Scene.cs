using System.Numerics;
using System.Reflection;

namespace Korvastad.Engine.Core;

/// <summary>
/// Per-scene machinery (physics world, navigation mesh, render lists). Made on demand by
/// <see cref="Scene.GetSystem{T}"/> and stepped by the frame loop in the order they were made.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>After the components' physics steps: integrate, then report contacts.</summary>
    public virtual void FixedStep(float dt)
    {
    }

    /// <summary>Before the components' frame steps (the interface turns clicks into button presses here).</summary>
    public virtual void EarlyFrameStep(float dt)
    {
    }

    /// <summary>After the components' late frame steps, before drawing.</summary>
    public virtual void LateFrameStep(float dt)
    {
    }

    /// <summary>The scene is going away.</summary>
    public virtual void Unload()
    {
    }
}

/// <summary>One loaded scene: its objects and its systems.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = [];
    private readonly List<SceneSystem> _systems = [];
    private readonly Dictionary<Type, SceneSystem> _systemsByType = [];

    internal Scene(Runtime runtime, int buildIndex, string name)
    {
        Runtime = runtime;
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    public Runtime Runtime { get; }

    /// <summary>Every object of the scene, in creation order (removed ones drop out at the end of their frame).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    public IReadOnlyList<SceneSystem> Systems => _systems;

    /// <summary>The scene's grey ambient light and the like live on the render settings; kept here for every host.</summary>
    public Vector4 AmbientLight { get; set; } = new(0.65f, 0.65f, 0.65f, 1f);

    public T GetSystem<T>()
        where T : SceneSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var system = new T { Scene = this };
        _systems.Add(system);
        _systemsByType[typeof(T)] = system;
        return system;
    }

    public T? FindSystem<T>()
        where T : SceneSystem =>
        _systemsByType.TryGetValue(typeof(T), out var existing) ? (T)existing : null;

    /// <summary>The object with this name: an active one if there is one, else an inactive one.</summary>
    public GameObject? Find(string name)
    {
        GameObject? inactive = null;
        foreach (var gameObject in _objects)
        {
            if (gameObject.Name != name || gameObject.IsDestroyed)
            {
                continue;
            }

            if (gameObject.ActiveInHierarchy)
            {
                return gameObject;
            }

            inactive ??= gameObject;
        }

        return inactive;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var gameObject in _objects)
        {
            if (gameObject.Tag == tag && gameObject.ActiveInHierarchy)
            {
                return gameObject;
            }
        }

        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        foreach (var gameObject in _objects)
        {
            if (gameObject.Tag == tag && gameObject.ActiveInHierarchy)
            {
                results.Add(gameObject);
            }
        }
    }

    /// <summary>Every component of a type on any object of the scene (active or not).</summary>
    public void FindComponents<T>(List<T> results)
        where T : class
    {
        foreach (var gameObject in _objects)
        {
            if (!gameObject.IsDestroyed)
            {
                gameObject.GetComponents(results);
            }
        }
    }

    public T? FindComponent<T>()
        where T : class
    {
        foreach (var gameObject in _objects)
        {
            if (!gameObject.IsDestroyed)
            {
                var found = gameObject.GetComponent<T>();
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal void AddObject(GameObject gameObject) => _objects.Add(gameObject);

    // Made once: the first removal while the game runs then builds no delegate.
    private static readonly Predicate<GameObject> IsDestroyedObject = static o => o.IsDestroyed;

    internal void RemoveDestroyed() => _objects.RemoveAll(IsDestroyedObject);

    internal void UnloadSystems()
    {
        foreach (var system in _systems)
        {
            system.Unload();
        }
    }
}

/// <summary>A stored object template: a recipe that builds a fresh copy wherever it is placed.</summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Instantiate(Scene scene, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var runtime = scene.Runtime;
        runtime.BeginDeferredAwake();
        GameObject gameObject;
        try
        {
            gameObject = new GameObject(Name, scene);
            if (parent != null)
            {
                gameObject.Transform.SetParent(parent, false);
            }

            gameObject.Transform.SetPositionAndRotation(position, rotation);
            _build(gameObject);
        }
        finally
        {
            // Every component of the copy wakes once the whole copy exists, as in a loaded scene.
            runtime.EndDeferredAwake();
        }

        return gameObject;
    }
}

/// <summary>Builds the contents of a scene when it is loaded.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>The scenes of the game by build index, the one running, and the switch at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, (string Name, SceneBuilder Build, Assembly? Wired)> _registered = [];
    private readonly List<MissingWire> _missingWires = [];
    private int? _pending;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
    }

    public Scene? ActiveScene { get; private set; }

    /// <summary>The scene a new object joins: the one being built, else the one running.</summary>
    public Scene SceneForNewObjects =>
        _building ?? ActiveScene ?? throw new InvalidOperationException("No scene is loaded; objects need a scene.");

    public int? PendingLoad => _pending;

    public IReadOnlyCollection<int> RegisteredIndexes => _registered.Keys;

    private Scene? _building;

    public void Register(int buildIndex, string name, SceneBuilder build) => _registered[buildIndex] = (name, build, null);

    /// <summary>
    /// Registers a scene whose every build is followed by the wiring check (see <see cref="SceneWiring"/>) of
    /// the components that <paramref name="checkWiringOf"/> declares, before any of them wakes: each reference
    /// the builder left empty is logged as an error and the load is recorded as failed, which a headless run
    /// turns into a failed test while a window plays on.
    /// </summary>
    public void Register(int buildIndex, string name, SceneBuilder build, Assembly checkWiringOf)
    {
        ArgumentNullException.ThrowIfNull(checkWiringOf);
        _registered[buildIndex] = (name, build, checkWiringOf);
    }

    /// <summary>
    /// Puts a builder of its own round a registered scene's builder, keeping the scene's name and its wiring
    /// check: a test builds the game's own scene and then changes what it needs, without restating how the
    /// game registers it.
    /// </summary>
    public void Wrap(int buildIndex, Func<SceneBuilder, SceneBuilder> wrap)
    {
        ArgumentNullException.ThrowIfNull(wrap);
        if (!_registered.TryGetValue(buildIndex, out var entry))
        {
            throw new InvalidOperationException($"No scene is registered under build index {buildIndex}.");
        }

        _registered[buildIndex] = (entry.Name, wrap(entry.Build), entry.Wired);
    }

    public bool IsRegistered(int buildIndex) => _registered.ContainsKey(buildIndex);

    /// <summary>References read by the wiring check of the last scene built (0 when it was registered without the check).</summary>
    public int LastWiringChecked { get; private set; }

    public string NameOf(int buildIndex) => _registered.TryGetValue(buildIndex, out var entry) ? entry.Name : "";

    public int IndexOf(string name)
    {
        foreach (var pair in _registered)
        {
            if (string.Equals(pair.Value.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return pair.Key;
            }
        }

        return -1;
    }

    /// <summary>Asks for a scene; the switch happens at the end of the current frame.</summary>
    public void Load(int buildIndex)
    {
        if (!_registered.ContainsKey(buildIndex))
        {
            Log.Error($"There is no scene with build index {buildIndex}.");
            return;
        }

        _pending = buildIndex;
    }

    /// <summary>Switches now if a load was asked for. The old scene's objects go; class-level values stay.</summary>
    internal bool ApplyPendingLoad()
    {
        if (_pending is not int index)
        {
            return false;
        }

        _pending = null;
        LoadNow(index);
        return true;
    }

    internal void LoadNow(int buildIndex)
    {
        var (name, build, wired) = _registered[buildIndex];
        if (ActiveScene != null)
        {
            _runtime.UnloadScene(ActiveScene);
        }

        var scene = new Scene(_runtime, buildIndex, name);
        ActiveScene = scene;
        LastWiringChecked = 0;
        _building = scene;
        _runtime.BeginDeferredAwake();
        try
        {
            build(scene);

            // Before any early step, so a missing wire is reported as such and not as what it breaks.
            CheckWiring(scene, wired);
            RunLoadSteps(scene);
        }
        catch (Exception ex)
        {
            Log.Error($"Building scene '{name}' failed: {ex}");
            _runtime.RecordException(ex);
        }
        finally
        {
            _building = null;
            _runtime.EndDeferredAwake();
        }

        Log.Info($"Scene '{name}' ({buildIndex}) loaded with {scene.Objects.Count} objects.");
    }

    private void RunLoadSteps(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (int j = 0; j < components.Count; j++)
            {
                if (components[j] is ISceneLoadStep step && !components[j].IsDestroyed)
                {
                    _runtime.SafeCall(step.OnSceneLoaded, components[j]);
                }
            }
        }
    }

    private void CheckWiring(Scene scene, Assembly? wired)
    {
        if (wired == null)
        {
            return;
        }

        _missingWires.Clear();
        LastWiringChecked = SceneWiring.Check(scene, type => type.Assembly == wired, _missingWires);
        if (_missingWires.Count == 0)
        {
            return;
        }

        foreach (var wire in _missingWires)
        {
            Log.Error($"Scene '{scene.Name}': {wire}.");
        }

        _runtime.RecordException(new SceneWiringException(scene.Name, _missingWires));
    }

    internal void UnloadActive()
    {
        if (ActiveScene != null)
        {
            _runtime.UnloadScene(ActiveScene);
            ActiveScene = null;
        }
    }
}

/// <summary>The running game's scenes.</summary>
public static class SceneLoader
{
    public static Scene? Active => Runtime.Current.Scenes.ActiveScene;

    /// <summary>Switches to another scene at the end of this frame.</summary>
    public static void Load(int buildIndex) => Runtime.Current.Scenes.Load(buildIndex);
}
