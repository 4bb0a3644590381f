using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Framework.Pools;

namespace RopeRescue.Game.Destruction;

/// <summary>Puts a pooled ragdoll where its owner stands, carrying the owner's momentum.</summary>
public sealed class RagdollController : Behaviour
{
    /// <summary>Template cloned when the ragdoll pool is empty.</summary>
    private RagdollObject _botRagdoll = null!;

    [RuntimeState] private readonly List<Rigidbody> _bodies = new();
    private Func<RagdollObject>? _factory;

    /// <summary>
    /// Takes a ragdoll from the pool (or clones the template), places it half a metre above this
    /// object with its rotation, and adds <paramref name="impulse"/> to every active body of it.
    /// </summary>
    /// <returns>The ragdoll now in play.</returns>
    public RagdollObject InstantiateRagdoll(Vector3 impulse)
    {
        var ragdoll = Pool<RagdollObject>.GetFromPool(_factory ??= CloneTemplate);
        ragdoll.Transform.SetPositionAndRotation(Transform.Position + new Vector3(0f, 0.5f, 0f), Transform.Rotation);
        _bodies.Clear();
        RagdollObject.CollectActiveBodies(ragdoll.SceneObject, _bodies);
        foreach (var body in _bodies)
            body.AddForce(impulse, ForceMode.Impulse);
        _bodies.Clear();
        return ragdoll;
    }

    private RagdollObject CloneTemplate()
    {
        if (_botRagdoll is null)
            throw new InvalidOperationException($"RagdollController on '{SceneObject.Path}' has no ragdoll template (_botRagdoll).");
        return Instantiate(_botRagdoll);
    }
}
