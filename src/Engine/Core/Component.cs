namespace RopeRescue.Engine.Core;

/// <summary>A part of a scene object. Use <see cref="Behaviour"/> for anything with callbacks.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
        internal set => _sceneObject = value;
    }

    internal bool IsAttached => _sceneObject is not null;

    public Transform Transform => SceneObject.Transform;

    public override string Name { get => _sceneObject?.Name ?? GetType().Name; set => SceneObject.Name = value; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Called once on a clone made ahead of its use and kept out of the scene (a <see cref="CloneStock"/>'s,
    /// or one made by <see cref="EngineObject.Prepare{T}"/>): makes now, at load, what the clone's first
    /// wake in play would otherwise make. It must change nothing the wake or the game can observe: the
    /// clone is not in the scene yet, and its Awake and OnEnable still run when it is placed.
    /// </summary>
    protected internal virtual void Stocked() { }
}
