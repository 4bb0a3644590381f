/*
 * Plays whole scenes from start to finish and checks the order of events and not single classes.
 * Each test loads a scene, steps once, subscribes to the signal bus and only then fires
 * OnStartLevel, so that no report after the start is missed. It then runs the host until the
 * finish signal arrives, with 30 s as the limit.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Pools;
using RopeRescue.Framework.Ui;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Destruction;
using RopeRescue.Game.Rescue;

namespace RopeRescue.Game.Tests.Rescue;

/// <summary>A level made of the shipped prisoner, bot, rope and helicopter prefabs, played headless.</summary>
public sealed class PrefabLevelTests
{
    private readonly HeadlessHost _host;

    public PrefabLevelTests()
    {
        // The world, settings, pools and random generator are static and would carry over from an
        // earlier test. The fixed seed keeps the run repeatable, which the exact order of reports
        // below relies on.
        World.Reset();
        SettingsStore.UseMemory();
        Pool<Bot>.ForceClearAll();
        Pool<RagdollObject>.ForceClearAll();
        GameRandom.Seed(3);
        _host = new HeadlessHost();
    }

    [Fact]
    public void Prisoners_run_to_the_rope_and_climb_out_while_bots_climb_the_wall_and_hunt_them()
    {
        // Capturing begins before the scene is loaded, so errors logged while loading also fail
        // the check at the end.
        using var log = Log.Capture();
        var path = Path.Combine(AppContext.BaseDirectory, "Scenes", "rescue-yard.scene.yaml");
        World.Current.LoadScene(SceneLoader.Prepare(path));
        _host.Step();
        var scene = World.Current.ActiveScene;
        var bus = MonoDI.Instance!.SignalBus!;
        var reports = new List<string>();
        var finishes = new List<FinishLevelHandler.FinishSignal>();
        bus.Sub<RemovePrisoner>(r => reports.Add($"{r._prisoner.Name} {(r._isDead ? "dead" : "saved")}"));
        bus.Sub<FinishLevelHandler.FinishSignal>(finishes.Add);
        var camera = scene.Find("Main Camera")!.Transform;
        var helicopter = scene.FindObjectOfType<Helicopter>()!.Transform;
        var flyAway = scene.Find("Fly Away")!.Transform;

        bus.Fire(new StartMenu.OnStartLevel());
        // By 1.6 s the camera must stand exactly on its view point and the prisoners must be
        // running.
        _host.RunSeconds(1.6f);
        Assert.Equal(scene.Find("Camera Path/View")!.Transform.Position, camera.Position);
        Assert.Equal("Run", scene.Find("Prisoner A")!.GetComponent<RopeRescue.Engine.Animation.Animator>()!.CurrentState);

        // On a timeout the message lists the reports received so far, which shows who never got
        // out.
        Assert.True(_host.RunUntil(() => finishes.Count > 0, 30f), string.Join("; ", reports));
        // The bots get over the wall in time for the last prisoner in the queue at the rope.
        Assert.Equal(new[] { "Prisoner C saved", "Prisoner A saved", "Prisoner B dead" }, reports);
        var finish = Assert.Single(finishes);
        Assert.True(finish.IsWin);
        Assert.Equal(2, finish.AmountOfPoints);
        // One prisoner died, so one ragdoll is expected, lying within 3 units of the spot at z =
        // -16.
        var ragdoll = Assert.Single(scene.FindObjectsOfType<RagdollObject>());
        Assert.InRange(System.Numerics.Vector3.Distance(ragdoll.Transform.Position, new System.Numerics.Vector3(0, 0, -16)), 0f, 3f);

        _host.RunSeconds(3.2f);
        Assert.True(System.Numerics.Vector3.Distance(flyAway.Position, helicopter.Position) < 1e-3f);
        var bots = scene.FindObjectsOfType<Bot>();
        Assert.Equal(5, bots.Count);
        // All three prisoners are gone by now, yet the bots are expected to remain in Hunt.
        Assert.All(bots, b => Assert.IsType<Hunt>(b.CurrentState));
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Fact]
    public void Eight_prisoners_arriving_together_all_climb_out_one_by_one()
    {
        World.Current.LoadScene(SceneLoader.Prepare(Path.Combine(AppContext.BaseDirectory, "Scenes", "rope-crowd.scene.yaml")));
        _host.Step();
        var bus = MonoDI.Instance!.SignalBus!;
        var saved = new List<float>();
        var finishes = new List<FinishLevelHandler.FinishSignal>();
        // Notes only the time of each report. That all eight were saved and not killed follows
        // from the 8 points checked below.
        bus.Sub<RemovePrisoner>(r => saved.Add(GameTime.TimeSinceStart));
        bus.Sub<FinishLevelHandler.FinishSignal>(finishes.Add);

        bus.Fire(new StartMenu.OnStartLevel());
        Assert.True(_host.RunUntil(() => finishes.Count > 0, 30f), $"{saved.Count} of 8 got out");
        Assert.Equal(8, finishes[0].AmountOfPoints);
        // Only one prisoner climbs at a time, so two exits are at least a climb of 1.5 s apart,
        // less about a frame of slack. The remaining 0.1 s is for the next prisoner to take the
        // rope.
        for (int i = 1; i < saved.Count; i++) Assert.InRange(saved[i] - saved[i - 1], 1.5f - 0.02f, 1.6f);
    }
}
