using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Haptics;

namespace RopeRescue.Game.Weapons;

/// <summary>
/// Something that blows up: every damageable collider around it takes damage that falls off as
/// 1 / distance, with a random push; the explosive itself is never hurt and explodes only once.
/// </summary>
public abstract class Explosible : Behaviour
{
    protected float _explosionRadius;
    protected float _explosionForce;
    protected float _damage;
    protected float _speed;
    protected ParticleSystem? _particle;
    [RuntimeState] protected Rigidbody? _rigidbody;

    [RuntimeState] private bool _exploded;
    // Made with the explosive (a rocket of the bazooka's stock at load), not when it goes off. Its own, not
    // shared: a blast can set off another explosive while its hits are still being gone through.
    [RuntimeState] private readonly Collider[] _hits = new Collider[128];

    /// <summary>True once it has exploded.</summary>
    public bool HasExploded => _exploded;

    /// <summary>
    /// Damages what lies within the blast radius and destroys this object. A chain that comes back to
    /// an explosive that has already gone off finds it spent.
    /// </summary>
    protected void Explode()
    {
        if (_exploded) return;
        _exploded = true;
        var centre = Transform.Position;
        int count = PhysicsQuery.OverlapSphereNonAlloc(centre, _explosionRadius, _hits, LayerMask.AllLayers);

        if (_particle.IsAlive())
        {
            // The effect outlives the explosive; its template removes it once played.
            _particle!.Transform.SetParent(null, worldPositionStays: true);
            _particle.Play();
        }
        HapticHandler.HardHaptic();
        SoundLayer.Play(GameSound.Explosion);

        for (int i = 0; i < count; i++)
        {
            var collider = _hits[i];
            _hits[i] = null!;
            if (!collider.IsAlive() || ReferenceEquals(collider.SceneObject, SceneObject)) continue;
            var victim = collider.SceneObject.GetComponent<IDamagable>();
            if (victim is null) continue;
            float distance = Vector3.Distance(centre, collider.Transform.Position);
            var impulse = new Vector3(
                GameRandom.Range(-_explosionForce, _explosionForce),
                GameRandom.Range(-_explosionForce, _explosionForce),
                GameRandom.Range(-_explosionForce, _explosionForce));
            victim.TakeDamage(_damage / distance, impulse);
        }
        Destroy(SceneObject);
    }
}
