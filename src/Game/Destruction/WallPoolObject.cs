using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Rendering;
using RopeRescue.Framework.Pools;

namespace RopeRescue.Game.Destruction;

/// <summary>
/// A pooled wall fragment: loose debris that freezes where it lands on a resting surface and goes
/// back to its pool when it is no longer seen, 30 s after it was taken out, or in the collector.
/// </summary>
public sealed class WallPoolObject : Behaviour, IPoolObject
{
    /// <summary>Seconds a fragment taken from the pool stays in play at most.</summary>
    public const float LifeTime = 30f;

    /// <summary>The layer of the surfaces on which fragments come to rest.</summary>
    public const int RestLayer = 18;

    /// <summary>Set on copies placed in the scene to pre-fill the pool.</summary>
    private bool _instantiatedInScene;

    [RuntimeState] private Rigidbody? _rigidbody;
    [RuntimeState] private Collider? _collider;
    // Made with the fragment and never copied to a clone, which would put the original back in the pool.
    [RuntimeState] private readonly Action _setInPoolAfterTime;

    public WallPoolObject() => _setInPoolAfterTime = SetInPoolAfterTime;

    /// <summary>True while the fragment is frozen on a resting surface.</summary>
    public bool IsFrozen => _rigidbody is { IsKinematic: true };

    protected override void Start()
    {
        TakeParts();
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.CastShadows = false;
            renderer.ReceiveShadows = false;
        }
        if (_instantiatedInScene) Pool<WallPoolObject>.SetInPool(this);
    }

    /// <inheritdoc/>
    public void OnEnterPool()
    {
        Optimize(false);
        if (_rigidbody.IsAlive()) _rigidbody!.Velocity = Vector3.Zero;
        SceneObject.SetActive(false);
    }

    /// <inheritdoc/>
    public void OnExitPool()
    {
        if (!this.IsAlive() || !SceneObject.IsAlive()) return;
        SceneObject.SetActive(true);
        Optimize(false);
        // Not cancelled when the fragment comes back earlier: a reused fragment can be put back by an older schedule.
        Invoke(_setInPoolAfterTime, LifeTime);
    }

    protected override void OnBecameInvisible() => Pool<WallPoolObject>.SetInPool(this);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.Layer == RestLayer) Optimize(true);
    }

    private void SetInPoolAfterTime()
    {
        if (SceneObject.ActiveSelf) Pool<WallPoolObject>.SetInPool(this);
    }

    /// <summary>True freezes the fragment where it is (no simulation, no solid collisions); false makes it loose debris.</summary>
    private void Optimize(bool value)
    {
        TakeParts();
        if (_rigidbody.IsAlive())
        {
            _rigidbody!.IsKinematic = value;
            _rigidbody.UseGravity = !value;
        }
        if (_collider.IsAlive()) _collider!.IsTrigger = value;
    }

    private void TakeParts()
    {
        _rigidbody ??= GetComponent<Rigidbody>();
        _collider ??= GetComponent<Collider>();
    }
}
