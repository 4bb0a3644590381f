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

    [RuntimeState] private readonly List<Rigidbody> _bodies = new(RagdollObject.PreparedBodies);
    [RuntimeState] private CloneStock? _stock;
    private readonly Func<RagdollObject> _factory;

    public RagdollController() => _factory = CloneTemplate;

    /// <summary>
    /// A clone of the template made with the level for this owner, outside the scene: an owner dies
    /// once, so a death that finds the pool empty places it instead of cloning in the middle of play.
    /// </summary>
    protected override void Awake()
    {
        if (_botRagdoll is not null) _stock = new CloneStock(_botRagdoll.SceneObject, 1);
    }

    /// <summary>
    /// Takes a ragdoll from the pool (or clones the template), places it half a metre above this
    /// object with its rotation, and adds <paramref name="impulse"/> to every active body of it.
    /// </summary>
    /// <returns>The ragdoll now in play.</returns>
    public RagdollObject InstantiateRagdoll(Vector3 impulse)
    {
        var ragdoll = Pool<RagdollObject>.GetFromPool(_factory);
        ragdoll.Transform.SetPositionAndRotation(Transform.Position + new Vector3(0f, 0.5f, 0f), Transform.Rotation);
        _bodies.Clear();
        RagdollObject.CollectActiveBodies(ragdoll.SceneObject, _bodies);
        foreach (var body in _bodies)
            body.AddForce(impulse, ForceMode.Impulse);
        _bodies.Clear();
        return ragdoll;
    }

    // Placed as a clone made now would be: at the template's pose, at the root of the scene, awake.
    private RagdollObject CloneTemplate()
    {
        if (_botRagdoll is null) throw NoTemplate();
        var template = _botRagdoll.Transform;
        _stock ??= new CloneStock(_botRagdoll.SceneObject, 0);
        return _stock.Place(template.Position, template.Rotation).GetComponent<RagdollObject>()!;
    }

    // Apart from the path a death takes, whose first run in a process would otherwise make this text.
    private InvalidOperationException NoTemplate() =>
        new($"RagdollController on '{SceneObject.Path}' has no ragdoll template (_botRagdoll).");
}
