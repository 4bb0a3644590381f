using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Game.Autoplay;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Destruction;
using RopeRescue.Game.Rescue;

namespace RopeRescue.Game.Tests.Levels;

/// <summary>The plank bridge of the Quarry level, the prisoners' only way over the pit, shot down in play.</summary>
public sealed class QuarryBridgeTests
{
    private const int Quarry = 2;

    // The pit under the bridge: across z, and the bridge's width along x.
    private const float PitNear = 2.98f, PitFar = 7.02f, BridgeLeft = -4.2f, BridgeRight = -1.8f;

    public QuarryBridgeTests() => World.Reset();

    private static bool OverThePit(Transform t)
    {
        var p = t.Position;
        return p.Z > PitNear + 0.4f && p.Z < PitFar - 0.4f && p.X > BridgeLeft && p.X < BridgeRight && p.Y > -0.2f;
    }

    [Fact]
    public void Shooting_the_bridge_drops_the_prisoner_on_it_and_the_planks_into_the_pit()
    {
        using var log = Log.Capture();
        using var run = new LevelRun(Quarry);
        // The autoplay keeps the bots off the prisoners until one of them is on the bridge.
        run.Host.Loop.InputSource = new AutoplayInput();
        var prisoners = run.Scene.FindObjectsOfType<Prisoner>();
        Prisoner? crossing = null;
        Assert.True(run.Host.RunUntil(() => (crossing = prisoners.Find(p => p.IsAlive() && OverThePit(p.Transform))) is not null, 30f),
            "a prisoner steps onto the bridge: " + run.Timeline());
        run.Object("Stage/Bridge").GetComponent<DestructiblePlatform>()!.TakeDamage(10f, Vector3.Zero);

        Assert.True(run.Host.RunUntil(() => run.Removals.Exists(r => r.Prisoner == crossing!.Name), 1f), "the prisoner on the bridge is reported");
        Assert.True(run.Removals.Find(r => r.Prisoner == crossing!.Name).Dead, run.Timeline());
        Assert.Equal(run.Removals.FindAll(r => r.Dead).Count, run.BodiesAtDeaths);
        Assert.True(run.Host.RunUntil(() => AllPlanksBelow(run, -5f), 3f), "the planks fall into the pit");

        // The rest of the level plays out: whoever walks onto the bridge's place falls too, and the
        // level still ends.
        Assert.True(run.Host.RunUntil(() => run.Finishes.Count > 0, 60f), "the level ends: " + run.Timeline());
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Fact]
    public void Bots_that_follow_the_prisoners_onto_a_fallen_bridge_drop_into_the_pit()
    {
        using var log = Log.Capture();
        using var run = new LevelRun(Quarry);
        // Nothing shoots: the turret is out of reach and the player does not play.
        run.Object("Minigun").Transform.Position = new Vector3(0f, -100f, 0f);
        run.Object("Stage/Bridge").GetComponent<DestructiblePlatform>()!.TakeDamage(10f, Vector3.Zero);
        run.TapToStart();
        var spawners = run.Scene.FindObjectsOfType<BotsHelper>();
        Bot? falling = null;
        Assert.True(run.Host.RunUntil(() =>
        {
            foreach (var spawner in spawners)
                foreach (var bot in spawner.ReturnBotsList())
                    if (bot.IsAlive() && bot.IsHunting && bot.Transform.Position.Y < -2f) { falling = bot; return true; }
            return false;
        }, 40f), "a hunting bot falls where the bridge was: " + run.Timeline());
        Assert.True(run.Host.RunUntil(() => run.Finishes.Count > 0, 60f), "the level ends: " + run.Timeline());
        Assert.False(run.Finishes[0].Signal.IsWin, run.Timeline());
        run.Host.RunSeconds(4f);
        Assert.Empty(log.Of(LogLevel.Error));
    }

    private static bool AllPlanksBelow(LevelRun run, float y)
    {
        for (int i = 1; i <= 4; i++)
            if (run.Scene.Find($"Stage/Bridge/Plank {i}") is { } plank && plank.ActiveInHierarchy && plank.Transform.Position.Y > y) return false;
        return true;
    }
}
