/*
 * Moves agents over freshly baked navigation meshes and checks where they stand, how they move and
 * when they arrive. The constructor resets the world and then creates the host, anew for each
 * test. Most tests lay ground and obstacles with NavLevel, bake, and then add agents, since Bake
 * reads the boxes present and an enabled agent is placed on the mesh if it is near enough; the
 * scene load test leaves baking to ReplaceScene. Time passes as the host steps, or, in the
 * allocation test, as the navigation system is advanced directly.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;

namespace RopeRescue.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests
{
    private readonly HeadlessHost _host;

    public NavMeshAgentTests()
    {
        World.Reset();
        _host = new HeadlessHost();
    }

    /// <summary>
    /// The walkable part ends one agent radius inside the ground's edge: a size of 20 gives -9.5 to
    /// 9.5 on both axes.
    /// </summary>
    private static NavMesh OpenField(float size = 20)
    {
        NavLevel.Ground(size, size);
        return NavLevel.Surface(0.5f, 0.25f).Bake();
    }

    [Fact]
    public void Remaining_distance_is_zero_without_a_path_positive_with_one_and_below_the_stopping_distance_on_arrival()
    {
        OpenField();
        var agent = NavLevel.Agent(new Vector3(-5, 0, 0));
        agent.StoppingDistance = 0.3f;
        _host.Step(5);
        // Zero also means "no path", so a remaining distance near zero proves arrival only after
        // SetDestination has returned true.
        Assert.Equal(0f, agent.RemainingDistance);

        Assert.True(agent.SetDestination(new Vector3(4, 0, 3)));
        // The straight line is the square root of 81 + 9, about 9.49 m. It is checked before any
        // frame runs, so the path must be ready when SetDestination returns.
        float expected = Vector2.Distance(new Vector2(-5, 0), new Vector2(4, 3));
        Assert.Equal(expected, agent.RemainingDistance, 0.01f);

        _host.Step();
        Assert.InRange(agent.RemainingDistance, 0.5f, expected);

        // Zero velocity alone could also mean an agent that never got going; below 5 m it has
        // covered a good part of the 9.49 m.
        Assert.True(_host.RunUntil(() => agent.Velocity == Vector3.Zero && agent.RemainingDistance < 5, 10));
        // The lower bound shows that the agent halts short of the point, within its stopping
        // distance, rather than on it.
        Assert.InRange(agent.RemainingDistance, 0.01f, 0.3f);
        Assert.Equal(agent.RemainingDistance, Vector3.Distance(agent.Transform.Position, new Vector3(4, 0, 3)), 0.01f);
        _host.Step(30);
        Assert.InRange(agent.RemainingDistance, 0.01f, 0.3f); // it stays put, keeping its path
    }

    [Theory]
    [InlineData(0f, 3f, 0f)]   // 3 m above the field
    [InlineData(0f, 0f, 12.5f)] // 3 m beyond the walkable edge
    public void Agent_enabled_three_metres_from_the_mesh_is_off_it_and_never_moves(float x, float y, float z)
    {
        OpenField();
        var start = new Vector3(x, y, z);
        var agent = NavLevel.Agent(start);

        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        _host.RunSeconds(2);
        Assert.Equal(start, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(0f, agent.RemainingDistance);

        // A failed Warp leaves the agent off the mesh; one that lands 0.2 m above it succeeds and
        // drops the height to 0.
        Assert.False(agent.Warp(start));
        Assert.True(agent.Warp(new Vector3(1, 0.2f, 1)));
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(1, 0, 1), agent.Transform.Position);
    }

    [Fact]
    public void Agent_enabled_just_above_the_mesh_is_placed_on_it()
    {
        OpenField();
        // 0.3 m is close enough to be snapped down, unlike the 3 m in the test above.
        var agent = NavLevel.Agent(new Vector3(2, 0.3f, 2));
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(2, 0, 2), agent.Transform.Position);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(40)] // pushed far within one frame: agents are filed in the grid again where they stand
    public void Agents_started_on_one_spot_are_parted(int count)
    {
        OpenField(30);
        const float radius = 0.4f;
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++) agents.Add(NavLevel.Agent(new Vector3(3, 0, 3), radius, $"Agent {i}"));

        _host.RunSeconds(6);

        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
            {
                float d = Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position);
                // Full clearance would be two radii, 0.8 m; 1.5 radii, 0.6 m, lets agents overlap
                // a little.
                Assert.True(d >= 1.5f * radius, $"agents {i} and {j} ended {d} apart");
            }
    }

    [Fact]
    public void Twenty_agents_sent_to_one_point_end_at_least_one_and_a_half_radii_apart()
    {
        OpenField(30);
        const float radius = 0.5f;
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 20; i++)
        {
            // The agents start evenly spaced on a circle of 10 m, about 3.1 m from their
            // neighbours, so any crowding arises at the target.
            float angle = i * MathF.Tau / 20;
            var agent = NavLevel.Agent(new Vector3(10 * MathF.Cos(angle), 0, 10 * MathF.Sin(angle)), radius, $"Agent {i}");
            agent.StoppingDistance = 0.2f;
            agents.Add(agent);
        }
        foreach (var agent in agents) Assert.True(agent.SetDestination(new Vector3(1, 0, -1)));

        _host.RunSeconds(12);

        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i].Transform.Position;
            // Twenty agents cannot all stand on the point, so they may settle around it, up to 4 m
            // away.
            Assert.True(Vector3.Distance(a, new Vector3(1, 0, -1)) < 4, $"agent {i} ended far from the point, at {a}");
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = Vector3.Distance(a, agents[j].Transform.Position);
                Assert.True(d >= 1.5f * radius, $"agents {i} and {j} ended {d} apart");
            }
        }
    }

    [Fact]
    public void Two_agents_walking_into_each_other_step_aside_and_both_arrive()
    {
        NavLevel.Ground(20, 6);
        NavLevel.Surface(0.5f, 0.25f).Bake();
        var west = NavLevel.Agent(new Vector3(-6, 0, 0), name: "West");
        var east = NavLevel.Agent(new Vector3(6, 0, 0), name: "East");
        Assert.True(west.SetDestination(new Vector3(6, 0, 0)));
        Assert.True(east.SetDestination(new Vector3(-6, 0, 0)));
        float closest = float.PositiveInfinity;
        // RunUntil keeps evaluating this condition as frames pass, so it also serves to sample the
        // gap; a check after arrival would miss the moment they pass.
        Assert.True(_host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(west.Transform.Position, east.Transform.Position));
            return west.RemainingDistance < 0.01f && east.RemainingDistance < 0.01f;
        }, 10));
        // 0.75 m is 1.5 times the radius of 0.5 m: the agents may brush but not walk through each
        // other.
        Assert.True(closest > 0.75f, $"they came {closest} close");
    }

    [Fact]
    public void Agents_on_either_side_of_a_thin_wall_do_not_push_each_other()
    {
        NavLevel.Ground(20, 20);
        NavLevel.Block(0, 0, 20, 0.2f);
        // Half the wall, 0.1 m, plus the baked radius of 0.5 m puts the walkable edge near 0.6 m,
        // so agents at 0.62 m only just stand on the mesh. Their own radius of 0.7 m matters for
        // pushing, not for the bake.
        NavLevel.Surface(0.5f, 0.1f).Bake();
        // 1.24 m apart with radii of 0.7: they would overlap, were it not for the wall between them.
        var south = NavLevel.Agent(new Vector3(0, 0, -0.62f), radius: 0.7f, name: "South");
        var north = NavLevel.Agent(new Vector3(0, 0, 0.62f), radius: 0.7f, name: "North");
        Assert.True(south.IsOnNavMesh && north.IsOnNavMesh);
        _host.Step(30);
        Assert.Equal(-0.62f, south.Transform.Position.Z, 0.001f);
        Assert.Equal(0.62f, north.Transform.Position.Z, 0.001f);
    }

    [Fact]
    public void Agent_speeds_up_at_its_acceleration_never_passes_its_speed_and_turns_at_its_angular_speed()
    {
        OpenField();
        var agent = NavLevel.Agent(new Vector3(-8, 0, 0));
        agent.Speed = 2;
        agent.Acceleration = 4;
        agent.AngularSpeed = 90;
        agent.Transform.Rotation = Quaternion.Identity; // facing +Z; the destination lies along +X
        Assert.True(agent.SetDestination(new Vector3(8, 0, 0)));

        float dt = _host.FrameTime;
        _host.Step();
        // One frame from rest gains acceleration times frame time, and the turn is likewise
        // angular speed times frame time.
        Assert.Equal(4 * dt, agent.Velocity.Length(), 1e-4f);
        Assert.Equal(90 * dt, YawDegrees(agent), 0.01f);

        // About 0.3 s at 4 m/s² gives some 1.27 m/s, still below the top speed of 2, which is
        // reached after 0.5 s.
        _host.RunSeconds(0.3f);
        Assert.InRange(agent.Velocity.Length(), 1.2f, 1.99f);
        // This brings the total to one second plus a frame, just enough for the quarter turn at 90
        // degrees a second.
        _host.RunSeconds(0.7f);
        Assert.Equal(2f, agent.Velocity.Length(), 1e-4f);
        Assert.Equal(90f, YawDegrees(agent), 0.01f);
        Assert.Equal(new Vector3(1, 0, 0), Vector3.Normalize(agent.Velocity));
    }

    [Fact]
    public void Rotation_stays_when_update_rotation_is_off()
    {
        OpenField();
        var agent = NavLevel.Agent(new Vector3(-8, 0, 0));
        agent.UpdateRotation = false;
        agent.SetDestination(new Vector3(8, 0, 0));
        _host.RunSeconds(1);
        // The agent starts at -8, so this proves that it walked and that the unchanged rotation is
        // not merely that of an idle agent.
        Assert.True(agent.Transform.Position.X > -7);
        Assert.Equal(Quaternion.Identity, agent.Transform.Rotation);
    }

    [Fact]
    public void Disabled_agent_does_not_move_and_a_stopped_one_halts_keeping_its_path()
    {
        OpenField();
        var agent = NavLevel.Agent(new Vector3(-8, 0, 0));
        agent.SetDestination(new Vector3(8, 0, 0));
        _host.RunSeconds(0.5f);

        agent.Enabled = false;
        var at = agent.Transform.Position;
        _host.RunSeconds(1);
        Assert.Equal(at, agent.Transform.Position);
        // Disabling takes the agent off the mesh, so destinations are refused until it is enabled
        // again.
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(8, 0, 0)));

        agent.Enabled = true;
        Assert.True(agent.SetDestination(new Vector3(8, 0, 0)));
        _host.RunSeconds(1);
        agent.IsStopped = true;
        // This second is for coming to rest; the position is sampled after it, and the next second
        // must leave it unchanged.
        _host.RunSeconds(1);
        at = agent.Transform.Position;
        _host.RunSeconds(1);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.RemainingDistance > 1);

        // No new destination is set: the path kept while stopped must carry the agent to the end.
        agent.IsStopped = false;
        Assert.True(_host.RunUntil(() => agent.RemainingDistance < 0.01f, 10));
    }

    [Fact]
    public void Agent_walks_around_an_obstacle_without_entering_it()
    {
        NavLevel.Ground(20, 20);
        NavLevel.Block(0, 0, 6, 1);
        NavLevel.Surface(0.5f, 0.25f).Bake();
        var agent = NavLevel.Agent(new Vector3(0.5f, 0, -4));
        // The straight line from start to goal runs through the block, so the agent has to go
        // around one of its ends.
        Assert.True(agent.SetDestination(new Vector3(-0.5f, 0, 4)));
        float nearest = float.PositiveInfinity;
        bool arrived = _host.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // Distance from the agent's centre to the block's footprint (x -3..3, z -0.5..0.5).
            float dx = MathF.Max(0, MathF.Abs(p.X) - 3), dz = MathF.Max(0, MathF.Abs(p.Z) - 0.5f);
            nearest = MathF.Min(nearest, MathF.Sqrt(dx * dx + dz * dz));
            return agent.RemainingDistance < 0.01f;
        }, 10);
        Assert.True(arrived);
        // The limit is the radius less three quarters of a cell, 0.5 - 0.1875 = 0.3125 m, as the
        // baked edge is only as fine as the cells.
        Assert.True(nearest > 0.5f - 0.25f * 0.75f, $"came within {nearest} of the block");
    }

    [Fact]
    public void Agent_cannot_be_sent_to_another_region_and_stays_in_its_own()
    {
        NavLevel.Ground(20, 20);
        // The wall spans the whole ground and splits the mesh in two; half its depth, 0.2 m, plus
        // the radius puts the near edge at about z = -0.7.
        NavLevel.Block(0, 0, 20, 0.4f);
        NavLevel.Surface(0.5f, 0.25f).Bake();
        var agent = NavLevel.Agent(new Vector3(0, 0, -3));
        // The goal is about 3.7 m from this side's edge and is refused. The one at z = 1, only 1.7
        // m from it, is accepted although it lies beyond the wall.
        Assert.False(agent.SetDestination(new Vector3(0, 0, 3)));
        // A point just over the wall is still within reach of this side's edge: the agent goes to the foot of the wall.
        Assert.True(agent.SetDestination(new Vector3(0, 0, 1)));
        _host.RunSeconds(3);
        Assert.InRange(agent.Transform.Position.Z, -1f, -0.69f);
    }

    [Fact]
    public void Agent_follows_a_ramp_onto_a_platform()
    {
        NavLevel.Ground(30, 10);
        NavLevel.Box("Platform", new Vector3(9, 1, 0), new Vector3(8, 2, 4));
        // The ramp meets the platform's edge at x = 5, y = 2 and touches the ground near x = 1.54.
        // It is the only way up, so a final height of 2 proves the climb.
        NavLevel.Ramp(edgeX: 5, height: 2, slopeDegrees: 30, width: 3);
        NavLevel.Surface(0.5f, 0.25f).Bake();
        var agent = NavLevel.Agent(new Vector3(-8, 0, 0));
        Assert.True(agent.SetDestination(new Vector3(10, 2, 0)));
        Assert.True(_host.RunUntil(() => agent.RemainingDistance < 0.01f, 15));
        Assert.Equal(2f, agent.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void Scene_load_bakes_the_mesh_after_its_objects_have_woken()
    {
        NavMeshAgent? agent = null;
        // Nothing here calls Bake, and the agent is created while there is no mesh yet; both must
        // be settled by the time ReplaceScene returns.
        World.Current.ReplaceScene("Level", () =>
        {
            NavLevel.Ground(10, 10);
            NavLevel.Surface(0.5f, 0.25f);
            agent = NavLevel.Agent(new Vector3(1, 0, 1));
        });
        var system = World.Current.GetSystem<NavMeshSystem>();
        Assert.NotNull(system.Mesh);
        Assert.True(agent!.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(-2, 0, -2)));

        // The next scene has no surface: the old mesh goes with the old scene.
        World.Current.ReplaceScene("Empty");
        Assert.Null(system.Mesh);
    }

    [Fact]
    public void Debug_lines_outline_the_mesh_and_follow_each_path()
    {
        OpenField(10);
        var agent = NavLevel.Agent(new Vector3(-2, 0, 0));
        var meshLines = new List<NavDebugLine>();
        var pathLines = new List<NavDebugLine>();
        var system = World.Current.GetSystem<NavMeshSystem>();

        system.CollectDebugLines(meshLines, pathLines);
        Assert.Empty(pathLines);
        // The 10 m field less the radius all round: a 9 m square outline.
        float perimeter = 0;
        foreach (var line in meshLines) perimeter += Vector3.Distance(line.From, line.To);
        Assert.Equal(36f, perimeter, 0.01f);

        agent.SetDestination(new Vector3(3, 0, 2));
        // Null leaves out the mesh lines. Across open ground the path is one segment, starting
        // where the agent stands.
        system.CollectDebugLines(null, pathLines);
        Assert.Single(pathLines);
        Assert.Equal(agent.Transform.Position, pathLines[0].From);
        Assert.Equal(new Vector3(3, 0, 2), pathLines[0].To);
    }

    [Fact]
    public void Frames_of_re_targeted_agents_and_debug_drawing_allocate_nothing_once_warm()
    {
        NavLevel.Ground(30, 30);
        NavLevel.Block(0, 0, 8, 1);
        NavLevel.Block(-6, 6, 1, 6, 2, 30);
        NavLevel.Block(6, -6, 3, 3, 2, 45);
        NavLevel.Surface(0.5f, 0.25f).Bake();
        var random = new Random(3);
        var targets = new Vector3[64];
        // Targets lie within 13 m of the centre, but some may fall on a block, so the result of
        // SetDestination is not asserted in Frame.
        for (int i = 0; i < targets.Length; i++) targets[i] = new Vector3(-13 + 26 * random.NextSingle(), 0, -13 + 26 * random.NextSingle());
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 20; i++) agents.Add(NavLevel.Agent(new Vector3(-12 + i, 0, -12), name: $"Agent {i}"));
        var system = World.Current.GetSystem<NavMeshSystem>();
        var meshLines = new List<NavDebugLine>();
        var pathLines = new List<NavDebugLine>();
        int next = 0;

        void Frame(int frame)
        {
            // Each agent gets a new target every sixth frame: frame 0 serves agents 0, 6, 12 and
            // 18, frame 1 serves 1, 7, 13 and 19. The mask wraps the index and relies on the array
            // length, 64, being a power of two.
            for (int i = frame % 6; i < agents.Count; i += 6) agents[i].SetDestination(targets[next++ & 63]);
            system.Advance(1f / 60f);
            meshLines.Clear();
            pathLines.Clear();
            system.CollectDebugLines(meshLines, pathLines);
        }

        // The 600 warm-up frames make 2,000 path requests, letting lists and buffers reach their
        // working size; Clear keeps a list's capacity.
        for (int f = 0; f < 600; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass: with no paths alive, allocating nothing would prove
        // little.
        Assert.NotEmpty(pathLines);
    }

    private static float YawDegrees(NavMeshAgent agent)
    {
        // The arguments are X then Z, so facing +Z gives 0 degrees and facing +X gives 90.
        var f = agent.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}
