using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Framework.Pools;

namespace RopeRescue.Game.Destruction;

/// <summary>
/// The volume under the level where falling things end up: ragdolls and wall fragments go back to
/// their pools, anything else is destroyed. Only the entering collider's own object is looked at.
/// </summary>
public sealed class DeadBotsCollector : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.SceneObject;
        // A part of something already stored by an earlier contact of this step has left the world.
        if (!target.ActiveInHierarchy) return;
        if (target.GetComponent<RagdollObject>() is { } ragdoll) Pool<RagdollObject>.SetInPool(ragdoll);
        else if (target.GetComponent<WallPoolObject>() is { } fragment) Pool<WallPoolObject>.SetInPool(fragment);
        else Destroy(target);
    }
}
