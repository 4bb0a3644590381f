/*
 * Times agent steering and mesh baking on a generated level. Setup places the boxes, bakes the
 * surface, puts agents on the mesh and runs Frame until the crowd is moving. Frame and AllAtOnce
 * both hand out destinations from one ring of targets and then advance the navigation system once,
 * so each call continues from the state the last one left. Bake works on the same scene and
 * surface.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Bench;

/// <summary>
/// A 60 m x 60 m level with 40 blocks and 100 agents; every agent gets a new destination every 0.1 s
/// (six frames at 60 frames a second, spread over the frames). One operation is one frame: the path
/// searches due in it plus the motion and separation of every agent.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// 100 agents do not divide evenly by 6: phases 0 to 3 retarget 17 agents each, phases 4 and 5
    /// retarget 16.
    /// </summary>
    private const int FramesPerRetarget = 6;
    private const int AgentCount = 100;

    private NavMeshSystem _system = null!;
    private NavMeshSurface _surface = null!;
    private readonly List<NavMeshAgent> _agents = new();
    private Vector3[] _targets = null!;
    private int _frame;
    private int _nextTarget;

    [Params(0.25f)]
    public float CellSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        // The fixed seed repeats the same level and targets in each run. Blocks and targets draw
        // from this one sequence, so an added or removed draw changes everything after it.
        var random = new Random(7);
        // One metre thick and centred at -0.5, so its top lies at height 0, where the blocks stand
        // and the targets lie.
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), 0);
        for (int i = 0; i < 40; i++)
        {
            var size = new Vector3(1 + 3 * random.NextSingle(), 2, 1 + 3 * random.NextSingle());
            // Centres stay within 27 m of the middle on each axis. The largest block, 4 m by 4 m,
            // reaches about 2.83 m from its centre at any yaw, so it ends inside the ground's 30 m
            // edge.
            var at = new Vector3(-27 + 54 * random.NextSingle(), 1, -27 + 54 * random.NextSingle());
            Box($"Block {i}", at, size, 180 * random.NextSingle());
        }
        _surface = new SceneObject("Navigation").AddComponent<NavMeshSurface>();
        _surface.CellSize = CellSize;
        _surface.Bake();
        _system = World.Current.GetSystem<NavMeshSystem>();
        var mesh = _system.Mesh!;

        // The length must stay a power of two, because the index wraps with a bit mask: (4095 + 1)
        // & 4095 is 0.
        _targets = new Vector3[4096];
        for (int i = 0; i < _targets.Length; i++)
            _targets[i] = new Vector3(-29 + 58 * random.NextSingle(), 0, -29 + 58 * random.NextSingle());
        // The list outlives a call of Setup, and the loop below stops on its count, so old agents
        // must go first.
        _agents.Clear();
        // Here i counts candidate points, not agents: a point with no mesh in range is skipped,
        // and the agent starts at the sampled position on the mesh.
        for (int i = 0; _agents.Count < AgentCount; i++)
        {
            if (!mesh.SamplePosition(_targets[i], NavMesh.DestinationRange, out var hit)) continue;
            var o = new SceneObject($"Agent {_agents.Count}");
            o.Transform.Position = hit.Position;
            _agents.Add(o.AddComponent<NavMeshAgent>());
        }
        for (int i = 0; i < 600; i++) Frame(); // ten seconds in: paths, crowds and buffers at their steady state
    }

    [Benchmark(Description = "frame: due path searches + motion of 100 agents")]
    public void Frame()
    {
        // Phase 2, for example, takes agents 2, 8, 14 and so on up to 98; six frames in a row
        // reach each agent once.
        int phase = _frame++ % FramesPerRetarget;
        for (int i = phase; i < _agents.Count; i += FramesPerRetarget)
        {
            _agents[i].SetDestination(_targets[_nextTarget]);
            _nextTarget = (_nextTarget + 1) & (_targets.Length - 1);
        }
        _system.Advance(FrameTime);
    }

    /// <summary>
    /// Leaves _frame alone, so the phase of the spread-out retargeting does not shift, but uses up
    /// 100 targets of the shared ring per call.
    /// </summary>
    [Benchmark(Description = "worst frame: all 100 agents re-targeted at once + motion")]
    public void AllAtOnce()
    {
        for (int i = 0; i < _agents.Count; i++)
        {
            _agents[i].SetDestination(_targets[_nextTarget]);
            _nextTarget = (_nextTarget + 1) & (_targets.Length - 1);
        }
        _system.Advance(FrameTime);
    }

    /// <summary>
    /// Returning the mesh hands it to BenchmarkDotNet, which keeps the bake from being optimised
    /// away as unused work.
    /// </summary>
    [Benchmark(Description = "bake the 60 m level (40 blocks)")]
    public NavMesh Bake() => NavMeshBaker.Bake(World.Current.ActiveScene, _surface);

    private static void Box(string name, Vector3 center, Vector3 size, float yaw)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.Transform.Rotation = Transform.FromEuler(new Vector3(0, yaw, 0));
        o.AddComponent<BoxCollider>().Size = size;
    }
}
