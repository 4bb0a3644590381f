using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RopeRescue.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (local units, scaled by the transform) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths in the object's local space.</summary>
    public Vector3 Size = Vector3.One;

    internal override Vector4 SizeFields => new(Size, 0);

    internal override RigidBodyShape CreatePrimitive(Vector3 lossyScale)
    {
        var s = Vector3.Abs(Size * lossyScale);
        return new ColliderBoxShape(this, Math.Max(s.X, MinExtent), Math.Max(s.Y, MinExtent), Math.Max(s.Z, MinExtent));
    }

    /// <summary>Thinner boxes are made this thick: Jitter needs a volume.</summary>
    internal const float MinExtent = 1e-4f;
}
