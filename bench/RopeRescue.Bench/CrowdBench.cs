using System.Text;
using BenchmarkDotNet.Attributes;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Pools;
using RopeRescue.Game.Bots;

namespace RopeRescue.Bench;

/// <summary>
/// One frame of a crowd on a level-sized yard (60 m square, baked navigation): every bot climbs a
/// one-step route and then hunts ten prisoners (on the kill-exempt layer, so the chase goes on), so
/// the whole crowd walks, jostles and retargets all the time. The figure to watch is how the frame
/// grows with <see cref="Bots"/>.
/// </summary>
[MemoryDiagnoser]
public class CrowdBench
{
    private HeadlessHost _host = null!;
    private string _file = "";

    [Params(50, 100, 200, 400)]
    public int Bots;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        SettingsStore.UseMemory();
        Pool<Bot>.ForceClearAll();
        GameRandom.Seed(7);
        _host = new HeadlessHost();
        _file = Path.Combine(Path.GetTempPath(), $"crowd-bench-{Guid.NewGuid():N}.scene.yaml");
        File.WriteAllText(_file, SceneText());
        World.Current.LoadScene(SceneLoader.Prepare(_file));
        _host.Step();

        var spawner = World.Current.ActiveScene.Find("Spawner")!.GetComponent<BotsHelper>()!;
        for (int i = 0; i < Bots; i++) spawner.StartSpawning();
        // The climb takes a few seconds; by then every bot hunts and the engine's pools have grown.
        _host.RunSeconds(15f);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>How many bots of the crowd hunt, how many of those walk, and how many pairs touch: for checking the setup.</summary>
    public (int Hunting, int Walking, int Touching) Census()
    {
        int hunting = 0, walking = 0;
        foreach (var b in World.Current.ActiveScene.Find("Spawner")!.GetComponent<BotsHelper>()!.ReturnBotsList())
        {
            if (!b.IsHunting) continue;
            hunting++;
            if (b.GetComponent<RopeRescue.Engine.Navigation.NavMeshAgent>() is { Enabled: true } agent && agent.Velocity.Length() > 0.2f) walking++;
        }
        return (hunting, walking, RopeRescue.Engine.Physics.PhysicsWorld.Current.Events.TouchingPairs);
    }

    internal static string SceneText()
    {
        var s = new StringBuilder("""
            objects:
              - name: System
                components: [ MonoDI: {}, WaitSystem: {} ]
              - name: Navigation
                components: [ NavMeshSurface: { AgentRadius: 0.3, CellSize: 0.25 } ]
              - name: Ground
                position: [0, -0.5, 0]
                components: [ BoxCollider: { Size: [60, 1, 60] } ]
              - name: Controller
                components: [ MainController: {} ]
              - name: Spawner
                position: [0, 0, 20]
                components:
                  - BotsHelper:
                      _botTemplate: { prefab: prefabs/bot.yaml }
                      _waypointsWall: [ { ref: Spawner/Route } ]
                      _spawnAxis: [1, 0, 0]
                      _xRandomThreshold: 25
                      _botSpawnThreshold: 1000
                      _stopAfterSeconds: 1000
                children:
                  - name: Route
                    children: [ { name: Down, position: [0, 0, -4] } ]

            """);
        for (int i = 0; i < 10; i++)
            s.Append($"  - prefab: prefabs/prisoner.yaml\n    name: Prisoner {i}\n    layer: 11\n    position: [{-22 + 5 * i}, 0, {-10 - 6 * (i % 3)}]\n");
        return s.ToString();
    }
}
