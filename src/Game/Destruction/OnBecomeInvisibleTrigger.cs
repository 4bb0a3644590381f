using RopeRescue.Engine.Core;

namespace RopeRescue.Game.Destruction;

/// <summary>Sits beside a renderer of a ragdoll part: once that part is seen by no camera, the ragdoll goes back to its pool.</summary>
public sealed class OnBecomeInvisibleTrigger : Behaviour
{
    [RuntimeState] private RagdollObject? _ragdollObject;

    protected override void Awake() => _ragdollObject = GetComponentInParent<RagdollObject>();

    protected override void OnBecameInvisible()
    {
        if (_ragdollObject.IsAlive()) _ragdollObject!.BecomeInvisible();
    }
}
