using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Tests.Support;

/// <summary>
/// Builds a scene in code the way the loader does: every object and component is in place before
/// any of them wakes. Objects hang under one container that wakes, depth-first, on <see cref="Wake"/>.
/// </summary>
public sealed class Stage
{
    private readonly SceneObject _container;

    public Stage(string name = "Scene")
    {
        _container = new SceneObject(name);
        _container.SetActive(false);
    }

    public SceneObject Add(string name, SceneObject? parent = null) => new(name, (parent ?? _container).Transform);

    public T Add<T>(string name, SceneObject? parent = null) where T : Component, new() => Add(name, parent).AddComponent<T>();

    public void Wake() => _container.SetActive(true);
}
