using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Does once per process what a ragdoll's joints do the first time they are made, set up and brought
/// back: the runtime makes constant texts, type caches, class data and comparers at the first call of
/// each (what a first contact makes is the physics world's own first-contact warm-up). Run as the first joint is prepared (with
/// a scene's load), so the first ragdoll of a process falls in play allocating nothing. The joints are
/// made in a small world of their own, which is never stepped (stepping it would compile the whole
/// step ahead, a cost the load does not need); the game's own world is not touched.
/// </summary>
internal static class JointWarmUp
{
    private static bool _done;

    /// <summary>Runs the warm-up unless it has run in this process (on any thread: a second caller waits for the first).</summary>
    public static void Run()
    {
        lock (PhysicsWorld.WarmUpGate)
        {
            if (_done) return;
            RunOnce();
            _done = true;
        }
    }

    private static void RunOnce()
    {
        using (var world = new JWorld())
        {
            var lower = world.CreateRigidBody();
            lower.AddShape(new BoxShape(0.5f));
            var upper = world.CreateRigidBody();
            upper.AddShape(new BoxShape(0.5f));
            upper.Position = new JVector(0, 0.6f, 0);
            var socket = world.CreateConstraint<BallSocket>(lower, upper);
            var cone = world.CreateConstraint<ConeLimit>(lower, upper);
            var twist = world.CreateConstraint<TwistAngle>(lower, upper);
            for (int round = 0; round < 2; round++)
            {
                if (round > 0)
                {
                    world.Remove(socket);
                    world.Remove(cone);
                    world.Remove(twist);
                    JitterConstraintReuse.Revive(world, socket, lower, upper);
                    JitterConstraintReuse.Revive(world, cone, lower, upper);
                    JitterConstraintReuse.Revive(world, twist, lower, upper);
                }
                socket.Initialize(new JVector(0, 0.3f, 0));
                cone.Initialize(JVector.UnitY, AngularLimit.FromDegree(0, 45));
                twist.Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-30, 30));
            }
        }
    }
}
