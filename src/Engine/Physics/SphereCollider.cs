using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RopeRescue.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest axis of the transform's scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in the object's local units.</summary>
    public float Radius = 0.5f;

    internal override Vector4 SizeFields => new(Radius, 0, 0, 0);

    internal override RigidBodyShape CreatePrimitive(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        return new ColliderSphereShape(this, Math.Max(MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), BoxCollider.MinExtent));
    }
}
