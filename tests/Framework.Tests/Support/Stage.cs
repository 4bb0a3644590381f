using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Tests.Support;

/// <summary>
/// Builds a scene in code and loads it the way a scene file loads: every object and component is
/// in place before any of them wakes, then the active ones wake in hierarchy order.
/// </summary>
public sealed class Stage(string name = "Level", int buildIndex = -1)
{
    private readonly List<SceneObject> _roots = new();

    /// <summary>A root object of the scene, or a child of <paramref name="parent"/>.</summary>
    public SceneObject Add(string objectName, SceneObject? parent = null)
    {
        if (parent is not null) return new SceneObject(objectName, parent.Transform);
        var root = SceneObject.CreateTemplate(objectName);
        _roots.Add(root);
        return root;
    }

    public T Add<T>(string objectName, SceneObject? parent = null) where T : Component, new() => Add(objectName, parent).AddComponent<T>();

    /// <summary>Replaces the active scene with this one and wakes it.</summary>
    public Scene Load()
    {
        var scene = new Scene(name, buildIndex);
        World.Current.LoadScene(new ScenePlan(scene, _roots));
        return scene;
    }
}
