using System.Numerics;

namespace RopeRescue.Engine.Physics;

/// <summary>A contact between two colliders, as seen from one side.</summary>
public sealed class Collision
{
    /// <summary>The collider of the other side.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Contact normal pointing from the other side toward this one.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Speed at which the two sides met.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
