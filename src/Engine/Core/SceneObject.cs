namespace RopeRescue.Engine.Core;

/// <summary>
/// An object of the scene graph: a name, a layer, an active flag, a transform and components.
/// Created with <c>new SceneObject(name)</c> it joins the active scene at once; its components wake
/// as soon as it is active there.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Set by <see cref="EngineObject.DontDestroyOnLoad"/> on a root object: scene loads keep it.</summary>
    internal bool KeptAcrossLoads;

    /// <summary>Creates an object at the root of the active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "Object", Transform? parent = null) : this(name, detached: true)
    {
        if (parent is not null) Transform.SetParent(parent, worldPositionStays: false);
        else World.Current.ActiveScene.AddRoot(this);
    }

    /// <summary>Creates an object outside any scene (a template, or a subtree the loader has not placed yet).</summary>
    internal SceneObject(string name, bool detached)
    {
        _ = detached;
        Name = name;
        Transform = new Transform { SceneObject = this };
        _components.Add(Transform);
    }

    /// <summary>Creates an object outside any scene: it never wakes, and serves as a template for <see cref="EngineObject.Instantiate(SceneObject, Transform?)"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, detached: true);

    public override string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; null for templates and detached subtrees.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is < 0 or > 31 ? throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.") : value;
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active, and so is every ancestor.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>In a scene, active in hierarchy, and not destroyed: its behaviours take part in the loop.</summary>
    internal bool IsLive => Scene is not null && !IsDestroyed && !Scene.Waking && ActiveInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasLive = IsLive;
        _activeSelf = active;
        bool nowLive = IsLive;
        if (!wasLive && nowLive) Lifecycle.Wake(this);
        else if (wasLive && !nowLive) Lifecycle.Sleep(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create {type.Name}."));
        return Attach(component);
    }

    /// <summary>Adds a component without waking it; the scene loader and the cloner wake whole subtrees at once.</summary>
    internal Component AttachQuiet(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
        return component;
    }

    private Component Attach(Component component)
    {
        AttachQuiet(component);
        if (component is Behaviour b && IsLive) Lifecycle.WakeBehaviour(b);
        return component;
    }

    // By identity, as components compare: the list's own Remove would make the runtime's default
    // comparer for components at the first component destroyed in a process (a collapsed platform's).
    internal void RemoveComponent(Component component)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (!ReferenceEquals(_components[i], component)) continue;
            _components.RemoveAt(i);
            return;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>First T on this object or a descendant, depth-first, own object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!includeInactive && !child.SceneObject._activeSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>First T on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth-first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        Collect(this, into, includeInactive);

        static void Collect(SceneObject o, List<T> into, bool includeInactive)
        {
            o.GetComponents(into);
            // Indexed: a foreach over the read-only list would box an enumerator per object.
            var children = o.Transform.Children;
            for (int i = 0; i < children.Count; i++)
                if (includeInactive || children[i].SceneObject._activeSelf) Collect(children[i].SceneObject, into, includeInactive);
        }
    }

    /// <summary>Slash-separated names from the scene root down to this object.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    internal void Reparent(Transform? parent)
    {
        bool wasLive = IsLive;
        var oldParent = Transform.Parent;
        if (oldParent is not null) oldParent.DetachChild(Transform);
        else Scene?.RemoveRoot(this);

        Scene? newScene;
        if (parent is not null)
        {
            parent.AttachChild(Transform);
            newScene = parent.SceneObject.Scene;
        }
        else
        {
            newScene = Scene ?? World.Current.ActiveScene;
            newScene.AddRootQuiet(this);
        }
        SetSceneRecursive(this, newScene);
        bool nowLive = IsLive;
        if (!wasLive && nowLive) Lifecycle.Wake(this);
        else if (wasLive && !nowLive) Lifecycle.Sleep(this);
    }

    internal static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) SetSceneRecursive(children[i].SceneObject, scene);
    }
}
