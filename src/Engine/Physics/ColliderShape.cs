using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RopeRescue.Engine.Physics;

/// <summary>A collider's primitive placed in its body's frame; knows the collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JMatrix rotation)
        : base(primitive, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
