using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Di;

/// <summary>Collects components across the active scene.</summary>
public static class SceneObjectUtils
{
    /// <summary>
    /// A new list of every <typeparamref name="T"/> on the active objects of the active scene: root
    /// objects in scene order, each with its active descendants depth-first.
    /// </summary>
    public static List<T> Find<T>() where T : class => World.Current.ActiveScene.FindObjectsOfType<T>();
}
