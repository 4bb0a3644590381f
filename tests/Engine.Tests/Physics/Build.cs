/*
 * Makes collider objects for the physics tests in one call, with a body or other components added
 * afterwards. Box, Sphere and Capsule hand their own settings as a callback to Make, which runs it
 * while the object is inactive. WithBody and With then switch the collider's object off while they
 * add to it, and can be called in either order.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Tests.Physics;

/// <summary>Builds small physics scenes: each object gets its fields set before it joins the world.</summary>
internal static class Build
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false,
        Quaternion? rotation = null, Vector3 center = default, Transform? parent = null)
        => Make<BoxCollider>(name, position, rotation, layer, parent, c => { c.Size = size; c.IsTrigger = trigger; c.Center = center; });

    public static SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false, Transform? parent = null)
        => Make<SphereCollider>(name, position, null, layer, parent, c => { c.Radius = radius; c.IsTrigger = trigger; });

    public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1,
        int layer = 0, Quaternion? rotation = null, Transform? parent = null)
        => Make<CapsuleCollider>(name, position, rotation, layer, parent, c => { c.Radius = radius; c.Height = height; c.Direction = direction; });

    /// <summary>Gives the collider's object a body (added while the object is inactive, so it joins with these settings).</summary>
    public static Rigidbody WithBody(this Collider collider, bool kinematic = false, bool gravity = true, float mass = 1)
    {
        var o = collider.SceneObject;
        o.SetActive(false);
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        rb.Mass = mass;
        // Leaves the object active even if it was inactive on entry, unlike With, which restores
        // the earlier state.
        o.SetActive(true);
        return rb;
    }

    /// <summary>
    /// Fields set on the returned component come after an active object has been switched back on,
    /// so they miss that activation.
    /// </summary>
    public static T With<T>(this Collider collider) where T : Component, new()
    {
        var o = collider.SceneObject;
        var active = o.ActiveSelf;
        o.SetActive(false);
        var c = o.AddComponent<T>();
        o.SetActive(active);
        return c;
    }

    private static T Make<T>(string name, Vector3 position, Quaternion? rotation, int layer, Transform? parent, Action<T> set) where T : Collider, new()
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        o.Layer = layer;
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        var c = o.AddComponent<T>();
        set(c);
        // Comes last, so activation finds layer, pose and shape settings in place.
        o.SetActive(true);
        return c;
    }
}
