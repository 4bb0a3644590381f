using System.Numerics;

namespace RopeRescue.Engine.Core;

/// <summary>
/// Base of everything the world owns: scene objects and their components. Destroying is deferred
/// to the end of the frame; afterwards <see cref="EngineObjectExtensions.IsAlive"/> is false.
/// </summary>
public abstract class EngineObject
{
    internal bool PendingDestroy;

    /// <summary>True once the object has been removed from the world.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The object's name; a component answers its scene object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>Removes a scene object (with its subtree) or a component at the end of this frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed || target.PendingDestroy) return;
        if (target is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object instead.");
        target.PendingDestroy = true;
        World.Current.QueueDestroy(target);
    }

    /// <summary>
    /// Keeps the root object of <paramref name="target"/>, with its subtree, routines and delayed calls,
    /// through scene loads: each new scene takes it in as a root.
    /// </summary>
    public static void DontDestroyOnLoad(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Transform.Root.SceneObject.KeptAcrossLoads = true;
    }

    /// <summary>
    /// Clones a scene object and its subtree into the active scene (or under <paramref name="parent"/>).
    /// Fields of the clone's components that point inside the template's subtree point at the clone's
    /// counterparts; all other references are kept. Awake and OnEnable of the clone run inside this call.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Cloner.Clone(template, position, rotation, parent, keepLocalPose: false);

    /// <summary>Clones a scene object keeping the template's local pose, under <paramref name="parent"/> or at the scene root.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null)
        => Cloner.Clone(template, default, Quaternion.Identity, parent, keepLocalPose: true);

    /// <summary>Clones the object that carries <paramref name="template"/> and returns the clone's counterpart component.</summary>
    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var clone = Cloner.Clone(template.SceneObject, position, rotation, parent, keepLocalPose: false, out var map);
        _ = clone;
        return (T)map[template];
    }

    /// <summary>Clones the object that carries <paramref name="template"/>, keeping its local pose.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        Cloner.Clone(template.SceneObject, default, Quaternion.Identity, parent, keepLocalPose: true, out var map);
        return (T)map[template];
    }

    /// <summary>
    /// Clones the object that carries <paramref name="template"/> now and keeps the clone outside the
    /// world, where nothing wakes and no query or scene walk sees it, until <see cref="Place{T}"/> puts it
    /// in the scene. The copying a clone takes is so done ahead (at a load), and so is what its components
    /// make at their first wake (<see cref="Component.Stocked"/>: an animator's bones, a body's physics
    /// body and shapes); placing it costs only what the clone's own Awake and OnEnable do beyond that.
    /// </summary>
    public static T Prepare<T>(T template) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot clone '{template.Name}': it has been destroyed.");
        var clone = Cloner.Stocked(Cloner.CloneDetached(template.SceneObject, out var map));
        World.Current.ReserveBehavioursAhead(Cloner.CountBehaviours(clone));
        return (T)map[template];
    }

    /// <summary>
    /// Puts a clone made by <see cref="Prepare{T}"/> into the active scene (or under
    /// <paramref name="parent"/>) at <paramref name="position"/> and <paramref name="rotation"/>, as
    /// <see cref="Instantiate{T}(T, Vector3, Quaternion, Transform?)"/> would have made it: its Awake and
    /// OnEnable run inside this call, its Start before its first Update.
    /// </summary>
    public static T Place<T>(T prepared, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        // Not ThrowIfNull: its argument, the parameter's name, is a string the runtime makes at the first
        // placing in a process, which is in play.
        if (prepared is null) throw new ArgumentNullException(nameof(prepared));
        var root = prepared.SceneObject;
        if (root.Scene is not null || root.Transform.Parent is not null || root.IsDestroyed)
            throw new InvalidOperationException($"'{root.Name}' is not a prepared clone: only an object made by Prepare, and not placed yet, can be placed.");
        Cloner.Place(root, position, rotation, parent, keepLocalPose: false);
        return prepared;
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>Liveness checks that treat null and destroyed objects alike.</summary>
public static class EngineObjectExtensions
{
    /// <summary>False for null and for an object that has been destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
