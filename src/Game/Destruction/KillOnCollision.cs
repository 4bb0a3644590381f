using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Destruction;

/// <summary>A trigger volume that deals lethal damage to whatever damageable enters it, except the object it hangs from.</summary>
public sealed class KillOnCollision : Behaviour
{
    /// <summary>Damage dealt to everything that enters.</summary>
    public const float Damage = 100f;

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.SceneObject;
        if (Transform.Parent is { } parent && ReferenceEquals(parent.SceneObject, target)) return;
        target.GetComponent<IDamagable>()?.TakeDamage(Damage, new Vector3(0f, -1f, 0f));
    }
}
