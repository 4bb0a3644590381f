/*
 * TakeDamage lowers Health and appends damage, impulse and frame number to Hits in call order;
 * Health is not clamped and recording does not stop at zero, so later hits still count.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Tests.Weapons;

/// <summary>A damageable object that remembers every hit it took.</summary>
public sealed class Target : Behaviour, IDamagable
{
    public readonly List<(float Damage, Vector3 Impulse, int Frame)> Hits = new();

    public float Health { get; set; } = 100f;

    public float Total
    {
        get
        {
            float sum = 0;
            foreach (var h in Hits) sum += h.Damage;
            return sum;
        }
    }

    public void TakeDamage(float value, Vector3 _impulse)
    {
        Health -= value;
        Hits.Add((value, _impulse, GameTime.FrameCount));
    }
}
