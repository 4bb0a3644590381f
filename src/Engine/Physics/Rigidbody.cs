using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Physics;

/// <summary>A simulated body; colliders on its object and descendants (down to the next body) form its shape.</summary>
public sealed class Rigidbody : Behaviour
{
    public float Mass = 1f;
    public bool IsKinematic;
    public bool UseGravity = true;
}
