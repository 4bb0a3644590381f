using System.Numerics;
using Jitter2.Collision.Shapes;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Base of box, sphere and capsule colliders. A collider joins the physics world while it is enabled
/// on an active object: as part of the nearest <see cref="Rigidbody"/> on its object or an ancestor,
/// or as a static collider when there is none.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and is never solved against or hit by queries.</summary>
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    // ---- kept by PhysicsWorld ----

    /// <summary>Stable number, given when the collider first joins; breaks ties in query results and names pairs.</summary>
    [RuntimeState] internal int Id;
    /// <summary>The shape in the Jitter world; null while the collider is out of it.</summary>
    [RuntimeState] internal RigidBodyShape? Shape;
    /// <summary>The body it is part of; null for a static collider.</summary>
    [RuntimeState] internal Rigidbody? Body;
    /// <summary>A static collider's own Jitter body.</summary>
    [RuntimeState] internal Jitter2.Dynamics.RigidBody? StaticBody;
    /// <summary>A static collider's Jitter body after it left the world, taken again when it comes back.</summary>
    [RuntimeState] internal Jitter2.Dynamics.RigidBody? RemovedStatic;
    /// <summary>Position in the world's collider list, -1 when not listed.</summary>
    [RuntimeState] internal int Index = -1;
    /// <summary>What the shape was built from, to notice edits of the public fields.</summary>
    [RuntimeState] internal ShapeSource Source;
    /// <summary>The transform version the shape's pose was last taken at.</summary>
    [RuntimeState] internal int SeenVersion = -1;
    [RuntimeState] internal int LayerCached;
    [RuntimeState] internal bool TriggerCached;
    /// <summary>The shape kept from the body it left, and what it was built from; put back when it joins a body again.</summary>
    [RuntimeState] internal RigidBodyShape? Spare;
    [RuntimeState] internal ShapeSource SpareSource;
    /// <summary>The physics world the collider is registered with (worlds are replaced by World.Reset).</summary>
    [RuntimeState] internal PhysicsWorld? Owner;

    /// <summary>The body this collider is part of; null for a static collider or one out of the world.</summary>
    public Rigidbody? AttachedRigidbody => Shape is null ? null : Body;

    /// <summary>The world-space box around the shape (from the transform when the collider is out of the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shape?.RigidBody is { } body)
            {
                Shape.CalculateBoundingBox(body.Orientation, body.Position, out var box);
                return Bounds.FromMinMax(Conv.ToNumerics(box.Min), Conv.ToNumerics(box.Max));
            }
            var primitive = CreatePrimitive(Transform.LossyScale);
            var rotation = Conv.ToJitter(Transform.Rotation * AxisRotation);
            var center = Conv.ToJitter(Transform.TransformPoint(Center));
            primitive.CalculateBoundingBox(rotation, center, out var local);
            return Bounds.FromMinMax(Conv.ToNumerics(local.Min), Conv.ToNumerics(local.Max));
        }
    }

    protected override void OnEnable() => PhysicsWorld.Current.AddCollider(this);

    protected override void OnDisable() => World.Current.FindSystem<PhysicsWorld>()?.RemoveCollider(this);

    /// <summary>The Jitter primitive for this collider at <paramref name="lossyScale"/>, centred on the origin; it knows this collider.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 lossyScale);

    /// <summary>Turns the primitive (Jitter's capsules lie along Y) onto the collider's own axes.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>The public size fields, packed so that a change is noticed.</summary>
    internal abstract Vector4 SizeFields { get; }

    internal ShapeSource CurrentSource(Vector3 lossyScale) => new(SizeFields, Center, lossyScale);

    /// <summary>
    /// The contact callbacks that a behaviour on this collider's object, or on its body's object,
    /// overrides. Worked out again when either object's component count changes.
    /// </summary>
    internal ContactInterest.Phases ContactPhases
    {
        get
        {
            var obj = SceneObject;
            var bodyObj = Body?.SceneObject;
            int n = obj.Components.Count, m = bodyObj?.Components.Count ?? 0;
            if (n != _interestCount || m != _interestBodyCount || !ReferenceEquals(bodyObj, _interestBody))
            {
                _interestCount = n;
                _interestBodyCount = m;
                _interestBody = bodyObj;
                _contactPhases = ContactInterest.Of(obj) | (bodyObj is not null && !ReferenceEquals(bodyObj, obj) ? ContactInterest.Of(bodyObj) : 0);
            }
            return _contactPhases;
        }
    }

    /// <summary>Whether a behaviour on this collider's object, or on its body's object, listens for contacts.</summary>
    internal bool WantsContacts => ContactPhases != 0;

    [RuntimeState] private int _interestCount = -1;
    [RuntimeState] private int _interestBodyCount = -1;
    [RuntimeState] private SceneObject? _interestBody;
    [RuntimeState] private ContactInterest.Phases _contactPhases;

    /// <summary>The collider a Jitter proxy stands for, or null for a foreign proxy.</summary>
    internal static Collider? Of(object? proxy) => (proxy as IColliderShape)?.Owner;
}
