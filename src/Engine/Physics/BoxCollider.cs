using System.Numerics;

namespace RopeRescue.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (local units, scaled by the transform) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}
