using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Destruction;

/// <summary>A prop held in place until the first hit, then left to fall.</summary>
public sealed class FallOnShooting : Behaviour, IDamagable
{
    [RuntimeState] private Rigidbody _rigidbody = null!;

    /// <inheritdoc/>
    [field: RuntimeState]
    public float Health { get; set; }

    protected override void Start()
    {
        _rigidbody = GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"FallOnShooting on '{SceneObject.Path}' needs a Rigidbody on its object.");
        ChangeRigidbodyState(false);
    }

    /// <summary>Any hit lets the prop fall.</summary>
    public void TakeDamage(float value, Vector3 _impulse) => ChangeRigidbodyState(true);

    private void ChangeRigidbodyState(bool value)
    {
        _rigidbody ??= GetComponent<Rigidbody>()!;
        if (!_rigidbody.IsAlive()) return;
        _rigidbody.UseGravity = value;
        _rigidbody.IsKinematic = !value;
    }
}
