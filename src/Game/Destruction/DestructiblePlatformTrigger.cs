using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Physics;
using RopeRescue.Framework.Di;
using RopeRescue.Game.Rescue;

namespace RopeRescue.Game.Destruction;

/// <summary>
/// The volume over a collapsed platform (active only after the collapse): prisoners in it die,
/// agents lose their footing, and bodies are thrown off along their forward direction.
/// </summary>
public sealed class DestructiblePlatformTrigger : InjectedMono
{
    /// <summary>Acceleration along its forward given to a body that falls off.</summary>
    public const float ThrowAcceleration = 50f;

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.SceneObject;
        target.GetComponent<Prisoner>()?.Die();
        if (target.GetComponent<NavMeshAgent>() is { } agent) agent.Enabled = false;
        if (target.GetComponent<Rigidbody>() is { } body) Fall(body);
    }

    // All of the fall happens at once; run as a routine that then waits a frame and ends, it would
    // do the same and cost a new routine for every body that drops.
    private static void Fall(Rigidbody body)
    {
        body.UseGravity = true;
        body.IsKinematic = false;
        body.AddForce(body.Transform.Forward * ThrowAcceleration, ForceMode.Acceleration);
    }
}
