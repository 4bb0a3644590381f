using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RopeRescue.Engine.Physics;

/// <summary>A capsule of total <see cref="Height"/> (caps included) along a local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius of the caps and the cylinder, in local units (scaled by the larger of the two cross axes).</summary>
    public float Radius = 0.5f;
    /// <summary>Length from the tip of one cap to the other, in local units along <see cref="Direction"/>.</summary>
    public float Height = 2f;
    /// <summary>Local axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction = 1;

    internal override Quaternion AxisRotation => Direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), // Jitter's Y onto X
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),  // Jitter's Y onto Z
        _ => Quaternion.Identity,
    };

    internal override Vector4 SizeFields => new(Radius, Height, Direction, 0);

    internal override RigidBodyShape CreatePrimitive(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        float along, across;
        switch (Direction)
        {
            case 0:
                along = s.X; across = MathF.Max(s.Y, s.Z);
                break;
            case 2:
                along = s.Z; across = MathF.Max(s.X, s.Y);
                break;
            case 1:
                along = s.Y; across = MathF.Max(s.X, s.Z);
                break;
            default:
                throw new InvalidOperationException($"CapsuleCollider on '{SceneObject.Path}': Direction is {Direction}; expected 0 (X), 1 (Y) or 2 (Z).");
        }
        var radius = Math.Max(MathF.Abs(Radius) * across, BoxCollider.MinExtent);
        var length = Math.Max(MathF.Abs(Height) * along - 2 * radius, 0);
        return new ColliderCapsuleShape(this, radius, length);
    }
}
