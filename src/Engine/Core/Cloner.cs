using System.Collections;
using System.Numerics;

namespace RopeRescue.Engine.Core;

/// <summary>Deep-clones a subtree of scene objects, remapping references that point inside it.</summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocalPose)
        => Clone(template, position, rotation, parent, keepLocalPose, out _);

    public static SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocalPose,
        out Dictionary<EngineObject, EngineObject> map)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot clone '{template.Name}': it has been destroyed.");
        var root = CloneDetached(template, out map);
        Place(root, position, rotation, parent, keepLocalPose);
        return root;
    }

    /// <summary>Puts a detached clone into the world, under <paramref name="parent"/> or at the active scene's root, and wakes it.</summary>
    public static void Place(SceneObject root, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocalPose)
    {
        if (parent is not null)
        {
            parent.AttachChild(root.Transform);
            SceneObject.SetSceneRecursive(root, parent.SceneObject.Scene);
        }
        else
        {
            var scene = World.Current.ActiveScene;
            scene.AddRootQuiet(root);
            SceneObject.SetSceneRecursive(root, scene);
        }
        if (!keepLocalPose) root.Transform.SetPositionAndRotation(position, rotation);
        if (root.IsLive) Lifecycle.Wake(root);
    }

    /// <summary>Lets every component of a clone kept out of the scene make now what its first wake would (<see cref="Component.Stocked"/>).</summary>
    public static SceneObject Stocked(SceneObject o)
    {
        foreach (var c in o.Components) c.Stocked();
        foreach (var child in o.Transform.Children) Stocked(child.SceneObject);
        return o;
    }

    /// <summary>
    /// The behaviours in <paramref name="o"/>'s subtree. Also works out each behaviour type's callbacks
    /// now, which the first clone placed would otherwise do.
    /// </summary>
    public static int CountBehaviours(SceneObject o)
    {
        int n = 0;
        foreach (var c in o.Components)
        {
            if (c is not Behaviour) continue;
            _ = CallbackPlan.For(c.GetType());
            n++;
        }
        foreach (var child in o.Transform.Children) n += CountBehaviours(child.SceneObject);
        return n;
    }

    /// <summary>A clone that stays outside the world (for the loader's prefab instances); nothing wakes.</summary>
    public static SceneObject CloneDetached(SceneObject template) => CloneDetached(template, out _);

    /// <summary>A clone that stays outside the world, with the map from the template's objects and components to the clone's.</summary>
    public static SceneObject CloneDetached(SceneObject template, out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CloneTree(template, map, pairs);
        var m = map;
        EngineObject Remap(EngineObject e) => m.TryGetValue(e, out var c) ? c : e;
        foreach (var (from, to) in pairs) CopyFields(from, to, Remap);
        return root;
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, detached: true) { Layer = src.Layer };
        dst.SetActive(src.ActiveSelf);
        var st = src.Transform;
        dst.Transform.SetLocalPoseRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        map[src] = dst;
        map[st] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AttachQuiet(copy);
            if (c is Behaviour b) ((Behaviour)copy).Enabled = b.Enabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in st.Children)
        {
            var childClone = CloneTree(child.SceneObject, map, pairs);
            dst.Transform.AttachChild(childClone.Transform);
        }
        return dst;
    }

    private static void CopyFields(Component from, Component to, Func<EngineObject, EngineObject> remap)
    {
        foreach (var f in ComponentFields.For(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), remap));
    }

    private static object? CopyValue(object? value, Func<EngineObject, EngineObject> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject e:
                return remap(e);
            case ICloneRemappable r:
                return r.CloneRemapped(remap);
            case string:
                return value;
            case Array a:
            {
                var copy = (Array)a.Clone();
                if (!a.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), remap), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, remap));
                return copy;
            }
            default:
                return value;
        }
    }
}
