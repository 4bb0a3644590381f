using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Hooks into Jitter's collision pipeline: pairs of triggers, of layers that ignore each other and of
/// jointed bodies never become contacts; every contact Jitter finds is noted for the contact callbacks.
/// </summary>
internal sealed class JitterFilters(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
{
    /// <summary>
    /// Which pairs Jitter's tree keeps among those whose boxes overlap: shapes of different bodies, at
    /// least one of them dynamic. Jitter solves nothing else, yet would hold every pair of a walking
    /// crowd of kinematic characters (and every character over the ground) and walk them all each
    /// step; the contact events find touches between kinematic bodies by themselves. The tree asks
    /// when a shape is placed in it and again at each step, so a body that turns dynamic has its
    /// shapes placed anew (<see cref="PhysicsWorld"/> does) and finds its pairs at once.
    /// </summary>
    public static bool KeepPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        return !ReferenceEquals(ba, bb) && (ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic);
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.TriggerCached || cb.TriggerCached) return false;
        if ((world.Settings.CollisionRow(ca.LayerCached) & (1u << cb.LayerCached)) == 0) return false;
        if (ca.Body is { JointCount: > 0 } ra && cb.Body is { JointCount: > 0 } rb && world.AreJointed(ra.Body!, rb.Body!)) return false;
        return true;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.Owner.WantsContacts || b.Owner.WantsContacts))
            world.Events.NoteContact(shapeA, a.Owner, shapeB, b.Owner, (pointA + pointB) * 0.5f, normal);
        return true;
    }
}
