using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Does once per process, in a small world of its own, what a ragdoll's joints do the first time they
/// are made, brought back and solved, and what its first contact with the ground does: the runtime
/// compiles those paths and makes their constant texts, type caches and comparers at the first call.
/// Run as the first joint is prepared (with a scene's load), so the first ragdoll of a process falls in
/// play allocating nothing; the game's own world is not touched.
/// </summary>
internal static class JointWarmUp
{
    private static bool _done;

    /// <summary>Runs the warm-up unless it has run in this process.</summary>
    public static void Run()
    {
        if (_done) return;
        _done = true;
        using var world = new JWorld { SolveMode = Jitter2.SolveMode.Deterministic };
        // A figure of two jointed blocks lying on a floor: its fall ends in the first contacts of a process too.
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(4f, 1f, 4f));
        floor.Position = new JVector(0, -0.75f, 0);
        floor.MotionType = Jitter2.Dynamics.MotionType.Static;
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
            for (int step = 0; step < 3; step++) world.Step(0.02f, multiThread: false);
        }
    }
}
