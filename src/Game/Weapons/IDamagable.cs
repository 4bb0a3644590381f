using System.Numerics;

namespace RopeRescue.Game.Weapons;

/// <summary>Something the player's weapons, explosions and kill volumes can hurt.</summary>
public interface IDamagable
{
    /// <summary>Remaining health, where the implementer keeps one.</summary>
    float Health { get; set; }

    /// <summary>Applies <paramref name="value"/> damage; <paramref name="_impulse"/> is the push the attacker computed.</summary>
    void TakeDamage(float value, Vector3 _impulse);
}
