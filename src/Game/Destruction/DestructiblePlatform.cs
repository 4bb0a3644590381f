using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Framework.Di;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Destruction;

/// <summary>A platform held together until the first hit; then its parts fall and its trigger drops whoever stands on it.</summary>
public sealed class DestructiblePlatform : InjectedMono, IDamagable
{
    [GetChild] private DestructiblePlatformTrigger _platformTrigger = null!;
    [Get] private Collider _collider = null!;

    [RuntimeState] private List<Rigidbody> _rigidbodies = new();
    [RuntimeState] private bool _collapsed;

    /// <inheritdoc/>
    [field: RuntimeState]
    public float Health { get; set; }

    public override void OnSyncStart()
    {
        _rigidbodies = new List<Rigidbody>();
        RagdollObject.CollectActiveBodies(SceneObject, _rigidbodies);
        EnableChildRigidbodies(false);
        if (_platformTrigger.IsAlive()) _platformTrigger.SceneObject.SetActive(false);
    }

    /// <summary>Any hit collapses the platform; this component goes, the parts and the trigger stay.</summary>
    public void TakeDamage(float value, Vector3 _impulse)
    {
        if (_collapsed) return;
        _collapsed = true;
        if (_collider.IsAlive()) _collider.Enabled = false;
        EnableChildRigidbodies(true);
        if (_platformTrigger.IsAlive()) _platformTrigger.SceneObject.SetActive(true);
        Destroy(this);
    }

    private void EnableChildRigidbodies(bool value)
    {
        foreach (var body in _rigidbodies)
        {
            body.UseGravity = value;
            body.IsKinematic = !value;
        }
    }
}
