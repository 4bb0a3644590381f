namespace RopeRescue.Engine.Core;

/// <summary>A loaded scene: its root objects in order, its name and build index.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public Scene(string name, int buildIndex = -1, string? path = null)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for a scene built in code or opened by name outside the build.</summary>
    public int BuildIndex { get; }

    /// <summary>The file the scene was loaded from, if any.</summary>
    public string? Path { get; }

    /// <summary>True while the loader is placing objects: nothing wakes until the whole scene is in place.</summary>
    internal bool Waking { get; set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void AddRoot(SceneObject o)
    {
        AddRootQuiet(o);
        SceneObject.SetSceneRecursive(o, this);
        if (o.IsLive) Lifecycle.Wake(o);
    }

    internal void AddRootQuiet(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    /// <summary>Makes room for <paramref name="count"/> more root objects, besides those reserved for before.</summary>
    internal void ReserveRoots(int count)
    {
        // Stocks made one after another (each prisoner's ragdoll) each add theirs to the room already kept.
        _reservedRoots += count;
        _roots.EnsureCapacity(_roots.Count + _reservedRoots);
    }

    private int _reservedRoots;

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>
    /// Places fully built subtrees as roots, then wakes the active ones in hierarchy order, so every
    /// Awake can already find any object of the scene.
    /// </summary>
    internal void PlaceAndWake(IReadOnlyList<SceneObject> roots)
    {
        Waking = true;
        try
        {
            foreach (var r in roots)
            {
                AddRootQuiet(r);
                SceneObject.SetSceneRecursive(r, this);
            }
        }
        finally { Waking = false; }
        foreach (var r in roots)
            if (r.IsLive) Lifecycle.Wake(r);
    }

    /// <summary>Every T on active objects: roots in scene order, each subtree depth-first.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="FindObjectsOfType{T}(bool)"/> would, for a caller that keeps one list.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var r in _roots)
            if (includeInactive || r.ActiveSelf) r.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first T on an active object, in the order of <see cref="FindObjectsOfType{T}(bool)"/>.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            if (!includeInactive && !r.ActiveSelf) continue;
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds an object by its path of names from the scene root, e.g. "Routes/West A".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }
}
