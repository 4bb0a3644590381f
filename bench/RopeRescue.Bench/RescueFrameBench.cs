using System.Text;
using BenchmarkDotNet.Attributes;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Pools;
using RopeRescue.Game.Bots;

namespace RopeRescue.Bench;

/// <summary>
/// One frame of a level in play, made of the shipped prefabs: bots that have climbed the wall hunt
/// ten prisoners (on the kill-exempt layer, so the chase goes on), more bots climb a route of 1,600 legs
/// (longer than any run of the benchmark takes to climb), and the helicopter's rotors spin over the
/// rope. Each spawner runs one spawning loop that stops once its bots are out, so the frames measured
/// are all alike. It should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RescueFrameBench
{
    private HeadlessHost _host = null!;
    private string _file = "";

    [Params(24)]
    public int Hunters;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        SettingsStore.UseMemory();
        Pool<Bot>.ForceClearAll();
        GameRandom.Seed(5);
        _host = new HeadlessHost();
        _file = Path.Combine(Path.GetTempPath(), $"rescue-bench-{Guid.NewGuid():N}.scene.yaml");
        File.WriteAllText(_file, SceneText());
        World.Current.LoadScene(SceneLoader.Prepare(_file));
        _host.Step();

        var hunters = World.Current.ActiveScene.Find("Hunters")!.GetComponent<BotsHelper>()!;
        var climbers = World.Current.ActiveScene.Find("Climbers")!.GetComponent<BotsHelper>()!;
        // One loop per spawner (a loop started later takes over the stop timer, so loops started at once would all run on).
        hunters.StartSpawning();
        climbers.StartSpawning();
        // Until the crowds round the prisoners have formed, the engine's contact and tween pools still grow.
        _host.RunSeconds(12f);
        if (Count(hunters) != Hunters || Count(climbers) != Climbers)
            throw new InvalidOperationException($"The setup spawned {Count(hunters)} hunters and {Count(climbers)} climbers.");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);

    [Benchmark]
    public void Frame() => _host.Step();

    private const int Climbers = 6;

    private static int Count(BotsHelper spawner) => spawner.ReturnBotsList().Count;

    private string SceneText()
    {
        // Hunters come out every 0.1 s and climbers every 0.5 s, each spawner stopping just after its last bot.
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
              - prefab: prefabs/rope.yaml
                position: [0, 0, -20]
              - prefab: prefabs/helicopter.yaml
                position: [0, 10.5, -20]
              - name: Hunters
                position: [0, 0, 12]
                components:
                  - BotsHelper:
                      _botTemplate: { prefab: prefabs/bot.yaml }
                      _waypointsWall: [ { ref: Hunters/Route } ]
                      _spawnAxis: [1, 0, 0]
                      _xRandomThreshold: 12
                      _botSpawnThreshold: 0.1
                      _stopAfterSeconds: {{HunterStop}}
                children:
                  - name: Route
                    children: [ { name: Down, position: [0, 0, -11] } ]
              - name: Climbers
                position: [0, 0, 20]
                components:
                  - BotsHelper:
                      _botTemplate: { prefab: prefabs/bot.yaml }
                      _waypointsWall: [ { ref: Climbers/Route } ]
                      _spawnAxis: [1, 0, 0]
                      _xRandomThreshold: 10
                      _botSpawnThreshold: 0.5
                      _stopAfterSeconds: {{ClimberStop}}
                children:
                  - name: Route
                    children:

            """);
        for (int i = 1; i <= 1600; i++) s.Append($"          - {{ name: Step {i}, position: [0, {3 + 0.5f * (i % 2)}, {i % 2}] }}\n");
        for (int i = 0; i < 10; i++)
            s.Append($"  - prefab: prefabs/prisoner.yaml\n    name: Prisoner {i}\n    layer: 11\n    position: [{-9 + 2 * i}, 0, {-4 - 2 * (i % 3)}]\n");
        return s.ToString()
            .Replace("{{HunterStop}}", (0.1f * (Hunters - 1) + 0.05f).ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{{ClimberStop}}", (0.5f * (Climbers - 1) + 0.25f).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
