using System.Numerics;

namespace RopeRescue.Game.Weapons;

/// <summary>An explosive barrel: any hit sets it off.</summary>
public sealed class Barrel : Explosible, IDamagable
{
    /// <inheritdoc/>
    public float Health { get; set; }

    /// <summary>Explodes at once, whatever the damage.</summary>
    public void TakeDamage(float value, Vector3 _impulse) => Explode();
}
