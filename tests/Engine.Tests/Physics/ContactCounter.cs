/*
 * Adds up trigger and collision callbacks in two separate totals, with enter, stay and exit
 * weighing the same: a touch that enters, stays three steps and exits adds 5. Nothing here resets
 * the totals.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Tests.Physics;

/// <summary>Counts callbacks without allocating, for the steady-state allocation check.</summary>
internal sealed class ContactCounter : Behaviour
{
    public int Triggers;
    public int Collisions;

    protected override void OnTriggerEnter(Collider other) => Triggers++;
    protected override void OnTriggerStay(Collider other) => Triggers++;
    protected override void OnTriggerExit(Collider other) => Triggers++;
    protected override void OnCollisionEnter(Collision c) => Collisions++;
    protected override void OnCollisionStay(Collision c) => Collisions++;
    protected override void OnCollisionExit(Collision c) => Collisions++;
}
