using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Physics;

/// <summary>Base of box, sphere and capsule colliders. A collider with no body above it is static.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and is never solved against or hit by queries.</summary>
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;
}
