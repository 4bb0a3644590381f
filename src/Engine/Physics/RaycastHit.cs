using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Physics;

/// <summary>What a ray or a sweep met: the collider, the point and surface normal there, and how far along it lies.</summary>
public struct RaycastHit
{
    /// <summary>The collider that was hit.</summary>
    public Collider Collider;
    /// <summary>The hit point in world space (for a sweep that starts overlapping: the sweep's origin).</summary>
    public Vector3 Point;
    /// <summary>Unit surface normal at the hit point, facing the ray (for a sweep that starts overlapping: against the sweep direction).</summary>
    public Vector3 Normal;
    /// <summary>Distance from the origin along the direction; 0 for a sweep that starts overlapping.</summary>
    public float Distance;

    /// <summary>The body of the collider that was hit, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the collider that was hit.</summary>
    public readonly Transform Transform => Collider.Transform;

    public override readonly string ToString() => $"RaycastHit({Collider?.Name}, point {Point}, normal {Normal}, distance {Distance})";
}
