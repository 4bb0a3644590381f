using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// A contact between two colliders, as seen from one side. The engine reuses these objects from step
/// to step: read what you need inside the callback rather than keeping the object.
/// </summary>
public sealed class Collision
{
    /// <summary>The collider of the other side.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Contact normal pointing from the other side toward this one.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Velocity of this side relative to the other side when the contact was reported.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The other side's body, or null when the other side is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other side's scene object (the collider's object).</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other side's transform.</summary>
    public Transform Transform => Collider.Transform;
}
