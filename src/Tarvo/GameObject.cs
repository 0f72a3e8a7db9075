namespace Tarvo;

/// <summary>
/// An object of a scene: a name, a transform (position and place in the hierarchy), an active flag and components.
/// </summary>
/// <remarks>
/// Created in the active scene. Components get <c>Awake</c> as soon as they are added to an object that is
/// active in the hierarchy, <c>Start</c> before their first <c>Update</c>. Main thread only.
/// </remarks>
public sealed partial class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private string _name;
    private bool _activeSelf = true;

    /// <summary>Creates an empty, active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject")
    {
        _name = name ?? string.Empty;
        Transform = new Transform(this);
        World = Engine.World;
        Scene = World.ActiveScene;
        World.Objects.Add(this);
    }

    /// <summary>Creates an active object with a component of each given type (each must derive from <see cref="Component"/>).</summary>
    public GameObject(string name, params Type[] components)
        : this(name)
    {
        ArgumentNullException.ThrowIfNull(components);
        foreach (var type in components) AddComponent(type);
    }

    internal World World { get; }

    /// <inheritdoc/>
    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Position and place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (the scene of its root).</summary>
    public Scene Scene { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active: only such objects are updated.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.gameObject.ActiveInHierarchy);

    /// <summary>Left out of hierarchy views (voices and other helper objects the application makes by the hundred).</summary>
    public bool HideInHierarchy { get; set; }

    /// <summary>The components in the order they were added (destroyed ones removed).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Activates or deactivates the object; its components get OnEnable / OnDisable (and Awake on first activation).</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActivation();
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>; it is awoken at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed();
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a new component of the given type, which must derive from <see cref="Component"/> and have a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Type " + type.FullName + " is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>The first component of the given type on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>Tries to get the first component of type <typeparamref name="T"/> on this object.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) result.Add(t);
        }
        return [.. result];
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants (depth first), or null.</summary>
    /// <param name="includeInactive">Also search inactive objects.</param>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants (depth first).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return [.. result];
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or one of its parents, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live, active object with this name in the world, or null.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var go in Engine.World.Objects)
        {
            if (!go.IsDestroyed && !go.IsDestroying && go.ActiveInHierarchy && go._name == name) return go;
        }
        return null;
    }

    /// <summary>Starts a routine owned by this object: it ends when the object is destroyed.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine, RoutineSegment segment = RoutineSegment.Update) =>
        Scheduler.Start(routine, segment, this);

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) result.Add(t);
        }
        foreach (var child in Transform.Children) child.gameObject.CollectInChildren(result, includeInactive);
    }

    private void ThrowIfDestroyed()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
    }
}
