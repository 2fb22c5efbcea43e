using System.Numerics;

namespace Korvastad.Engine.Core;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a transform and the components
/// that give it behaviour.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    /// <summary>Makes an object in the scene that is running (or being built) on this thread.</summary>
    public GameObject(string name)
        : this(name, Runtime.Current.Scenes.SceneForNewObjects)
    {
    }

    public GameObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        scene.AddObject(this);
    }

    public string Name { get; set; }

    /// <summary>A label other components test, such as "Player" or "Vehicle".</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>0 to 31; cameras and physics filter by it.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Set once the object has been removed at the end of a frame.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Asked to be removed at the end of this frame.</summary>
    public bool IsDestroying { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        UpdateHierarchyActivation();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds a component made elsewhere (useful when a constructor needs arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found != null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first component of a type on this object or below it (active ones, unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null)
            {
                return own;
            }
        }

        // By index: the children are handed out as a read-only list, and its enumerator would be boxed.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            GetComponents(results);
        }

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Lets every component of this object and its children that has not woken yet make ahead what its first
    /// use would make (see <see cref="Component.PrepareAhead"/>): for objects built to be kept switched off.
    /// </summary>
    public void PrepareAhead()
    {
        // Gathered first: preparing may add objects below this one (a prop put in a hand).
        var components = new List<Component>();
        GetComponentsInChildren(components, includeInactive: true);
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsAwake && !component.IsDestroyed)
            {
                component.PrepareAhead();
            }
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The object with this name in the running scene: active ones first, then inactive ones.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Scenes.ActiveScene?.Find(name);

    /// <summary>The first active object with this tag in the running scene.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.ActiveScene?.FindWithTag(tag);

    /// <summary>Every active object with this tag in the running scene, added to <paramref name="results"/>.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) =>
        Runtime.Current.Scenes.ActiveScene?.FindAllWithTag(tag, results);

    /// <summary>Removes the object and everything below it at the end of this frame, or after a delay.</summary>
    public static void Destroy(GameObject? gameObject, float delaySeconds = 0f)
    {
        if (gameObject == null || gameObject.IsDestroyed)
        {
            return;
        }

        Runtime.Current.ScheduleDestroy(gameObject, null, delaySeconds);
    }

    /// <summary>Makes a copy of a stored template at a place in the running scene.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(Runtime.Current.Scenes.SceneForNewObjects, position, rotation, parent);

    public override string ToString() => Name;

    internal void AttachComponent(Component component)
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.GameObject.Name}'.");
        }

        component.Attach(this);
        _components.Add(component);
        Scene.Runtime.OnComponentAdded(component);
    }

    internal void RemoveComponentEntry(Component component)
    {
        // Found by reference: the list's own search would build its comparer at the first removal in a drive.
        for (int i = 0; i < _components.Count; i++)
        {
            if (ReferenceEquals(_components[i], component))
            {
                _components.RemoveAt(i);
                return;
            }
        }
    }

    internal void OnParentChanged() => UpdateHierarchyActivation();

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    private void UpdateHierarchyActivation()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy;
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        var runtime = Scene.Runtime;
        // By index, without a copy: switching objects on and off happens often (parked traffic, screens),
        // and a step that adds or removes a component or child meanwhile is rare and harmless here.
        for (int i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (now)
            {
                runtime.OnComponentActivated(component);
            }
            else
            {
                runtime.OnComponentDeactivated(component);
            }
        }

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.UpdateHierarchyActivation();
        }
    }
}
