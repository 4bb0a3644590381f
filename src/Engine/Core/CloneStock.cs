using System.Numerics;

namespace RopeRescue.Engine.Core;

/// <summary>
/// Clones of one template made ahead of time, outside the scene, and placed into it one at a time
/// exactly as <see cref="EngineObject.Instantiate(SceneObject, Vector3, Quaternion, Transform?)"/>
/// places a new clone: at the root of the active scene, at the given pose, woken inside the call.
/// Made while a scene loads, the stock keeps the moment of play that needs a clone free of
/// allocation; a placed clone belongs to the scene from then on. An empty stock clones anew.
/// </summary>
public sealed class CloneStock
{
    private readonly SceneObject _template;
    private readonly Stack<SceneObject> _spares;

    /// <summary>Makes <paramref name="count"/> clones of <paramref name="template"/> now, and room in the world and the active scene for all of them.</summary>
    public CloneStock(SceneObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _template = template;
        _spares = new Stack<SceneObject>(count);
        for (int i = 0; i < count; i++) _spares.Push(Cloner.Stocked(Cloner.CloneDetached(template)));
        World.Current.ReserveBehavioursAhead(count * Cloner.CountBehaviours(template));
        World.Current.ActiveScene.ReserveRoots(count);
    }

    /// <summary>Clones still in stock.</summary>
    public int Count => _spares.Count;

    /// <summary>A clone of the template at the root of the active scene at <paramref name="position"/> and <paramref name="rotation"/>, awake and enabled.</summary>
    public SceneObject Place(Vector3 position, Quaternion rotation)
    {
        if (_spares.Count == 0) return Cloner.Clone(_template, position, rotation, parent: null, keepLocalPose: false);
        var clone = _spares.Pop();
        var scene = World.Current.ActiveScene;
        scene.AddRootQuiet(clone);
        SceneObject.SetSceneRecursive(clone, scene);
        clone.Transform.SetPositionAndRotation(position, rotation);
        if (clone.IsLive) Lifecycle.Wake(clone);
        return clone;
    }
}
