using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Framework.Pools;

namespace RopeRescue.Game.Destruction;

/// <summary>
/// A pooled physics ragdoll. In play it returns to its pool 30 s after it was taken out, as soon as
/// one of its parts leaves every camera's view, or when it falls into the dead-object collector.
/// </summary>
public sealed class RagdollObject : Behaviour, IPoolObject
{
    /// <summary>Seconds a ragdoll taken from the pool stays in play at most.</summary>
    public const float LifeTime = 30f;

    /// <summary>Set on copies placed in the scene to pre-fill the pool.</summary>
    private bool _instantiatedInScene;

    /// <summary>Bodies a ragdoll's lists hold before they have to grow: the eleven parts of the prisoner's.</summary>
    internal const int PreparedBodies = 16;

    [RuntimeState] private readonly List<Rigidbody> _rigidbodies = new(PreparedBodies);

    private readonly Action _setInPoolAfterTime;

    public RagdollObject() => _setInPoolAfterTime = SetInPoolAfterTime;

    /// <summary>The bodies collected when the ragdoll first ran.</summary>
    internal IReadOnlyList<Rigidbody> Rigidbodies => _rigidbodies;

    protected override void Start()
    {
        _rigidbodies.Clear();
        CollectActiveBodies(SceneObject, _rigidbodies);
        if (_instantiatedInScene) Pool<RagdollObject>.SetInPool(this);
    }

    /// <summary>Returns the ragdoll to its pool (one of its parts is no longer seen).</summary>
    public void BecomeInvisible() => Pool<RagdollObject>.SetInPool(this);

    /// <inheritdoc/>
    public void OnEnterPool()
    {
        ResetVelocity();
        SceneObject.SetActive(false);
    }

    /// <inheritdoc/>
    public void OnExitPool()
    {
        if (!this.IsAlive() || !SceneObject.IsAlive()) return;
        SceneObject.SetActive(true);
        // Not cancelled when the ragdoll comes back earlier: a reused ragdoll can be put back by an older schedule.
        Invoke(_setInPoolAfterTime, LifeTime);
    }

    private void SetInPoolAfterTime()
    {
        if (SceneObject.ActiveSelf) Pool<RagdollObject>.SetInPool(this);
    }

    private void ResetVelocity()
    {
        foreach (var body in _rigidbodies)
        {
            if (!body.IsAlive()) continue;
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    /// <summary>Every enabled body on <paramref name="root"/> and its active descendants.</summary>
    internal static void CollectActiveBodies(SceneObject root, List<Rigidbody> into)
    {
        int start = into.Count;
        root.GetComponentsInChildren(into);
        for (int i = into.Count - 1; i >= start; i--)
            if (!into[i].Enabled) into.RemoveAt(i);
    }
}
