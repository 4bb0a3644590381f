using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RopeRescue.Engine.Physics;

/// <summary>A Jitter shape that stands for a collider.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

// A collider centred on its body's origin uses the primitive itself, which Jitter handles fastest;
// only an offset or turned collider goes through a transformed shape.

internal sealed class ColliderBoxShape(Collider owner, float x, float y, float z) : BoxShape(x, y, z), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape primitive, JVector translation, JMatrix rotation)
    : TransformedShape(primitive, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}
